using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Project.Game;
using Project.Game.Player;

namespace Inkfolk.Bench.Stage;

/// <summary>
/// A whole stage played by a solution, as `--solve` plays it, with one fixed step per frame, for several crowd
/// sizes in one run: every round plays each size once, interleaved. For each size and each of the crowd's
/// phases: whole frames (the fixed step, the people's animation, their shadows and the late update; in the
/// window the drawing too), the fixed step alone, and the managed bytes of each frame. On stage 1 the stroke
/// is one that the drawing cuts at the crowd's length limit, whatever its size. The rigidity is the largest
/// change of any distance between two people of the formed body, over every measured play. Prints figures;
/// asserts nothing.
///   dotnet run -c Release --project bench/Stage -- [--stage N] [--people 30,100,200,400] [--reps R] [--mode headless|window] [--help]
/// 30 people are the shipped 3 columns of 10; 100 are 4 of 25; 200 and 400 are 8 of 25 and 50 (0.5 apart, to
/// keep every lane on a 4-unit road); 1200, the largest crowd a tuning file may ask for, 20 of 60 (0.1 apart).
/// The window mode needs a display (xvfb-run).
/// </summary>
public static class Program
{
    /// <summary>
    /// Given to the engine as the length of every frame, in both modes, so wall time does not
    /// change how much game time a frame covers.
    /// </summary>
    private const double Step = 0.02;
    /// <summary>
    /// Read once; with the value 1, each change of the crowd's state during play is printed.
    /// </summary>
    private static readonly bool Trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";

    /// <summary>Stage 1's plank over the gap, then winding up the panel: long enough for 50 rows.</summary>
    private const string FullLengthStroke =
        """{ "strokes": [ {"atX": 11.5, "points": [[0.15, 0.3], [0.2, 0.36], [0.95, 0.36], [0.95, 0.9], [0.1, 0.9], [0.1, 0.45], [0.85, 0.45], [0.85, 0.8], [0.2, 0.8], [0.2, 0.55], [0.75, 0.55]]} ] }""";

    private sealed record Sample(double FrameMs, double FixedMs, long Bytes);

    private sealed class Figures
    {
        public readonly Dictionary<string, List<Sample>> Phases = new();
        public readonly List<double> PlayMs = new();
        public float Drift;
        public int Won, Plays, InBody = int.MaxValue, People;
        public float Drawn = float.MaxValue, MaxLength;
    }

