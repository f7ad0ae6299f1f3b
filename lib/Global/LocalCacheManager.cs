using Inkfolk.Platform;

/// <summary>
/// Values of any type under text tags, in memory only, for the rest of the run (one map per running
/// engine). Never written to disk.
/// </summary>
public static class LocalCacheManager
{
    private static Dictionary<string, object?> dictionary => Engine.Current.RequireService<Cache>().Values;

    /// <summary>Sets the value under the tag, replacing any earlier one.</summary>
    public static void Save<T>(string tag, T value) => dictionary[tag] = value;

    /// <summary>The value under the tag; raises when the tag is absent or holds a value of another type.</summary>
    public static T Load<T>(string tag)
    {
        if (!dictionary.TryGetValue(tag, out var value))
            throw new KeyNotFoundException($"The local cache has no value under \"{tag}\".");
        if (value == null)
        {
            if (default(T) is null) return default!;
            throw new InvalidCastException($"The local cache holds null under \"{tag}\", not a {typeof(T).Name}.");
        }
        if (value is T typed) return typed;
        throw new InvalidCastException($"The local cache holds a {value.GetType().Name} under \"{tag}\", not a {typeof(T).Name}.");
    }

    /// <summary><see cref="Load{T}(string)"/> when the tag is present, else <paramref name="defaultValue"/>.</summary>
    public static T Load<T>(string tag, T defaultValue) => Exists(tag) ? Load<T>(tag) : defaultValue;

    public static bool Exists(string tag) => dictionary.ContainsKey(tag);

    /// <summary>Removes the tag; true when it was present.</summary>
    public static bool Remove(string tag) => dictionary.Remove(tag);

    public static void Clear() => dictionary.Clear();

    internal sealed class Cache
    {
        public readonly Dictionary<string, object?> Values = new();
    }
}
