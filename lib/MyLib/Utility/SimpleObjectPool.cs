/*
 * Keeps returned components on a stack, inactive, and hands out the latest one first. Rent
 * instantiates only when no live idle instance is left.
 */
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>A typed pool of components made from one template under one parent.</summary>
public sealed class SimpleObjectPool<T> where T : Component
{
    private readonly T _template;
    private readonly Transform? _parent;
    private readonly Stack<T> _idle = new();

    public SimpleObjectPool(T template, Transform? parent)
    {
        _template = template;
        _parent = parent;
    }

    /// <summary>
    /// Counts idle entries only, including those destroyed since their return, which Rent has yet
    /// to discard.
    /// </summary>
    public int Count => _idle.Count;

    private T CreateInstance() => SceneObject.Instantiate(_template, _parent);

    public T Rent()
    {
        while (_idle.Count > 0)
        {
            var c = _idle.Pop();
            if (c.IsEmpty()) continue;
            c.SceneObject.SetActive(true);
            return c;
        }
        var made = CreateInstance();
        made.SceneObject.SetActive(true);
        return made;
    }

    /// <summary>
    /// Return an instance once per Rent: the stack does not check for duplicates, and a second push
    /// would give one object to two renters.
    /// </summary>
    public void Return(T instance)
    {
        if (instance.IsEmpty()) return;
        instance.SceneObject.SetActive(false);
        _idle.Push(instance);
    }

    /// <summary>Destroys every idle instance.</summary>
    public void Clear()
    {
        while (_idle.Count > 0) SceneObject.Destroy(_idle.Pop().SceneObject);
    }
}
