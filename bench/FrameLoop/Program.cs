using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;

namespace Inkfolk.Bench.FrameLoop;

/// <summary>
/// Frame-loop timing. The "capsules" scenario: 200 lit capsules under a perspective camera, timed as
/// the engine step alone and the real window with an uncapped
/// frame rate. The "people" scenario: N six-part figures with shadow discs (<see cref="CrowdCheckScene"/>),
/// each N drawn one call a copy and instanced, in the window or "bare" (the
/// same draws replayed through Raylib alone, no engine). Prints figures; asserts nothing.
///   dotnet run -c Release --project bench/FrameLoop -- [--frames N] [--warmup N] [--mode headless|window|bare|all] [--size WxH]
///       [--scenario capsules|people] [--people 30,200] [--lowpoly on|off] [--shadows on|off]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 600, warmup = 30, width = 540, height = 960;
        string mode = "all", scenario = "capsules";
        int[] people = [30, 200];
        bool lowPoly = true, shadows = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--mode": mode = args[++i]; break;
                case "--scenario": scenario = args[++i]; break;
                case "--people": people = args[++i].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--lowpoly": lowPoly = args[++i] != "off"; break;
                case "--shadows": shadows = args[++i] != "off"; break;
                case "--size":
                    var wh = args[++i].Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        if (scenario == "people") return RunPeople(mode, people, lowPoly, shadows, frames, warmup, width, height);
        if (scenario != "capsules")
        {
            Console.Error.WriteLine($"unknown scenario {scenario}");
            return 2;
        }
        Console.WriteLine($"200 capsules, lit material, perspective camera, {width}x{height}, {frames} frames after {warmup} warm-up frames");
        if (mode is "headless" or "all") Report("headless: engine step only", RunHeadless(frames, warmup, width, height));
        if (mode is "window" or "all")
        {
            if (!DesktopBackend.HasDisplay) Console.WriteLine("window: skipped (no display: run under xvfb-run)");
            else Report("window: engine step + GPU render + present, uncapped", RunWindow(frames, warmup, width, height));
        }
        return 0;
    }

    private static Engine NewEngine(bool headless)
    {
        var dir = Path.Combine(Path.GetTempPath(), "inkfolk-bench-" + Environment.ProcessId);
        return new Engine(new EngineOptions { DataDirectory = dir, Headless = headless });
    }

    /// <summary>10 × 20 capsules on a floor, all in view, each turning a little every frame so transforms change.</summary>
    private static void BuildScene(Engine engine)
    {
        engine.MakeCurrent();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 14, -10);
        cam.Transform.LookAt(new Vector3(0, 0, 9));
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        var material = new Material(Shader.Lit) { Color = new Color(0.9f, 0.6f, 0.3f) };
        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Box();
        floor.SharedMaterial = new Material(Shader.Lit) { Color = new Color(0.4f, 0.6f, 0.4f) };
        floor.Transform.LocalScale = new Vector3(12, 0.2f, 22);
        floor.Transform.Position = new Vector3(0, -0.1f, 9.5f);
        for (int z = 0; z < 20; z++)
        {
            for (int x = 0; x < 10; x++)
            {
                var obj = new SceneObject($"Capsule {x},{z}");
                obj.Transform.Position = new Vector3(-4.5f + x, 1f, z);
                obj.Transform.LocalScale = new Vector3(0.6f, 0.5f, 0.6f);
                var r = obj.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Capsule();
                r.SharedMaterial = material;
                obj.AddComponent<Spinner>().Speed = 20 + (x * 7 + z * 3) % 40;
            }
        }
    }

    private static List<double> RunHeadless(int frames, int warmup, int width, int height)
    {
        using var engine = NewEngine(headless: true);
        BuildScene(engine);
        var input = new InputFrame { Delta = 1.0 / 60, ScreenWidth = width, ScreenHeight = height };
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < warmup + frames; i++)
        {
            sw.Restart();
            engine.Step(input);
            sw.Stop();
            if (i >= warmup) times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static List<double> RunWindow(int frames, int warmup, int width, int height)
    {
        using var engine = NewEngine(headless: false);
        var backend = new DesktopBackend();
        var times = new List<double>(frames);
        try
        {
            backend.Open(engine, new HostOptions { WindowWidth = width, WindowHeight = height });
            BuildScene(engine);
            engine.Time.TargetFrameRate = 0; // uncapped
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
            Console.WriteLine($"  GPU meshes uploaded: {backend.UploadedMeshes}");
        }
        finally
        {
            backend.Dispose();
        }
        return times;
    }

    private static int RunPeople(string mode, int[] counts, bool lowPoly, bool shadows, int frames, int warmup, int width, int height)
    {
        var parts = CrowdCheckScene.Parts.Make(lowPoly);
        Console.WriteLine($"people: six parts, {parts.VertexCount} vertices a figure, shadows {(shadows ? "on" : "off")}, {width}x{height}, " +
                          $"{frames} frames after {warmup} warm-up frames");
        bool window = mode is "window" or "all", bare = mode is "bare" or "all";
        if ((window || bare) && !DesktopBackend.HasDisplay)
        {
            Console.WriteLine("window and bare: skipped (no display: run under xvfb-run)");
            window = bare = false;
        }
        foreach (int n in counts)
        {
            var options = new CrowdCheckScene.Options { People = n, LowPoly = lowPoly, Shadows = shadows };
            foreach (bool instanced in new[] { false, true })
            {
                string how = instanced ? "instanced" : "one draw a copy";
                if (window) Report($"{n} people, window, {how}", RunPeopleWindow(options, instanced, frames, warmup, width, height));
                if (bare)
                {
                    var captured = Capture(options, width, height);
                    Report($"{n} people, bare Raylib, {how} ({captured.Draws.Count} groups, {captured.DrawnCopies} copies)",
                        BareWindow.Run(captured, instanced, frames, warmup));
                }
            }
        }
        return 0;
    }

    private static List<double> RunPeopleWindow(CrowdCheckScene.Options options, bool instanced, int frames, int warmup, int width, int height)
    {
        using var engine = NewEngine(headless: false);
        var backend = new DesktopBackend { InstancedDrawing = instanced };
        var times = new List<double>(frames);
        try
        {
            backend.Open(engine, new HostOptions { WindowWidth = width, WindowHeight = height });
            CrowdCheckScene.Build(engine, options);
            engine.Time.TargetFrameRate = 0; // uncapped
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
            var path = Path.Combine(Path.GetTempPath(), $"inkfolk-bench-people-{options.People}-{(instanced ? "instanced" : "plain")}.png");
            backend.SaveScreenshot(engine, path);
        }
        finally
        {
            backend.Dispose();
        }
        return times;
    }

    /// <summary>One frame of the scene as the scene renderer hands it to a device, built without a window.</summary>
    private static CapturedFrame Capture(CrowdCheckScene.Options options, int width, int height)
    {
        using var engine = NewEngine(headless: true);
        CrowdCheckScene.Build(engine, options with { Animate = false });
        engine.Step(new InputFrame { Delta = 1.0 / 60, ScreenWidth = width, ScreenHeight = height });
        var captured = new CapturedFrame(width, height);
        SceneRenderer.Render(engine, captured);
        return captured;
    }

    private static void Report(string what, List<double> ms)
    {
        if (ms.Count == 0)
        {
            Console.WriteLine($"{what}: no frames");
            return;
        }
        var sorted = ms.OrderBy(v => v).ToArray();
        double mean = ms.Average();
        double median = sorted[sorted.Length / 2];
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: mean {1:0.000} ms, median {2:0.000} ms, p95 {3:0.000} ms, {4:0.0} fps ({5} frames)",
            what, mean, median, p95, 1000.0 / mean, ms.Count));
    }

    private sealed class Spinner : Component
    {
        public float Speed;

        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
    }
}
