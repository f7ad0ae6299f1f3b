namespace Inkfolk.Platform;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Engine engine, string name, int handle)
    {
        Engine = engine;
        Name = name;
        Handle = handle;
    }

    /// <summary>The engine the scene is loaded in: a scene's builder takes its services from here.</summary>
    public Engine Engine { get; }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
        o.SetSceneForRoot(this);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => $"Scene({Name})";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load or unload in flight; completes on a later frame, on the main thread.</summary>
public sealed class SceneOperation
{
    private readonly CompletionEvent<SceneOperation> _completed;

    internal SceneOperation(string name, LoadSceneMode mode, int priority, bool isUnload)
    {
        SceneName = name;
        Mode = mode;
        Priority = priority;
        IsUnload = isUnload;
        _completed = new CompletionEvent<SceneOperation>(this, () => $"completion of scene {(IsUnload ? "unload" : "load")} '{SceneName}'");
    }

    public string SceneName { get; }
    public LoadSceneMode Mode { get; }
    public int Priority { get; }
    public bool IsUnload { get; }
    public bool IsDone { get; private set; }
    public bool Succeeded { get; private set; }
    public Scene? Scene { get; internal set; }
    public string? Error { get; private set; }
    internal long RequestedFrame;

    /// <summary>Called once when done; added after completion, it runs at once.</summary>
    public event Action<SceneOperation> Completed
    {
        add => _completed.Add(value);
        remove => _completed.Remove(value);
    }

    /// <summary>Completes the operation; a second call changes nothing.</summary>
    internal void Finish(bool ok, string? error)
    {
        if (IsDone) return;
        IsDone = true;
        Succeeded = ok;
        Error = error;
        _completed.Complete();
    }
}
