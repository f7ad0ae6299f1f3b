using System.Numerics;
using Project.Game.Player;
using Project.Game.Stage;
using Xunit;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>The stages that teach the moving parts, played as drawn and with strokes that should fail there.</summary>
public sealed class MovingPartsPlayTests
{
    [Fact]
    public void On_the_lift_stage_the_crowd_lands_on_the_waiting_lift_rides_it_up_the_wall_and_runs_on_to_the_goal()
    {
        using var run = new CrowdRun(21, solution: true);
        GimmickPlatform? lift = null;
        float liftStartY = float.NaN;
        bool waitedOnTheLift = false, rodeUp = false;
        run.OnFrame = r =>
        {
            lift ??= r.Controller.Stage!.GetComponentInChildren<GimmickPlatform>();
            if (float.IsNaN(liftStartY)) liftStartY = lift!.Transform.Position.Y;
            if (r.Player.State != PlayerState.Run) return;
            var feet = r.Player.Units.Select(u => u.Transform.Position).ToList();
            float deck = lift!.Transform.Position.Y + 0.5f;
            bool allOnDeck = feet.All(p => MathF.Abs(p.Y - deck) < 0.15f && p.X > 16.9f && p.X < 23.1f);
            // Before it sets off, everybody stands on it, held back by the wall; then it lifts them all.
            if (allOnDeck && lift.Transform.Position.Y < liftStartY + 0.1f) waitedOnTheLift = true;
            if (allOnDeck && lift.Transform.Position.Y > liftStartY + 3.5f) rodeUp = true;
        };
        run.PlayToEnd();

        Assert.True(waitedOnTheLift, "the crowd never stood all together on the lift while it waited below");
        Assert.True(rodeUp, "the lift never carried the whole crowd up to the top of the wall");
        Assert.Contains(run.Info, l => l.StartsWith("Stage 21 won", StringComparison.Ordinal));
        // One landing, on the lift, and the crowd ran on from there: it never had to land twice.
        Assert.Equal(1, run.States.Count(s => s.State == PlayerState.MoveGround));
    }

    [Fact]
    public void On_the_lift_stage_the_formation_waits_on_the_lift_instead_of_leaping_ahead_when_it_reaches_the_top()
    {
        using var run = new CrowdRun(21, solution: true);
        float largestStep = 0;
        Vector3[]? last = null;
        run.OnFrame = r =>
        {
            var now = r.Player.Units.Select(u => u.Transform.Position).ToArray();
            if (last != null && r.Player.State is PlayerState.Run or PlayerState.Goal)
                for (int i = 0; i < now.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(now[i].X - last[i].X));
            last = now;
        };
        run.PlayToEnd();
        Assert.Contains(run.Info, l => l.StartsWith("Stage 21 won", StringComparison.Ordinal));
        // Running at 4 units a second a person moves 0.067 a frame; a formation that ran on while the crowd
        // waited would put them units ahead in one frame once the lift reached the top.
        Assert.True(largestStep < 0.2f, $"a runner moved {largestStep:0.00} along the course in one frame");
    }

    /// <summary>Strokes that should fail on the stages of the lift and the spring, and how the attempt ends.</summary>
    public static TheoryData<int, string, float, float[], string> StrokesThatFail => new()
    {
        // A short plank does not reach the lift: the crowd walks off its end into the gap.
        { 21, "a plank too short for the gap", 11.5f, [0.10f, 0.35f, 0.30f, 0.35f], "Stage 21 lost: fell" },
        // A plank laid on the road short of the gap: the crowd runs on, lands on the spring as runners, which
        // it does not throw, and runs off its far side.
        { 22, "a plank that stays on the road, so only runners reach the spring", 8f, [0.10f, 0.35f, 0.30f, 0.35f], "Stage 22 lost: fell" },
    };

    [Theory]
    [MemberData(nameof(StrokesThatFail))]
    public void A_stroke_that_should_fail_on_a_moving_part_stage_fails(int stage, string what, float atX, float[] points, string outcome)
    {
        using var run = new CrowdRun(stage, [CrowdRun.Stroke(atX, points)]);
        bool thrown = false;
        run.OnFrame = r => thrown |= r.Player.IsLaunched;
        run.PlayToEnd();
        Assert.True(run.Info.Any(l => l.StartsWith(outcome, StringComparison.Ordinal)), $"{what}: expected \"{outcome}\"; the log says {string.Join(" | ", run.Info.TakeLast(3))}");
        Assert.False(thrown, $"{what}: the body was thrown by a spring");
    }

