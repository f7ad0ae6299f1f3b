using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common;

namespace Project.Game.Stage
{
    /// <summary>One box of a course: centre, full size and colour.</summary>
    public readonly record struct StageBox(Vector3 Position, Vector3 Size, Color Color);

    /// <summary>A stage file once read and checked (see content/Stages/README.md).</summary>
    public sealed class StageDefinition
    {
        public int Id { get; init; }
        public Vector3 Start { get; init; }
        public Vector3 Goal { get; init; }
        public Vector3 Fall { get; init; }
        public IReadOnlyList<StageBox> Roads { get; init; } = [];
        public IReadOnlyList<StageBox> Lava { get; init; } = [];
        public IReadOnlyList<Vector3> Items { get; init; } = [];
        public Vector3 GoalLineSize { get; init; } = StageFileLoader.DefaultGoalLineSize;
        public Color GoalLineColor { get; init; } = StageFileLoader.DefaultGoalLineColor;
        public IReadOnlyList<StagePlatform> Platforms { get; init; } = [];
        public IReadOnlyList<StageSpring> Springs { get; init; } = [];
        public IReadOnlyList<StageHinge> Hinges { get; init; } = [];
        public IReadOnlyList<StageButton> Buttons { get; init; } = [];
    }

    /// <summary>
    /// Reads stage files ("Stages/Stage_0001.stage.json") into stage templates: a root with the
    /// <see cref="StageManager"/>, the markers "Start", "Goal" and "Fall", and a "Course" of road boxes
    /// (solid colliders), lava strips (trigger colliders) and the goal line (no collider). The file's schema
    /// is <see cref="StageFile"/> (StageFileLoader.Format.cs), read by the serializer. A file that cannot be
    /// played (bad JSON, a key the format lacks or one given twice, a missing marker or road, a bad number, an
    /// id that is not the one in its name) is refused with the fault, which the catalogue logs with the file's
    /// address; its load then fails and leaves an empty template.
    /// </summary>
    public sealed partial class StageFileLoader : AssetFileLoader
    {
        /// <summary>Extension of stage files; part of their catalogue address.</summary>
        public const string Extension = ".stage.json";

        /// <summary>Largest coordinate a stage may use; beyond it a number is a typing slip.</summary>
        public const float MaxCoordinate = 100_000f;

        // Bounds on what one stage may hold, far above any authored course (a few dozen boxes, a few
        // kilobytes, a few hundred units long) and far below what would choke the frame or the memory: every
        // box is a renderer, a collider and a physics body.

        /// <summary>Largest stage file, in bytes.</summary>
        public const int MaxStageFileBytes = 1 << 20;

        /// <summary>Most boxes (roads and lava together) a stage may hold.</summary>
        public const int MaxBoxes = 1000;

        /// <summary>Largest size of a box along any axis.</summary>
        public const float MaxBoxSize = 10_000f;

        public static readonly Vector3 DefaultGoalLineSize = new(0.2f, 4f, 4f);
        public static readonly Color DefaultGoalLineColor = new(1f, 1f, 1f, 1f);
        public static readonly Color DefaultRoadColor = new(0.55f, 0.6f, 0.65f, 1f);
        public static readonly Color DefaultLavaColor = new(1f, 0.42f, 0.08f, 1f);

        /// <summary>Makes the catalogue read stage files with this loader.</summary>
        public static void Register(AssetCatalog catalog)
        {
            ArgumentNullException.ThrowIfNull(catalog);
            catalog.RegisterLoader(Extension, new StageFileLoader());
        }

        public override Type AssetType => typeof(SceneObject);

        // Checked from the file's length before it is read.
        public override long MaxFileBytes => MaxStageFileBytes;

        public override object Decode(AssetFile file)
        {
            if (file.Bytes.Length > MaxStageFileBytes)
                throw new AssetDataException($"the file is {file.Bytes.Length} bytes long; a stage file holds at most {MaxStageFileBytes} bytes");
            return Parse(DecodeText(file.Bytes), Path.GetFileName(file.FullPath));
        }

        public override object Create(AssetFile file, object decoded, AssetCatalog catalog)
        {
            var definition = (StageDefinition)decoded;
            // The stage is dressed in its world's look; without a usable world table, in the default one.
            var look = WorldTable.Load(catalog)?.LookOf(definition.Id) ?? WorldLook.Default;
            return Build(definition, TemplateName(Path.GetFileName(file.FullPath)), look);
        }

