using System.Text.Json;
using System.Text.Json.Serialization;
using Inkfolk.Platform;

namespace Project.Game.Editor
{
    /// <summary>
    /// The best stars of the player's own stages, by stage name, kept in "stages/bests.json" beside them and apart from
    /// the main progress: a stage of one's own never changes what the numbered stages have won. A file that cannot be
    /// read is kept aside as damaged files are, and the bests start afresh.
    /// </summary>
    public sealed class OwnStageBests(UserStages stages)
    {
        public const string FileName = "bests.json";

        /// <summary>Largest bests file read: a name and a number a stage, far below this for any number of stages.</summary>
        public const long MaxFileBytes = 1L << 20;

        public string PathOfFile => Path.Combine(stages.Folder, FileName);

        /// <summary>Best stars by stage name (0 to 3), read afresh.</summary>
        public IReadOnlyDictionary<string, int> All()
        {
            var bests = new Dictionary<string, int>(StringComparer.Ordinal);
            if (!File.Exists(PathOfFile)) return bests;
            try
            {
                using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(PathOfFile, MaxFileBytes));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the bests are not a JSON object");
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.TryGetInt32(out int stars)) bests[p.Name] = Math.Clamp(stars, 0, Project.Common.SaveData.StageBests.MaxStars);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                string? kept = null;
                try { kept = e is JsonException or FileTooLargeException ? SafeFile.KeepAside(PathOfFile) : null; }
                catch (Exception k) when (k is IOException or UnauthorizedAccessException) { kept = null; }
                Log.Error($"The bests of your stages ({PathOfFile}) cannot be read ({e.Message}); they start afresh" + (kept != null ? $" (kept as {kept})" : ""));
                bests.Clear();
            }
            return bests;
        }

        /// <summary>Takes in a win with <paramref name="stars"/>; keeps the better of it and the best before, and saves. Returns the best.</summary>
        public int Record(string name, int stars)
        {
            var bests = new Dictionary<string, int>(All(), StringComparer.Ordinal);
            stars = Math.Clamp(stars, 0, Project.Common.SaveData.StageBests.MaxStars);
            if (bests.TryGetValue(name, out int before) && before >= stars) return before;
            bests[name] = stars;
            var sorted = new SortedDictionary<string, int>(bests, StringComparer.Ordinal);
            Directory.CreateDirectory(stages.Folder);
            SafeFile.WriteAllText(PathOfFile, JsonSerializer.Serialize(sorted, OwnStageBestsJson.Default.SortedDictionaryStringInt32) + "\n");
            return stars;
        }
    }

    /// <summary>The stored form of the own stages' bests: names to stars, in name order, one a line.</summary>
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(SortedDictionary<string, int>))]
    internal sealed partial class OwnStageBestsJson : JsonSerializerContext
    {
    }
}
