/*
 * Times the game and a bare Raylib replay of its frames, then prints how they compare. Run
 * prepares content for each crowd size and hands it to RunOne, which owns one engine, window and
 * replay for that crowd. In a round, game frames are polled, stepped, rendered, recorded through
 * CapturedFrame and prepared for BareReplay; then the prepared list is drawn. Timings gather in
 * lists that Report prints after the backend is disposed. The replay is created only after the
 * first rendered frame, and a round's frames are drawn before that round is ended.
 */
using System.Diagnostics;
using System.Globalization;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Project.Game;
using Raylib_cs;

namespace Inkfolk.Bench.FrameLoop;

/// <summary>
/// The real game in its window, a stage played by its own solution, against Raylib alone replaying the
/// frames the game drew. A round plays some game frames, each timed from the poll to the present and then
/// captured (all camera passes and the UI, untimed), and replays the same frames bare in the same window,
/// each timed from the start of its drawing to its present. Rounds alternate, so both sides see the same
/// machine load and the same pictures. Every game frame steps the same 1/60 s, so the play is the same
/// whatever the replay costs.
/// </summary>
internal static class GameFrames
{
    /// <summary>
    /// Game time given to each frame, about 16.67 ms. The default 45 rounds of 20 frames thus play
    /// 15 s of timed game.
    /// </summary>
    public const double Step = 1.0 / 60.0;

    public sealed record Settings(int Stage, int[] People, int Rounds, int RoundFrames, int WarmupRounds, int Width, int Height, string? ShotsDirectory);

