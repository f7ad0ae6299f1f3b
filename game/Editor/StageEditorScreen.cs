/*
 * Draws the stage held by the EditorSession and turns pointer and key input into edits on its
 * StageEditorModel; it holds view and gesture state, while the pieces live in the model.
 * SetReferences must run before OnStart, which wires buttons, palette items and the CourseView to
 * the screen. CourseView then passes on presses, drags and taps, PaletteItem passes on choices and
 * drops, and OnUpdate handles keys, wheel and right button. Edits raise the model's Version, and
 * Refresh, run at the end of each update, redraws the course when that number, the view centre,
 * the zoom or the view's size has changed.
 */
using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using Project.Game.Stage;
using Project.Game.UI;
using static Project.Game.SceneKit;

namespace Project.Game.Editor
{
    /// <summary>
    /// The editor screen: draws the session's course in the view on its grid, turns the pointer on the view into the
    /// model's edits (tap to place the chosen piece, drag a piece to move it, drag a handle of the selected box to
    /// resize it, drag the empty course or hold the right button to pan, the wheel to zoom), and runs the tool bar and
    /// the keys (Ctrl+Z, Ctrl+Shift+Z, Delete).
    /// </summary>
    public sealed class StageEditorScreen : Component
    {
        private CourseView? _view;
        private Transform? _grid, _pieces, _overlay;
        private Text? _title, _ready, _message, _pointer;
        private AnimationButton[] _buttons = [];
        private AnimationButton? _back;
        private List<PaletteItem> _palette = new();
        /// <summary>
        /// Reused graphics, filled from index 0 on every redraw; entries past the number used are
        /// hidden, so the lists grow to the largest course drawn and do not shrink.
        /// </summary>
        private readonly List<Image> _gridImages = new(), _pieceImages = new(), _overlayImages = new();
        private readonly List<Text> _labels = new();
        /// <summary>
        /// Starts at -1 because the model's Version starts at 0 and grows, so the first Refresh
        /// cannot match it and must draw.
        /// </summary>
        private int _drawnVersion = -1;
        private (Vector2 Centre, float Units, Vector2 Size) _drawnView;
        private string _drawnMessage = "";
        /// <summary>
        /// Where the pointer was last frame while the right button pans, or null when no such pan
        /// is running.
        /// </summary>
        private Vector2? _secondaryFrom;
        private (int Version, string Message) _readyShownFor = (-1, "");

        // What the pointer pressed on the view, and the drag it began.
        private (EditorPiece Piece, ResizeHandle? Handle)? _pressed;
        /// <summary>
        /// Captured at the press and held for the whole drag: moves are measured from _pressWorld,
        /// pans from _pressScreen and _panFrom, so a drag is recomputed from its start and gathers
        /// no rounding error.
        /// </summary>
        private Vector2 _pressWorld, _pressScreen, _panFrom;
        private enum Drag { None, Move, Resize, Pan }
        private Drag _drag;

        /// <summary>The palette's piece a tap on the course places, or null (a tap selects).</summary>
        public PieceKind? Tool { get; private set; }

        /// <summary>
        /// Looked up on every use and throws once the service is gone, so code that may run without
        /// a session (OnStart, OnUpdate) asks EditorSession.Of and tests for null instead.
        /// </summary>
        public EditorSession Session => EditorSession.Of(Engine) ?? throw new InvalidOperationException("the editor has no session");

        /// <summary>
        /// These properties read _buttons by position, so the array given to SetReferences must
        /// hold undo, redo, delete, save, test and ready in that order; before that call it is
        /// empty and they throw.
        /// </summary>
        public AnimationButton UndoButton => _buttons[0];
        public AnimationButton RedoButton => _buttons[1];
        public AnimationButton DeleteButton => _buttons[2];
        public AnimationButton SaveButton => _buttons[3];
        public AnimationButton TestButton => _buttons[4];
        public AnimationButton ReadyButton => _buttons[5];
        public IReadOnlyList<PaletteItem> Palette => _palette;
        public AnimationButton? BackButton => _back;
        public CourseView? View => _view;

