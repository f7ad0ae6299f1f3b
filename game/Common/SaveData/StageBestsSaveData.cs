using System.Text.Json.Serialization;
using MyLib.SaveData;

namespace Project.Common.SaveData
{
    /// <summary>
    /// The stored bests of every stage won, a record of its own beside the progress record so that a save
    /// written before bests existed reads as "none yet", and a damaged bests record never touches the stage
    /// number. Stored as {"_ver":"…","_stages":[{"_stg":n,"_star":s,"_coin":c,"_time":t},…]}.
    /// </summary>
    public class StageBestsSaveData : BaseSaveData
    {
        [JsonPropertyName("_stages")]
        public List<StageBestEntry> Stages { get; set; } = new();

        public override void Clear()
        {
            base.Clear();
            Stages = new();
        }
    }

    /// <summary>One stage's bests as stored.</summary>
    public sealed class StageBestEntry
    {
        [JsonPropertyName("_stg")] public int Stage { get; set; }
        [JsonPropertyName("_star")] public int Stars { get; set; }
        [JsonPropertyName("_coin")] public int Coins { get; set; }
        [JsonPropertyName("_time")] public float Seconds { get; set; }
    }
}
