using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Inkfolk.Platform;
using Project.Game.Player;

namespace Project.Game
{
    /// <summary>One stroke of a stage's solution: drawn when the crowd's front reaches <see cref="AtX"/>.</summary>
    public sealed record SolutionStroke(float AtX, IReadOnlyList<Vector2> Points);

    /// <summary>
    /// A stage's solution, read from "Stages/Stage_NNNN.solution.json" beside the stage file: strokes in the
    /// drawing panel's coordinates (0..1 across and up from its lower-left corner), each with the x of the
    /// crowd's front at which it is drawn.
    /// </summary>
    public static class StageSolution
    {
        public const string Extension = ".solution.json";

        /// <summary>Largest solution file read: a solution is a few strokes of a few dozen points, about a kilobyte.</summary>
        public const long MaxFileBytes = 1L << 20;

        /// <summary>Width over height of the drawing panel on the base frame, the shape solutions are drawn in.</summary>
        public const float PanelAspect = 1080f / (1920f * 0.42f);

        /// <summary>
        /// Where a solution's 0..1 square lies on a drawing panel of any shape: the panel itself on the base frame's
        /// shape, else the largest part of it with that shape, centred, so that a stroke keeps its shape and size
        /// in the draw world on a wide or tall window.
        /// </summary>
        public static Rect Frame(Rect panel)
        {
            if (!(panel.Width > 0 && panel.Height > 0)) return panel;
            float width = MathF.Min(panel.Width, panel.Height * PanelAspect);
            float height = MathF.Min(panel.Height, panel.Width / PanelAspect);
            return new Rect(panel.X + (panel.Width - width) / 2, panel.Y + (panel.Height - height) / 2, width, height);
        }

        public static string RelativePath(int stageId) => string.Format(CultureInfo.InvariantCulture, "Stages/Stage_{0:D4}", stageId) + Extension;

