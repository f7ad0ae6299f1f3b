using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Platform.Hosting;
using Inkfolk.Tests.Game.Crowd;
using Project.Game;
using Project.Game.Player;
using Project.Game.Stage;

namespace Inkfolk.Tests.Stage;

/// <summary>
/// The game's content with one course put in place of stage 1 (which every stage table lists): a shipped stage
/// of the machines, or a small course of its own.
/// </summary>
internal sealed class MachineStage : IDisposable
{
    private readonly TempFolder _folder = new("inkfolk-machines");

    public MachineStage(string stageJson, string? solutionJson = null)
    {
        Content = _folder.CopyIn(Path.Combine(AppContext.BaseDirectory, "content"), "content");
        File.WriteAllText(Path.Combine(Content, "Stages", "Stage_0001.stage.json"), stageJson);
        if (solutionJson != null) File.WriteAllText(Path.Combine(Content, "Stages", "Stage_0001.solution.json"), solutionJson);
    }

    /// <summary>A shipped stage, renumbered as stage 1, with its solution.</summary>
    public static MachineStage Shipped(int id)
    {
        string stages = Path.Combine(AppContext.BaseDirectory, "content", "Stages");
        string text = File.ReadAllText(Path.Combine(stages, $"Stage_{id:D4}.stage.json")).Replace($"\"id\": {id},", "\"id\": 1,", StringComparison.Ordinal);
        return new MachineStage(text, File.ReadAllText(Path.Combine(stages, $"Stage_{id:D4}.solution.json")));
    }

    public string Content { get; }

    public void Dispose() => _folder.Dispose();
}

public sealed class MachinePlayTests
{
    private static T Machine<T>(CrowdRun run) where T : class
        => run.Controller.Stage!.GetComponentsInChildren<T>(true).Single();

    // ---- the seesaw (stage 27) ----

    [Fact]
    public void The_seesaw_comes_down_level_under_the_crowd_that_climbs_onto_it_and_tips_it_down_to_the_far_road()
    {
        using var stage = MachineStage.Shipped(27);
        using var run = new CrowdRun(1, solution: true, contentDirectory: stage.Content);
        float highest = float.MinValue, lowestAfter = float.MaxValue;
        bool crossed = false;
        run.OnFrame = r =>
        {
            var seesaw = Machine<GimmickHinge>(r);
            float angle = seesaw.Angle;
            highest = MathF.Max(highest, angle);
            if (r.Player.TopPosition.X > seesaw.Transform.Position.X + 2) crossed = true;
            if (crossed) lowestAfter = MathF.Min(lowestAfter, angle);
        };

        run.PlayToEnd();

        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
        // It starts tipped 10.6° with its near end up; the crowd's weight brings it level (+10.6° from there).
        Assert.True(highest > 9f, $"the seesaw turned at most {highest:F1}° towards level");
        // Once the crowd is past the pivot, it tips back onto the far road.
        Assert.True(crossed && lowestAfter < 2f, $"after the crowd crossed the pivot it stayed at {lowestAfter:F1}°");
        Assert.NotEmpty(run.Game.VoicesOf(GameSoundManager.HingeSlamAddress));
    }

    [Fact]
    public void A_level_line_drawn_into_the_raised_end_of_the_seesaw_never_brings_it_level_and_the_crowd_falls()
    {
        using var stage = MachineStage.Shipped(27);
        using var run = new CrowdRun(1, [CrowdRun.Stroke(11.5f, 0.15f, 0.3f, 0.2f, 0.34f, 0.95f, 0.34f)], contentDirectory: stage.Content);
        float highest = float.MinValue;
        run.OnFrame = r => highest = MathF.Max(highest, Machine<GimmickHinge>(r).Angle);

        run.PlayToEnd();

        Assert.Contains(run.Info, l => l == "Stage 1 lost: fell");
        // People tumbling onto its near half push it part way, never level (10.6°).
        Assert.True(highest < 9f, $"the seesaw came {highest:F1}° towards level");
    }

    // ---- the drawbridge (stage 31) ----

    [Fact]
    public void A_tall_stroke_toppling_against_the_drawbridge_brings_it_down_across_the_gap_and_the_crowd_crosses()
    {
        using var stage = MachineStage.Shipped(31);
        using var run = new CrowdRun(1, solution: true, contentDirectory: stage.Content);
        float lowest = float.MaxValue;
        run.OnFrame = r => lowest = MathF.Min(lowest, Machine<GimmickHinge>(r).Angle);

        run.PlayToEnd();

        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
        // Standing at 92°, it comes down to lie level on its seat across the gap.
        Assert.True(lowest < -88f, $"the bridge turned down {-lowest:F1}° only");
        Assert.NotEmpty(run.Game.VoicesOf(GameSoundManager.HingeSlamAddress));
    }

    [Theory]
    // A level line runs into the standing bridge: the people reach it while lying down and drop into the gap.
    [InlineData(0.1f, 0.35f, 0.94f, 0.35f)]
    // A short plank falls on the road before the bridge; the crowd runs on into the gap at its foot.
    [InlineData(0.1f, 0.35f, 0.4f, 0.35f)]
    public void A_stroke_that_does_not_push_the_drawbridge_over_leaves_it_standing_and_the_crowd_falls(float x0, float y0, float x1, float y1)
    {
        using var stage = MachineStage.Shipped(31);
        using var run = new CrowdRun(1, [CrowdRun.Stroke(8.5f, x0, y0, x1, y1)], contentDirectory: stage.Content);
        float lowest = float.MaxValue;
        run.OnFrame = r => lowest = MathF.Min(lowest, Machine<GimmickHinge>(r).Angle);

        run.PlayToEnd();

        Assert.Contains(run.Info, l => l == "Stage 1 lost: fell");
        Assert.True(lowest > -10f, $"the bridge turned down {-lowest:F1}°");
    }

