/*
 * Parses the command line and runs one of three timing scenarios. The game goes to GameFrames;
 * people and capsules are run here, with Repeat.Frames calling a delegate for each frame and
 * Report summarising the milliseconds. Window runs share an order: open the backend, build the
 * scene, lift the frame rate cap, time the frames, read what is wanted from the backend, and
 * dispose it in a finally. The people scenario also captures its last state and times the bare
 * replay before that window goes.
 */
using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Project.Debug;

namespace Inkfolk.Bench.FrameLoop;

/// <summary>
/// Frame timing in the window. The "game" scenario (the default): the real game over a stage played by its
/// solution, every frame timed, against Raylib alone replaying the same captured frames, in alternate rounds
/// in one window (see <see cref="GameFrames"/>). The "capsules" scenario: 200 lit capsules, timed as the
/// engine step alone and in the window. The "people" scenario: N six-part figures (<see cref="CrowdCheckScene"/>),
/// drawn one call a copy and instanced, in the window and then replayed bare in it. Prints figures; asserts nothing.
///   dotnet run -c Release --project bench/FrameLoop -- [--scenario game|capsules|people] [--people 30,200] [--stage N]
///       [--rounds N] [--round-frames N] [--warmup-rounds N] [--shots DIR] [--frames N] [--warmup N] [--mode ...] [--size WxH] [--help]
/// </summary>
public static partial class Program
{
    public static int Main(string[] args)
    {
        var options = new BenchOptions("dotnet run -c Release --project bench/FrameLoop --",
            "Frame timing: the game's window frame over a stage played by its solution against bare Raylib replaying the same frames "
            + "(interleaved rounds), or 200 lit capsules, or crowds of six-part people.");
        var scenarioOption = options.Choice("--scenario", "game", ["game", "capsules", "people"], "what is drawn");
        var peopleOption = options.Ints("--people", [30, 200], "crowd sizes (game: filling 8, 5, 4 or 3 columns)");
        var stageOption = options.Int("--stage", 1, "game: the stage played");
        var roundsOption = options.Int("--rounds", 45, "game: timed rounds, each the game's frames then the same frames bare");
        var roundFramesOption = options.Int("--round-frames", 20, "game: frames in a round");
        var warmupRoundsOption = options.Int("--warmup-rounds", 1, "game: rounds run untimed first", min: 0);
        var shotsOption = options.Text("--shots", "DIR", "game: folder for one frame from each side as PNGs (game-N.png, bare-N.png)");
        var framesOption = options.Int("--frames", 600, "capsules and people: frames measured in each run");
        var warmupOption = options.Int("--warmup", 30, "capsules and people: frames run before each run is measured", min: 0);
        var modeOption = options.Choice("--mode", "all", ["headless", "window", "all"], "capsules: the engine step alone, the window, or both");
        var sizeOption = options.Size("--size", (540, 960), "window size");
        var lowPolyOption = options.OnOff("--lowpoly", true, "people: low-poly parts");
        var shadowsOption = options.OnOff("--shadows", true, "people: shadow discs under the people");
        // A number from Parse is the exit code to end with; the option values are read only when
        // there is none.
        if (options.Parse(args) is int exit) return exit;
        int frames = framesOption.Value, warmup = warmupOption.Value;
        var (width, height) = sizeOption.Value;
        string mode = modeOption.Value, scenario = scenarioOption.Value;
        int[] people = peopleOption.Value;
        if (scenario == "game")
        {
            // Every size is checked before a window opens, so a bad one late in the list stops the
            // command before the earlier sizes are run.
            foreach (int n in people)
            {
                if (n == 30) continue;
                // Only the exception matters here; CrowdContent.For works the grid out again. 200
                // passes as 8 columns of 25 rows, while 31 divides by none of the four widths and
                // ends with the usage error.
                try { CrowdContent.Grid(n); }
                catch (ArgumentException e)
                {
                    Console.Error.WriteLine($"error: --people {n}: {e.Message}");
                    return BenchOptions.UsageError;
                }
            }
            return GameFrames.Run(new GameFrames.Settings(stageOption.Value, people, roundsOption.Value, roundFramesOption.Value,
                warmupRoundsOption.Value, width, height, shotsOption.Value));
        }
        if (scenario == "people") return RunPeople(people, lowPolyOption.Value, shadowsOption.Value, frames, warmup, width, height);
        Console.WriteLine($"200 capsules, lit material, perspective camera, {width}x{height}, {frames} frames after {warmup} warm-up frames");
        if (mode is "headless" or "all") Report("headless: engine step only", RunHeadless(frames, warmup, width, height));
        if (mode is "window" or "all")
        {
            // Only this half needs a display. With mode "all" the headless figures are already
            // printed by now, so a machine without one still gets them.
            if (!DesktopBackend.HasDisplay) Console.WriteLine("window: skipped (no display: run under xvfb-run)");
            else Report("window: engine step + GPU render + present, uncapped", RunWindow(frames, warmup, width, height));
        }
        return 0;
    }

    /// <summary>10 × 20 capsules on a floor, all in view, each turning a little every frame so transforms change.</summary>
    private static void BuildScene(Engine engine)
    {
        // SceneObject is created without naming an engine, so the right one has to be current
        // before the first object is made.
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
        // Depth 9.5 is the middle of the capsule rows, which run from z = 0 to 19.
        floor.Transform.Position = new Vector3(0, -0.1f, 9.5f);
        for (int z = 0; z < 20; z++)
        {
            for (int x = 0; x < 10; x++)
            {
                var obj = new SceneObject($"Capsule {x},{z}");
                // Ten columns one unit apart, from x = -4.5 to 4.5, so the grid is centred on the
                // camera's x of 0.
                obj.Transform.Position = new Vector3(-4.5f + x, 1f, z);
                obj.Transform.LocalScale = new Vector3(0.6f, 0.5f, 0.6f);
                var r = obj.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Capsule();
                r.SharedMaterial = material;
                // Speeds lie between 20 and 59 and differ between neighbours: x = 1, z = 0 gets
                // 27, while x = 9, z = 19 gives 120 % 40 = 0 and so gets 20.
                obj.AddComponent<Spinner>().Speed = 20 + (x * 7 + z * 3) % 40;
            }
        }
    }