    public static int Main(string[] args)
    {
        var options = new BenchOptions("dotnet run -c Release --project bench/Stage --",
            "A whole stage played by a solution for several crowd sizes: whole frames, fixed steps and bytes per frame by the crowd's phase, and the formed body's rigidity.");
        var stageOption = options.Int("--stage", 1, "stage played");
        var peopleOption = options.Ints("--people", [30, 100, 200, 400], "crowd sizes, of 30, 100, 200, 400 and 1200");
        var repsOption = options.Int("--reps", 5, "measured rounds, after one warm-up round");
        var modeOption = options.Choice("--mode", "headless", ["headless", "window"], "the window draws every frame too (needs a display: xvfb-run)");
        if (options.Parse(args) is int exit) return exit;
        int stage = stageOption.Value, reps = repsOption.Value;
        var sizes = peopleOption.Value;
        foreach (int n in sizes)
        {
            if (Layout(n) == null)
            {
                Console.Error.WriteLine($"--people: {n} is not one of 30, 100, 200, 400, 1200");
                return BenchOptions.UsageError;
            }
        }
        bool window = modeOption.Value == "window";
        if (window && !DesktopBackend.HasDisplay)
        {
            Console.Error.WriteLine("window mode needs a display: run under xvfb-run");
            return BenchOptions.UsageError;
        }
        Log.WriteToConsole = false;
        using var outcomes = Log.AddListener((level, text) =>
        {
            if (level == LogLevel.Error || (Trace && (text.Contains(" won in ", StringComparison.Ordinal) || text.Contains(" lost: ", StringComparison.Ordinal))))
                Console.WriteLine($"  [{level}] {text}");
        });
        var contents = sizes.Distinct().ToDictionary(n => n, n => Content(n, stage));
        var figures = sizes.Distinct().ToDictionary(n => n, _ => new Figures());
        try
        {
            // One round first, not counted: the code is compiled and the pools have grown before anything is measured.
            Repeat.Rounds(1, reps, counted =>
            {
                foreach (int n in sizes.Distinct())
                    PlayOnce(stage, contents[n], window, counted ? figures[n] : new Figures());
            });
        }
        finally
        {
            foreach (var dir in contents.Values) Directory.Delete(dir, true);
        }

        Console.WriteLine($"stage {stage}, {reps} rounds, {modeOption.Value}, one fixed step of {Step} s per frame; frame = the whole engine frame{(window ? " and its drawing" : "")}, fixed = its fixed step");
        bool allWon = true;
        foreach (int n in sizes.Distinct())
        {
            var f = figures[n];
            allWon &= f.Won == f.Plays;
            var play = Summary.Of(f.PlayMs);
            Console.WriteLine();
            Console.WriteLine($"{n} people ({Layout(n)!.Value.Columns}x{Layout(n)!.Value.Rows}): {f.Won} of {f.Plays} won; stroke drawn {f.Drawn:F1} of {f.MaxLength:F1} allowed; " +
                $"{f.InBody} of {f.People} people in the body; largest change of a distance in the body {f.Drift * 1000:F2} mm; " +
                $"whole play {play.Min:F0}/{play.Median:F0}/{play.Max:F0} ms (min/median/max)");
            Console.WriteLine($"  {"phase",-18} {"frames",7} {"frame median",12} {"p99",7} {"max",7} {"fixed median",12} {"p99",7} {"max",7} {"bytes/frame",12} {"max bytes",10}");
            var all = f.Phases.SelectMany(s => s.Value).ToList();
            foreach (var (phase, list) in f.Phases.OrderBy(s => s.Key).Append(new("all", all)))
            {
                if (list.Count == 0) continue;
                var frame = Summary.Of(list.Select(x => x.FrameMs));
                var fixedMs = Summary.Of(list.Select(x => x.FixedMs));
                double bytes = list.Average(x => (double)x.Bytes);
                Console.WriteLine($"  {phase,-18} {list.Count,7} {frame.Median,12:F3} {frame.P99,7:F3} {frame.Max,7:F3} {fixedMs.Median,12:F3} {fixedMs.P99,7:F3} {fixedMs.Max,7:F3} {bytes,12:F0} {list.Max(x => x.Bytes),10}");
            }
        }
        return allWon ? 0 : 1;
    }

    private static (int Columns, int Rows, float ColumnSpace)? Layout(int people) => people switch
    {
        30 => (3, 10, 0.6f),
        100 => (4, 25, 0.6f),
        200 => (8, 25, 0.5f),
        400 => (8, 50, 0.5f),
        // The largest crowd a tuning file may ask for stands at the narrowest lanes allowed, to stay on the road.
        1200 => (20, 60, 0.1f),
        _ => null,
    };

