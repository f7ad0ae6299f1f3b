using System.Diagnostics;
using System.Globalization;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Project.Game;

namespace Inkfolk.Bench.Startup;

/// <summary>
/// Cold start-up as the player sees it: from starting the process to the first frame on screen, for the game
/// and for two bare windows (the window library alone, and an empty engine in the game's backend), each in a
/// fresh process, several times.
/// Also says whether the game's first frame already showed the title screen (the stage with its PLAY button,
/// nothing covering it), and when the title screen was up. Prints figures; asserts nothing. Needs a display:
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Startup -- [--runs N]
/// The player's build is ahead-of-time compiled (play.sh publishes it so); to measure that build:
///   dotnet publish bench/Startup -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o out/bench-startup
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet out/bench-startup/Inkfolk.Bench.Startup.dll
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--child") return Child(args[1]);
        var options = new BenchOptions("xvfb-run -a dotnet run -c Release --project bench/Startup --",
            "Cold start to the first frame on screen, the game against a bare window, each in a fresh process.");
        var runs = options.Int("--runs", 7, "launches of each");
        if (options.Parse(args) is int exit) return exit;
        if (DesktopBackend.DisplayProblem is string problem)
        {
            Console.Error.WriteLine($"needs a display: run under xvfb-run ({problem})");
            return BenchOptions.UsageError;
        }

        var raylib = new List<double>();
        var bare = new List<double>();
        var first = new List<double>();
        var title = new List<double>();
        int firstIsTitle = 0;
        // Alternate the two so that a slow moment of the machine falls on both.
        for (int r = 0; r < runs.Value; r++)
        {
            raylib.Add(RunChild("raylib")["frame"]);
            bare.Add(RunChild("bare")["frame"]);
            var game = RunChild("game");
            first.Add(game["frame"]);
            title.Add(game["title"]);
            if (game["first-is-title"] > 0) firstIsTitle++;
        }
        double w = Summary.Of(raylib).Median, b = Summary.Of(bare).Median, f = Summary.Of(first).Median, t = Summary.Of(title).Median;
        bool ahead = IsCompiledAheadOfTime(typeof(GameSetup).Assembly.Location);
        Console.WriteLine($"cold start to first frame on screen, median of {runs.Value} (min, max); code {(ahead ? "compiled ahead of time" : "compiled as it runs")}:");
        Console.WriteLine($"  bare window (window library): {w,6:F0} ms ({raylib.Min():F0}, {raylib.Max():F0})");
        Console.WriteLine($"  bare window (empty engine):   {b,6:F0} ms ({bare.Min():F0}, {bare.Max():F0})");
        Console.WriteLine($"  game:                         {f,6:F0} ms ({first.Min():F0}, {first.Max():F0})  = {f / w:F2} x the window library's, {f / b:F2} x the empty engine's");
        Console.WriteLine($"  game, title screen up:        {t,6:F0} ms ({title.Min():F0}, {title.Max():F0})  = {t / w:F2} x the window library's, {t / b:F2} x the empty engine's");
        Console.WriteLine($"  first frame was the title screen in {firstIsTitle} of {runs.Value} runs");
        return 0;
    }

    /// <summary>True when the assembly carries native code made ahead of time (a ready-to-run image).</summary>
    private static bool IsCompiledAheadOfTime(string path)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }

    /// <summary>Starts this program as a child and times, from the start, each "name" line it prints.</summary>
    private static Dictionary<string, double> RunChild(string mode)
    {
        // The children start as this process did: through the dotnet host, or through the program's own launcher.
        string self = Environment.ProcessPath ?? "dotnet";
        bool viaHost = Path.GetFileNameWithoutExtension(self) == "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (viaHost) start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("--child");
        start.ArgumentList.Add(mode);
        var data = Directory.CreateTempSubdirectory("inkfolk-bench-startup").FullName;
        start.Environment["XDG_DATA_HOME"] = data;
        var marks = new Dictionary<string, double>();
        var clock = Stopwatch.StartNew();
        using (var child = Process.Start(start)!)
        {
            child.ErrorDataReceived += (_, _) => { };
            child.BeginErrorReadLine();
            while (child.StandardOutput.ReadLine() is string line)
            {
                double at = clock.Elapsed.TotalMilliseconds;
                var parts = line.Split(' ');
                if (parts.Length == 2 && parts[0] == "mark") marks.TryAdd(parts[1], at);
                else if (parts.Length == 3 && parts[0] == "value") marks[parts[1]] = double.Parse(parts[2], CultureInfo.InvariantCulture);
            }
            child.WaitForExit();
            if (child.ExitCode != 0) throw new InvalidOperationException($"the {mode} run failed with exit code {child.ExitCode}");
        }
        Directory.Delete(data, true);
        foreach (var needed in mode != "game" ? new[] { "frame" } : new[] { "frame", "title", "first-is-title" })
            if (!marks.ContainsKey(needed)) throw new InvalidOperationException($"the {mode} run did not report '{needed}'");
        return marks;
    }

    private static int Child(string mode)
    {
        Log.WriteToConsole = false;
        var options = HostOptions.Parse([], []);
        if (mode == "raylib")
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Inkfolk bare");
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib_cs.Raylib.EndDrawing();
            Console.WriteLine("mark frame");
            Raylib_cs.Raylib.CloseWindow();
            return 0;
        }
        if (mode == "bare")
        {
            using var engine = new Engine(new EngineOptions { DataDirectory = Path.GetTempPath() });
            using var backend = new DesktopBackend();
            backend.Open(engine, options);
            backend.PollFrame(out var f);
            engine.Step(f);
            backend.Render(engine);
            Console.WriteLine("mark frame");
            return 0;
        }
        // As the game's entry point does: the engine-free work begins on a worker, the window opens on this thread.
        var startUp = GameSetup.PrepareInBackground();
        var probe = new FirstFrameProbe(new DesktopBackend());
        HostRunner.Run(probe, options, engine =>
        {
            engine.SetService(new GameOptions());
            GameSetup.SetUp(engine);
        }, startUp: startUp);
        return 0;
    }

    /// <summary>The real backend, telling the parent when a frame first reaches the screen and when the title is up.</summary>
    private sealed class FirstFrameProbe(DesktopBackend inner) : IPlatformBackend
    {
        private int _drawn;

        public string Name => inner.Name;
        public bool IsHeadless => false;
        public void Open(Engine engine, HostOptions options) => inner.Open(engine, options);
        public bool PollFrame(out InputFrame frame) => inner.PollFrame(out frame);
        public bool SaveScreenshot(Engine engine, string path) => inner.SaveScreenshot(engine, path);
        public void Dispose() => inner.Dispose();

        private static bool TitleUp => GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsInit
            && GameSceneManager.Instance!.Ui.IsStartButtonShown && GameSceneManager.Instance.Ui.Fade.Alpha <= 0.001f;

        public void Render(Engine engine)
        {
            inner.Render(engine);
            _drawn++;
            bool title = TitleUp;
            if (_drawn == 1)
            {
                Console.WriteLine("mark frame");
                Console.WriteLine($"value first-is-title {(title ? 1 : 0)}");
            }
            if (title)
            {
                Console.WriteLine("mark title");
                engine.RequestQuit();
            }
            else if (_drawn > 600)
            {
                Console.Error.WriteLine("the title screen did not come up in 600 frames");
                engine.RequestQuit();
            }
        }
    }
}
