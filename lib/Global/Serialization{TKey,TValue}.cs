using System.Text.Json.Serialization;

/// <summary>
/// Wraps a map so it can be stored: {"keys":[...],"values":[...]}, position i of one list pairing with
/// position i of the other. The map itself is not written; it is rebuilt from the two lists.
/// </summary>
public class Serialization<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
{
    [JsonInclude] internal List<TKey> keys = new();
    [JsonInclude] internal List<TValue> values = new();
    private Dictionary<TKey, TValue> target;

    public Serialization(Dictionary<TKey, TValue> target)
    {
        this.target = target;
    }

    [JsonConstructor]
    internal Serialization()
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

    void IJsonOnSerializing.OnSerializing() => OnBeforeSerialize();

    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();
}
