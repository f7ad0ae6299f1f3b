using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// A component with one live instance per type, found in the loaded scenes on demand and cached.
/// Subclasses call <see cref="CheckInstance"/> first thing in their creation step and return at once when it says true.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    // One per thread, like the engine it belongs to (Engine.Current): engines on other threads (tests run
    // side by side) must never see, or replace, this thread's instance.
    [ThreadStatic]
    private static T? instance;

    /// <summary>The live instance, or null after logging "T is nothing.".</summary>
    public static T? Instance
    {
        get
        {
            FindInstance();
            if (instance == null) Log.Error(typeof(T).FullName + " is nothing.");
            return instance;
        }
    }

    /// <summary>Whether a live instance exists; never logs.</summary>
    public static bool ExistsInstance
    {
        get
        {
            FindInstance();
            return instance != null;
        }
    }

    private static void FindInstance()
    {
        // A cached instance from another engine (an earlier test or run) or a destroyed one counts as empty.
        if (instance != null && (instance.IsDestroyed || !Engine.HasCurrent || instance.Engine != Engine.Current)) instance = null;
        if (instance != null || !Engine.HasCurrent) return;
        instance = Engine.Current.Scenes.FindFirst<T>();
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
        if (instance == this) instance = null;
    }
}

/// <summary>A plain object with one shared instance, made with the default constructor when the type is first used.</summary>
public abstract class SingletonBase<T> where T : SingletonBase<T>, new()
{
    public static T? Instance { get; private set; } = new T();

    /// <summary>Empties <see cref="Instance"/> for good.</summary>
    public static void ReleaseInstance() => Instance = null;
}

/// <summary>Do-nothing actions for places that call without testing.</summary>
public static class ActionExtensions
{
    public static readonly Action EmptyAction = () => { };
    public static readonly Action<int> EmptyActionInt = _ => { };
    public static readonly Action<float> EmptyActionFloat = _ => { };
    public static readonly Action<bool> EmptyActionBool = _ => { };
}
