using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Project.Debug;

namespace Inkfolk.Bench.FrameLoop;

/// <summary>
/// Frame-loop timing. The "capsules" scenario: 200 lit capsules under a perspective camera, timed as
/// the engine step alone and the real window with an uncapped
/// frame rate. The "people" scenario: N six-part figures with shadow discs (<see cref="CrowdCheckScene"/>),
/// each N drawn one call a copy and instanced, in the window or "bare" (the
/// same draws replayed through Raylib alone, no engine). Prints figures; asserts nothing.
///   dotnet run -c Release --project bench/FrameLoop -- [--frames N] [--warmup N] [--mode headless|window|bare|all] [--size WxH]
///       [--scenario capsules|people] [--people 30,200] [--lowpoly on|off] [--shadows on|off] [--help]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new BenchOptions("dotnet run -c Release --project bench/FrameLoop --",
            "Frame-loop timing: 200 lit capsules (engine step alone and the window), or crowds of six-part people (window and bare Raylib).");
        var framesOption = options.Int("--frames", 600, "frames measured in each run");
        var warmupOption = options.Int("--warmup", 30, "frames run before each run is measured", min: 0);
        var modeOption = options.Choice("--mode", "all", ["headless", "window", "bare", "all"], "what runs (headless is for the capsules, bare for the people)");
        var sizeOption = options.Size("--size", (540, 960), "window size");
        var scenarioOption = options.Choice("--scenario", "capsules", ["capsules", "people"], "scene");
        var peopleOption = options.Ints("--people", [30, 200], "crowd sizes of the people scenario");
        var lowPolyOption = options.OnOff("--lowpoly", true, "low-poly people parts");
        var shadowsOption = options.OnOff("--shadows", true, "shadow discs under the people");
        if (options.Parse(args) is int exit) return exit;
        int frames = framesOption.Value, warmup = warmupOption.Value;
        var (width, height) = sizeOption.Value;
        string mode = modeOption.Value, scenario = scenarioOption.Value;
        int[] people = peopleOption.Value;
        bool lowPoly = lowPolyOption.Value, shadows = shadowsOption.Value;
        if (scenario == "people") return RunPeople(mode, people, lowPoly, shadows, frames, warmup, width, height);
        Console.WriteLine($"200 capsules, lit material, perspective camera, {width}x{height}, {frames} frames after {warmup} warm-up frames");
        if (mode is "headless" or "all") Report("headless: engine step only", RunHeadless(frames, warmup, width, height));
        if (mode is "window" or "all")
        {
            if (!DesktopBackend.HasDisplay) Console.WriteLine("window: skipped (no display: run under xvfb-run)");
            else Report("window: engine step + GPU render + present, uncapped", RunWindow(frames, warmup, width, height));
        }
        return 0;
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

    private static double[] RunHeadless(int frames, int warmup, int width, int height)
    {
        using var bench = new BenchEngine(headless: true);
        var engine = bench.Engine;
        BuildScene(engine);
        var input = new InputFrame { Delta = 1.0 / 60, ScreenWidth = width, ScreenHeight = height };
        return Repeat.Frames(warmup, frames, () => engine.Step(input)).Milliseconds;
    }

    /// <summary>Polls, steps and draws the window's frames; ends early when the window is closed.</summary>
    private static double[] TimeWindow(Engine engine, DesktopBackend backend, int frames, int warmup)
        => Repeat.Frames(warmup, frames, () =>
        {
            if (!backend.PollFrame(out var frame)) return false;
            engine.Step(frame);
            backend.Render(engine);
            return true;
        }).Milliseconds;

    private static double[] RunWindow(int frames, int warmup, int width, int height)
    {
        using var bench = new BenchEngine(headless: false);
        var engine = bench.Engine;
        var backend = new DesktopBackend();
        double[] times;
        try
        {
            backend.Open(engine, new HostOptions { WindowWidth = width, WindowHeight = height });
            BuildScene(engine);
            engine.Time.TargetFrameRate = 0; // uncapped
            times = TimeWindow(engine, backend, frames, warmup);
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

    private static double[] RunPeopleWindow(CrowdCheckScene.Options options, bool instanced, int frames, int warmup, int width, int height)
    {
        using var bench = new BenchEngine(headless: false);
        var engine = bench.Engine;
        var backend = new DesktopBackend { InstancedDrawing = instanced };
        double[] times;
        try
        {
            backend.Open(engine, new HostOptions { WindowWidth = width, WindowHeight = height });
            CrowdCheckScene.Build(engine, options);
            engine.Time.TargetFrameRate = 0; // uncapped
            times = TimeWindow(engine, backend, frames, warmup);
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
        using var bench = new BenchEngine(headless: true);
        var engine = bench.Engine;
        CrowdCheckScene.Build(engine, options with { Animate = false });
        engine.Step(new InputFrame { Delta = 1.0 / 60, ScreenWidth = width, ScreenHeight = height });
        var captured = new CapturedFrame(width, height);
        SceneRenderer.Render(engine, captured);
        return captured;
    }

    private static void Report(string what, double[] ms)
    {
        var s = Summary.Of(ms);
        if (s.Count == 0)
        {
            Console.WriteLine($"{what}: no frames");
            return;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: mean {1:0.000} ms, median {2:0.000} ms, p95 {3:0.000} ms, {4:0.0} fps ({5} frames)",
            what, s.Mean, s.Median, s.P95, 1000.0 / s.Mean, s.Count));
    }

    private sealed class Spinner : Component
    {
        public float Speed;

        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
    }
}
