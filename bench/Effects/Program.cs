using System.Diagnostics;
using System.Globalization;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Project.Game.Effects;

namespace Inkfolk.Bench.Effects;

/// <summary>
/// Window frame time of the effects stage with the game's effects playing against the same stage without
/// them, and with the camera outline on top (uncapped, engine step + GPU render + present). Prints
/// figures; asserts nothing.
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Effects -- [--frames N] [--warmup N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 900, warmup = 60;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        if (!DesktopBackend.HasDisplay)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run)");
            return 0;
        }
        Log.WriteToConsole = false;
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
        double a = Median(without), b = Median(with), c = Median(outlined);
        Console.WriteLine($"  the game's effects: {b - a:F2} ms a frame more ({(b / a - 1) * 100:F0}%); the outline adds {c - b:F2} ms");
        return 0;
    }

    private static List<double> Run(bool withEffects, bool outline, int frames, int warmup)
    {
        var dir = Path.Combine(Path.GetTempPath(), "inkfolk-bench-effects-" + Environment.ProcessId);
        using var engine = new Engine(new EngineOptions { DataDirectory = dir, Headless = false });
        var backend = new DesktopBackend();
        var times = new List<double>(frames);
        try
        {
            backend.Open(engine, new HostOptions { WindowWidth = 540, WindowHeight = 960 });
            EffectsDemoScene.Build(engine, withEffects, outline: outline);
            engine.Time.TargetFrameRate = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < warmup + frames; i++)
            {
                sw.Restart();
                if (!backend.PollFrame(out var frame)) break;
                engine.Step(frame);
                backend.Render(engine);
                sw.Stop();
                if (i >= warmup) times.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        finally
        {
            backend.Dispose();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
        return times;
    }

    private static double Median(List<double> t)
    {
        var s = t.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    private static void Report(string label, List<double> t)
    {
        var s = t.OrderBy(x => x).ToList();
        if (s.Count == 0) return;
        Console.WriteLine($"  {label}: mean {s.Average():F2} ms, median {s[s.Count / 2]:F2} ms, p95 {s[(int)(s.Count * 0.95)]:F2} ms ({1000 / s.Average():F0} fps)");
    }
}
