/*
 * Parses the options, then runs RunHeadless, RunWindow or both, each with its own BenchEngine and
 * CanvasScene. Both drive three scenarios, each a function from frame index to InputFrame plus an
 * optional change made before the step. RunHeadless times Engine.Step and CollectUi on separate
 * stopwatches; RunWindow collects whole-frame milliseconds through Repeat.Frames and compares the
 * two sides with Summary. Scenarios within a run share one engine and canvas, so each starts from
 * the state the one before it left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Inkfolk.Bench;
using Inkfolk.Bench.UiCanvas;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using R3;

// Cost of the canvas per frame. Headless: layout, pointer raycast and event delivery inside Engine.Step,
// and the draw list the backend asks for, with nothing changed (pointer still), one panel moving, and the
// pointer tapping every 20 frames. In the window: the canvas's whole frame (step, draw list, drawing and
// present) against Raylib alone drawing the same rectangles and texts, in alternate rounds. The panels stand
// on a grid of their own places, one a cell. Reports figures only.
// Usage: dotnet run -c Release --project bench/UiCanvas [-- --panels N] [--frames N] [--warmup N] [--mode headless|window|all] [--rounds N] [--help]
var options = new BenchOptions("dotnet run -c Release --project bench/UiCanvas --",
    "Cost of the canvas per frame (Engine.Step and the draw list) with nothing changed, one panel moving, and the pointer tapping; "
    + "in the window, against bare Raylib drawing the same rectangles, in alternate rounds.");
var panelsOption = options.Int("--panels", 200, "panels of four graphics each, one a place on a grid");
var framesOption = options.Int("--frames", 2000, "headless: frames measured in each scenario");
var warmupOption = options.Int("--warmup", 200, "frames run before each scenario (headless) or each side's first round (window) is measured", min: 0);
var modeOption = options.Choice("--mode", "all", ["headless", "window", "all"], "headless figures, the window against bare Raylib, or both");
var roundsOption = options.Int("--rounds", 10, "window: timed rounds, each the canvas's frames then the bare frames");
var roundFramesOption = options.Int("--round-frames", 30, "window: frames each side draws in a round");
// A non-null result is the exit code to stop with, so option values are read only below this
// point.
if (options.Parse(args) is int exit) return exit;
int panels = panelsOption.Value, frames = framesOption.Value, warmup = warmupOption.Value;
string mode = modeOption.Value;
const int Width = 540, Height = 960;

if (mode is "headless" or "all")
{
    using var bench = new BenchEngine();
    var canvas = CanvasScene.Build(bench.Engine, panels);
    Console.WriteLine($"headless: panels {panels} ({panels * 4} graphics, {canvas.Columns} x {canvas.Rows} places), frames {frames} a scenario");
    RunHeadless(bench.Engine, canvas, frames, warmup);
}
if (mode is "window" or "all")
{
    // A missing display is not a failure: the exit code stays 0, and "all" still gives its
    // headless figures.
    if (!DesktopBackend.HasDisplay) Console.WriteLine("window: skipped (no display: run under xvfb-run)");
    else RunWindow(panels, roundsOption.Value, roundFramesOption.Value, warmup);
}
return 0;

void RunHeadless(Engine engine, CanvasScene canvas, int frames, int warmup)
{
    var draw = engine.RequireService<IUiDrawSource>();
    // Shared by the scenarios: Clear keeps the capacity, so growth normally happens in warm-up.
    // With --warmup 0 it counts in the first scenario's bytes.
    var list = new List<UiDrawCommand>();
    Run("unchanged frame", CanvasScene.Still, null);
    Run("one panel moves", CanvasScene.Still, canvas.MoveOne);
    Run("pointer taps", canvas.Tapping, null);
    // Nothing here resets the count between warm-up and measurement, so it covers both.
    Console.WriteLine($"clicks {canvas.Clicks}");

    void Run(string name, Func<int, InputFrame> frame, Action<int>? change)
    {
        // The measured loop starts again at index 0, so with 200 warm-up frames its first input
        // follows that of index 199.
        for (int i = 0; i < warmup; i++) { change?.Invoke(i); engine.Step(frame(i)); list.Clear(); draw.CollectUi(engine, list); }
        var stepTime = new Stopwatch();
        var drawTime = new Stopwatch();
        // Counts this thread's allocations only, but over the whole loop, including the change and
        // the input that the stopwatches leave out.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            change?.Invoke(i);
            var f = frame(i);
            stepTime.Start();
            engine.Step(f);
            stepTime.Stop();
            list.Clear();
            drawTime.Start();
            draw.CollectUi(engine, list);
            drawTime.Stop();
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        // Milliseconds * 1000 / frames gives microseconds: 50 ms over 2000 frames prints 25.0. The
        // bytes use integer division, so 1500 bytes over 2000 frames prints 0. The command count
        // is the last frame's.
        Console.WriteLine($"{name,-16} Engine.Step (layout + raycast + events) {stepTime.Elapsed.TotalMilliseconds * 1000 / frames,8:F1} us/frame, "
            + $"CollectUi (layout + draw list) {drawTime.Elapsed.TotalMilliseconds * 1000 / frames,8:F1} us/frame, "
            + $"{list.Count} commands, {alloc / frames} bytes/frame");
    }
}

void RunWindow(int panels, int rounds, int roundFrames, int warmup)
{
    using var bench = new BenchEngine(headless: false);
    var engine = bench.Engine;
    var backend = new DesktopBackend();
    try
    {
        backend.Open(engine, new HostOptions { WindowWidth = Width, WindowHeight = Height });
        var canvas = CanvasScene.Build(engine, panels);
        engine.Time.TargetFrameRate = 0; // uncapped
        // The first render takes the window; the bare side draws in it after.
        engine.Step(CanvasScene.Still(0));
        backend.Render(engine);
        var list = new List<UiDrawCommand>();
        engine.RequireService<IUiDrawSource>().CollectUi(engine, list);
        // Built once from the first frame's commands, so the bare side's input does not follow the
        // moving panel or the taps.
        using var bare = new BareRectangles(list, Height);
        Console.WriteLine($"window {Width}x{Height}: panels {panels} ({canvas.Columns} x {canvas.Rows} places), {bare.Rectangles} rectangles and {bare.Texts} texts a frame, "
            + $"{rounds} rounds of {roundFrames} frames a side after {warmup} untimed frames a side");
        Console.WriteLine($"  {"scenario",-16} {"side",-7} {"frames",6} {"min ms",8} {"median ms",10} {"max ms",8} {"mean ms",8}");
        Scenario("unchanged frame", CanvasScene.Still, null);
        Scenario("one panel moves", CanvasScene.Still, canvas.MoveOne);
        Scenario("pointer taps", canvas.Tapping, null);

        void Scenario(string name, Func<int, InputFrame> input, Action<int>? change)
        {
            var ui = new List<double>();
            var reference = new List<double>();
            // Runs on through warm-up and rounds, unlike the headless index: with 200 warm-up
            // frames and rounds of 30, the first round uses 200 to 229 and the second 230 to 259.
            int i = 0;
            void CanvasFrame()
            {
                change?.Invoke(i);
                engine.Step(input(i++));
                backend.Render(engine);
            }
            Repeat.Frames(warmup, 0, CanvasFrame);
            Repeat.Frames(warmup, 0, bare.Draw);
            // Alternating the sides spreads slow drift in the machine's speed over both.
            for (int r = 0; r < rounds; r++)
            {
                ui.AddRange(Repeat.Frames(0, roundFrames, CanvasFrame).Milliseconds);
                reference.AddRange(Repeat.Frames(0, roundFrames, bare.Draw).Milliseconds);
            }
            // Pools the rounds before summarising: 10 rounds of 30 frames give 300 samples a side.
            var u = Summary.Of(ui);
            var b = Summary.Of(reference);
            Line(name, "canvas", u);
            Line("", "bare", b);
            // Above 1 the canvas is slower: medians of 3 ms and 2 ms print 1.50x. "min" divides
            // the two fastest frames; it is not the lowest ratio of a round.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-16} ratio canvas/bare: median {1:0.00}x, mean {2:0.00}x, min {3:0.00}x", "", u.Median / b.Median, u.Mean / b.Mean, u.Min / b.Min));
        }
    }
    finally
    {
        // Leaving the try block disposes bare first, then the backend closes here, and bench goes
        // last.
        backend.Dispose();
    }
}

// Column widths must match the header printed in RunWindow.
static void Line(string scenario, string side, Summary s)
    => Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-16} {1,-7} {2,6} {3,8:0.000} {4,10:0.000} {5,8:0.000} {6,8:0.000}",
        scenario, side, s.Count, s.Min, s.Median, s.Max, s.Mean));
