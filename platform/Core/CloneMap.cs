namespace Inkfolk.Platform;

/// <summary>
/// The originals of a template being instantiated and their copies. Generated template copies ask it for the
/// copy of each reference: objects and transforms inside the template map to their copies, anything outside
/// (assets, other scene objects) is kept.
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _copies[original] = copy;

    internal object this[object original] => _copies[original];

    /// <summary>The copy of <paramref name="original"/> when it is part of the template, else the original.</summary>
    public T? Remap<T>(T? original) where T : class
        => original != null && _copies.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>A new array of the same elements.</summary>
    public T[]? CopyArray<T>(T[]? source) => source == null ? null : (T[])source.Clone();

    /// <summary>A new array of each element's copy.</summary>
    public T[]? CopyArray<T>(T[]? source, Func<T, CloneMap, T> copy)
    {
        if (source == null) return null;
        var result = new T[source.Length];
        for (int i = 0; i < source.Length; i++) result[i] = copy(source[i], this);
        return result;
    }

    /// <summary>A new list of the same elements.</summary>
    public List<T>? CopyList<T>(List<T>? source) => source == null ? null : new List<T>(source);

    /// <summary>A new list of each element's copy.</summary>
    public List<T>? CopyList<T>(List<T>? source, Func<T, CloneMap, T> copy)
    {
        if (source == null) return null;
        var result = new List<T>(source.Count);
        foreach (var item in source) result.Add(copy(item, this));
        return result;
    }
}
