using Inkfolk.Platform;

/// <summary>
/// Wraps a list so the record serializer can store it as a JSON object: {"target":[...]}.
/// <see cref="ToList"/> returns the wrapped list itself, not a copy.
/// </summary>
[Serializable]
public class Serialization<T>
{
    [Serialized] private List<T> target;

    public Serialization(List<T> target)
    {
        this.target = target;
    }

    // For the serializer, which fills the field itself.
    private Serialization()
    {
        target = new List<T>();
    }

    public List<T> ToList() => target;
}

/// <summary>
/// Wraps a map so the record serializer can store it: {"keys":[...],"values":[...]}, position i of one list
/// pairing with position i of the other. The map itself is not written; it is rebuilt from the two lists.
/// </summary>
[Serializable]
public class Serialization<TKey, TValue> : IRecordJsonHooks where TKey : notnull
{
    [Serialized] private List<TKey> keys = new();
    [Serialized] private List<TValue> values = new();
    private Dictionary<TKey, TValue> target;

    public Serialization(Dictionary<TKey, TValue> target)
    {
        this.target = target;
    }

    private Serialization()
    {
        target = new Dictionary<TKey, TValue>();
    }

    public Dictionary<TKey, TValue> ToDictionary() => target;

    public void OnBeforeSerialize()
    {
        keys = new List<TKey>(target.Keys);
        values = new List<TValue>(target.Values);
    }

    /// <summary>Pairs the lists up to the shorter one's length; a repeated key raises.</summary>
    public void OnAfterDeserialize()
    {
        keys ??= new List<TKey>();
        values ??= new List<TValue>();
        int n = Math.Min(keys.Count, values.Count);
        target = new Dictionary<TKey, TValue>(n);
        for (int i = 0; i < n; i++) target.Add(keys[i], values[i]);
    }
}