        /// <summary>"Stage_0001.stage.json" → "Stage_0001".</summary>
        public static string TemplateName(string fileName)
            => fileName.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? fileName[..^Extension.Length] : Path.GetFileNameWithoutExtension(fileName);

        private static string DecodeText(byte[] bytes)
        {
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            try
            {
                return new UTF8Encoding(false, true).GetString(bytes, start, bytes.Length - start);
            }
            catch (DecoderFallbackException)
            {
                throw new AssetDataException("the file is not UTF-8 text");
            }
        }

        // ---- reading ----

        [GeneratedRegex(@"^Stage_(\d+)$", RegexOptions.CultureInvariant)]
        private static partial Regex StageFileName();

        /// <summary>Reads and checks a stage file's text; throws <see cref="AssetDataException"/> with the fault.</summary>
        public static StageDefinition Parse(string json, string fileName)
        {
            StageFile file;
            try
            {
                file = ContentJson.Read<StageFile>(json, StageFormat.Options);
            }
            catch (ContentFaultException e)
            {
                throw Refusal(e.Fault, e);
            }

            int id = Required(file.Id, "id", "the stage id");
            if (id < 1) throw Fault("id", $"must be 1 or more (found {id})");
            var nameMatch = StageFileName().Match(TemplateName(fileName));
            if (nameMatch.Success)
            {
                bool fits = int.TryParse(nameMatch.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int nameId);
                if (!fits || nameId != id)
                    throw Fault("id", $"is {id}, but the file name {fileName} is that of stage {nameMatch.Groups[1].Value}");
            }

            var start = Required(file.Start, "start", "the start marker");
            var goal = Required(file.Goal, "goal", "the goal marker");
            var fall = Required(file.Fall, "fall", "the fall marker");

            var roads = Boxes(Required(file.Roads, "roads", "the course's roads"), "roads", DefaultRoadColor, MaxBoxes);
            if (roads.Count == 0) throw Fault("roads", "lists no road; a stage needs ground to run on");
            var lava = file.Lava is { } lavaBoxes ? Boxes(lavaBoxes, "lava", DefaultLavaColor, MaxBoxes - roads.Count) : [];
            var items = file.Items is { } itemList ? Items(itemList) : [];
            var hinges = file.Hinges is { } hingeList ? Hinges(hingeList) : [];
            var buttons = file.Buttons is { } buttonList ? Buttons(buttonList) : [];

            var lineSize = file.GoalLine?.Size ?? DefaultGoalLineSize;
            var lineColor = file.GoalLine?.Color ?? DefaultGoalLineColor;

            if (!(goal.X > start.X))
                throw Fault("goal", $"x ({Num(goal.X)}) must lie beyond the start's x ({Num(start.X)}): the course runs along +x");
            float lowest = roads.Min(r => r.Position.Y - r.Size.Y / 2);
            if (!(fall.Y < lowest))
                throw Fault("fall", $"y ({Num(fall.Y)}) must lie below the bottom of the lowest road ({Num(lowest)}), or the crowd would count as fallen on the course");
            if (!(fall.Y < start.Y))
                throw Fault("fall", $"y ({Num(fall.Y)}) must lie below the start ({Num(start.Y)})");

            return new StageDefinition
            {
                Id = id,
                Start = start,
                Goal = goal,
                Fall = fall,
                Roads = roads,
                Lava = lava,
                Items = items,
                GoalLineSize = lineSize,
                GoalLineColor = lineColor,
                Platforms = file.Platforms is { } platforms ? ReadPlatforms(platforms) : [],
                Springs = file.Springs is { } springs ? ReadSprings(springs) : [],
                Hinges = hinges,
                Buttons = buttons,
            };
        }

        /// <summary>A file the serializer could not read, in the stage file's words.</summary>
        private static AssetDataException Refusal(ContentFault f, Exception inner) => f.Kind switch
        {
            ContentFaultKind.Syntax => new AssetDataException($"the file is not valid JSON (line {f.Line}, column {f.Column}): {f.Problem}", inner),
            ContentFaultKind.NotAnObject => new AssetDataException($"the file must hold one JSON object, not {StageFormat.Kind(f.Found)}", inner),
            ContentFaultKind.UnknownKey => Fault(f.Path, $"is not a stage file key (known here: {string.Join(", ", f.KnownKeys.Where(k => k != "comment"))})", inner),
            ContentFaultKind.RepeatedKey => Fault(f.Path, "is given twice", inner),
            _ => Fault(f.Path, f.Problem, inner),
        };