        public void SetReferences(CourseView view, Transform grid, Transform pieces, Transform overlay, Text title, Text ready, Text message, Text pointer,
            AnimationButton[] buttons, List<PaletteItem> palette, AnimationButton back)
        {
            _back = back;
            _view = view;
            _grid = grid;
            _pieces = pieces;
            _overlay = overlay;
            _title = title;
            _ready = ready;
            _message = message;
            _pointer = pointer;
            _buttons = buttons;
            _palette = palette;
        }

        protected override void OnStart()
        {
            var session = EditorSession.Of(Engine);
            if (session == null)
            {
                Log.Error("The editor was opened without a stage to edit.");
                return;
            }
            // Set after the session check: without a session the view keeps a null Screen and
            // drops its pointer events, whose handlers would throw on Session.
            _view!.Screen = this;
            UndoButton.Init(() => Session.Model.Undo());
            RedoButton.Init(() => Session.Model.Redo());
            DeleteButton.Init(DeleteSelected);
            SaveButton.Init(() => Session.Save());
            TestButton.Init(() => Session.TestPlay(Engine));
            ReadyButton.Init(() => Session.MarkReady());
            foreach (var item in _palette) item.Screen = this;
            _back?.Init(LeaveEditor);
            // The back key (Escape) leaves the editor too, for the game's title.
            if (BackButtonManager.Instance is { } backKey)
            {
                backKey.SetGenericAction(LeaveEditor);
                backKey.SetEnable();
            }
            Application.Title = $"Editing {session.Model.Name}";
            Engine.FirstFrame.Release();
            Log.Info($"Editor ready: {session.Model.Name} ({session.Model.Pieces.Count} pieces)");
            Refresh();
        }

        /// <summary>Back to the game, the stage saved first when it passes the checks (one that does not is left as last saved).</summary>
        private void LeaveEditor()
        {
            var model = Session.Model;
            // CanUndo stands for "something was edited": a stage with no step to undo is not
            // written again.
            if (model.CanUndo) Session.Save();
            Log.Info($"Editor closed: {model.Name}");
            // From here Session throws, which is why the model was taken into a local first; an
            // OnUpdate that still runs finds no session and returns at its first line.
            Engine.RemoveService<EditorSession>();
            // The back key's manager outlives this use of it, so the action pointing at this
            // screen is taken off before the scene changes.
            BackButtonManager.Instance?.SetGenericAction(null);
            GameSceneManager.LoadScene();
        }

        /// <summary>
        /// Choosing the kind that is already chosen clears it, so a second tap on a palette item
        /// turns placing off; passing null clears it too.
        /// </summary>
        public void ChooseTool(PieceKind? kind)
        {
            Tool = Tool == kind ? null : kind;
            Session.Say(Tool != null ? $"Tap the course to place a {Tool.Label}" : "Tap a piece to select it, drag it to move it", false);
        }

        private void DeleteSelected()
        {
            if (Session.Model.SelectedId is int id) Session.Model.Delete(id);
        }

        protected override void OnUpdate()
        {
            if (EditorSession.Of(Engine) is not { } session || _view == null) return;
            var input = Engine.Input;
            var model = session.Model;
            // The keys are flags tested one by one, so several can act in one frame. The model
            // refuses undo, redo and delete while a piece is being dragged, so a key press cannot
            // pull the piece out from under the gesture.
            if ((input.EditKeys & EditKeys.Undo) != 0) model.Undo();
            if ((input.EditKeys & EditKeys.Redo) != 0) model.Redo();
            if ((input.EditKeys & EditKeys.Delete) != 0) DeleteSelected();

            var bounds = ViewBounds;
            var at = input.PointerPosition;
            bool inView = bounds.Contains(at);
            // One wheel step up shows 0.85 of the width, which zooms in; one step down gives 1 /
            // 0.85, about 1.18 times the width, so the two cancel out unless the zoom limits cut
            // one short.
            if (input.Wheel != 0 && inView) Zoom(at, MathF.Pow(0.85f, input.Wheel));
            // The right button pans wherever it is pressed on the view.
            if (input.SecondaryHeld)
            {
                // Shifts the centre against the pointer's movement since last frame, so the course
                // follows the hand. The first held frame over the view just records the position;
                // after that the pan goes on even when the pointer leaves the view.
                if (_secondaryFrom is Vector2 from) session.ViewCentre -= (at - from) * UnitsPerPixel;
                if (_secondaryFrom != null || inView) _secondaryFrom = at;
            }
            else _secondaryFrom = null;
            if (_pointer != null) _pointer.Value = inView ? string.Create(CultureInfo.InvariantCulture, $"x {ToWorld(at).X:0.0}  y {ToWorld(at).Y:0.0}") : "";
            Refresh();
        }

