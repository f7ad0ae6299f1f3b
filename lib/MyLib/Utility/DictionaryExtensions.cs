/*
 * Reads a dictionary with a fallback for absent keys; a stored null is returned.
 */
namespace MyLib.Utility;

public static class DictionaryExtensions
{
    public static TValue GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue defaultValue)
        => dict.TryGetValue(key, out var v) ? v : defaultValue;
}