    // ---- the button and its gate ----

    [Fact]
    public void A_plank_over_the_gap_lands_on_the_button_and_the_gate_sinks_before_the_crowd_reaches_it()
    {
        using var stage = MachineStage.Shipped(28);
        using var run = new CrowdRun(1, solution: true, contentDirectory: stage.Content);
        run.Game.WaitForInit();
        var gate = Machine<GimmickGate>(run);
        float gateX = gate.Transform.Position.X;
        var closed = gate.Transform.Position;
        bool openBeforeReached = false;
        run.OnFrame = r =>
        {
            if (r.Player.TopPosition.X < gateX - 1f) openBeforeReached = Machine<GimmickGate>(r).IsOpen;
        };

        run.PlayToEnd();

        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
        Assert.True(Machine<GimmickButton>(run).IsPressed);
        Assert.True(openBeforeReached, "the gate was open before the crowd came within a unit of it");
        var slid = gate.Transform.Position - closed;
        Assert.True(Vector3.Distance(slid, gate.Slide) < 0.01f, $"the gate moved by {slid}, not {gate.Slide}");
        Assert.NotEmpty(run.Game.VoicesOf(GameSoundManager.GateOpenAddress));
    }

    // A straight road with a gate across it at x = 14; the button lies where the case puts it.
    private static string GateCourse(float buttonX) =>
        "{ \"id\": 1, \"start\": [0, 0, 0], \"goal\": [30, 0, 0], \"fall\": [0, -8, 0],"
        + " \"roads\": [ {\"position\": [9, -2, 0], \"size\": [70, 4, 4]} ],"
        + " \"buttons\": [ {\"position\": [" + buttonX.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 0, 0],"
        + " \"gate\": {\"position\": [14, 2.5, 0], \"size\": [0.6, 5, 3.8]}} ] }";

    private const string NoStroke = """{ "strokes": [] }""";

    [Theory]
    // On the crowd's way: the crowd runs over it, the gate sinks and lets it through to the goal.
    [InlineData(8f, true)]
    // Behind the start, where nobody goes: the gate stays shut and the crowd stands at it.
    [InlineData(-30f, false)]
    public void The_gate_opens_only_for_weight_on_its_button_and_stays_open(float buttonX, bool opens)
    {
        using var stage = new MachineStage(GateCourse(buttonX), NoStroke);
        using var run = new CrowdRun(1, solution: true, contentDirectory: stage.Content);
        run.Game.WaitForInit();
        var gate = Machine<GimmickGate>(run);
        float face = gate.Transform.Position.X - 0.3f;
        int blockedFrames = 0;
        float front = float.MinValue;
        run.OnFrame = r =>
        {
            front = MathF.Max(front, r.Player.TopPosition.X);
            if (r.Player.State == PlayerState.Run && r.Player.TopPosition.X > face - 1f) blockedFrames++;
        };

        if (opens)
        {
            run.PlayToEnd();
            Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
            Assert.True(Machine<GimmickButton>(run).IsPressed);
            // Open for good: the crowd left the button long ago.
            Assert.True(gate.IsOpen);
        }
        else
        {
            // The crowd stands at the gate for five seconds of play, and is still before its face.
            var e = Assert.Throws<TimeoutException>(() => run.PlayToEnd(maxFrames: 900));
            Assert.Contains("did not end", e.Message);
            Assert.True(blockedFrames > 300, $"the crowd reached the gate for {blockedFrames} frames only");
            Assert.True(front < face, $"the crowd's front reached {front:F2}, past the gate's face at {face:F2}");
            Assert.False(Machine<GimmickButton>(run).IsPressed);
            Assert.False(gate.IsOpening);
        }
    }
    // ---- the same every time ----

    [Theory]
    [InlineData(27)] // the seesaw
    [InlineData(28)] // the button and its gate
    [InlineData(31)] // the drawbridge
    public void A_stage_of_machines_played_twice_and_replayed_ends_in_the_same_state(int id)
    {
        using var stage = MachineStage.Shipped(id);
        var root = Directory.CreateTempSubdirectory("inkfolk-machines-replay");
        try
        {
            string rec = Path.Combine(root.FullName, "solve.replay");
            string Data(string name) => Directory.CreateDirectory(Path.Combine(root.FullName, name)).FullName;
            var engine = new EngineOptions { ContentDirectory = stage.Content };
            HostRunner.RunResult Play(HostOptions options, GameOptions game)
            {
                Log.WriteToConsole = false;
                return HostRunner.Run(new HeadlessBackend(), options, e => GameSetup.SetUp(e, game), engine);
            }
            var solve = new GameOptions { Stage = 1, Solve = GameOptions.SolveSolution };
            var first = Play(new HostOptions { Headless = true, Seed = 1, RecordPath = rec, DataDirectory = Data("a") }, solve);
            var second = Play(new HostOptions { Headless = true, Seed = 1, DataDirectory = Data("b") }, solve);
            var replayed = Play(new HostOptions { Headless = true, ReplayPath = rec, DataDirectory = Data("c") }, new GameOptions { Stage = 1 });
            Assert.Equal(first.Frames, second.Frames);
            Assert.Equal(first.StateHash, second.StateHash);
            Assert.Equal(first.Frames, replayed.Frames);
            Assert.Equal(first.StateHash, replayed.StateHash);
        }
        finally
        {
            root.Delete(true);
        }
    }
}