    private static double[] RunHeadless(int frames, int warmup, int width, int height)
    {
        using var bench = new BenchEngine(headless: true);
        var engine = bench.Engine;
        BuildScene(engine);
        // There is no backend to poll, so one hand-made input with a fixed 1/60 s delta and the
        // window's size serves every step.
        var input = new InputFrame { Delta = 1.0 / 60, ScreenWidth = width, ScreenHeight = height };
        return Repeat.Frames(warmup, frames, () => engine.Step(input)).Milliseconds;
    }

    /// <summary>Polls, steps and draws the window's frames; ends early when the window is closed.</summary>
    private static double[] TimeWindow(Engine engine, DesktopBackend backend, int frames, int warmup)
        => Repeat.Frames(warmup, frames, () =>
        {
            // Returning false stops the repetition, so the result can hold fewer times than were
            // asked for, or none.
            if (!backend.PollFrame(out var frame)) return false;
            // The polled delta is passed on as it is, where GameFrames puts in a fixed step.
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

    private static int RunPeople(int[] counts, bool lowPoly, bool shadows, int frames, int warmup, int width, int height)
    {
        // Made here only for the vertex count in the heading; the scene of each run comes from
        // CrowdCheckScene.Build.
        var parts = CrowdCheckScene.Parts.Make(lowPoly);
        Console.WriteLine($"people: six parts, {parts.VertexCount} vertices a figure, shadows {(shadows ? "on" : "off")}, {width}x{height}, " +
                          $"{frames} frames after {warmup} warm-up frames, the window's last frame then replayed bare in it");
        if (!DesktopBackend.HasDisplay)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run)");
            return 0;
        }
        foreach (int n in counts)
        {
            var options = new CrowdCheckScene.Options { People = n, LowPoly = lowPoly, Shadows = shadows };
            // Each crowd gets two runs, one draw a copy first, each with its own engine and
            // window. The default sizes, 30 and 200, thus make four windows and eight reported
            // figures.
            foreach (bool instanced in new[] { false, true })
                RunPeopleWindow(options, instanced, frames, warmup, width, height);
        }
        return 0;
    }

    private static void RunPeopleWindow(CrowdCheckScene.Options options, bool instanced, int frames, int warmup, int width, int height)
    {
        using var bench = new BenchEngine(headless: false);
        var engine = bench.Engine;
        // The same flag goes to the replay's Instancing below, so both sides draw their copies the
        // same way and the figures can be compared.
        var backend = new DesktopBackend { InstancedDrawing = instanced };
        string how = instanced ? "instanced" : "one draw a copy";
        try
        {
            backend.Open(engine, new HostOptions { WindowWidth = width, WindowHeight = height });
            CrowdCheckScene.Build(engine, options);
            engine.Time.TargetFrameRate = 0; // uncapped
            // This figure covers poll, step and render, while the bare one below covers only
            // drawing a prepared frame. The gap between them therefore includes the engine step.
            Report($"{options.People} people, window, {how}", TimeWindow(engine, backend, frames, warmup));
            var path = Path.Combine(Path.GetTempPath(), $"inkfolk-bench-people-{options.People}-{(instanced ? "instanced" : "plain")}.png");
            backend.SaveScreenshot(engine, path);
            var captured = new CapturedFrame(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
            // Nothing has stepped since the last timed frame, so the capture holds the scene as it
            // last stood, and its cost falls in neither figure.
            SceneRenderer.Render(engine, captured);
            // Declared inside the try, so it is disposed as that block is left, before the finally
            // disposes the backend whose window it draws in.
            using var replay = new BareReplay { Instancing = instanced };
            replay.BeginRound();
            var frame = replay.Prepare(captured);
            // One prepared frame is drawn over and over. The counts are of recorded operations: an
            // instanced call with 200 matrices is 1 mesh call and 200 copies, whichever way the
            // replay then draws it.
            Report($"{options.People} people, bare Raylib, {how} ({captured.MeshCalls} mesh calls, {captured.MeshCopies} copies)",
                Repeat.Frames(warmup, frames, () => replay.Draw(frame)).Milliseconds);
        }
        finally
        {
            backend.Dispose();
        }
    }

    private static void Report(string what, double[] ms)
    {
        var s = Summary.Of(ms);
        // A window closed before the first measured frame leaves no times to summarise.
        if (s.Count == 0)
        {
            Console.WriteLine($"{what}: no frames");
            return;
        }
        // The rate comes from the mean, not the median: a mean of 4 ms gives 250.0 fps, and a few
        // slow frames pull it down.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0}: mean {1:0.000} ms, median {2:0.000} ms, p95 {3:0.000} ms, {4:0.0} fps ({5} frames)",
            what, s.Mean, s.Median, s.P95, 1000.0 / s.Mean, s.Count));
    }

    private sealed partial class Spinner : Component
    {
        public float Speed;

        /// <summary>
        /// Scaling by the frame's delta makes Speed a rate per second: 30 turns the capsule by 0.5
        /// in a step of 1/60 s.
        /// </summary>
        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
    }
}
