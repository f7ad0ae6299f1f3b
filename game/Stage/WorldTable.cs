using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Project.Game.Stage
{
    /// <summary>The shape of a range of far scenery behind the course.</summary>
    public enum SceneryShape
    {
        /// <summary>Rolling hills: long soft waves.</summary>
        Hills,
        /// <summary>Sharp mountain peaks.</summary>
        Peaks,
        /// <summary>Open water: a flat line with low swells.</summary>
        Sea,
        /// <summary>Square-cut blocks of different heights: sheds, stacks, machines.</summary>
        Blocks,
        /// <summary>Toothed wheels of many sizes standing on a low bench.</summary>
        Gears,
    }

    /// <summary>The markings a road's top is painted with.</summary>
    public enum RoadMarkings
    {
        /// <summary>Rows of paving slabs.</summary>
        Paving,
        /// <summary>Turf with tufts of grass.</summary>
        Grass,
        /// <summary>Dark cracked rock.</summary>
        Basalt,
        /// <summary>Wooden boards across the road.</summary>
        Planks,
        /// <summary>Metal plate with raised studs.</summary>
        Plate,
    }

    /// <summary>A range of far scenery: its shape and its colour from its ridge down.</summary>
    public sealed record SceneryRange(SceneryShape Shape, Color Top, Color Bottom);

    /// <summary>
    /// How a world looks: its sky from the top down to the horizon, a far and a near range of scenery, clouds (or
    /// none), the road's body and top with its markings, the colour lava glows in, and the colour at the bottom
    /// of a drop (null: the palette's deep red).
    /// </summary>
    public sealed record WorldLook(
        Color SkyTop, Color SkyHorizon, SceneryRange Far, SceneryRange Near, Color? Clouds,
        Color Ground, Color RoadTop, RoadMarkings Markings, Color Lava, Color? Pit = null)
    {
        /// <summary>The day meadow: what a stage outside every world (or with no world table) looks like.</summary>
        public static readonly WorldLook Default = new(
            CoursePalette.SkyTop, CoursePalette.SkyHorizon,
            new SceneryRange(SceneryShape.Hills, CoursePalette.FarHillTop, CoursePalette.FarHillBottom),
            new SceneryRange(SceneryShape.Hills, CoursePalette.NearHillTop, CoursePalette.NearHillBottom),
            CoursePalette.Cloud, new Color(0.66f, 0.6f, 0.48f), new Color(0.95f, 0.87f, 0.71f), RoadMarkings.Paving, Color.White);
    }

    /// <summary>One world: its id, its name as the player reads it, its stages (first to last id) and its look.</summary>
    public sealed record World(int Id, string Name, int FirstStage, int LastStage, WorldLook Look)
    {
        public bool Holds(int stageId) => stageId >= FirstStage && stageId <= LastStage;
    }

    /// <summary>
    /// The worlds the stages are grouped in, read from "Stages/Worlds.worlds.json" (see content/Stages/README.md)
    /// through the asset catalogue. A table the game cannot use (bad JSON, a key the format lacks or one given
    /// twice, a missing value, ids not 1, 2, 3 …, stage ranges that overlap) is refused whole with the fault.
    /// </summary>
    public sealed class WorldTable
    {
        /// <summary>The table's catalogue address.</summary>
        public const string Address = "Stages/Worlds" + Extension;

        public const string Extension = ".worlds.json";

        /// <summary>Largest table file: a few dozen worlds of a dozen lines each.</summary>
        public const int MaxFileBytes = 1 << 18;

        /// <summary>Most worlds a table may hold.</summary>
        public const int MaxWorlds = 100;

        public WorldTable(IReadOnlyList<World> worlds) => Worlds = worlds;

        public IReadOnlyList<World> Worlds { get; }

        /// <summary>The world that holds <paramref name="stageId"/>, or null.</summary>
        public World? WorldOf(int stageId) => Worlds.FirstOrDefault(w => w.Holds(stageId));

        /// <summary>The look of <paramref name="stageId"/>'s world, or the default look.</summary>
        public WorldLook LookOf(int stageId) => WorldOf(stageId)?.Look ?? WorldLook.Default;

        /// <summary>
        /// The worlds as the stage list groups the stages: each world's title ("1 Green Meadow") and its first and
        /// last stage, in order from stage 1, up to the first world that does not follow on from the one before.
        /// </summary>
        public IReadOnlyList<(string Title, int First, int Last)> ListGroups()
        {
            var groups = new List<(string, int, int)>();
            int next = 1;
            foreach (var w in Worlds.OrderBy(w => w.FirstStage))
            {
                if (w.FirstStage != next) break;
                groups.Add((w.Id.ToString(CultureInfo.InvariantCulture) + " " + w.Name, w.FirstStage, w.LastStage));
                next = w.LastStage + 1;
            }
            return groups;
        }

        /// <summary>Makes the catalogue read world tables.</summary>
        public static void Register(AssetCatalog catalog)
        {
            ArgumentNullException.ThrowIfNull(catalog);
            catalog.RegisterLoader(Extension, new Loader());
        }

        /// <summary>
        /// The table from the catalogue, or null when there is none or it is refused (the catalogue logs why, once
        /// per load). The handle is released at once: a table is a few immutable records.
        /// </summary>
        public static WorldTable? Load(AssetCatalog catalog)
        {
            ArgumentNullException.ThrowIfNull(catalog);
            if (!catalog.Contains(Address)) return null;
            var handle = catalog.LoadAsset<WorldTable>(Address);
            try
            {
                return handle.Result;
            }
            finally
            {
                handle.Release();
            }
        }

        /// <summary>The table in a content folder, read directly (for tools); null when the folder has none.</summary>
        public static WorldTable? LoadFile(string contentFolder)
        {
            string path = Path.Combine(contentFolder, Address);
            return File.Exists(path) ? Parse(File.ReadAllText(path)) : null;
        }

        private sealed class Loader : AssetFileLoader
        {
            public override Type AssetType => typeof(WorldTable);

            public override long MaxFileBytes => WorldTable.MaxFileBytes;

            public override object Decode(AssetFile file)
            {
                try
                {
                    return Parse(new UTF8Encoding(false, true).GetString(file.Bytes));
                }
                catch (DecoderFallbackException)
                {
                    throw new AssetDataException("the file is not UTF-8 text");
                }
            }

            public override object Create(AssetFile file, object decoded, AssetCatalog catalog) => decoded;
        }

        // ---- reading ----

        /// <summary>Reads and checks a table's text; throws <see cref="AssetDataException"/> with the fault.</summary>
        public static WorldTable Parse(string json)
        {
            WorldFile file;
            try
            {
                file = ContentJson.Read<WorldFile>(json, WorldFormat.Options);
            }
            catch (ContentFaultException e)
            {
                var f = e.Fault;
                throw f.Kind switch
                {
                    ContentFaultKind.Syntax => new AssetDataException($"the file is not valid JSON (line {f.Line}, column {f.Column}): {f.Problem}", e),
                    ContentFaultKind.NotAnObject => new AssetDataException("the file must hold one JSON object with a list \"worlds\"", e),
                    ContentFaultKind.UnknownKey => Fault(f.Path, $"is not a world table key (known here: {string.Join(", ", f.KnownKeys.Where(k => k != "comment"))})", e),
                    ContentFaultKind.RepeatedKey => Fault(f.Path, "is given twice", e),
                    _ => Fault(f.Path, f.Problem, e),
                };
            }

            var entries = file.Worlds ?? throw Fault("worlds", "is missing: the file must list the worlds");
            if (entries.Count == 0) throw Fault("worlds", "lists no world");
            if (entries.Count > MaxWorlds) throw Fault("worlds", $"lists {entries.Count} worlds; a table holds at most {MaxWorlds}");
            var worlds = new List<World>();
            for (int i = 0; i < entries.Count; i++)
            {
                string at = $"worlds[{i}]";
                var e = entries[i];
                int id = e.Id ?? throw Missing(at, "id");
                if (id != i + 1) throw Fault(at + ".id", $"is {id}; worlds are numbered 1, 2, 3 … in the order listed, so this one is {i + 1}");
                string name = e.Name ?? throw Missing(at, "name");
                if (name.Trim().Length == 0) throw Fault(at + ".name", "is empty; the player reads it");
                var stages = e.Stages ?? throw Missing(at, "stages");
                if (stages.Length != 2) throw Fault(at + ".stages", $"must hold two stage ids, the first and the last (found {stages.Length})");
                if (stages[0] < 1 || stages[1] < stages[0])
                    throw Fault(at + ".stages", $"[{stages[0]}, {stages[1]}] is not a range of stage ids: the first is 1 or more and the last is not below it");
                foreach (var w in worlds)
                    if (stages[0] <= w.LastStage && w.FirstStage <= stages[1])
                        throw Fault(at + ".stages", $"[{stages[0]}, {stages[1]}] overlaps world {w.Id}'s [{w.FirstStage}, {w.LastStage}]; a stage lies in one world");
                var sky = e.Sky ?? throw Missing(at, "sky");
                if (sky.Length != 2) throw Fault(at + ".sky", "must hold two colours, the top and the horizon");
                var look = new WorldLook(sky[0], sky[1],
                    Range(e.Far ?? throw Missing(at, "far"), at + ".far"),
                    Range(e.Near ?? throw Missing(at, "near"), at + ".near"),
                    e.Clouds,
                    e.Ground ?? throw Missing(at, "ground"),
                    e.RoadTop ?? throw Missing(at, "roadTop"),
                    Enum<RoadMarkings>(e.Markings ?? throw Missing(at, "markings"), at + ".markings"),
                    e.Lava ?? Color.White,
                    e.Pit);
                worlds.Add(new World(id, name, stages[0], stages[1], look));
            }
            return new WorldTable(worlds);
        }

        private static SceneryRange Range(WorldFileRange r, string at)
            => new(Enum<SceneryShape>(r.Shape ?? throw Missing(at, "shape"), at + ".shape"),
                r.Top ?? throw Missing(at, "top"), r.Bottom ?? throw Missing(at, "bottom"));

        private static T Enum<T>(string text, string at) where T : struct, Enum
        {
            foreach (var v in System.Enum.GetValues<T>())
                if (string.Equals(v.ToString(), text, StringComparison.OrdinalIgnoreCase)) return v;
            throw Fault(at, $"is \"{text}\"; it is one of {string.Join(", ", System.Enum.GetNames<T>().Select(n => "\"" + n.ToLowerInvariant() + "\""))}");
        }

        private static AssetDataException Missing(string at, string key) => Fault(at + "." + key, "is missing");

        private static AssetDataException Fault(string path, string message, Exception? inner = null)
            => new(path.Length == 0 ? message : $"\"{path}\" {message}", inner);
    }

    // ---- the file's schema ----

    internal sealed class WorldFile
    {
        [JsonConverter(typeof(WorldFormat.EntryList))] public List<WorldFileEntry>? Worlds { get; set; }
        public JsonElement? Comment { get; set; }
    }

    internal sealed class WorldFileEntry
    {
        [JsonConverter(typeof(StageFormat.WholeNumber))] public int? Id { get; set; }
        [JsonConverter(typeof(WorldFormat.Text))] public string? Name { get; set; }
        [JsonConverter(typeof(WorldFormat.WholeNumbers))] public int[]? Stages { get; set; }
        [JsonConverter(typeof(WorldFormat.Colours))] public Color[]? Sky { get; set; }
        [JsonConverter(typeof(WorldFormat.RangeObject))] public WorldFileRange? Far { get; set; }
        [JsonConverter(typeof(WorldFormat.RangeObject))] public WorldFileRange? Near { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Clouds { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Ground { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? RoadTop { get; set; }
        [JsonConverter(typeof(WorldFormat.Text))] public string? Markings { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Lava { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Pit { get; set; }
        public JsonElement? Comment { get; set; }
    }

    internal sealed class WorldFileRange
    {
        [JsonConverter(typeof(WorldFormat.Text))] public string? Shape { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Top { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Bottom { get; set; }
    }

    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(WorldFile))]
    [JsonSerializable(typeof(WorldFileEntry))]
    [JsonSerializable(typeof(WorldFileRange))]
    internal sealed partial class WorldFileContract : JsonSerializerContext;

    internal static class WorldFormat
    {
        public static readonly JsonSerializerOptions Options = ContentJson.Options(WorldFileContract.Default);

        /// <summary>Longest name or word in the table.</summary>
        public const int MaxText = 60;

        public sealed class Text : JsonConverter<string?>
        {
            public override bool HandleNull => true;

            public override string? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            {
                if (reader.TokenType != JsonTokenType.String) throw new ContentValueException($"must be a text, not {StageFormat.Found(ref reader)}");
                string s = reader.GetString()!;
                if (s.Length > MaxText) throw new ContentValueException($"is {s.Length} characters long; at most {MaxText}");
                return s;
            }

            public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        public sealed class WholeNumbers : JsonConverter<int[]?>
        {
            public override bool HandleNull => true;

            public override int[]? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            {
                var v = StageFormat.ReadNumbers(ref reader, 2, 2);
                for (int i = 0; i < v.Length; i++)
                    if (v[i] != MathF.Round(v[i])) throw new ContentValueException($"must be a whole number (found {StageFormat.Num(v[i])})", $"[{i}]");
                return v.Select(f => (int)f).ToArray();
            }

            public override void Write(Utf8JsonWriter writer, int[]? value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        public sealed class Colours : JsonConverter<Color[]?>
        {
            public override bool HandleNull => true;

            public override Color[]? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            {
                if (reader.TokenType != JsonTokenType.StartArray) throw new ContentValueException($"must be a list of colours, not {StageFormat.Found(ref reader)}");
                var colour = new StageFormat.Colour();
                var list = new List<Color>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    try
                    {
                        list.Add(colour.Read(ref reader, typeof(Color?), options) ?? Color.White);
                    }
                    catch (ContentValueException e)
                    {
                        throw new ContentValueException(e.Problem, $"[{list.Count.ToString(CultureInfo.InvariantCulture)}]" + e.Where);
                    }
                }
                return list.ToArray();
            }

            public override void Write(Utf8JsonWriter writer, Color[]? value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        public sealed class RangeObject() : StageFormat.ObjectOf<WorldFileRange>("an object with \"shape\", \"top\" and \"bottom\"");

        public sealed class EntryList() : StageFormat.ListOf<WorldFileEntry>("a list of worlds", "an object with \"id\", \"name\", \"stages\" and the world's look");
    }
}
