using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Project.Game.Editor
{
    /// <summary>A resize handle of a box: which edges it drags (-1 the left or lower, 1 the right or upper, 0 neither).</summary>
    public readonly record struct ResizeHandle(int X, int Y)
    {
        /// <summary>The eight handles: four corners and four edge middles.</summary>
        public static readonly IReadOnlyList<ResizeHandle> All =
            [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

        public Vector2 On(EditorPiece box) => new(box.Position.X + X * box.Size.X / 2, box.Position.Y + Y * box.Size.Y / 2);
    }

    /// <summary>
    /// The course being edited, without any screen: pieces placed, moved, resized and deleted on a 0.5 grid, each edit
    /// a command that undo and redo walk, and the stage checked and turned into a stage definition as the reader
    /// would read it. The editor screen drives it with the pointer in course units.
    /// </summary>
    public sealed class StageEditorModel
    {
        /// <summary>The grid everything edited snaps to, in course units.</summary>
        public const float Grid = 0.5f;

        /// <summary>Smallest side of a box made by resizing.</summary>
        public const float MinSize = Grid;

        /// <summary>Depth and z of a newly placed box: across the crowd's three lanes, as the shipped roads are.</summary>
        private const float NewDepth = 4f;

        private readonly List<EditorPiece> _pieces = new();
        private readonly EditHistory _history = new();
        private int _nextId = 1;
        private EditorPiece? _gestureStart;
        private string _gestureVerb = "";

        public StageEditorModel(StageDefinition definition, string name)
        {
            ArgumentNullException.ThrowIfNull(definition);
            Name = name;
            Id = definition.Id;
            GoalLineSize = definition.GoalLineSize;
            GoalLineColor = definition.GoalLineColor;
            foreach (var kind in PieceKinds.All)
                foreach (var d in kind.Read(definition))
                    _pieces.Add(new EditorPiece(_nextId++, kind, d.Position, d.Size, d.Color, d.Extra));
        }

        /// <summary>A new stage: a run-up road with the start on it, a gap of 3 that only a stroke crosses, a road with the goal, and the fall line.</summary>
        public static StageEditorModel NewStage(string name) => new(new StageDefinition
        {
            Id = 1,
            Start = new Vector3(0, 0, 0),
            Goal = new Vector3(24, 0, 0),
            Fall = new Vector3(0, -8, 0),
            Roads =
            [
                new StageBox(new Vector3(1.5f, -2, 0), new Vector3(19, 4, 4), StageFileLoader.DefaultRoadColor),
                new StageBox(new Vector3(26, -2, 0), new Vector3(24, 4, 4), StageFileLoader.DefaultRoadColor),
            ],
        }, name);

        public string Name { get; set; }
        public int Id { get; set; }
        public Vector3 GoalLineSize { get; }
        public Color GoalLineColor { get; }

        public IReadOnlyList<EditorPiece> Pieces => _pieces;

        /// <summary>The selected piece's id, or null.</summary>
        public int? SelectedId { get; private set; }

        public EditorPiece? Selected => SelectedId is int id ? Find(id) : null;

        public bool CanUndo => _history.CanUndo && _gestureStart == null;
        public bool CanRedo => _history.CanRedo && _gestureStart == null;

        /// <summary>Grows with every change of the pieces or the selection, so a screen knows when to redraw.</summary>
        public int Version { get; private set; }

        /// <summary>What the last step did, for the status line.</summary>
        public string LastStep { get; private set; } = "";

        public EditorPiece? Find(int id) => _pieces.Find(p => p.Id == id);

        public IEnumerable<EditorPiece> OfKind(PieceKind kind) => _pieces.Where(p => p.Kind == kind);

        /// <summary>"Road 2", "Start": how messages name a piece (its kind and its place among that kind's pieces).</summary>
        public string NameOf(EditorPiece piece)
        {
            if (piece.Kind.Single) return piece.Kind.Label;
            int n = _pieces.Where(p => p.Kind == piece.Kind).TakeWhile(p => p.Id != piece.Id).Count() + 1;
            return $"{piece.Kind.Label} {n}";
        }

        public static float Snap(float v) => MathF.Round(v / Grid) * Grid;

        public static Vector2 Snap(Vector2 v) => new(Snap(v.X), Snap(v.Y));

        // ---- editing ----

        public void Select(int? id)
        {
            if (id is int i && Find(i) == null) id = null;
            if (SelectedId == id) return;
            SelectedId = id;
            Version++;
        }

        /// <summary>
        /// Places a piece of a kind centred at a point of the course (snapped), and selects it. A kind a stage holds
        /// once moves the one it has, as one step.
        /// </summary>
        public EditorPiece Place(PieceKind kind, Vector2 at)
        {
            ArgumentNullException.ThrowIfNull(kind);
            if (kind.Single && OfKind(kind).FirstOrDefault() is { } existing)
            {
                var moved = existing with { Position = PointAt(kind, existing.Position, at) };
                Apply(new ChangeCommand(existing, moved, "Move"));
                Select(existing.Id);
                return moved;
            }
            EditorPiece piece;
            if (kind.Shape == PieceShape.Box)
            {
                var size = new Vector2(kind.DefaultSize.X, kind.DefaultSize.Y);
                var min = Snap(at - size / 2);
                var full = new Vector3(size, kind.DefaultSize.Z > 0 ? kind.DefaultSize.Z : NewDepth);
                var centre = new Vector3(min + size / 2, 0);
                piece = new EditorPiece(_nextId++, kind, centre, full, kind.Color, kind.NewExtra(centre, full));
            }
            else
            {
                var point = PointAt(kind, Vector3.Zero, at);
                piece = new EditorPiece(_nextId++, kind, point, Vector3.Zero, kind.Color, kind.NewExtra(point, Vector3.Zero));
            }
            // After the last piece of its kind, so the file's lists keep their order and new pieces draw on top.
            int order = Order(kind);
            int index = _pieces.FindLastIndex(p => Order(p.Kind) <= order);
            Apply(new PlaceCommand(piece, index + 1));
            Select(piece.Id);
            return piece;
        }

        private static int Order(PieceKind kind)
        {
            for (int i = 0; i < PieceKinds.All.Count; i++) if (PieceKinds.All[i] == kind) return i;
            return PieceKinds.All.Count;
        }

        private static Vector3 PointAt(PieceKind kind, Vector3 old, Vector2 at)
        {
            var s = Snap(at);
            return kind.Shape == PieceShape.Level ? new Vector3(old.X, s.Y, old.Z) : new Vector3(s, old.Z);
        }

        public void Delete(int id)
        {
            if (_gestureStart != null) return;
            int i = _pieces.FindIndex(p => p.Id == id);
            if (i < 0) return;
            Apply(new DeleteCommand(_pieces[i], i));
            if (SelectedId == id) Select(null);
        }

        /// <summary>Moves a piece by an offset in one step: a box's lower-left corner and a point snap to the grid.</summary>
        public void Move(int id, Vector2 offset)
        {
            BeginGesture(id, "Move");
            DragMove(offset);
            EndGesture();
        }

        /// <summary>Drags a box's handle to a point in one step: the edges it holds snap there, keeping at least <see cref="MinSize"/>.</summary>
        public void Resize(int id, ResizeHandle handle, Vector2 to)
        {
            BeginGesture(id, "Resize");
            DragResize(handle, to);
            EndGesture();
        }

        /// <summary>Starts a drag of a piece: what follows shows at once and becomes one step at <see cref="EndGesture"/>.</summary>
        public void BeginGesture(int id, string verb)
        {
            if (_gestureStart != null) EndGesture();
            _gestureStart = Find(id);
            _gestureVerb = verb;
            if (_gestureStart != null) Select(id);
        }

        /// <summary>During a drag: the piece where the drag has taken it, measured from where it began.</summary>
        public void DragMove(Vector2 offset)
        {
            if (_gestureStart is not { } start) return;
            EditorPiece moved = start.Kind.Shape switch
            {
                // The size stays exactly as it was: only the corner moves to the grid.
                PieceShape.Box => start with { Position = new Vector3(Snap(start.Min + offset) + new Vector2(start.Size.X, start.Size.Y) / 2, start.Position.Z) },
                PieceShape.Level => start with { Position = new Vector3(start.Position.X, Snap(start.Position.Y + offset.Y), start.Position.Z) },
                _ => start with { Position = new Vector3(Snap(new Vector2(start.Position.X, start.Position.Y) + offset), start.Position.Z) },
            };
            Show(moved);
        }

        public void DragResize(ResizeHandle handle, Vector2 to)
        {
            if (_gestureStart is not { Kind.Shape: PieceShape.Box } start) return;
            Vector2 min = start.Min, max = start.Max;
            var s = Snap(to);
            if (handle.X < 0) min.X = MathF.Min(s.X, max.X - MinSize);
            if (handle.X > 0) max.X = MathF.Max(s.X, min.X + MinSize);
            if (handle.Y < 0) min.Y = MathF.Min(s.Y, max.Y - MinSize);
            if (handle.Y > 0) max.Y = MathF.Max(s.Y, min.Y + MinSize);
            Show(start.WithCorners(min, max));
        }

        public void EndGesture()
        {
            if (_gestureStart is not { } start) return;
            _gestureStart = null;
            var now = Find(start.Id);
            if (now != null && now != start) _history.Did(new ChangeCommand(start, now, _gestureVerb));
            if (now != null && now != start) LastStep = $"{_gestureVerb} {NameOf(now)}";
            Version++;
        }

        /// <summary>Puts a drag back where it began, as if it had not happened.</summary>
        public void CancelGesture()
        {
            if (_gestureStart is not { } start) return;
            _gestureStart = null;
            Show(start);
        }

        public bool Undo()
        {
            if (!CanUndo) return false;
            var c = _history.Undo(_pieces)!;
            LastStep = "Undo: " + c.Name;
            AfterHistoryStep();
            return true;
        }

        public bool Redo()
        {
            if (!CanRedo) return false;
            var c = _history.Redo(_pieces)!;
            LastStep = "Redo: " + c.Name;
            AfterHistoryStep();
            return true;
        }

        private void AfterHistoryStep()
        {
            if (SelectedId is int id && Find(id) == null) SelectedId = null;
            Version++;
        }

        private void Apply(EditCommand command)
        {
            command.Do(_pieces);
            _history.Did(command);
            LastStep = command.Name;
            Version++;
        }

        private void Show(EditorPiece piece)
        {
            int i = _pieces.FindIndex(p => p.Id == piece.Id);
            if (i < 0 || _pieces[i] == piece) return;
            _pieces[i] = piece;
            Version++;
        }

        // ---- finding what the pointer is on ----

        /// <summary>
        /// The piece under a point of the course (the topmost: later kinds and later pieces first), with the resize
        /// handle of the selected box when the point is within <paramref name="reach"/> of one (the nearest).
        /// </summary>
        public (EditorPiece Piece, ResizeHandle? Handle)? HitTest(Vector2 at, float reach)
        {
            // The nearest handle in reach: on a small box several are.
            if (Selected is { Kind.Shape: PieceShape.Box } box
                && ResizeHandle.All.MinBy(h => Vector2.Distance(h.On(box), at)) is var nearest && Vector2.Distance(nearest.On(box), at) <= reach)
                return (box, nearest);
            for (int i = _pieces.Count - 1; i >= 0; i--)
            {
                var p = _pieces[i];
                bool hit = p.Kind.Shape switch
                {
                    PieceShape.Box => at.X >= p.Min.X && at.X <= p.Max.X && at.Y >= p.Min.Y && at.Y <= p.Max.Y,
                    PieceShape.Level => MathF.Abs(at.Y - p.Position.Y) <= reach,
                    _ => Vector2.Distance(new Vector2(p.Position.X, p.Position.Y), at) <= reach,
                };
                if (hit) return (p, null);
            }
            return null;
        }

        // ---- the stage it makes ----

        /// <summary>The stage as the pieces stand (a marker not placed stands at the origin; <see cref="StageChecks"/> names it).</summary>
        public StageDefinition ToDefinition()
        {
            var b = new StageDefinitionBuilder { Id = Id, GoalLineSize = GoalLineSize, GoalLineColor = GoalLineColor };
            foreach (var kind in PieceKinds.All)
                foreach (var p in _pieces.Where(p => p.Kind == kind))
                    kind.Write(b, p);
            return b.Build();
        }
    }
}
