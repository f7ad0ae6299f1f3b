using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Player;

namespace Project.Game.Editor
{
    /// <summary>
    /// Writes down a test-play's strokes as a solution draws them: for each stroke the crowd took, the x of its front
    /// when the finger went down and the finger's path in the solution's frame of the drawing panel (0 to 1 across
    /// and up). It watches the game scene from an object of its own that outlives the scene's reloads, and reads the
    /// pointer as the drawing does, so whatever drew (a hand, a script) is what is kept.
    /// </summary>
    public sealed class StrokeRecorder : Component
    {
        private readonly List<SolutionStroke> _taken = new();
        private readonly List<Vector2> _path = new();
        private float _atX;
        private bool _pressedInRun;
        private bool _wasDrawing;
        private SolutionStroke? _pending;
        private GameSceneManager? _wired;

        private Action? _onBack;

        /// <summary>
        /// Starts a recorder that lives until <see cref="Finish"/>. While it watches, the back key (Escape) calls
        /// <paramref name="onBack"/> instead of asking to quit the game: a test-play that goes nowhere can be left.
        /// </summary>
        public static StrokeRecorder Start(Engine engine, Action? onBack = null)
        {
            var obj = new SceneObject("StrokeRecorder");
            SceneObject.Persist(obj);
            var recorder = obj.AddComponent<StrokeRecorder>();
            recorder._onBack = onBack;
            return recorder;
        }

        /// <summary>The strokes of the attempt that ended (an attempt's strokes start afresh with each load of the stage); ends the recorder.</summary>
        public IReadOnlyList<SolutionStroke> Finish()
        {
            var strokes = _taken.ToList();
            SceneObject.Destroy(SceneObject);
            return strokes;
        }

        protected override void OnUpdate()
        {
            if (!GameSceneManager.ExistsInstance || GameSceneManager.Instance is not { IsInit: true } controller) return;
            if (!ReferenceEquals(controller, _wired)) Wire(controller);
            var input = Engine.Input;
            if (input.PointerPressed)
            {
                _path.Clear();
                _pressedInRun = controller.State == GameState.Play && controller.Player.State == PlayerState.Run;
                // The front as the frame began, before this frame's physics moved it: where self-play, which acts
                // on the frame's input, sees it when it presses.
                _atX = _lastFront;
                _refusalsAtPress = _refusals;
            }
            if (input.PointerPressed || input.PointerHeld || input.PointerReleased) _path.Add(InFrame(controller, input.PointerPosition));
            bool drawing = controller.Draw.IsTapping;
            // A refusal is told when the finger lifts, a stroke is taken only once the people lie on it: by the time
            // the stroke is seen to end, a refusal is known.
            if (_wasDrawing && !drawing && _pressedInRun && _path.Count > 0 && _refusals == _refusalsAtPress)
            {
                _pending = new SolutionStroke(_atX, Thin(_path));
                _takesAtEnd = _takes;
            }
            _wasDrawing = drawing;
            if (_pending != null && _takes > _takesAtEnd)
            {
                _taken.Add(_pending);
                _pending = null;
            }
            _lastFront = controller.Player.TopPosition.X;
        }

        private float _lastFront;

        private int _refusals, _refusalsAtPress, _takes, _takesAtEnd;

        private void Wire(GameSceneManager controller)
        {
            // A new load of the stage is a new attempt.
            _wired = controller;
            _taken.Clear();
            _pending = null;
            _wasDrawing = false;
            var player = controller.Player;
            _lastFront = player.TopPosition.X;
            var take = player.OnTakeStroke;
            player.OnTakeStroke = () =>
            {
                take?.Invoke();
                _takes++;
            };
            if (_onBack != null) MyLib.UI.BackButtonManager.Instance?.SetGenericAction(_onBack);
            var refuse = player.OnRefuseStroke;
            player.OnRefuseStroke = refusal =>
            {
                refuse?.Invoke(refusal);
                _refusals++;
            };
        }

        private static Vector2 InFrame(GameSceneManager controller, Vector2 screen)
        {
            var panel = controller.Ui.InputPanelObject?.GetComponent<RectTransform>();
            if (panel == null) return Vector2.Zero;
            var f = StageSolution.Frame(panel.GetScreenBounds());
            var p = new Vector2((screen.X - f.X) / f.Width, (screen.Y - f.Y) / f.Height);
            return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
        }

        /// <summary>The path without points that repeat the one before (a finger held still).</summary>
        private static List<Vector2> Thin(List<Vector2> path)
        {
            var list = new List<Vector2>(path.Count);
            foreach (var p in path)
                if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-8f) list.Add(p);
            return list;
        }
    }
}