        private static T Required<T>(T? value, string path, string what) where T : struct
            => value ?? throw Fault(path, $"is missing: the file must give {what}");

        private static T Required<T>(T? value, string path, string what) where T : class
            => value ?? throw Fault(path, $"is missing: the file must give {what}");

        private static List<StageBox> Boxes(List<StageFileBox> boxes, string path, Color defaultColor, int room)
        {
            if (boxes.Count > room)
                throw Fault(path, $"lists {boxes.Count} boxes; a stage holds at most {MaxBoxes} boxes, roads and lava together");
            var list = new List<StageBox>(boxes.Count);
            for (int i = 0; i < boxes.Count; i++)
            {
                string at = $"{path}[{i}]";
                var box = boxes[i];
                var position = Required(box.Position, at + ".position", "the box's centre");
                var size = Required(box.Size, at + ".size", "the box's full size");
                list.Add(new StageBox(position, size, box.Color ?? defaultColor));
            }
            return list;
        }

        private static List<Vector3> Items(List<StageFileItem> items)
        {
            if (items.Count > MaxBoxes) throw Fault("items", $"lists {items.Count} items; a stage holds at most {MaxBoxes}");
            var list = new List<Vector3>(items.Count);
            for (int i = 0; i < items.Count; i++)
                list.Add(Required(items[i].Position, $"items[{i}].position", "the item's centre"));
            return list;
        }

        private static AssetDataException Fault(string path, string message, Exception? inner = null)
            => new(path.Length == 0 ? message : $"\"{path}\" {message}", inner);

        private static string Num(float v) => StageFormat.Num(v);

        // ---- building ----

        /// <summary>
        /// Builds the stage template of a checked definition (inside the catalogue's template holder when loaded) in
        /// <paramref name="look"/> (default: the day meadow): roads and lava left at their default colours take
        /// the world's; a colour the file gives wins.
        /// </summary>
        public static SceneObject Build(StageDefinition definition, string name, WorldLook? look = null)
        {
            ArgumentNullException.ThrowIfNull(definition);
            look ??= WorldLook.Default;
            var materials = new Dictionary<Color, Material>();
            Material MaterialFor(Color c)
            {
                if (!materials.TryGetValue(c, out var m))
                {
                    m = new Material(Shader.Lit) { Name = "Course", Color = c, Transparent = c.A < 1f };
                    materials[c] = m;
                }
                return m;
            }

            var surfaces = new Dictionary<Color, Material>();
            Material SurfaceFor(Color c)
            {
                if (!surfaces.TryGetValue(c, out var m))
                {
                    m = new Material(Shader.Lit) { Name = "RoadSurface", Color = c, MainTexture = CourseTextures.RoadSurfaceOf(look.Markings) };
                    surfaces[c] = m;
                }
                return m;
            }

            var root = new SceneObject(name);
            var stage = root.AddComponent<StageManager>();
            root.AddComponent<StageScenery>().Look = look;
            var start = Child(root.Transform, "Start", definition.Start);
            var goal = Child(root.Transform, "Goal", definition.Goal);
            var fall = Child(root.Transform, "Fall", definition.Fall);
            stage.SetMarkers(start, goal, fall);

            var course = Child(root.Transform, "Course", Vector3.Zero);
            for (int i = 0; i < definition.Roads.Count; i++)
            {
                var box = definition.Roads[i];
                string index = i.ToString(CultureInfo.InvariantCulture);
                bool own = box.Color != DefaultRoadColor;
                var body = own ? Shade(box.Color, 0.72f) : look.Ground;
                BuildRoad(course, "Road_" + index, box, MaterialFor(body), SurfaceFor(own ? box.Color : look.RoadTop));
                BuildFooting(course, "Footing_" + index, box, MaterialFor(Shade(body, 0.7f)));
            }
            BuildPits(course, definition, look);
            for (int i = 0; i < definition.Lava.Count; i++)
            {
                var box = definition.Lava[i];
                var lava = BuildLava(course, "Lava_" + i.ToString(CultureInfo.InvariantCulture), box, look);
                var effect = Child(course, "LavaFallEffect_" + i.ToString(CultureInfo.InvariantCulture),
                    box.Position + new Vector3(0, box.Size.Y / 2 + 0.25f, 0));
                effect.LocalScale = new Vector3(0.8f, 0.5f, box.Size.Z);
                var renderer = effect.SceneObject.AddComponent<MeshRenderer>();
                renderer.Mesh = Mesh.Sphere();
                renderer.SharedMaterial = MaterialFor(box.Color);
                effect.SceneObject.SetActive(false);
                lava.SceneObject.AddComponent<BoxCollider>().IsTrigger = true;
                var gimmick = lava.SceneObject.AddComponent<GimmickLava>();
                gimmick.FallEffect = effect.SceneObject;
            }
            BuildMachines(course, definition);
            for (int i = 0; i < definition.Items.Count; i++) BuildCoin(course, "Coin_" + i.ToString(CultureInfo.InvariantCulture), definition.Items[i]);
            BuildMovingParts(course, definition);
            BuildGoal(course, definition);
            return root;
        }