        /// <summary>Zooms by a factor about a screen point, which keeps the course point under it.</summary>
        public void Zoom(Vector2 screenPoint, float factor)
        {
            var s = Session;
            // Must be read before UnitsAcross changes. With the pointer 100 pixels right of the
            // centre at 0.1 units a pixel, it is 10 units out; after a factor of 0.85 it would be
            // 8.5, so the centre moves 1.5 right to keep the point still. At a zoom limit nothing
            // changes and the shift is zero.
            var before = ToWorld(screenPoint);
            s.UnitsAcross = Math.Clamp(s.UnitsAcross * factor, EditorSession.MinUnitsAcross, EditorSession.MaxUnitsAcross);
            s.ViewCentre += before - ToWorld(screenPoint);
        }

        // ---- the view's coordinates ----

        private Rect ViewBounds => _view?.SceneObject.GetComponent<RectTransform>()?.GetScreenBounds() ?? default;

        /// <summary>
        /// Course units per screen pixel, the same for both axes. Falls back to 1 while the view
        /// has no width, so that neither this division nor the one in ToScreen is by zero.
        /// </summary>
        private float UnitsPerPixel => ViewBounds.Width > 0 ? Session.UnitsAcross / ViewBounds.Width : 1;

        /// <summary>The course point under a screen point.</summary>
        public Vector2 ToWorld(Vector2 screen)
        {
            // Measured from the middle of the view, where ViewCentre lies. Neither axis is
            // flipped: up on the screen is up on the course.
            var b = ViewBounds;
            return Session.ViewCentre + (screen - new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2)) * UnitsPerPixel;
        }