    private static string DefaultContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A copy of the shipped content with the crowd's tuning for <paramref name="people"/>, and on stage 1 the full-length stroke.</summary>
    private static string Content(int people, int stage)
    {
        var root = Directory.CreateTempSubdirectory("inkfolk-bench-content").FullName;
        foreach (var dir in Directory.GetDirectories(DefaultContent, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(DefaultContent, root));
        foreach (var file in Directory.GetFiles(DefaultContent, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(DefaultContent, root), true);
        var (columns, rows, space) = Layout(people)!.Value;
        string parameters = Path.Combine(root, "Parameters", "PlayerParameter.json");
        string json = File.ReadAllText(parameters)
            .Replace("\"_unitColumn\": 3", $"\"_unitColumn\": {columns}", StringComparison.Ordinal)
            .Replace("\"_unitRow\": 10", $"\"_unitRow\": {rows}", StringComparison.Ordinal)
            .Replace("\"_unitColumnSpace\": 0.6", string.Create(CultureInfo.InvariantCulture, $"\"_unitColumnSpace\": {space}"), StringComparison.Ordinal);
        File.WriteAllText(parameters, json);
        if (stage == 1) File.WriteAllText(Path.Combine(root, "Stages", "Stage_0001.solution.json"), FullLengthStroke);
        return root;
    }

    private static void PlayOnce(int stage, string content, bool window, Figures figures)
    {
        using var bench = new BenchEngine(headless: !window, contentDirectory: content);
        var engine = bench.Engine;
        var backend = window ? new DesktopBackend() : null;
        try
        {
            backend?.Open(engine, new HostOptions());
            engine.SetService(new GameOptions { Stage = stage, Solve = GameOptions.SolveSolution });
            GameSetup.SetUp(engine);
            engine.Time.TargetFrameRate = 0;
            var clock = new Stopwatch();
            var playClock = new Stopwatch();
            Vector3[]? formed = null;
            bool[]? inBody = null;
            float drift = 0, drawn = 0, maxLength = 0;
            int people = 0;
            for (int frame = 0; frame < 8000 && !engine.QuitRequested; frame++)
            {
                InputFrame f;
                if (backend != null) backend.PollFrame(out f);
                else f = new InputFrame { ScreenWidth = 540, ScreenHeight = 960 };
                f.Delta = Step;
                var controller = GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsInit ? GameSceneManager.Instance : null;
                string? phase = controller != null && controller.State == GameState.Play ? controller.Player.State.ToString() : null;
                if (phase != null && !playClock.IsRunning) playClock.Start();
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                engine.Step(f);
                backend?.Render(engine);
                double ms = clock.Elapsed.TotalMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                if (phase == null) continue;
                if (Trace && controller!.Player.State.ToString() != phase)
                    Console.WriteLine($"  frame {frame}: {phase} -> {controller.Player.State}, top {controller.Player.TopPosition}");
                if (!figures.Phases.TryGetValue(phase, out var list)) figures.Phases[phase] = list = new();
                list.Add(new Sample(ms, engine.LastFrame.FixedMilliseconds, bytes));
                var player = controller!.Player;
                var units = player.Units;
                people = units.Count;
                drawn = MathF.Max(drawn, controller.Draw.DrawLength);
                maxLength = controller.Draw.MaxLength;
                if (player.State == PlayerState.JoinEnd)
                {
                    var now = new Vector3[units.Count];
                    for (int i = 0; i < now.Length; i++) now[i] = units[i].Transform.Position;
                    if (formed == null)
                    {
                        formed = now;
                        inBody = units.Select(u => u.State == PeopleState.FixJoint).ToArray();
                    }
                    drift = MathF.Max(drift, LargestDistanceChange(formed, now, inBody!));
                }
            }
            playClock.Stop();
            figures.Plays++;
            if (GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsSuccess) figures.Won++;
            figures.Drift = MathF.Max(figures.Drift, drift);
            figures.PlayMs.Add(playClock.Elapsed.TotalMilliseconds);
            figures.People = people;
            figures.InBody = Math.Min(figures.InBody, inBody?.Count(b => b) ?? 0);
            figures.Drawn = MathF.Min(figures.Drawn, drawn);
            figures.MaxLength = maxLength;
        }
        finally
        {
            backend?.Dispose();
        }
    }

    /// <summary>The largest change of a distance between two people who are both in the body.</summary>
    private static float LargestDistanceChange(Vector3[] a, Vector3[] b, bool[] inBody)
    {
        float worst = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (!inBody[i]) continue;
            for (int j = i + 1; j < a.Length; j++)
                if (inBody[j]) worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(a[i], a[j]) - Vector3.Distance(b[i], b[j])));
        }
        return worst;
    }
}