        /// <summary>
        /// A road: a unit box turned so that its own z runs along the course and scaled to the road (the ground
        /// the crowd stands on and the drawing's rays hit), with a thin surface on top whose texture the
        /// <see cref="Road"/> repeats along the road's length.
        /// </summary>
        private static void BuildRoad(Transform parent, string name, StageBox box, Material body, Material surface)
        {
            var t = Child(parent, name, box.Position);
            t.LocalRotation = RoadRotation;
            t.LocalScale = new Vector3(box.Size.Z, box.Size.Y, box.Size.X);
            t.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var renderer = t.SceneObject.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Box();
            renderer.SharedMaterial = body;
            t.SceneObject.AddComponent<BoxCollider>();

            var top = Child(t, "Surface", new Vector3(0, 0.5f, 0));
            top.LocalScale = new Vector3(1.002f, SurfaceThickness / box.Size.Y, 1.002f);
            top.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var topRenderer = top.SceneObject.AddComponent<MeshRenderer>();
            topRenderer.Mesh = Mesh.Box();
            topRenderer.SharedMaterial = surface;

            var road = t.SceneObject.AddComponent<Road>();
            road.MeshRenderer = topRenderer;
            road.Init();
        }

        /// <summary>
        /// What a road stands on: a darker block under it reaching far below the fall line, out of view, so
        /// the course never floats with sky below it. Only seen: it has no collider, and a crowd that falls
        /// past a road's bottom is already lost.
        /// </summary>
        private static void BuildFooting(Transform parent, string name, StageBox road, Material material)
        {
            float top = road.Position.Y - road.Size.Y / 2;
            var size = new Vector3(road.Size.X * 0.999f, FootingDepth, road.Size.Z * 0.999f);
            Box(parent, name, new StageBox(new Vector3(road.Position.X, top - FootingDepth / 2, road.Position.Z), size, material.Color), material);
        }

        /// <summary>How far a road's footing reaches below it: beyond the lower edge of the screen.</summary>
        private const float FootingDepth = 120f;

        /// <summary>A coin the crowd picks up by running through it.</summary>
        private static void BuildCoin(Transform parent, string name, Vector3 position) => Project.Game.Item.Coin.Build(parent, name, position);

        /// <summary>Turns a road's own z onto the course's x.</summary>
        private static readonly Quaternion RoadRotation = MathUtil.Euler(0, 90, 0);

        private const float SurfaceThickness = 0.06f;

        private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

        private static Transform Child(Transform parent, string name, Vector3 localPosition)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(parent, false);
            obj.Transform.LocalPosition = localPosition;
            return obj.Transform;
        }

        private static Transform Box(Transform parent, string name, StageBox box, Material material)
        {
            var t = Child(parent, name, box.Position);
            t.LocalScale = box.Size;
            t.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var renderer = t.SceneObject.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Box();
            renderer.SharedMaterial = material;
            return t;
        }

        // ---- the course played when a stage's own template cannot be loaded ----

        /// <summary>A plain flat course with one small gap: playable, and plainly not an authored stage.</summary>
        public static StageDefinition FallbackDefinition(int id = 1) => new()
        {
            Id = Math.Max(1, id),
            Start = new Vector3(0, 0, 0),
            Goal = new Vector3(30, 0, 0),
            Fall = new Vector3(0, -8, 0),
            Roads =
            [
                new StageBox(new Vector3(4, -2, 0), new Vector3(24, 4, 4), DefaultRoadColor),
                new StageBox(new Vector3(26, -2, 0), new Vector3(16, 4, 4), DefaultRoadColor),
            ],
        };
    }
}
