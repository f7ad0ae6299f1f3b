using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Project.Debug;

namespace Inkfolk.Bench.Effects;

/// <summary>
/// Window frame time of the effects stage with the game's effects playing against the same stage without
/// them, and with the camera outline on top (uncapped, engine step + GPU render + present). Prints
/// figures; asserts nothing.
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Effects -- [--frames N] [--warmup N] [--help]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new BenchOptions("xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Effects --",
            "Window frame time of the effects stage without the game's effects, with them, and with the crowd outline on top.");
        var framesOption = options.Int("--frames", 900, "frames measured in each of the three cases, over two alternating rounds", min: 2);
        var warmupOption = options.Int("--warmup", 60, "frames drawn before each round is measured", min: 0);
        if (options.Parse(args) is int exit) return exit;
        int frames = framesOption.Value, warmup = warmupOption.Value;
        if (!DesktopBackend.HasDisplay)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run)");
            return 0;
        }
        Console.WriteLine($"effects stage, 540x960 window, {frames} frames after {warmup} warm-up frames (three-second effect loop)");
        // Alternate the two runs so that drift in the machine's load falls on both.
        var with = new List<double>();
        var without = new List<double>();
        var outlined = new List<double>();
        for (int round = 0; round < 2; round++)
        {
            without.AddRange(Run(false, false, frames / 2, warmup));
            with.AddRange(Run(true, false, frames / 2, warmup));
            outlined.AddRange(Run(true, true, frames / 2, warmup));
        }
        Report("without effects          ", without);
        Report("with the game's effects   ", with);
        Report("effects + crowd outline   ", outlined);
        double a = Summary.Of(without).Median, b = Summary.Of(with).Median, c = Summary.Of(outlined).Median;
        Console.WriteLine($"  the game's effects: {b - a:F2} ms a frame more ({(b / a - 1) * 100:F0}%); the outline adds {c - b:F2} ms");
        return 0;
    }

    private static double[] Run(bool withEffects, bool outline, int frames, int warmup)
    {
        using var bench = new BenchEngine(headless: false);
        var engine = bench.Engine;
        var backend = new DesktopBackend();
        try
        {
            backend.Open(engine, new HostOptions { WindowWidth = 540, WindowHeight = 960 });
            Project.Game.GameServices.AddTo(engine);
            EffectsDemoScene.Build(engine, withEffects, outline: outline);
            engine.Time.TargetFrameRate = 0;
            return Repeat.Frames(warmup, frames, () =>
            {
                if (!backend.PollFrame(out var frame)) return false;
                engine.Step(frame);
                backend.Render(engine);
                return true;
            }).Milliseconds;
        }
        finally
        {
            backend.Dispose();
        }
    }

    private static void Report(string label, List<double> t)
    {
        var s = Summary.Of(t);
        if (s.Count == 0) return;
        Console.WriteLine($"  {label}: mean {s.Mean:F2} ms, median {s.Median:F2} ms, p95 {s.P95:F2} ms ({1000 / s.Mean:F0} fps)");
    }
}
