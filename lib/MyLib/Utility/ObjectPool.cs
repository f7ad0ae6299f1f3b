using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Scene objects pooled by an integer key. Rentals take the front idle object (or make one from the
/// template), returns append to the back; the pool never shrinks by itself.
/// </summary>
public sealed partial class ObjectPool : Component
{
    /// <summary>The default template; set in the scene or template.</summary>
    [Serialized] private SceneObject? _baseObject;

    private readonly Dictionary<int, List<SceneObject>> _rentalObjects = new();
    private readonly Dictionary<int, List<SceneObject>> _poolObjects = new();
    // Keys in the order of their first rental, so walks over every key are deterministic.
    private readonly List<int> _keys = new();

    public SceneObject? BaseObject
    {
        get => _baseObject;
        set => _baseObject = value;
    }

    public SceneObject Rental(int key, Transform? parent)
        => Rental(_baseObject ?? throw new InvalidOperationException("ObjectPool has no template set."), key, parent);

    public SceneObject Rental(SceneObject baseObj, int key, Transform? parent)
    {
        if (!_rentalObjects.ContainsKey(key)) _rentalObjects[key] = new List<SceneObject>();
        if (!_poolObjects.ContainsKey(key)) _poolObjects[key] = new List<SceneObject>();
        if (!_keys.Contains(key)) _keys.Add(key);
        var idle = _poolObjects[key];
        if (idle.Count == 0)
        {
            var p = parent ?? Transform;
            idle.Add(SceneObject.Instantiate(baseObj, p));
        }
        var obj = idle[0];
        _rentalObjects[key].Add(obj);
        idle.RemoveAt(0);
        obj.SetActive(true);
        return obj;
    }

    public void Return(SceneObject obj, int key)
    {
        if (_rentalObjects.TryGetValue(key, out var rented) && _poolObjects.TryGetValue(key, out var idle)
            && rented.IndexOf(obj) is int i and >= 0)
        {
            obj.SetActive(false);
            rented.RemoveAt(i);
            idle.Add(obj);
            return;
        }
        SceneObject.Destroy(obj);
    }

    public void Clear(int key)
    {
        if (!_rentalObjects.TryGetValue(key, out var rented) || !_poolObjects.TryGetValue(key, out var idle)) return;
        foreach (var o in rented)
        {
            o.SetActive(false);
            idle.Add(o);
        }
        rented.Clear();
    }

    /// <summary>Destroys every object of the key; the key must have been rented before.</summary>
    public void Destroy(int key)
    {
        foreach (var o in _rentalObjects[key]) SceneObject.Destroy(o);
        foreach (var o in _poolObjects[key]) SceneObject.Destroy(o);
        _rentalObjects.Remove(key);
        _poolObjects.Remove(key);
        _keys.Remove(key);
    }

    public void DestroyAll()
    {
        foreach (var k in _keys) foreach (var o in _rentalObjects[k]) SceneObject.Destroy(o);
        foreach (var k in _keys) foreach (var o in _poolObjects[k]) SceneObject.Destroy(o);
        _rentalObjects.Clear();
        _poolObjects.Clear();
        _keys.Clear();
    }

    /// <summary>Rented plus idle objects of the key; the key must have been rented before.</summary>
    public int GetCount(int key) => _rentalObjects[key].Count + _poolObjects[key].Count;

    public int GetAllCount()
    {
        int n = 0;
        foreach (var k in _keys) n += GetCount(k);
        return n;
    }
}