    public static int Run(Settings settings)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "stage {0} played by its solution in a {1}x{2} window, {3} rounds of {4} game frames and the same frames replayed bare, after {5} untimed rounds; one step of 1/60 s a frame",
            settings.Stage, settings.Width, settings.Height, settings.Rounds, settings.RoundFrames, settings.WarmupRounds));
        if (!DesktopBackend.HasDisplay)
        {
            Console.WriteLine("skipped: no display (run under xvfb-run)");
            return 0;
        }
        foreach (int people in settings.People)
        {
            // For any size but 30 this is a temporary copy, which has to go even when the run
            // throws, hence the finally. For 30 it is the program's own content folder, which
            // Release leaves alone.
            string content = CrowdContent.For(people);
            try { RunOne(settings, people, content); }
            finally { CrowdContent.Release(content); }
        }
        return 0;
    }

    private static void RunOne(Settings settings, int people, string content)
    {
        using var bench = new BenchEngine(headless: false, contentDirectory: content);
        var engine = bench.Engine;
        var backend = new DesktopBackend();
        var game = new List<double>();
        var bare = new List<double>();
        var poll = new List<double>();
        var stepMs = new List<double>();
        var render = new List<double>();
        var walk = new List<double>();
        var pairs = new List<double>();
        var roundRatios = new List<double>();
        var nothing = new NoDevice();
        var rows = new List<string>();
        // frames counts warm-up frames too and numbers the rows and the outcome; captured counts
        // only timed frames and is the divisor for the averages.
        int frames = 0, passes = 0, copies = 0, calls = 0, ui = 0, unreplayed = 0, captured = 0;
        string? outcome = null;
        BareReplay? replay = null;
        float minScale = 1f;
        try
        {
            backend.Open(engine, new HostOptions { WindowWidth = settings.Width, WindowHeight = settings.Height });
            engine.SetService(new GameOptions { Stage = settings.Stage, Solve = GameOptions.SolveSolution });
            GameSetup.SetUp(engine);
            engine.Time.TargetFrameRate = 0; // uncapped: each side as fast as it draws
            bool open = true;
            for (int round = 0; round < settings.WarmupRounds + settings.Rounds && open; round++)
            {
                // Warm-up rounds do the same work as timed ones, replay included, and only leave
                // their figures out.
                bool timed = round >= settings.WarmupRounds;
                var frameList = new List<BareReplay.Frame>();
                var gameRound = new List<double>();
                for (int i = 0; i < settings.RoundFrames; i++)
                {
                    // Four stamps cut the frame into three adjoining spans: t0 to t1 the poll, t1
                    // to t2 the step, t2 to t3 the render. Recording and preparing the frame come
                    // after t3, so they add nothing to the game's figure.
                    long t0 = Stopwatch.GetTimestamp();
                    // A closed window cuts this round short and stops the outer loop; frames
                    // already in the list are still replayed and, in a timed round, reported.
                    if (!backend.PollFrame(out var input)) { open = false; break; }
                    long t1 = Stopwatch.GetTimestamp();
                    // Overwrites the delta from the poll, so a 4 ms frame and a 40 ms frame both
                    // advance play by 1/60 s.
                    input.Delta = Step;
                    engine.Step(input);
                    long t2 = Stopwatch.GetTimestamp();
                    backend.Render(engine);
                    long t3 = Stopwatch.GetTimestamp();
                    // The replay's window and shaders are made after the game's first frame: the window is then there.
                    replay ??= new BareReplay();
                    // Only the first round is opened here, since the replay does not exist before
                    // this frame; later rounds are opened at the end of the one before.
                    if (round == 0 && i == 0) replay.BeginRound();
                    var frame = new CapturedFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    SceneRenderer.Render(engine, frame);
                    // The scene renderer's own work (culling, sorting, grouping, the UI list) without a device, timed apart.
                    long w0 = Stopwatch.GetTimestamp();
                    SceneRenderer.Render(engine, nothing);
                    double walkMs = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
                    frameList.Add(replay.Prepare(frame));
                    frames++;
                    outcome ??= Outcome(frames);
                    if (!timed) continue;
                    double ms = Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds;
                    gameRound.Add(ms);
                    poll.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                    stepMs.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                    render.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
                    walk.Add(walkMs);
                    captured++;
                    passes += frame.Passes;
                    copies += frame.MeshCopies;
                    calls += frame.MeshCalls;
                    ui += frame.UiCommands;
                    unreplayed += frame.Unreplayed;
                }
                // In a timed round this ends up as long as gameRound and in the same order,
                // because each frame that reached the list was also timed. The pairing by index
                // below rests on that.
                var bareRound = new List<double>();
                for (int i = 0; i < frameList.Count; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    replay!.Draw(frameList[i]);
                    if (timed) bareRound.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                // Sampled once a round, warm-up included. The lowest value is kept and starts at
                // 1, so only a reduction shows.
                minScale = MathF.Min(minScale, engine.Device.RenderScale);
                // Taken once, in the first timed round. Nothing has stepped since the last game
                // frame, so the engine still holds the state recorded in the list's last entry.
                if (round == settings.WarmupRounds && settings.ShotsDirectory != null) Shots(settings.ShotsDirectory, people, engine, backend, replay!, frameList[^1]);
                // The round ends only once the loop and the screenshot have drawn its frames, and
                // the next is opened before any frame of it is prepared.
                replay?.EndRound();
                replay?.BeginRound();
                if (!timed || gameRound.Count == 0) continue;
                game.AddRange(gameRound);
                bare.AddRange(bareRound);
                // One ratio for each frame against its own replay: 6 ms in the game and 2 ms bare
                // give 3.00. The ratio of medians below is moved less by a single slow frame.
                for (int i = 0; i < bareRound.Count; i++) pairs.Add(gameRound[i] / bareRound[i]);
                roundRatios.Add(Summary.Of(gameRound).Median / Summary.Of(bareRound).Median);
                var g = Summary.Of(gameRound);
                var b = Summary.Of(bareRound);
                // Frame numbers run on from the warm-up: after one warm-up round of 20, the first
                // timed row reads 21-40. Phase is read now, so it tells where play stood at the
                // end of the round.
                rows.Add(string.Format(CultureInfo.InvariantCulture, "  round {0,3} (frames {1,5}-{2,5})  game median {3,7:0.000} ms  bare median {4,7:0.000} ms  ratio {5:0.00}x  {6}",
                    round - settings.WarmupRounds + 1, frames - gameRound.Count + 1, frames, g.Median, b.Median, g.Median / b.Median, Phase()));
            }
        }
        finally
        {
            // The replay draws in the backend's window, so it is disposed while that window is
            // still there.
            replay?.Dispose();
            backend.Dispose();
        }
        Report(people, game, bare, poll, stepMs, render, walk, pairs, roundRatios, rows, captured, passes, calls, copies, ui, unreplayed, outcome);
        // The game lowers its course's resolution on a slow machine; the replay would then draw more pixels than the game.
        if (minScale < 0.999f) Console.WriteLine($"  the game drew its course at {minScale:0.00} of the window's resolution in some rounds: the replay drew it at full size");
    }

    private static string Phase()
    {
        // ExistsInstance is tested first, so Instance is read only when there is one.
        if (!GameSceneManager.ExistsInstance || !GameSceneManager.Instance!.IsInit) return "loading";
        var c = GameSceneManager.Instance!;
        return c.State == GameState.Play ? $"play, crowd {c.Player.State}" : c.State.ToString().ToLowerInvariant();
    }

    private static string? Outcome(int frames)
    {
        if (!GameSceneManager.ExistsInstance || !GameSceneManager.Instance!.IsInit) return null;
        var c = GameSceneManager.Instance!;
        return c.State == GameState.Result ? $"{(c.IsSuccess ? "won" : "lost")} at frame {frames}" : null;
    }

    /// <summary>The same frame from both sides, for looking at: the game's window and the bare replay.</summary>
    private static void Shots(string directory, int people, Engine engine, DesktopBackend backend, BareReplay replay, BareReplay.Frame last)
    {
        Directory.CreateDirectory(directory);
        backend.SaveScreenshot(engine, Path.Combine(directory, $"game-{people}.png"));
        replay.Draw(last, Path.Combine(directory, $"bare-{people}.png"));
    }

    private static void Report(int people, List<double> game, List<double> bare, List<double> poll, List<double> step, List<double> render, List<double> walk, List<double> pairs, List<double> roundRatios,
        List<string> rows, int captured, int passes, int calls, int copies, int ui, int unreplayed, string? outcome)
    {
        Console.WriteLine();
        Console.WriteLine($"{people} people: {outcome ?? "no outcome yet"}");
        // Closing the window during warm-up leaves the lists empty; returning here avoids dividing
        // by a zero count.
        if (captured == 0)
        {
            Console.WriteLine("  no frames timed");
            return;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  a frame on average: {0:0.0} camera passes, {1:0.0} mesh calls drawing {2:0.0} copies, {3:0.0} UI commands{4}",
            passes / (double)captured, calls / (double)captured, copies / (double)captured, ui / (double)captured,
            unreplayed > 0 ? $", {unreplayed} calls not replayed (world text, gizmos, outlines)" : ""));
        foreach (var row in rows) Console.WriteLine(row);
        Console.WriteLine($"  {"side",-28} {"frames",6} {"min ms",8} {"median ms",10} {"max ms",8} {"mean ms",8}");
        Line("game window frame", game);
        Line("  poll", poll);
        Line("  engine step", step);
        Line("  render and present", render);
        // Measured in a separate pass over NoDevice, not cut out of the render span. The means of
        // poll, step and render add up to the frame's mean; this row must not be added to them.
        Line("    of it the scene walk", walk);
        Line("bare Raylib replay", bare);
        var g = Summary.Of(game);
        var b = Summary.Of(bare);
        // These compare the two sides as wholes: the min ratio sets the fastest game frame against
        // the fastest bare one, which may show different pictures. The ratios of matching frames
        // come from pairs below.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  ratio game/bare: median {0:0.00}x, mean {1:0.00}x, min {2:0.00}x",
            g.Median / b.Median, g.Mean / b.Mean, g.Min / b.Min));
        var r = Summary.Of(roundRatios);
        var p = Summary.Of(pairs);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  ratio of each round's medians: min {0:0.00}x, median {1:0.00}x, max {2:0.00}x; of each frame to its replay: min {3:0.00}x, median {4:0.00}x, max {5:0.00}x",
            r.Min, r.Median, r.Max, p.Min, p.Median, p.Max));
    }

    /// <summary>A device that draws nothing: what is left is the scene renderer's own work.</summary>
    private sealed class NoDevice : IRenderDevice
    {
        public int Width => Raylib.GetRenderWidth();
        public int Height => Raylib.GetRenderHeight();
        public void BeginFrame() { }
        public void BeginCamera(in CameraPass pass) { }
        public void DrawMesh(Inkfolk.Platform.Mesh mesh, in System.Numerics.Matrix4x4 model, in SurfaceParams surface) { }
        public void DrawMeshInstanced(Inkfolk.Platform.Mesh mesh, ReadOnlySpan<System.Numerics.Matrix4x4> models, in SurfaceParams surface) { }
        public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface) { }
        public void EndCamera() { }
        public void DrawUi(IReadOnlyList<UiDrawCommand> commands) { }
        public void EndFrame() { }
    }

    private static void Line(string what, List<double> ms)
    {
        var s = Summary.Of(ms);
        // The column widths match the header printed in Report, so the two have to change
        // together.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-28} {1,6} {2,8:0.000} {3,10:0.000} {4,8:0.000} {5,8:0.000}", what, s.Count, s.Min, s.Median, s.Max, s.Mean));
    }
}
