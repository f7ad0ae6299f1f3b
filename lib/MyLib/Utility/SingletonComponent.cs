using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// A component with one live instance per type, found in the loaded scenes on demand and cached.
/// Subclasses call <see cref="CheckInstance"/> first thing in their creation step and return at once when it says true.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    /// <summary>The live instance in this thread's engine, or null after logging "T is nothing.".</summary>
    public static T? Instance => Engine.HasCurrent ? InstanceIn(Engine.Current) : Missing();

    /// <summary>Whether a live instance exists in this thread's engine; never logs.</summary>
    public static bool ExistsInstance => Engine.HasCurrent && FindInstance(Engine.Current) != null;

    /// <summary>The live instance in <paramref name="engine"/> (a component's own), or null after logging "T is nothing.".</summary>
    public static T? InstanceIn(Engine engine) => FindInstance(engine) ?? Missing();

    /// <summary>Whether a live instance exists in <paramref name="engine"/>; never logs.</summary>
    public static bool ExistsIn(Engine engine) => FindInstance(engine) != null;

    private static T? Missing()
    {
        Log.Error(typeof(T).FullName + " is nothing.");
        return null;
    }

    // The slot belongs to one engine: engines side by side never share an instance.
    private static T? FindInstance(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var instance = engine.Singletons.GetComponent<T>();
        if (instance != null) return instance;
        instance = engine.Scenes.FindFirst<T>();
        engine.Singletons.SetComponent(instance);
        return instance;
    }

    /// <summary>Destroys this component (not its object) and returns true when another instance is the shared one.</summary>
    protected bool CheckInstance()
    {
        if (this == InstanceIn(Engine)) return false;
        SceneObject.DestroyImmediate(this);
        return true;
    }

    protected override void OnDestroy()
    {
        Engine.Singletons.ReleaseComponent((T)this);
    }
}
