/*
 * Supplies the JSON contract with which CryptoSettings.Load parses the key file; fields are
 * included because KeyFile keeps aesKey in one.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Inkfolk.Platform;

namespace Tamol.Crypto;

/// <summary>The stored form of the data key file: {"aesKey":"…"}.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true)]
[JsonSerializable(typeof(CryptoSettings.KeyFile))]
internal sealed partial class CryptoJson : JsonSerializerContext
{
    /// <summary>
    /// Must stay above StoredKeyFile, whose initialiser reads it: static initialisers run in
    /// textual order.
    /// </summary>
    private static readonly JsonSerializerOptions Stored = StoredJson.CreateOptions(new CryptoJson());

    public static JsonTypeInfo<CryptoSettings.KeyFile> StoredKeyFile { get; } = Stored.Contract<CryptoSettings.KeyFile>();
}
