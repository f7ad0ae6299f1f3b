using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// A component with one live instance per type, found in the loaded scenes on demand and cached.
/// Subclasses call <see cref="CheckInstance"/> first thing in their creation step and return at once when it says true.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    /// <summary>The live instance, or null after logging "T is nothing.".</summary>
    public static T? Instance
    {
        get
        {
            var instance = FindInstance();
            if (instance == null) Log.Error(typeof(T).FullName + " is nothing.");
            return instance;
        }
    }

    /// <summary>Whether a live instance exists; never logs.</summary>
    public static bool ExistsInstance
    {
        get
        {
            return FindInstance() != null;
        }
    }

    // The slot belongs to the engine of this thread: engines side by side never share an instance.
    private static T? FindInstance()
    {
        if (!Engine.HasCurrent) return null;
        var engine = Engine.Current;
        var instance = engine.Singletons.GetComponent<T>();
        if (instance != null) return instance;
        instance = engine.Scenes.FindFirst<T>();
        engine.Singletons.SetComponent(instance);
        return instance;
    }

    /// <summary>Destroys this component (not its object) and returns true when another instance is the shared one.</summary>
    protected bool CheckInstance()
    {
        if (this == Instance) return false;
        SceneObject.DestroyImmediate(this);
        return true;
    }

    protected override void OnDestroy()
    {
        Engine.Singletons.ReleaseComponent((T)this);
    }
}
