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
/// A whole stage played by its solution, as `--solve` plays it, with one fixed step per frame: the time of
/// each fixed step (the crowd's and the stage's game code, then the physics step), the managed bytes of each
/// whole frame, by the crowd's phase, and the formed body's rigidity. Prints figures; asserts nothing.
///   dotnet run -c Release --project bench/Stage -- [--stage N] [--people 30|200|1200] [--reps R] [--mode headless|window] [--help]
/// 200 people are 8 columns of 25 (0.5 apart, to keep every lane on a 4-unit road), 1200 the largest crowd a tuning file may ask for (20 of 60, 0.1 apart). The window mode draws
/// every frame too (needs a display: xvfb-run).
/// </summary>
public static class Program
{
    private const double Step = 0.02;
    private static readonly bool Trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";

    public static int Main(string[] args)
    {
        var options = new BenchOptions("dotnet run -c Release --project bench/Stage --",
            "A whole stage played by its solution: the time of each fixed step and the bytes of each frame by the crowd's phase, and the formed body's rigidity.");
        var stageOption = options.Int("--stage", 1, "stage played");
        var peopleOption = options.Choice("--people", "30", ["30", "200", "1200"], "the shipped crowd, 8 columns of 25, or the largest crowd a tuning file may ask for (20 columns of 60)");
        var repsOption = options.Int("--reps", 5, "measured plays, after one warm-up play");
        var modeOption = options.Choice("--mode", "headless", ["headless", "window"], "the window draws every frame too (needs a display: xvfb-run)");
        if (options.Parse(args) is int exit) return exit;
        int stage = stageOption.Value, people = int.Parse(peopleOption.Value, CultureInfo.InvariantCulture), reps = repsOption.Value;
        string mode = modeOption.Value;
        bool window = mode == "window";
        if (window && !DesktopBackend.HasDisplay)
        {
            Console.Error.WriteLine("window mode needs a display: run under xvfb-run");
            return BenchOptions.UsageError;
        }
        Log.WriteToConsole = false;
        using var outcomes = Log.AddListener((level, text) =>
        {
            if (level == LogLevel.Error || text.Contains(" won in ", StringComparison.Ordinal) || text.Contains(" lost: ", StringComparison.Ordinal))
                Console.WriteLine($"  [{level}] {text}");
        });
        string content = Content(people);
        var samples = new Dictionary<string, List<(double Ms, long Bytes)>>();
        float drift = 0;
        int won = 0;
        // One play first, not counted: the code is compiled and the pools have grown before anything is measured.
        Repeat.Rounds(1, reps, counted =>
        {
            var result = PlayOnce(stage, content, window, counted ? samples : new());
            if (!counted) return;
            drift = MathF.Max(drift, result.Drift);
            if (result.Won) won++;
        });
        Console.WriteLine($"stage {stage}, {people} people, {reps} runs ({won} won), {mode}, one fixed step of {Step} s per frame");
        Console.WriteLine($"{"phase",-12} {"steps",7} {"median ms",10} {"p99 ms",8} {"max ms",8} {"bytes/frame",12}");
        var all = samples.SelectMany(s => s.Value).ToList();
        foreach (var (phase, list) in samples.OrderBy(s => s.Key).Append(new("all", all)))
        {
            if (list.Count == 0) continue;
            var ms = Summary.Of(list.Select(x => x.Ms));
            double bytes = list.Average(x => (double)x.Bytes);
            Console.WriteLine($"{phase,-12} {list.Count,7} {ms.Median,10:F3} {ms.P99,8:F3} {ms.Max,8:F3} {bytes,12:F0}");
        }
        Console.WriteLine($"largest change of a distance between two people of the formed body: {drift * 1000:F2} mm");
        if (content != DefaultContent) Directory.Delete(content, true);
        return won == reps ? 0 : 1;
    }

    private static string DefaultContent => Path.Combine(AppContext.BaseDirectory, "content");

    private static string Content(int people)
    {
        if (people == 30) return DefaultContent;
        var root = Directory.CreateTempSubdirectory("inkfolk-bench-content").FullName;
        foreach (var dir in Directory.GetDirectories(DefaultContent, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(DefaultContent, root));
        foreach (var file in Directory.GetFiles(DefaultContent, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(DefaultContent, root), true);
        string parameters = Path.Combine(root, "Parameters", "PlayerParameter.json");
        // The largest crowd stands at the narrowest lanes allowed, 0.1 apart, to stay on the road.
        var (columns, rows, space) = people == 200 ? (8, 25, "0.5") : (20, 60, "0.1");
        string json = File.ReadAllText(parameters)
            .Replace("\"_unitColumn\": 3", $"\"_unitColumn\": {columns}", StringComparison.Ordinal)
            .Replace("\"_unitRow\": 10", $"\"_unitRow\": {rows}", StringComparison.Ordinal)
            .Replace("\"_unitColumnSpace\": 0.6", $"\"_unitColumnSpace\": {space}", StringComparison.Ordinal);
        File.WriteAllText(parameters, json);
        return root;
    }

    private static (bool Won, float Drift) PlayOnce(int stage, string content, bool window, Dictionary<string, List<(double, long)>> samples)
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
            Vector3[]? formed = null;
            float drift = 0;
            for (int frame = 0; frame < 6000 && !engine.QuitRequested; frame++)
            {
                InputFrame f;
                if (backend != null) backend.PollFrame(out f);
                else f = new InputFrame { ScreenWidth = 540, ScreenHeight = 960 };
                f.Delta = Step;
                var controller = GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsInit ? GameSceneManager.Instance : null;
                string? phase = controller != null && controller.State == GameState.Play ? controller.Player.State.ToString() : null;
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                engine.Step(f);
                backend?.Render(engine);
                // Headless: the fixed step alone. In the window: the whole frame, drawing included.
                double ms = window ? clock.Elapsed.TotalMilliseconds : engine.LastFrame.FixedMilliseconds;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                if (Trace && phase != null && controller!.Player.State.ToString() != phase)
                    Console.WriteLine($"  frame {frame}: {phase} -> {controller.Player.State}, top {controller.Player.TopPosition}");
                if (phase != null)
                {
                    if (!samples.TryGetValue(phase, out var list)) samples[phase] = list = new();
                    list.Add((ms, bytes));
                    var player = controller!.Player;
                    if (player.State == PlayerState.JoinEnd)
                    {
                        var now = player.Units.Select(u => u.Transform.Position).ToArray();
                        formed ??= now;
                        drift = MathF.Max(drift, LargestDistanceChange(formed, now));
                    }
                }
            }
            bool won = GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsSuccess;
            return (won, drift);
        }
        finally
        {
            backend?.Dispose();
        }
    }

    private static float LargestDistanceChange(Vector3[] a, Vector3[] b)
    {
        float worst = 0;
        for (int i = 0; i < a.Length; i++)
            for (int j = i + 1; j < a.Length; j++)
                worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(a[i], a[j]) - Vector3.Distance(b[i], b[j])));
        return worst;
    }
}
