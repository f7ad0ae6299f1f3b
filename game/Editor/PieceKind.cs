using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Project.Game.Editor
{
    /// <summary>How a piece stands in the side view, which decides how it is moved, resized and hit.</summary>
    public enum PieceShape
    {
        /// <summary>A box with a centre and a size: moved by its body, resized by its handles.</summary>
        Box,

        /// <summary>A point: moved only.</summary>
        Point,

        /// <summary>A height across the whole course (the fall line): only its y matters.</summary>
        Level,
    }

    /// <summary>
    /// One kind of piece the editor places: its look in the palette and the view, and how pieces of the kind are read
    /// from a stage definition and written into one. Every kind is listed once, in <see cref="PieceKinds"/>.
    /// </summary>
    public sealed class PieceKind
    {
        public PieceKind(string key, string label, PieceShape shape, Vector3 defaultSize, Color color,
            Func<StageDefinition, IEnumerable<EditorPiece.Data>> read, Action<StageDefinitionBuilder, EditorPiece> write,
            bool single = false, string? listKey = null, Func<Vector3, Vector3, object?>? newExtra = null)
        {
            NewExtra = newExtra ?? ((_, _) => null);
            Key = key;
            Label = label;
            Shape = shape;
            DefaultSize = defaultSize;
            Color = color;
            Read = read;
            Write = write;
            Single = single;
            ListKey = listKey ?? key;
        }

        /// <summary>The kind's name in code and tests ("road").</summary>
        public string Key { get; }

        /// <summary>What the palette and the messages call it ("Road").</summary>
        public string Label { get; }

        public PieceShape Shape { get; }

        /// <summary>Size of a newly placed piece (boxes; z is the depth across the course).</summary>
        public Vector3 DefaultSize { get; }

        /// <summary>Colour of a new piece, and of the kind in the palette.</summary>
        public Color Color { get; }

        /// <summary>A stage holds exactly one of it (start, goal, fall line): placing another moves the one there is.</summary>
        public bool Single { get; }

        /// <summary>The stage file's key that holds pieces of this kind ("roads", "lava", "start").</summary>
        public string ListKey { get; }

        /// <summary>The pieces of this kind in a definition, in the file's order.</summary>
        public Func<StageDefinition, IEnumerable<EditorPiece.Data>> Read { get; }

        /// <summary>What a new piece of the kind has beyond its box, given its position and size (the platform's way, the button's gate).</summary>
        public Func<Vector3, Vector3, object?> NewExtra { get; }

        /// <summary>Adds one piece of this kind to a definition being built (called in the pieces' order).</summary>
        public Action<StageDefinitionBuilder, EditorPiece> Write { get; }

        public override string ToString() => Key;
    }

    /// <summary>A stage definition under construction, filled by the kinds from the editor's pieces.</summary>
    public sealed class StageDefinitionBuilder
    {
        public int Id { get; set; } = 1;
        public Vector3? Start { get; set; }
        public Vector3? Goal { get; set; }
        public Vector3? Fall { get; set; }
        public List<StageBox> Roads { get; } = new();
        public List<StageBox> Lava { get; } = new();
        public List<Vector3> Items { get; } = new();
        public List<StagePlatform> Platforms { get; } = new();
        public List<StageSpring> Springs { get; } = new();
        public List<StageHinge> Hinges { get; } = new();
        public List<StageButton> Buttons { get; } = new();
        public Vector3 GoalLineSize { get; set; } = StageFileLoader.DefaultGoalLineSize;
        public Color GoalLineColor { get; set; } = StageFileLoader.DefaultGoalLineColor;

        /// <summary>The definition; a missing marker stands at the origin (the checks name it before anything is written).</summary>
        public StageDefinition Build() => new()
        {
            Id = Id,
            Start = Start ?? Vector3.Zero,
            Goal = Goal ?? Vector3.Zero,
            Fall = Fall ?? Vector3.Zero,
            Roads = Roads.ToList(),
            Lava = Lava.ToList(),
            Items = Items.ToList(),
            Platforms = Platforms.ToList(),
            Springs = Springs.ToList(),
            Hinges = Hinges.ToList(),
            Buttons = Buttons.ToList(),
            GoalLineSize = GoalLineSize,
            GoalLineColor = GoalLineColor,
        };
    }

    /// <summary>
    /// Every kind of piece, in the palette's order and the view's drawing order (later ones are drawn over earlier
    /// ones and hit first). A new kind of the stage format is one entry here (and its list in
    /// <see cref="StageDefinitionBuilder"/>).
    /// </summary>
    public static class PieceKinds
    {
        public static readonly PieceKind Road = new("road", "Road", PieceShape.Box, new Vector3(8, 4, 4), StageFileLoader.DefaultRoadColor,
            d => d.Roads.Select(b => new EditorPiece.Data(b.Position, b.Size, b.Color)),
            (b, p) => b.Roads.Add(new StageBox(p.Position, p.Size, p.Color)), listKey: "roads");

        public static readonly PieceKind Lava = new("lava", "Lava", PieceShape.Box, new Vector3(4, 0.5f, 4), StageFileLoader.DefaultLavaColor,
            d => d.Lava.Select(b => new EditorPiece.Data(b.Position, b.Size, b.Color)),
            (b, p) => b.Lava.Add(new StageBox(p.Position, p.Size, p.Color)));

        public static readonly PieceKind Coin = new("coin", "Coin", PieceShape.Point, Vector3.Zero, new Color(1f, 0.8f, 0.15f),
            d => d.Items.Select(i => new EditorPiece.Data(i, Vector3.Zero, new Color(1f, 0.8f, 0.15f))),
            (b, p) => b.Items.Add(p.Position), listKey: "items");

        public static readonly PieceKind Start = new("start", "Start", PieceShape.Point, Vector3.Zero, new Color(0.25f, 0.5f, 0.95f),
            d => [new EditorPiece.Data(d.Start, Vector3.Zero, new Color(0.25f, 0.5f, 0.95f))],
            (b, p) => b.Start = p.Position, single: true);

        public static readonly PieceKind Goal = new("goal", "Goal", PieceShape.Point, Vector3.Zero, new Color(1f, 0.78f, 0.1f),
            d => [new EditorPiece.Data(d.Goal, Vector3.Zero, new Color(1f, 0.78f, 0.1f))],
            (b, p) => b.Goal = p.Position, single: true);

        public static readonly PieceKind Fall = new("fall", "Fall line", PieceShape.Level, Vector3.Zero, new Color(0.85f, 0.2f, 0.2f),
            d => [new EditorPiece.Data(d.Fall, Vector3.Zero, new Color(0.85f, 0.2f, 0.2f))],
            (b, p) => b.Fall = p.Position, single: true);

        // A platform's way, a button's gate, a hinge's plank: kept as the file gives them, and shifted by as much as the
        // piece has moved when written, so a piece not moved writes back exactly what was read.

        /// <summary>A moving platform: its box where it starts; the other end of its way moves with it.</summary>
        public static readonly PieceKind Platform = new("platform", "Platform", PieceShape.Box, new Vector3(4, 0.5f, 4), StageFileLoader.DefaultPlatformColor,
            d => d.Platforms.Select(p => new EditorPiece.Data(p.From, p.Size, p.Color, p)),
            (b, p) =>
            {
                var w = (StagePlatform)p.Extra!;
                b.Platforms.Add(w with { From = p.Position, To = p.Position == w.From ? w.To : w.To + (p.Position - w.From), Size = p.Size, Color = p.Color });
            },
            listKey: "platforms",
            newExtra: (at, size) => new StagePlatform(at, at + new Vector3(6, 0, 0), size, 2f, StageFileLoader.DefaultPlatformWait, 0f, StageFileLoader.DefaultPlatformColor));

        /// <summary>A spring: its block, with the throw it gives.</summary>
        public static readonly PieceKind Spring = new("spring", "Spring", PieceShape.Box, new Vector3(2, 1, 4), StageFileLoader.DefaultSpringColor,
            d => d.Springs.Select(s => new EditorPiece.Data(s.Position, s.Size, s.Color, s.Launch)),
            (b, p) => b.Springs.Add(new StageSpring(p.Position, p.Size, (Vector3)p.Extra!, p.Color)),
            listKey: "springs",
            newExtra: (_, _) => new Vector3(4, 12, 0));

        /// <summary>A hinged plank (a seesaw, a drawbridge): moved by its pivot; its plank as the file gives it.</summary>
        public static readonly PieceKind Hinge = new("hinge", "Hinge", PieceShape.Point, Vector3.Zero, StageFileLoader.DefaultHingeColor,
            d => d.Hinges.Select(h => new EditorPiece.Data(h.Pivot, Vector3.Zero, h.Color, h)),
            (b, p) => b.Hinges.Add(((StageHinge)p.Extra!) with { Pivot = p.Position, Color = p.Color }),
            listKey: "hinges",
            newExtra: (at, _) => new StageHinge(at, 6, 3, 0.4f, 3.6f, 0, -20, 20, 10, StageFileLoader.DefaultHingeColor));

        /// <summary>A button: its plate as a box (the file gives the middle of its base); its gate moves with it.</summary>
        public static readonly PieceKind Button = new("button", "Button", PieceShape.Box, StageFileLoader.DefaultButtonSize, new Color(0.95f, 0.75f, 0.2f),
            d => d.Buttons.Select(k => new EditorPiece.Data(PlateCentre(k), k.Size, new Color(0.95f, 0.75f, 0.2f), k)),
            (b, p) =>
            {
                var k = (StageButton)p.Extra!;
                var centre = PlateCentre(k);
                if (p.Position == centre && p.Size == k.Size)
                {
                    b.Buttons.Add(k);
                    return;
                }
                var moved = p.Position - centre;
                b.Buttons.Add(new StageButton(p.Position - new Vector3(0, p.Size.Y / 2, 0), p.Size, k.Gate with { Position = k.Gate.Position + moved }, k.Slide));
            },
            listKey: "buttons",
            newExtra: (at, size) => new StageButton(at - new Vector3(0, size.Y / 2, 0), size,
                new StageBox(at + new Vector3(5, 1.4f, 0), new Vector3(0.6f, 3, 3.8f), StageFileLoader.DefaultGateColor), new Vector3(0, -3.1f, 0)));

        private static Vector3 PlateCentre(StageButton k) => k.Position + new Vector3(0, k.Size.Y / 2, 0);

        public static readonly IReadOnlyList<PieceKind> All = [Road, Lava, Platform, Spring, Hinge, Button, Coin, Start, Goal, Fall];

        public static PieceKind? ByKey(string key) => All.FirstOrDefault(k => k.Key == key);

        public static PieceKind? ByListKey(string listKey) => All.FirstOrDefault(k => k.ListKey == listKey);
    }
}
