namespace Inkfolk.Platform;

/// <summary>
/// Scenes registered by name (each a builder that creates its objects), loaded in single or additive mode.
/// Loads and unloads complete at the start of a later frame, in order of priority (higher first) then request.
/// Persistent objects live in a scene of their own that single-mode loads leave alone.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _pending = new();
    private int _nextHandle = 1;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        PersistentScene = new Scene(engine, "DontDestroyOnLoad", 0) { IsLoaded = true };
        ActiveScene = new Scene(engine, "Untitled", _nextHandle++) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to persist across single-mode loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>When set, objects made with <c>new SceneObject(...)</c> start under this transform (template building).</summary>
    internal Transform? NewObjectParent { get; set; }

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public SceneOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single, int priority = 100)
    {
        var op = new SceneOperation(name, mode, priority, false) { RequestedFrame = _engine.Time.FrameCount };
        _pending.Add(op);
        return op;
    }

    public SceneOperation UnloadAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name, LoadSceneMode.Additive, 0, true) { Scene = scene, RequestedFrame = _engine.Time.FrameCount };
        _pending.Add(op);
        return op;
    }

    public void MarkPersistent(SceneObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, true);
        obj.Scene?.RemoveRoot(obj);
        PersistentScene.AddRoot(obj);
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var s in _loaded.Append(PersistentScene))
            foreach (var r in s.RootObjects)
                foreach (var t in r.Transform.SelfAndDescendants())
                    if (t.SceneObject.Name == name && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// First enabled component of type <typeparamref name="T"/> on an active object, searching the loaded
    /// scenes in load order and then the persistent objects, each depth-first in sibling order.
    /// </summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var s in _loaded.Append(PersistentScene))
            foreach (var r in s.RootObjects)
                foreach (var t in r.Transform.SelfAndDescendants())
                {
                    if (!t.SceneObject.ActiveInHierarchy) continue;
                    foreach (var c in t.SceneObject.Components)
                        if (c is T found && c.Enabled && !c.IsDestroyed) return found;
                }
        return null;
    }

    /// <summary>Every enabled component of type <typeparamref name="T"/> on active objects, in search order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in _loaded.Append(PersistentScene))
            foreach (var r in s.RootObjects)
                foreach (var t in r.Transform.SelfAndDescendants())
                {
                    if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
                    foreach (var c in t.SceneObject.Components)
                        if (c is T found && !c.IsDestroyed && (includeInactive || c.Enabled)) list.Add(found);
                }
        return list;
    }

    /// <summary>Completes requests made on earlier frames.</summary>
    internal void ProcessPending()
    {
        // The due-list lambda captures a local, whose closure is made on entry to its scope: keep the
        // every-frame path free of it.
        if (_pending.Count > 0) ProcessDue();
    }

    private void ProcessDue()
    {
        long frame = _engine.Time.FrameCount;
        var due = _pending.Where(p => p.RequestedFrame < frame).OrderByDescending(p => p.Priority).ToList();
        foreach (var op in due)
        {
            _pending.Remove(op);
            if (op.IsUnload) DoUnload(op);
            else DoLoad(op);
        }
    }

    private void DoLoad(SceneOperation op)
    {
        if (!_builders.TryGetValue(op.SceneName, out var build))
        {
            op.Finish(false, $"no scene is registered under the name '{op.SceneName}'");
            return;
        }
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) DestroySceneObjects(s);
            _loaded.Clear();
        }
        var scene = new Scene(_engine, op.SceneName, _nextHandle++);
        _loaded.Add(scene);
        var previous = ActiveScene;
        ActiveScene = scene;
        string? error = null;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building scene {op.SceneName}");
            error = $"building the scene failed: {e.Message}";
        }
        scene.IsLoaded = true;
        if (op.Mode == LoadSceneMode.Additive && previous.IsLoaded && _loaded.Contains(previous)) ActiveScene = previous;
        // What was built stays loaded (and can be unloaded through op.Scene), but the load is not a success.
        op.Scene = scene;
        op.Finish(error == null, error);
    }

    private void DoUnload(SceneOperation op)
    {
        var scene = op.Scene!;
        if (!_loaded.Contains(scene))
        {
            op.Finish(false, $"scene '{scene.Name}' is not loaded");
            return;
        }
        DestroySceneObjects(scene);
        _loaded.Remove(scene);
        scene.IsLoaded = false;
        if (ActiveScene == scene)
        {
            if (_loaded.Count == 0) _loaded.Add(new Scene(_engine, "Untitled", _nextHandle++) { IsLoaded = true });
            ActiveScene = _loaded[^1];
        }
        op.Finish(true, null);
    }

    private void DestroySceneObjects(Scene s)
    {
        foreach (var root in s.RootObjects.ToArray()) _engine.DestroyImmediate(root);
        s.IsLoaded = false;
    }

    /// <summary>Runs a builder at once into a fresh active scene (start-up and tests).</summary>
    public Scene LoadImmediate(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation(name, mode, 0, false);
        DoLoad(op);
        if (!op.Succeeded) throw new InvalidOperationException(op.Error);
        return op.Scene!;
    }
}
