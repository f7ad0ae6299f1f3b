/*
 * Measures how long a player waits by running the real game in this process, frame by frame, and
 * tapping its buttons. Main runs StartUp, Reloads and StagePhases on one GameLoop in that order,
 * because Reloads begins at the play button that StartUp waits for. Those two advance through
 * Step, which feeds input, steps the engine and, in window mode, draws; StagePhases steps the
 * engine directly, so drawing stays out of its figures. Times inside GameLoop are differences of
 * one stopwatch that is never restarted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Project.Game;

namespace Inkfolk.Bench.Reload;

/// <summary>
/// Where the player waits: start-up to the first drawn frame and to the play button, and the reload of a
/// stage (retry, and OK on the result card), each split into its phases. Prints figures; asserts nothing.
///   dotnet run -c Release --project bench/Reload -- [--mode headless|window] [--reloads N] [--help]
/// The window mode needs a display (xvfb-run). Fades are reported apart: they are design, not waiting.
/// </summary>
public static class Program
{
    private const double Frame = 1.0 / 60.0;

    public static int Main(string[] args)
    {
        var options = new BenchOptions("dotnet run -c Release --project bench/Reload --",
            "Start-up to the first drawn frame and to the play button, and the reload of a stage, each split into its phases.");
        var modeOption = options.Choice("--mode", "headless", ["headless", "window"], "the window draws every frame (needs a display: xvfb-run)");
        var reloadsOption = options.Int("--reloads", 10, "reloads of each kind, and loads of each stage");
        if (options.Parse(args) is int exit) return exit;
        bool window = modeOption.Value == "window";
        int reloads = reloadsOption.Value;
        if (window && !DesktopBackend.HasDisplay)
        {
            Console.Error.WriteLine("window mode needs a display: run under xvfb-run");
            return BenchOptions.UsageError;
        }
        // Leaving this block disposes the game's engine and window before BareWindow opens its
        // own.
        using (var run = new GameLoop(window))
        {
            run.StartUp();
            run.Reloads(reloads);
            run.StagePhases(reloads);
        }
        if (window) BareWindow();
        return 0;
    }

    /// <summary>An empty engine in a window: open, draw one frame (measured after the game, so with warm code).</summary>
    private static void BareWindow()
    {
        // Started before the engine is built, so the open figure includes building it, whereas
        // StartUp begins counting after the GameLoop constructor has done so. The first-frame
        // figure also counts from here and contains the open figure.
        var clock = Stopwatch.StartNew();
        using var bench = new BenchEngine(headless: false);
        var engine = bench.Engine;
        var backend = new DesktopBackend();
        backend.Open(engine, new HostOptions());
        double open = clock.Elapsed.TotalMilliseconds;
        backend.PollFrame(out var f);
        engine.Step(f);
        backend.Render(engine);
        Console.WriteLine($"bare window (empty engine, warm code): open {open:F0} ms, first frame drawn at {clock.Elapsed.TotalMilliseconds:F0} ms");
        backend.Dispose();
    }

    private sealed class GameLoop : IDisposable
    {
        private readonly bool _window;
        private readonly BenchEngine _bench;
        private readonly Engine _engine;
        private readonly DesktopBackend? _backend;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private bool _pointer;
        private double _firstShown = double.NaN;
        /// <summary>
        /// Screen position of the current tap. The default (0, 0) means no release is owed, which
        /// is how Step sends just one release per tap.
        /// </summary>
        private Vector2 _at;

        public GameLoop(bool window)
        {
            _window = window;
            _bench = new BenchEngine(headless: !window, contentDirectory: Path.Combine(AppContext.BaseDirectory, "content"));
            _engine = _bench.Engine;
            _backend = window ? new DesktopBackend() : null;
        }

        /// <summary>
        /// True once the manager is initialised, the start button is up and the event system is
        /// enabled. A missing manager or event system counts as not playable, so this can be polled
        /// in the middle of a scene swap.
        /// </summary>
        private static bool Playable => GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsInit
            && GameSceneManager.Instance!.Ui.IsStartButtonShown && GameSceneManager.Instance.EventSystem?.Enabled == true;

        /// <summary>One frame: input, step, draw; returns its wall time in ms.</summary>
        private double Step()
        {
            double t0 = _clock.Elapsed.TotalMilliseconds;
            InputFrame f;
            if (_backend != null) _backend.PollFrame(out f);
            else f = new InputFrame { Delta = Frame, ScreenWidth = 540, ScreenHeight = 960 };
            // The pointer is ours in both modes, so a tap lands where the bench says.
            f.PointerHeld = _pointer;
            // A tap spans two calls: with _pointer set, the first frame reports held and pressed;
            // the next finds it cleared but _at still set, and reports the release at the same
            // point. _at must be reset only after its coordinates are copied into the frame.
            f.PointerPressed = _pointer;
            f.PointerReleased = !_pointer && _at != default;
            f.PointerX = _at.X;
            f.PointerY = _at.Y;
            if (f.PointerReleased) _at = default;
            _pointer = false;
            _engine.Step(f);
            // As the host does: nothing is drawn while the game holds its first frame back.
            if (_backend != null && _engine.FirstFrame.MayShow())
            {
                _backend.Render(_engine);
                // Checked before MarkShown and timed after Render returns, so it keeps the moment
                // the first drawing was complete.
                if (!_engine.FirstFrame.Shown) _firstShown = _clock.Elapsed.TotalMilliseconds;
                _engine.FirstFrame.MarkShown();
            }
            return _clock.Elapsed.TotalMilliseconds - t0;
        }

        /// <summary>
        /// Runs the press frame and the release frame at the element's present centre. Both are
        /// full frames, so their time counts in whatever measurement is running.
        /// </summary>
        private void Tap(Component element)
        {
            _at = element.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds().Center;
            _pointer = true;
            Step();
            Step();
        }

        public void StartUp()
        {
            double t0 = _clock.Elapsed.TotalMilliseconds;
            _backend?.Open(_engine, new HostOptions());
            double open = _clock.Elapsed.TotalMilliseconds - t0;
            GameSetup.SetUp(_engine);
            // Uncapped: the figures are the work, not the wait for the next display refresh.
            _engine.Time.TargetFrameRate = 0;
            double setUp = _clock.Elapsed.TotalMilliseconds - t0 - open;
            int frames = 0;
            // Both waits share one budget of 600 frames, so a game that never gets ready cannot
            // hang the run: if the stage takes 40 frames to initialise, 560 remain for the play
            // button.
            while (!(GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsInit) && frames < 600) { Step(); frames++; }
            double ready = _clock.Elapsed.TotalMilliseconds - t0;
            int readyFrames = frames;
            while (!Playable && frames < 600) { Step(); frames++; }
            double playable = _clock.Elapsed.TotalMilliseconds - t0;
            string shown = _window ? $", first frame shown at {_firstShown - t0:F0} ms" : "";
            Console.WriteLine($"{(_window ? "window" : "headless")} start-up (in this process, from the engine on; bench/Startup times whole launches): open {open:F0} ms, set-up {setUp:F0} ms, " +
                              $"stage instantiated at frame {readyFrames} ({ready:F0} ms), playable at frame {frames} ({playable:F0} ms){shown}");
        }

        public void Reloads(int count)
        {
            var retry = new List<(double Swap, double ToReady, double ToPlayable, int Frames)>();
            var next = new List<(double Swap, double ToReady, double ToPlayable, int Frames)>();
            for (int i = 0; i < count; i++)
            {
                // A measurement ends when the new stage's play button is up, which is where the
                // next one starts, so the two kinds can alternate. The manager is looked up afresh
                // each time because a reload replaces it.
                retry.Add(Measure(() => Tap(GameSceneManager.Instance!.Ui.RestartButton!), afterPlay: true));
                next.Add(Measure(() =>
                {
                    GameSceneManager.Instance!.GameOver(true);
                    Step();
                    Tap(GameSceneManager.Instance!.Ui.SuccessOkButton!);
                }, afterPlay: true));
            }
            Report("retry (restart button)", retry);
            Report("next stage (OK on the result card)", next);
        }

        /// <summary>
        /// Frames counts only the waiting loop. The frames stepped by the action itself are in
        /// ToReady and ToPlayable but not in Frames: two for retry (the tap), three for the next
        /// stage (one step and the tap).
        /// </summary>
        private (double Swap, double ToReady, double ToPlayable, int Frames) Measure(Action action, bool afterPlay)
        {
            if (afterPlay) Tap(GameSceneManager.Instance!.Ui.PlayButton!);
            for (int i = 0; i < 3; i++) Step();
            // Kept to recognise the reload by a different manager instance. The play tap and the
            // three frames after it come before t0, so they are not counted.
            var old = GameSceneManager.Instance;
            double t0 = _clock.Elapsed.TotalMilliseconds;
            action();
            double swap = 0, ready = 0;
            int frames = 0;
            while (frames < 600)
            {
                double ms = Step();
                frames++;
                bool swapped = GameSceneManager.ExistsInstance && !ReferenceEquals(GameSceneManager.Instance, old);
                // Zero stands for not yet recorded. If the new manager appears in loop frame 20
                // and is playable in frame 45, Swap is the wall time of frame 20 alone, Frames is
                // 45, and ToPlayable spans the action and all 45 frames.
                if (swapped && swap == 0) swap = ms;
                if (swapped && GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsInit && ready == 0) ready = _clock.Elapsed.TotalMilliseconds - t0;
                if (swapped && Playable) break;
            }
            return (swap, ready, _clock.Elapsed.TotalMilliseconds - t0, frames);
        }

        private static void Report(string what, List<(double Swap, double ToReady, double ToPlayable, int Frames)> runs)
        {
            // Each column's median is taken on its own, so the figures on one line may come from
            // different reloads.
            static string Med(IEnumerable<double> v) => Summary.Of(v).Median.ToString("F1", CultureInfo.InvariantCulture);
            Console.WriteLine($"  {what}, median of {runs.Count}: scene swap frame (unload, build, stage instantiation, physics bodies) {Med(runs.Select(r => r.Swap))} ms; " +
                              $"action to stage instantiated {Med(runs.Select(r => r.ToReady))} ms; to playable {Med(runs.Select(r => r.ToPlayable))} ms in {Med(runs.Select(r => (double)r.Frames))} frames (fades included)");
        }

        /// <summary>The reload's parts one by one: the stage file read into a template, its instantiation, and the first step of its physics.</summary>
        public void StagePhases(int count)
        {
            var catalog = _engine.RequireService<AssetCatalog>();
            var file = new List<double>();
            var instance = new List<double>();
            var physics = new List<double>();
            var plain = new List<double>();
            for (int i = 0; i < count; i++)
            {
                for (int id = 1; id <= 5; id++)
                {
                    string address = GameResourceLoader.StageAddress(id);
                    double t0 = _clock.Elapsed.TotalMilliseconds;
                    var h = catalog.LoadAsset<SceneObject>(address);
                    // Blocks until the template is built, so t1 - t0 covers the whole load and not
                    // just the request.
                    h.WaitForCompletion();
                    double t1 = _clock.Elapsed.TotalMilliseconds;
                    var copy = SceneObject.Instantiate(h.Result!);
                    // Moves the copy 500 units down, away from the game's own stage; the move is
                    // timed as part of instantiation.
                    copy.Transform.Position += new Vector3(0, -500, 0);
                    double t2 = _clock.Elapsed.TotalMilliseconds;
                    _engine.Step(Frame);
                    double t3 = _clock.Elapsed.TotalMilliseconds;
                    SceneObject.DestroyImmediate(copy);
                    // Left untimed, to keep the removal of the copy out of the baseline. The next
                    // step is the plain one, to set against the physics figure: 5 ms against 1 ms
                    // would put about 4 ms on the new copy.
                    _engine.Step(Frame);
                    double t4 = _clock.Elapsed.TotalMilliseconds;
                    _engine.Step(Frame);
                    plain.Add(_clock.Elapsed.TotalMilliseconds - t4);
                    h.Release();
                    file.Add(t1 - t0);
                    instance.Add(t2 - t1);
                    physics.Add(t3 - t2);
                }
            }
            static string Med(List<double> v) => Summary.Of(v).Median.ToString("F2", CultureInfo.InvariantCulture);
            static string Max(List<double> v) => Summary.Of(v).Max.ToString("F2", CultureInfo.InvariantCulture);
            Console.WriteLine($"  stage phases over {file.Count} loads of the 5 stages, median (max): stage file read and built {Med(file)} ({Max(file)}) ms; " +
                              $"instantiation {Med(instance)} ({Max(instance)}) ms; first step with its physics bodies {Med(physics)} ({Max(physics)}) ms; a step without {Med(plain)} ms");
        }

        public void Dispose()
        {
            // The backend was opened on the engine, so it goes first; it is null in headless mode.
            _backend?.Dispose();
            _bench.Dispose();
        }
    }
}