        /// <summary>Reads and checks a solution's text; throws <see cref="FormatException"/> naming the fault (<see cref="JsonException"/> for text that is not JSON).</summary>
        public static List<SolutionStroke> Parse(string json)
        {
            StageSolutionFile? file;
            try
            {
                file = JsonSerializer.Deserialize(json, StageSolutionJson.Default.StageSolutionFile);
            }
            catch (JsonException e) when (e.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
            {
                throw new FormatException(Misfit(e.Path ?? "$"), e);
            }
            if (file?.strokes == null) throw new FormatException(RootFault);
            var result = new List<SolutionStroke>();
            for (int i = 0; i < file.strokes.Count; i++)
            {
                var s = file.strokes[i];
                if (s?.atX is not float atX || s.points == null) throw new FormatException(StrokeFault(i));
                var list = new List<Vector2>();
                foreach (var p in s.points)
                {
                    if (p is not { Length: 2 }) throw new FormatException(PairFault(i));
                    var v = new Vector2(p[0], p[1]);
                    if (!(v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1))
                        throw new FormatException($"strokes[{i}].points must lie in the panel (0 to 1), found {v}");
                    list.Add(v);
                }
                if (list.Count == 0) throw new FormatException($"strokes[{i}] has no points");
                result.Add(new SolutionStroke(atX, list));
            }
            return result;
        }

        private const string RootFault = "a solution is an object with a list \"strokes\"";

        private static string StrokeFault(int i) => $"strokes[{i}] needs a number \"atX\" and a list \"points\"";

        private static string PairFault(int i) => $"strokes[{i}].points holds pairs [x, y]";

        // A value of the wrong kind, told by where it lies: "$.strokes[2].points[0][1]" is inside stroke 2's points.
        private static string Misfit(string path)
        {
            var m = System.Text.RegularExpressions.Regex.Match(path, @"^\$\.strokes\[(\d+)\](\.points\[)?");
            if (!m.Success) return RootFault;
            int i = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            return m.Groups[2].Success ? PairFault(i) : StrokeFault(i);
        }

        /// <summary>
        /// How many strokes the stage's solution takes, or null when the stage has no solution file (a stage
        /// made in an editor) or a broken one (logged): the count the stroke star is measured by.
        /// </summary>
        public static int? StrokeCount(string contentRoot, int stageId)
        {
            if (!File.Exists(Path.Combine(contentRoot, RelativePath(stageId)))) return null;
            return Load(contentRoot, stageId)?.Count;
        }

        /// <summary>The solution of a stage id from the content folder, or null (logged) when it is missing or broken.</summary>
        public static List<SolutionStroke>? Load(string contentRoot, int stageId) => LoadFile(Path.Combine(contentRoot, RelativePath(stageId)), $"stage id {stageId}");

        /// <summary>"Stages/Stage_0003.stage.json" → "Stages/Stage_0003.solution.json": a stage file's solution lies beside it.</summary>
        public static string PathBeside(string stageFile)
        {
            string name = Path.GetFileName(stageFile);
            string stem = name.EndsWith(Project.Game.Stage.StageFileLoader.Extension, StringComparison.OrdinalIgnoreCase)
                ? name[..^Project.Game.Stage.StageFileLoader.Extension.Length] : Path.GetFileNameWithoutExtension(name);
            return Path.Combine(Path.GetDirectoryName(stageFile) ?? "", stem + Extension);
        }

        /// <summary>Solution text in the format <see cref="Parse"/> reads: one stroke a line.</summary>
        public static string Write(IReadOnlyList<SolutionStroke> strokes)
        {
            static string N(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
            var lines = strokes.Select(s => "    { \"atX\": " + N(s.AtX) + ", \"points\": ["
                + string.Join(", ", s.Points.Select(p => "[" + N(p.X) + ", " + N(p.Y) + "]")) + "] }");
            return "{ \"strokes\": [\n" + string.Join(",\n", lines) + "\n] }\n";
        }

        /// <summary>The solution in a file, or null (logged) when it is missing or broken.</summary>
        public static List<SolutionStroke>? LoadFile(string path, string of)
        {
            try
            {
                return Parse(BoundedFile.ReadAllText(path, MaxFileBytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
            {
                Log.Error($"The solution of {of} ({path}) cannot be used: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>
    /// Self-play through the real input path: presses PLAY, then draws the stage's solution with the primary
    /// pointer on the drawing panel, each stroke when the crowd's front reaches its x and the crowd can take
    /// one; with "none" it draws nothing. The run ends once the attempt is won or lost.
    /// </summary>
    public sealed class StageSolver : IPointerScript
    {
        // The finger crosses the panel's width in about 24 frames, well inside a stroke's time limit.
        private const float PanelWidthsPerFrame = 1f / 24f;

        private readonly Engine _engine;
        private readonly bool _drawsNothing;
        private readonly IReadOnlyList<SolutionStroke>? _givenStrokes;
        private GameSceneManager? _controller;
        private List<SolutionStroke> _strokes = new();
        private int _nextStroke;
        private int _playTapFrame = -1;
        private readonly List<Vector2> _drawing = new();
        private int _drawIndex;
        private bool _quitAsked;
        private int _cardFrames;
        // Frames a win's card is given to fill in its stars before the run ends anyway (a card that never opens).
        private const int MaxCardFrames = 600;
        // Frames after the last star, for its pop to come to rest.
        private const int StarRestFrames = 24;
        private int _toldFrames;

        public StageSolver(Engine engine, bool drawsNothing)
        {
            _engine = engine;
            _drawsNothing = drawsNothing;
        }

        /// <summary>Plays with these strokes instead of the stage's own solution.</summary>
        public StageSolver(Engine engine, IReadOnlyList<SolutionStroke> strokes)
        {
            _engine = engine;
            _givenStrokes = strokes;
        }

        public static void Install(Engine engine, GameOptions options)
        {
            if (options.Solve == null) return;
            engine.SetService<IPointerScript>(new StageSolver(engine, options.SolveDrawsNothing));
        }

        private bool IsStoryTold(GameSceneManager controller)
        {
            if (controller.Ui.WinCard is not { Story: not null } card) return false;
            if (!card.AreStarsTold) return false;
            return ++_toldFrames >= StarRestFrames;
        }

        public void Apply(ref InputFrame frame)
        {
            frame.PointerPressed = frame.PointerReleased = frame.PointerHeld = false;
            if (_quitAsked || !GameSceneManager.ExistsInstance || !GameSceneManager.Instance!.IsInit) return;
            var controller = GameSceneManager.Instance!;
            if (!ReferenceEquals(controller, _controller)) StartAttempt(controller);

            if (controller.IsAttemptOver)
            {
                // A win ends the run once its card has filled in its stars, so the last picture tells the story.
                if (controller.IsSuccess && !IsStoryTold(controller) && ++_cardFrames < MaxCardFrames) return;
                _quitAsked = true;
                _engine.RequestQuit();
                return;
            }
            if (controller.State == GameState.Wait)
            {
                PressPlay(ref frame, controller);
                return;
            }
            if (controller.State != GameState.Play) return;
            if (_drawing.Count > 0)
            {
                ContinueStroke(ref frame);
                return;
            }
            if (_nextStroke < _strokes.Count && CanDraw(controller, _strokes[_nextStroke])) BeginStroke(ref frame, controller, _strokes[_nextStroke++]);
        }

        private void StartAttempt(GameSceneManager controller)
        {
            _controller = controller;
            _nextStroke = 0;
            _playTapFrame = -1;
            _drawing.Clear();
            _strokes = new();
            if (_givenStrokes != null)
            {
                _strokes = _givenStrokes.ToList();
                return;
            }
            if (_drawsNothing || controller.Stage == null) return;
            if (Project.Common.Director.InstanceIn(_engine)?.GameResources.Custom is { } custom)
            {
                _strokes = custom.SolutionFile != null ? StageSolution.LoadFile(custom.SolutionFile, custom.Title) ?? new() : new();
                return;
            }
            var root = _engine.RequireService<AssetCatalog>().ContentRoot;
            _strokes = StageSolution.Load(root, controller.Stage.StageId) ?? new();
        }

        private void PressPlay(ref InputFrame frame, GameSceneManager controller)
        {
            var ui = controller.Ui;
            if (!ui.IsStartButtonShown || controller.EventSystem?.Enabled != true || ui.PlayButton == null) return;
            var rt = ui.PlayButton.SceneObject.GetComponent<RectTransform>();
            if (rt == null) return;
            var centre = rt.GetScreenBounds().Center;
            frame.PointerX = centre.X;
            frame.PointerY = centre.Y;
            long now = Time.FrameCount;
            if (_playTapFrame < 0)
            {
                _playTapFrame = (int)now;
                frame.PointerPressed = frame.PointerHeld = true;
            }
            else
            {
                frame.PointerReleased = true;
                _playTapFrame = -1;
            }
        }

        private static bool CanDraw(GameSceneManager controller, SolutionStroke stroke)
        {
            var player = controller.Player;
            return player.State == PlayerState.Run && controller.Draw.CanDraw && !controller.Draw.IsTapping && player.TopPosition.X >= stroke.AtX;
        }

        private void BeginStroke(ref InputFrame frame, GameSceneManager controller, SolutionStroke stroke)
        {
            var panel = controller.Ui.InputPanelObject?.GetComponent<RectTransform>();
            if (panel == null) return;
            var bounds = StageSolution.Frame(panel.GetScreenBounds());
            // The finger's path, one point per frame at an even speed along the stroke.
            float step = bounds.Width * PanelWidthsPerFrame;
            Vector2 ToScreen(Vector2 p) => new(bounds.X + p.X * bounds.Width, bounds.Y + p.Y * bounds.Height);
            _drawing.Clear();
            var previous = ToScreen(stroke.Points[0]);
            _drawing.Add(previous);
            for (int i = 1; i < stroke.Points.Count; i++)
            {
                var next = ToScreen(stroke.Points[i]);
                float length = Vector2.Distance(previous, next);
                int n = Math.Max(1, (int)MathF.Ceiling(length / step));
                for (int k = 1; k <= n; k++) _drawing.Add(Vector2.Lerp(previous, next, k / (float)n));
                previous = next;
            }
            _drawIndex = 0;
            frame.PointerX = _drawing[0].X;
            frame.PointerY = _drawing[0].Y;
            frame.PointerPressed = frame.PointerHeld = true;
        }

        private void ContinueStroke(ref InputFrame frame)
        {
            _drawIndex++;
            var p = _drawing[Math.Min(_drawIndex, _drawing.Count - 1)];
            frame.PointerX = p.X;
            frame.PointerY = p.Y;
            if (_drawIndex < _drawing.Count)
            {
                frame.PointerHeld = true;
                return;
            }
            frame.PointerReleased = true;
            _drawing.Clear();
        }
    }
}
