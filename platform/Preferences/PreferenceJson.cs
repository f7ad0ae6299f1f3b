/*
 * Supplies the source-generated JSON contract that PreferenceStore uses both to save and to load
 * its file; fields are included because the stored types keep their data in public fields.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Inkfolk.Platform;

/// <summary>The stored form of the preferences file.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(PreferenceStore.PreferenceFile))]
internal sealed partial class PreferenceJson : JsonSerializerContext
{
    /// <summary>
    /// Must stay above StoredFile: static initialisers run in textual order, so StoredFile would
    /// otherwise read this while it is still null.
    /// </summary>
    private static readonly JsonSerializerOptions Stored = StoredJson.CreateOptions(new PreferenceJson());

    public static JsonTypeInfo<PreferenceStore.PreferenceFile> StoredFile { get; } = Stored.Contract<PreferenceStore.PreferenceFile>();
}
