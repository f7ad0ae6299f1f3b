namespace Inkfolk.Platform;

/// <summary>All live scene objects and components of one engine, for counts, leak checks and state hashes.</summary>
public sealed class Registry
{
    private readonly HashSet<EngineObject> _live = new(ReferenceEqualityComparer.Instance);
    private int _objects;
    private int _components;

    internal int LiveSceneObjects => _objects;
    internal int LiveComponents => _components;

    internal void Add(EngineObject o)
    {
        if (!_live.Add(o)) return;
        if (o is SceneObject) _objects++; else _components++;
    }

    internal void Remove(EngineObject o)
    {
        if (!_live.Remove(o)) return;
        if (o is SceneObject) _objects--; else _components--;
    }

    /// <summary>Live objects sorted by creation, for deterministic walks.</summary>
    public List<SceneObject> SceneObjectsByCreation()
    {
        var list = new List<SceneObject>(_objects);
        foreach (var o in _live)
            if (o is SceneObject s) list.Add(s);
        list.Sort((a, b) => a.InstanceId.CompareTo(b.InstanceId));
        return list;
    }
}