    [Fact]
    public void On_the_spring_stage_the_body_that_falls_onto_the_spring_is_thrown_over_the_gap_onto_the_ledge()
    {
        using var run = new CrowdRun(22, solution: true);
        int launchedFrame = -1;
        float highest = float.MinValue;
        run.OnFrame = r =>
        {
            if (r.Player.IsLaunched && launchedFrame < 0) launchedFrame = r.Frame;
            if (r.Player.IsLaunched) highest = MathF.Max(highest, r.Player.Units.Max(u => u.Transform.Position.Y));
        };
        run.PlayToEnd();

        Assert.True(launchedFrame >= 0, "the spring never threw the body");
        Assert.True(highest > 2f, $"the thrown body rose only to {highest:0.00}, not above the ledge (1)");
        // It was thrown while falling, landed once, on the ledge, and the crowd ran on from there.
        int landed = run.FrameOf(PlayerState.MoveGround);
        Assert.True(landed > launchedFrame, "the body landed before it was thrown");
        Assert.Equal(1, run.States.Count(s => s.State == PlayerState.MoveGround));
        Assert.Contains(run.Info, l => l.StartsWith("Stage 22 won", StringComparison.Ordinal));
    }

    // A platform level with the road that sets off along the course as the crowd's front reaches it.
    private const string Ferry = """
        {
          "id": 1, "start": [0, 0, 0], "goal": [45, 0, 0], "fall": [0, -8, 0],
          "roads": [ { "position": [-6, -2, 0], "size": [40, 4, 4] }, { "position": [45, -2, 0], "size": [30, 4, 4] } ],
          "platforms": [ { "position": [18, -0.5, 0], "to": [26, -0.5, 0], "size": [8, 1, 4], "speed": 2, "wait": 3, "delay": 3.4 } ]
        }
        """;

    [Fact]
    public void A_crowd_running_on_a_platform_that_moves_along_the_course_is_carried_with_it()
    {
        using var content = TestContent.WithStage(1, Ferry);
        using var run = new CrowdRun(1, [], contentDirectory: content.Path);
        // Where the front was, frame by frame, while it ran on the platform on its way.
        var onMovingDeck = new List<(int Frame, float X)>();
        run.OnFrame = r =>
        {
            var platform = r.Controller.Stage!.GetComponentInChildren<GimmickPlatform>()!;
            var top = r.Player.TopPosition;
            bool onDeck = r.Player.State == PlayerState.Run && MathF.Abs(top.X - platform.Transform.Position.X) < 3.5f && MathF.Abs(top.Y) < 0.1f;
            if (onDeck && platform.IsMoving) onMovingDeck.Add((r.Frame, top.X));
        };
        try { run.PlayToEnd(1200); }
        catch (TimeoutException) { }

        Assert.True(onMovingDeck.Count >= 30, $"the front ran on the moving platform for only {onMovingDeck.Count} frames");
        var (firstFrame, firstX) = onMovingDeck[0];
        var (lastFrame, lastX) = onMovingDeck[^1];
        float speed = (lastX - firstX) / ((lastFrame - firstFrame) / 60f);
        // The crowd runs at 4 units a second; the platform, at 2 on average, adds to that.
        Assert.True(speed > 4.8f, $"on the moving platform the front went {speed:0.00} units a second, no faster than it runs");
        Assert.True(speed < 7.2f, $"on the moving platform the front went {speed:0.00} units a second, faster than running and the platform together");
    }

    // A wide deck filling a gap, creeping one unit along the course and back, slower than anything the
    // crowd's body would ever count as moving.
    private const string CreepingDeck = """
        {
          "id": 1, "start": [0, 0, 0], "goal": [45, 0, 0], "fall": [0, -8, 0],
          "roads": [ { "position": [-6, -2, 0], "size": [40, 4, 4] }, { "position": [42, -2, 0], "size": [30, 4, 4] } ],
          "platforms": [ { "position": [20, -0.5, 0], "to": [21, -0.5, 0], "size": [12, 1, 4], "speed": 0.08, "wait": 3 } ]
        }
        """;

    [Fact]
    public void A_body_lying_on_a_platform_on_its_way_comes_to_rest_only_when_the_platform_rests()
    {
        // The body lands half on the bank, half on the creeping deck: it lies as good as still, but it must
        // not be taken apart on a deck that is still on its way, or the people would walk off a path that
        // the deck has left behind.
        using var content = TestContent.WithStage(1, CreepingDeck);
        using var run = new CrowdRun(1, [CrowdRun.Stroke(9f, 0.10f, 0.35f, 0.94f, 0.35f)], contentDirectory: content.Path);
        bool? deckMovingAtLanding = null;
        bool layOnMovingDeck = false;
        run.OnFrame = r =>
        {
            var platform = r.Controller.Stage!.GetComponentInChildren<GimmickPlatform>()!;
            if (r.Player.State == PlayerState.JoinEnd && platform.IsMoving)
                layOnMovingDeck |= r.Player.Units.Any(u => u.IsGround && u.Transform.Position.X > 14.5f);
            if (r.Player.State == PlayerState.MoveGround && deckMovingAtLanding == null) deckMovingAtLanding = platform.IsMoving;
        };
        run.PlayToEnd(3000);

        Assert.True(layOnMovingDeck, "the body never lay on the deck while it moved");
        Assert.False(deckMovingAtLanding ?? true, "the body was taken apart while the deck under it was on its way (or never at all)");
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
    }
}