        /// <summary>The screen point of a course point.</summary>
        public Vector2 ToScreen(Vector2 world)
        {
            // The exact inverse of ToWorld; the two must change together.
            var b = ViewBounds;
            return new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2) + (world - Session.ViewCentre) / UnitsPerPixel;
        }

        // How near a handle or a point the pointer must be, in screen pixels: about a handle's size on the window.
        private const float ReachPixels = 16;

        // ---- the pointer on the view ----

        internal void PointerDown(Vector2 screen)
        {
            var model = Session.Model;
            _pressScreen = screen;
            _pressWorld = ToWorld(screen);
            // With a tool chosen nothing is picked, so a drag pans and a tap places, even over a
            // piece. The reach is turned from pixels into course units, so handles are as easy to
            // hit at any zoom.
            _pressed = Tool == null ? model.HitTest(_pressWorld, ReachPixels * UnitsPerPixel) : null;
            _drag = Drag.None;
            // A press on the empty course passes null, which clears the selection.
            if (Tool == null) model.Select(_pressed?.Piece.Id);
        }

        internal void BeginDrag(Vector2 screen)
        {
            var model = Session.Model;
            if (_pressed is { } p)
            {
                _drag = p.Handle != null ? Drag.Resize : Drag.Move;
                // Opens a gesture in the model, so the many DragTo calls that follow become a
                // single undo step when EndDrag closes it.
                model.BeginGesture(p.Piece.Id, p.Handle != null ? "Resize" : "Move");
            }
            else
            {
                _drag = Drag.Pan;
                _panFrom = Session.ViewCentre;
            }
            // Applied at once, since the pointer may already have moved away from the press point
            // by the time the drag is recognised.
            DragTo(screen);
        }

        internal void DragTo(Vector2 screen)
        {
            var model = Session.Model;
            switch (_drag)
            {
                case Drag.Move: model.DragMove(ToWorld(screen) - _pressWorld); break;
                // Both values are present here, because Drag.Resize is set only when the press hit
                // a handle. The resize takes the pointer's point itself, not an offset, since the
                // held edges snap to it.
                case Drag.Resize: model.DragResize(_pressed!.Value.Handle!.Value, ToWorld(screen)); break;
                case Drag.Pan: Session.ViewCentre = _panFrom - (screen - _pressScreen) * UnitsPerPixel; break;
            }
        }

        internal void EndDrag()
        {
            if (_drag is Drag.Move or Drag.Resize)
            {
                // EndGesture comes first because it records the step and writes the LastStep text
                // that is then shown. A pan changes no piece and needs neither.
                Session.Model.EndGesture();
                Session.Say(Session.Model.LastStep, false);
            }
            _drag = Drag.None;
        }

        internal void Tap(Vector2 screen)
        {
            // Without a tool a tap has nothing left to do, as PointerDown has already selected.
            if (Tool is not { } kind) return;
            Place(kind, screen);
            // A choice is good for one piece; placing another means choosing from the palette
            // again.
            Tool = null;
        }

        /// <summary>Places a piece where a screen point falls on the course (a palette item dropped there, or a tap).</summary>
        internal void Place(PieceKind kind, Vector2 screen)
        {
            var piece = Session.Model.Place(kind, ToWorld(screen));
            // Tells where the returned piece stands after snapping, not where the pointer was.
            Session.Say($"{Session.Model.LastStep} at {Num(piece.Position.X)}, {Num(piece.Position.Y)}", false);
        }

        internal bool IsOnView(Vector2 screen) => ViewBounds.Contains(screen);

        private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

        // ---- drawing ----

        private void Refresh()
        {
            var session = Session;
            var model = session.Model;
            UndoButton.SetEnable(model.CanUndo);
            RedoButton.SetEnable(model.CanRedo);
            DeleteButton.SetEnable(model.SelectedId != null);
            ReadyButton.SetEnable(session.HasWinOfThisStage);
            foreach (var item in _palette) item.Marker?.SetActive(item.Kind == Tool);
            if (_title != null) _title.Value = model.Name;
            if (_ready != null && _readyShownFor != (model.Version, session.Message))
            {
                // Looked up when something changed, not every frame: it asks the file system.
                _readyShownFor = (model.Version, session.Message);
                _ready.Value = session.IsReady ? "ready" : session.HasWinOfThisStage ? "won: press READY" : "not ready";
            }
            // The fault flag is joined to the text so that the same words turning from notice to
            // fault still update the colour. It also makes the first call differ from the empty
            // start value.
            if (_message != null && _drawnMessage != session.Message + session.MessageIsFault)
            {
                _drawnMessage = session.Message + session.MessageIsFault;
                _message.Value = session.Message;
                _message.Color = session.MessageIsFault ? UiArt.FailureDark : UiArt.Ink;
            }

            var rt = _view!.SceneObject.GetComponent<RectTransform>()!;
            var view = (session.ViewCentre, session.UnitsAcross, rt.Size);
            // Skips rebuilding the course on idle frames. The size is part of the comparison, so a
            // view not yet laid out at the first call is drawn once it gets its size, although the
            // version was already noted.
            if (model.Version == _drawnVersion && view == _drawnView) return;
            _drawnVersion = model.Version;
            _drawnView = view;
            DrawCourse(session, rt.Size);
        }

        private void DrawCourse(EditorSession session, Vector2 size)
        {
            var model = session.Model;
            // Not laid out yet (no screen size): nothing to draw on.
            if (!(size.X > 1 && size.Y > 1 && session.UnitsAcross > 0)) return;
            // Canvas units per course unit, taken from the RectTransform's size, whereas
            // UnitsPerPixel works in screen pixels; the two must not be mixed.
            float ppu = size.X / session.UnitsAcross;
            // Course point to an offset from the view's middle, which fits the centre anchors that
            // Pool gives its graphics.
            Vector2 Local(Vector2 w) => (w - session.ViewCentre) * ppu;
            var half = size / 2 / ppu;
            Vector2 lo = session.ViewCentre - half, hi = session.ViewCentre + half;

            // Next free index in the grid, piece, overlay and label pools. Each use must advance
            // its counter, as the Hide calls at the end switch off everything from there on.
            int g = 0, p = 0, o = 0, l = 0;
            // The grid: the finest of 0.5, 1, 2, 5, 10... whose lines stand at least 16 canvas units apart; every fifth darker.
            float step = StageEditorModel.Grid;
            // For a view 1600 wide showing 200 units, ppu is 8: steps 0.5 and 1 give 4 and 8, too
            // close, and 2 gives 16, so lines stand 2 apart. If none is wide enough the last step
            // stays.
            foreach (var s in new[] { 0.5f, 1f, 2f, 5f, 10f, 20f, 50f, 100f, 1000f, 10000f }) { step = s; if (s * ppu >= 16) break; }
            var minor = new Color(0.8f, 0.84f, 0.9f, 1f);
            var major = new Color(0.62f, 0.68f, 0.78f, 1f);
            // Starts at the multiple of the step at or left of the visible edge, so lines stay
            // fixed to the course while panning: a left edge of -7.3 with step 2 starts at -8.
            for (float x = MathF.Floor(lo.X / step) * step; x <= hi.X; x += step)
            {
                // Major when the coordinate is a whole multiple of five steps, with a small
                // tolerance for the division's rounding: with step 2, 10 gives 1 and is major, 12
                // gives 1.2 and is not.
                bool isMajor = MathF.Abs(x / (step * 5) - MathF.Round(x / (step * 5))) < 1e-3f;
                Place(Pool(_gridImages, _grid!, g++), new Vector2(Local(new Vector2(x, 0)).X, 0), new Vector2(x == 0 ? 4 : isMajor ? 2.5f : 1.5f, size.Y), x == 0 ? UiArt.InkSoft : isMajor ? major : minor);
            }
            for (float y = MathF.Floor(lo.Y / step) * step; y <= hi.Y; y += step)
            {
                bool isMajor = MathF.Abs(y / (step * 5) - MathF.Round(y / (step * 5))) < 1e-3f;
                Place(Pool(_gridImages, _grid!, g++), new Vector2(0, Local(new Vector2(0, y)).Y), new Vector2(size.X, y == 0 ? 4 : isMajor ? 2.5f : 1.5f), y == 0 ? UiArt.InkSoft : isMajor ? major : minor);
            }

            foreach (var piece in model.Pieces)
            {
                var c = Local(new Vector2(piece.Position.X, piece.Position.Y));
                switch (piece.Kind.Shape)
                {
                    case PieceShape.Box:
                        var boxSize = new Vector2(piece.Size.X, piece.Size.Y) * ppu;
                        Place(Pool(_pieceImages, _pieces!, p++), c, boxSize, Darker(piece.Color, 0.8f));
                        // A road's lighter top strip, at most 16 high or half the box, with its
                        // upper edge on the box's: on a box 160 high its centre is 72 up and its
                        // top 80 up.
                        if (piece.Kind == PieceKinds.Road)
                            Place(Pool(_pieceImages, _pieces!, p++), c + new Vector2(0, boxSize.Y / 2 - MathF.Min(8, boxSize.Y / 4)), new Vector2(boxSize.X, MathF.Min(16, boxSize.Y / 2)), piece.Color);
                        // A platform's other end, faint; a button's gate.
                        if (piece.Extra is StagePlatform way)
                        {
                            // Moving a piece changes its Position and leaves Extra as it was, so
                            // the far end is shifted by the distance the piece now stands from
                            // way.From.
                            var end = way.To + (piece.Position - way.From);
                            Place(Pool(_pieceImages, _pieces!, p++), Local(new Vector2(end.X, end.Y)), boxSize, piece.Color.WithAlpha(0.3f));
                        }
                        if (piece.Extra is StageButton button)
                        {
                            // The button's own position is the middle of its bottom edge while the
                            // piece's is its centre, so half the height is added before taking the
                            // shift; the gate then moves along with the button.
                            var gate = button.Gate.Position + (piece.Position - (button.Position + new Vector3(0, button.Size.Y / 2, 0)));
                            Place(Pool(_pieceImages, _pieces!, p++), Local(new Vector2(gate.X, gate.Y)), new Vector2(button.Gate.Size.X, button.Gate.Size.Y) * ppu, button.Gate.Color);
                        }
                        break;
                    case PieceShape.Level:
                        Place(Pool(_pieceImages, _pieces!, p++), new Vector2(0, c.Y), new Vector2(size.X, 5), piece.Kind.Color);
                        // Labels are 220 wide, so a centre 110 in from the left edge puts the
                        // label flush with the view's side, wherever the course is panned.
                        Label(Pool(_labels, _overlay!, l++), new Vector2(-size.X / 2 + 110, c.Y + 24), "FALL LINE", piece.Kind.Color);
                        break;
                    default:
                        if (piece.Kind == PieceKinds.Goal)
                        {
                            // The goal's point is the foot of its line, so the bar is centred half
                            // its height above; it stays at least 6 wide when zoomed far out.
                            Place(Pool(_pieceImages, _pieces!, p++), c + new Vector2(0, model.GoalLineSize.Y / 2 * ppu), new Vector2(MathF.Max(6, model.GoalLineSize.X * ppu), model.GoalLineSize.Y * ppu), piece.Kind.Color);
                            Label(Pool(_labels, _overlay!, l++), c + new Vector2(0, model.GoalLineSize.Y * ppu + 26), "GOAL", UiArt.Ink);
                        }
                        if (piece.Kind == PieceKinds.Start)
                        {
                            // Where the crowd of 3 x 10 stands behind the start, so the run-up is seen.
                            Place(Pool(_pieceImages, _pieces!, p++), c + new Vector2(-2.75f * ppu, 0.5f * ppu), new Vector2(5.5f * ppu, 1f * ppu), piece.Kind.Color.WithAlpha(0.3f));
                            Label(Pool(_labels, _overlay!, l++), c + new Vector2(0, 1.6f * ppu + 10), "START", UiArt.Ink);
                        }
                        if (piece.Extra is StageHinge hinge)
                        {
                            // The plank as dots along its line from its back end to its far end.
                            float rad = hinge.Angle * MathF.PI / 180f;
                            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
                            float side = MathF.Max(4, hinge.Thickness * ppu);
                            // Dots as wide as the plank is thick, set three quarters of that
                            // apart, so they overlap into a line. With length 4 and back 1 they
                            // run from -1 to 3 about the hinge point; the small slack keeps
                            // rounding from losing the last one.
                            for (float t = -hinge.Back; t <= hinge.Length - hinge.Back + 1e-3f; t += hinge.Thickness * 0.75f)
                                Place(Pool(_pieceImages, _pieces!, p++), c + dir * t * ppu, new Vector2(side, side), piece.Color);
                        }
                        var dot = Pool(_pieceImages, _pieces!, p++);
                        // Never under 18 canvas units across, so points can still be seen when
                        // zoomed out.
                        float d = MathF.Max(18, (piece.Kind == PieceKinds.Coin ? 0.9f : 0.7f) * ppu);
                        Place(dot, c, new Vector2(d, d), piece.Kind.Color);
                        // Must follow Place, which clears the sprite.
                        dot.Sprite = UiArt.Circle;
                        break;
                }
            }

            if (model.Selected is { } sel)
            {
                var c = Local(new Vector2(sel.Position.X, sel.Position.Y));
                if (sel.Kind.Shape == PieceShape.Box)
                {
                    var s = new Vector2(sel.Size.X, sel.Size.Y) * ppu;
                    var ink = UiArt.Primary;
                    // The four sides are 6 thick and 6 longer than the box, so they meet in filled
                    // corners.
                    Place(Pool(_overlayImages, _overlay!, o++), c + new Vector2(0, s.Y / 2), new Vector2(s.X + 6, 6), ink);
                    Place(Pool(_overlayImages, _overlay!, o++), c - new Vector2(0, s.Y / 2), new Vector2(s.X + 6, 6), ink);
                    Place(Pool(_overlayImages, _overlay!, o++), c + new Vector2(s.X / 2, 0), new Vector2(6, s.Y + 6), ink);
                    Place(Pool(_overlayImages, _overlay!, o++), c - new Vector2(s.X / 2, 0), new Vector2(6, s.Y + 6), ink);
                    foreach (var h in ResizeHandle.All)
                    {
                        var at = Local(h.On(sel));
                        // A dark square under a smaller white one leaves a border 4 wide.
                        Place(Pool(_overlayImages, _overlay!, o++), at, new Vector2(30, 30), UiArt.Ink);
                        Place(Pool(_overlayImages, _overlay!, o++), at, new Vector2(22, 22), Color.White);
                    }
                }
                else
                {
                    var at = sel.Kind.Shape == PieceShape.Level ? new Vector2(0, c.Y) : c;
                    var ring = sel.Kind.Shape == PieceShape.Level ? new Vector2(size.X, 14) : new Vector2(44, 44);
                    var img = Pool(_overlayImages, _overlay!, o++);
                    Place(img, at, ring, UiArt.Primary.WithAlpha(0.45f));
                    if (sel.Kind.Shape != PieceShape.Level) img.Sprite = UiArt.Circle;
                }
            }
            Hide(_gridImages, g);
            Hide(_pieceImages, p);
            Hide(_overlayImages, o);
            Hide(_labels, l);
        }

        /// <summary>
        /// Hands out the graphic at an index, creating it when the index is one past the end.
        /// Callers must count up from 0 without gaps, since a new graphic is appended whatever the
        /// index says.
        /// </summary>
        private static T Pool<T>(List<T> pool, Transform parent, int index) where T : Graphic, new()
        {
            if (index < pool.Count)
            {
                pool[index].SceneObject.SetActive(true);
                return pool[index];
            }
            var rt = Rect(typeof(T).Name + index.ToString(CultureInfo.InvariantCulture), parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            T graphic = rt.SceneObject.AddComponent<T>();
            // The drawn course must not catch the pointer, or presses on a piece would not reach
            // the CourseView.
            graphic.RaycastTarget = false;
            if (graphic is Text t)
            {
                t.FontSize = 30;
                t.Alignment = TextAlignment.MiddleCenter;
            }
            pool.Add(graphic);
            return graphic;
        }

        private static void Place(Image img, Vector2 centre, Vector2 size, Color color)
        {
            var rt = img.SceneObject.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = centre;
            rt.SizeDelta = size;
            img.Color = color;
            // A reused image may have been a circle in the last redraw; clearing the sprite makes
            // it a plain rectangle until the caller sets another.
            img.Sprite = null;
        }

        private static void Label(Text text, Vector2 centre, string value, Color color)
        {
            var rt = text.SceneObject.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = centre;
            rt.SizeDelta = new Vector2(220, 44);
            text.Value = value;
            text.Color = color;
        }

        private static void Hide<T>(List<T> pool, int used) where T : Component
        {
            for (int i = used; i < pool.Count; i++) pool[i].SceneObject.SetActive(false);
        }
    }

    /// <summary>The course view's pointer: presses, drags and taps go to the editor screen.</summary>
    public sealed class CourseView : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Null until the screen starts with a session; events before then are dropped.
        /// </summary>
        internal StageEditorScreen? Screen { get; set; }

        public void OnPointerDown(PointerEventData eventData) => Screen?.PointerDown(eventData.Position);

        public void OnPointerClick(PointerEventData eventData) => Screen?.Tap(eventData.Position);

        public void OnBeginDrag(PointerEventData eventData) => Screen?.BeginDrag(eventData.Position);

        public void OnDrag(PointerEventData eventData) => Screen?.DragTo(eventData.Position);

        public void OnEndDrag(PointerEventData eventData) => Screen?.EndDrag();
    }

    /// <summary>A piece of the palette: a tap chooses it for the next tap on the course, a drag drops one where it is let go.</summary>
    public sealed class PaletteItem : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public PieceKind Kind { get; set; } = PieceKinds.Road;

        /// <summary>Shown while the kind is the chosen one.</summary>
        public SceneObject? Marker { get; set; }

        internal StageEditorScreen? Screen { get; set; }

        protected override void OnStart()
        {
            GetComponent<AnimationButton>()?.Init(() => Screen?.ChooseTool(Kind));
        }

        public void OnBeginDrag(PointerEventData eventData) => Screen?.Session.Say($"Let go on the course to place a {Kind.Label}", false);

        /// <summary>
        /// Nothing follows the pointer during the drag, as the place is decided on release;
        /// IDragHandler still requires the method.
        /// </summary>
        public void OnDrag(PointerEventData eventData)
        {
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            if (Screen == null) return;
            // Places directly without going through Tool, so a kind already chosen for tapping
            // stays chosen.
            if (Screen.IsOnView(eventData.Position)) Screen.Place(Kind, eventData.Position);
            else Screen.Session.Say($"Not placed: let go of the {Kind.Label} on the course", false);
        }
    }
}
