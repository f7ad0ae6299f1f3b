using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// A plain object with one shared instance, made with the default constructor when the type is first used.
/// The instance belongs to the engine of this thread, as the components it works with do.
/// </summary>
public abstract class SingletonBase<T> where T : SingletonBase<T>, new()
{
    public static T? Instance => Engine.Current.Singletons.GetShared(static () => new T());

    /// <summary>Empties <see cref="Instance"/> for good.</summary>
    public static void ReleaseInstance() => Engine.Current.Singletons.ReleaseShared<T>();
}
