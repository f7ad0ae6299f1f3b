using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Inkfolk.Platform;
using Project.Common.MasterData;
using Project.Common.SaveData;
using static MyLib.MasterData.BaseMasterDataStore;

namespace Project.Common
{
    /// <summary>
    /// The stored forms of the game's records: the save record, the stage table (as the asset holds it and as
    /// the master-data tool writes it) and the tool's readable id list. The record bases' own fields are added
    /// by <see cref="StoredRecordFields"/>.
    /// </summary>
    [JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
    [JsonSerializable(typeof(GameSaveData))]
    [JsonSerializable(typeof(StageBestsSaveData))]
    [JsonSerializable(typeof(Wrapper<StageMasterData>))]
    [JsonSerializable(typeof(List<StageMasterData>))]
    [JsonSerializable(typeof(List<int>))]
    public sealed partial class GameJson : JsonSerializerContext
    {
        /// <summary>Options of the game's stored records, over this context.</summary>
        public static JsonSerializerOptions Stored { get; } = StoredJson.CreateOptions(new GameJson().WithAddedModifier(StoredRecordFields.Add));
    }
}
