/*
 * Supplies the System.Text.Json type information with which the data tests store and load their
 * own record types.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Inkfolk.Platform;
using Inkfolk.Tests.Loading;
using static MyLib.MasterData.BaseMasterDataStore;

namespace Inkfolk.Tests.Data;

/// <summary>The stored forms of the records the library's data tests keep, as a game's context gives them.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(Wrapper<MasterDataTests.NamedRecord>))]
[JsonSerializable(typeof(Wrapper<CatalogTextSourceTests.Record>))]
[JsonSerializable(typeof(Serialization<TamolStorageTests.Resolution>))]
public sealed partial class TestRecordJson : JsonSerializerContext
{
    /// <summary>
    /// Built once, when the class is first used, and shared by the calls to For.
    /// </summary>
    public static JsonSerializerOptions Stored { get; } = StoredJson.CreateOptions(new TestRecordJson().WithAddedModifier(StoredRecordFields.Add));

    /// <summary>
    /// Callers ask for the wrapped form, such as Serialization&lt;Resolution&gt;; a new record type
    /// needs its own JsonSerializable line above.
    /// </summary>
    public static JsonTypeInfo<T> For<T>() => Stored.Contract<T>();
}
