namespace Inkfolk.Platform;

/// <summary>
/// The engine's shared "one per type" objects: the cached live component of each singleton component type,
/// and the shared instance of each plain singleton type. Each engine keeps its own, so engines side by side
/// (tests on several threads) never see or replace each other's.
/// </summary>
public sealed class SingletonSlots
{
    private readonly Dictionary<Type, Component> _components = new();
    private readonly Dictionary<Type, object?> _plain = new();

    /// <summary>The cached live instance of <typeparamref name="T"/>, or null (a destroyed one counts as none).</summary>
    public T? GetComponent<T>() where T : Component
    {
        if (!_components.TryGetValue(typeof(T), out var c)) return null;
        if (!c.IsDestroyed) return (T)c;
        _components.Remove(typeof(T));
        return null;
    }

    public void SetComponent<T>(T? instance) where T : Component
    {
        if (instance == null) _components.Remove(typeof(T));
        else _components[typeof(T)] = instance;
    }

    /// <summary>Empties the slot of <typeparamref name="T"/> when it holds <paramref name="instance"/>.</summary>
    public void ReleaseComponent<T>(T instance) where T : Component
    {
        if (_components.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, instance)) _components.Remove(typeof(T));
    }

    /// <summary>This engine's shared <typeparamref name="T"/>: made by <paramref name="make"/> on the first read, null once released.</summary>
    public T? GetShared<T>(Func<T> make) where T : class
    {
        if (_plain.TryGetValue(typeof(T), out var o)) return (T?)o;
        var made = make();
        _plain[typeof(T)] = made;
        return made;
    }

    /// <summary>Empties the shared <typeparamref name="T"/> of this engine for good.</summary>
    public void ReleaseShared<T>() where T : class => _plain[typeof(T)] = null;
}
