using System.Text.Json;
using System.Text.Json.Serialization;
using Inkfolk.Platform;

/// <summary>
/// The stored forms of the tagged storage files: the entry list and a one-value wrapper of each value kind
/// the storage keeps (switches, numbers, texts), and the map wrappers of the library. A record value is
/// stored through the overloads that take its wrapper's contract.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(Serialization<TamolStorageManager.DataSet>))]
[JsonSerializable(typeof(Serialization<bool>))]
[JsonSerializable(typeof(Serialization<int>))]
[JsonSerializable(typeof(Serialization<long>))]
[JsonSerializable(typeof(Serialization<float>))]
[JsonSerializable(typeof(Serialization<double>))]
[JsonSerializable(typeof(Serialization<string>))]
[JsonSerializable(typeof(Serialization<string, string>))]
[JsonSerializable(typeof(Serialization<string, int>))]
[JsonSerializable(typeof(Serialization<string, float>))]
[JsonSerializable(typeof(Serialization<string, bool>))]
public sealed partial class StorageJson : JsonSerializerContext
{
    /// <summary>Options of the storage files, over this context.</summary>
    public static JsonSerializerOptions Stored { get; } = StoredJson.CreateOptions(new StorageJson());
}
