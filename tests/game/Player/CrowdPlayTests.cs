using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Player;
using Project.Game.Stage;
using Xunit;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>
/// The crowd in real situations on the shipped stages, with real physics, strokes drawn through the input
/// path. Stage 1 has a gap from x = 14 to 17; stage 6 a gap to a ledge 1.5 high from x = 17.5; stage 11 a
/// lava pit from x = 14 to 18.
/// </summary>
public sealed class CrowdPlayTests
{
    [Theory]
    [InlineData(1, true, "Stage 1 won in ")]
    [InlineData(2, true, "Stage 2 won in ")]
    [InlineData(3, true, "Stage 3 won in ")]
    [InlineData(1, false, "Stage 1 lost: fell")]
    [InlineData(2, false, "Stage 2 lost: fell")]
    [InlineData(3, false, "Stage 3 lost: fell")]
    // The first stage of the lava world.
    [InlineData(11, true, "Stage 11 won in ")]
    [InlineData(11, false, "Stage 11 lost: lava")]
    public void The_first_stages_are_won_with_their_solution_and_lost_without_a_stroke(int stage, bool solution, string outcome)
    {
        using var run = new CrowdRun(stage, solution: solution);
        run.PlayToEnd();
        Assert.Contains(run.Info, l => l.StartsWith(outcome, StringComparison.Ordinal));
        Assert.Single(run.Game.Reports, r => r.Kind is "completed" or "failed");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(17)]
    public void After_the_goal_the_crowd_comes_to_a_stop_on_the_road_and_nobody_runs_off_its_end(int stage)
    {
        // The crowd runs on past the goal line until its last row is over it; the road must carry all of it there.
        using var run = new CrowdRun(stage, solution: true);
        run.PlayToEnd(6000);
        Assert.Contains(run.Info, l => l.StartsWith($"Stage {stage} won in ", StringComparison.Ordinal));
        for (int i = 0; i < 600 && run.Player.State != PlayerState.GoalStop; i++) run.StepOn(1);
        Assert.Equal(PlayerState.GoalStop, run.Player.State);
        run.StepOn(120);
        float lowest = run.Player.Units.Where(u => u.SceneObject.ActiveInHierarchy).Min(u => u.Transform.Position.Y);
        Assert.True(lowest > -0.5f, $"stage {stage}: a person stands {lowest:0.00} below the road after the goal (run off the road's end)");
    }

    [Fact]
    public void A_stroke_over_the_gap_forms_a_rigid_body_that_lands_across_it_and_the_crowd_runs_on_from_the_far_side()
    {
        using var run = new CrowdRun(1, solution: true);
        Vector3[]? formed = null;
        float drift = 0, minX = float.MaxValue, maxX = float.MinValue;
        run.OnFrame = r =>
        {
            var units = r.Player.Units;
            if (r.Player.State == PlayerState.JoinEnd)
            {
                var now = units.Select(u => u.Transform.Position).ToArray();
                formed ??= now;
                drift = MathF.Max(drift, LargestDistanceChange(formed, now));
            }
            if (r.Player.State == PlayerState.MoveGround && minX == float.MaxValue)
            {
                minX = units.Min(u => u.Transform.Position.X);
                maxX = units.Max(u => u.Transform.Position.X);
            }
        };
        run.PlayToEnd();

        var order = run.States.Select(s => s.State).ToList();
        Assert.Equal([PlayerState.Idle, PlayerState.Run, PlayerState.Join, PlayerState.JoinEnd, PlayerState.MoveGround, PlayerState.Run, PlayerState.Goal], order);
        Assert.True(minX < 14 && maxX > 17, $"the body should lie across the gap (14 to 17) when it comes to rest; it spans {minX} to {maxX}");
        Assert.True(drift < 0.01f, $"the formed body must stay rigid: a distance between two people changed by {drift * 1000:0.0} mm");
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tall_shape_that_tips_over_the_gap_comes_to_rest_and_the_crowd_runs_on()
    {
        // Up four units, then along: the shape topples forward across the gap and lands on its side. Held in
        // its plane, it must still come to rest, with its people touching the ground.
        using var run = new CrowdRun(1, [CrowdRun.Stroke(11.5f, 0.15f, 0.3f, 0.2f, 0.8f, 0.95f, 0.8f)]);
        run.PlayToEnd(1500);
        Assert.True(run.Entered(PlayerState.MoveGround), $"the landed shape was never taken apart: {string.Join(", ", run.States)}");
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
    }

    [Fact]
    public void After_landing_the_crowd_stands_in_formation_on_the_far_side_before_it_runs_on()
    {
        using var run = new CrowdRun(1, solution: true);
        List<Vector3>? reformed = null;
        run.OnFrame = r =>
        {
            if (reformed == null && r.States.Count(s => s.State == PlayerState.Run) == 2)
                reformed = r.Player.Units.Select(u => u.Transform.Position).ToList();
        };
        run.PlayToEnd();
        Assert.NotNull(reformed);
        Assert.All(reformed!, p => Assert.True(p.X > 17 && MathF.Abs(p.Y) < 0.1f, $"a person stands at {p}, not on the far road"));
    }

    [Fact]
    public void A_tap_and_a_too_short_stroke_are_rejected_and_the_next_stroke_is_taken_at_once()
    {
        // A tap, a stroke shorter than two people, then a real stroke: the first two leave the crowd running.
        using var run = new CrowdRun(1,
        [
            CrowdRun.Stroke(2, 0.3f, 0.4f),
            CrowdRun.Stroke(2, 0.3f, 0.4f, 0.4f, 0.45f),
            CrowdRun.Stroke(11.5f, 0.15f, 0.3f, 0.2f, 0.36f, 0.95f, 0.36f),
        ]);
        var (starts, ends) = TrackStrokes(run);
        run.PlayToEnd();
        Assert.Equal(3, starts.Count);
        // The second stroke starts in the frame after the rejected tap ended.
        Assert.InRange(starts[1] - ends[0], 0, 2);
        Assert.Single(run.States, s => s.State == PlayerState.Join);
        Assert.True(run.FrameOf(PlayerState.Join) >= ends[2], "only the third stroke started the join");
        Assert.True(run.Player.DrawPath.TotalLength > 8, "the join used the real stroke's path");
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won in ", StringComparison.Ordinal) && l.EndsWith("(1 stroke)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stroke_that_dives_into_the_ground_in_front_is_rejected()
    {
        using var run = new CrowdRun(1, [CrowdRun.Stroke(3, 0.3f, 0.5f, 0.45f, 0.3f)]);
        var (starts, ends) = TrackStrokes(run);
        bool? canDrawAfter = null;
        int linesAfter = -1;
        run.OnFrame = run.OnFrame + (r =>
        {
            if (canDrawAfter == null && ends.Count == 1 && r.Frame > ends[0])
            {
                canDrawAfter = r.Controller.Draw.CanDraw;
                linesAfter = r.Controller.Draw.LineRenderers.Count;
            }
        });
        run.PlayToEnd();
        Assert.Single(starts);
        Assert.DoesNotContain(run.States, s => s.State == PlayerState.Join);
        Assert.True(canDrawAfter, "a rejected stroke lets the player draw again");
        Assert.Equal(0, linesAfter);
        Assert.Contains(run.Info, l => l == "Stage 1 lost: fell");
    }

    /// <summary>Frames in which the finger went down on the panel and came up again.</summary>
    private static (List<int> Starts, List<int> Ends) TrackStrokes(CrowdRun run)
    {
        var starts = new List<int>();
        var ends = new List<int>();
        bool tapping = false;
        run.OnFrame += r =>
        {
            bool now = r.Controller.Draw.IsTapping;
            if (now && !tapping) starts.Add(r.Frame);
            if (!now && tapping) ends.Add(r.Frame);
            tapping = now;
        };
        return (starts, ends);
    }

    [Fact]
    public void A_stroke_ending_on_a_ledge_cuts_the_join_short_and_everyone_moves_onto_the_ledge()
    {
        // The first stage with a ledge: a gap 3.5 wide up to a ledge 1.5 high at x = 14.
        using var run = new CrowdRun(6, solution: true);
        List<Vector3>? reformed = null;
        run.OnFrame = r =>
        {
            if (reformed == null && r.States.Count(s => s.State == PlayerState.Run) == 2)
                reformed = r.Player.Units.Select(u => u.Transform.Position).ToList();
        };
        run.PlayToEnd();
        var order = run.States.Select(s => s.State).ToList();
        Assert.Equal([PlayerState.Idle, PlayerState.Run, PlayerState.Join, PlayerState.OnGroundJointUnit, PlayerState.MoveGround, PlayerState.Run, PlayerState.Goal], order);
        Assert.NotNull(reformed);
        Assert.All(reformed!, p => Assert.True(p.X > 16 && MathF.Abs(p.Y - 1.5f) < 0.1f, $"a person stands at {p}, not on the ledge"));
    }

    [Fact]
    public void A_person_that_falls_off_while_the_crowd_reforms_does_not_hold_the_others()
    {
        using var run = new CrowdRun(1, solution: true);
        PeopleUnit? lost = null;
        run.OnFrame = r =>
        {
            if (lost == null && r.Player.State == PlayerState.MoveGround)
            {
                // As if it had slipped off the edge on its way back to its place: below the fall line, falling.
                lost = r.Player.Units.FirstOrDefault(u => u.State == PeopleState.MoveJointEndPosition && u != r.Player.TopUnit);
                if (lost != null) lost.Rigidbody.Position = new Vector3(lost.Transform.Position.X, -9, 0);
            }
        };
        run.PlayToEnd();
        int moveGround = run.FrameOf(PlayerState.MoveGround);
        int runAgain = run.States.Last(s => s.State == PlayerState.Run).Frame;
        // Re-forming takes under two seconds; waiting for the lost person to fall out of sight takes four more.
        Assert.InRange(runAgain - moveGround, 1, 150);
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-60, true)] // deep: the break-up timer reports, one second after the break-up
    [InlineData(-15, false)] // shallower: the falling top unit reaches the fall line within that second; one report still
    public void A_body_that_falls_past_the_course_breaks_up_and_one_respawn_follows(float fallY, bool byTimer)
    {
        // A road that ends in a wide void: a flat stroke out over the void makes a body with nothing below most
        // of it, which tips off the edge and falls.
        using var content = TestContent.WithStage(1, $$"""
            {
              "id": 1, "start": [0, 0, 0], "goal": [60, 0, 0], "fall": [0, {{fallY}}, 0],
              "roads": [ { "position": [2, -2, 0], "size": [20, 4, 4] }, { "position": [55, -2, 0], "size": [30, 4, 4] } ]
            }
            """);
        using var run = new CrowdRun(1, [CrowdRun.Stroke(11, 0.15f, 0.3f, 0.2f, 0.36f, 0.95f, 0.36f)], contentDirectory: content.Path);
        run.PlayToEnd();
        Assert.True(run.Entered(PlayerState.JoinEnd), "a body was formed");
        int breakUp = run.FrameOf(PlayerState.BreakUp);
        if (byTimer)
        {
            Assert.Equal(PlayerState.BreakUp, run.States[^1].State);
            Assert.InRange(run.Frame - breakUp, 58, 62);
        }
        else
        {
            // The fall test reports first; the break-up timer's report a moment later must not count again.
            Assert.Equal(PlayerState.Death, run.States[^1].State);
            Assert.InRange(run.Frame - breakUp, 1, 57);
        }
        int loads = run.Game.MainLoads;
        run.StepOn(180);
        Assert.Single(run.Game.Reports, r => r.Kind == "failed");
        Assert.Single(run.Info, l => l == "Stage 1 lost: fell");
        Assert.Equal(loads + 1, run.Game.MainLoads);
    }

    [Fact]
    public void A_person_lost_below_the_stage_during_the_join_does_not_hold_the_others_on_the_path()
    {
        using var run = new CrowdRun(1, solution: true);
        PeopleUnit? lost = null;
        run.OnFrame = r =>
        {
            if (lost == null && r.Player.State == PlayerState.Join)
            {
                // As if it had fallen far below the stage and been switched off before reaching its place.
                lost = r.Player.Units.First(u => u.JointIndex == r.Player.Units.Max(v => v.JointIndex));
                lost.SceneObject.SetActive(false);
            }
        };
        run.PlayToEnd();
        Assert.True(run.Entered(PlayerState.JoinEnd), "the body formed without the lost person");
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
    }

    [Fact]
    public void Lava_breaks_the_crowd_up_once_and_shows_its_fall_effect_where_the_first_person_touched_it()
    {
        // The first lava pit: 4 wide, from x = 14 to 18.
        using var run = new CrowdRun(11);
        run.PlayToEnd();
        Assert.Contains(run.States, s => s.State == PlayerState.BreakUp);
        var lava = run.Controller.Stage!.GetComponentInChildren<GimmickLava>()!;
        Assert.True(lava.IsFall);
        Assert.True(lava.FallEffect!.ActiveSelf);
        Assert.InRange(lava.FallEffect.Transform.Position.X, 14, 18);
        run.StepOn(120);
        Assert.Single(run.Game.Reports, r => r.Kind == "failed");
        Assert.Single(run.Info, l => l.StartsWith("Stage 11 lost", StringComparison.Ordinal));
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

/// <summary>A copy of the shipped content folder with some files replaced, removed when disposed.</summary>
public sealed class TestContent : IDisposable
{
    private readonly TempFolder _folder = new("inkfolk-content");

    private TestContent() { }

    public string Path => _folder.Path;

    public static TestContent With(params (string RelativePath, string Text)[] files)
    {
        var content = new TestContent();
        TempFolder.CopyTree(System.IO.Path.Combine(AppContext.BaseDirectory, "content"), content.Path);
        foreach (var (relative, text) in files) File.WriteAllText(System.IO.Path.Combine(content.Path, relative), text);
        return content;
    }

    public static TestContent WithStage(int id, string json) => With(($"Stages/Stage_{id:D4}.stage.json", json));

    public void Dispose()
    {
        _folder.Dispose();
    }
}

/// <summary>The formation of a small crowd, made by the real game from a tuning record of 3 columns by 2 rows.</summary>
public sealed class FormationTests
{
    [Fact]
    public void Three_columns_of_two_get_their_offsets_names_join_places_and_top_unit()
    {
        using var content = TestContent.With(("Parameters/PlayerParameter.json",
            """{ "_unitColumn": 3, "_unitRow": 2, "_unitColumnSpace": 1, "_unitRowSpace": 0.5, "_unitRandomMove": 0, "_drawUnitLength": 1 }"""));
        // Row space 0.5 here (a row space of u or more would leave no time to turn onto the path): every x below
        // is half of the unit-spaced example's.
        using var run = new Inkfolk.Tests.Game.Flow.GameRun(contentDirectory: content.Path);
        run.WaitForInit();
        var player = run.Controller.Player;
        var start = run.Controller.Stage!.StartPosition;
        var expected = new (string Name, float X, float Z, float EndX)[]
        {
            ("Unit_0_0", -0.25f, -1, 0.5f), ("Unit_1_0", 0, 0, 0.75f), ("Unit_2_0", -0.25f, 1, 0.5f),
            ("Unit_0_1", -0.75f, -1, 0), ("Unit_1_1", -0.5f, 0, 0.25f), ("Unit_2_1", -0.75f, 1, 0),
        };
        Assert.Equal(expected.Length, player.Units.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var unit = player.Units[i];
            var e = expected[i];
            Assert.Equal(e.Name, unit.Name);
            var p = unit.Transform.Position - start;
            Assert.Equal(e.X, p.X, 5);
            Assert.Equal(e.Z, p.Z, 5);
            Assert.Equal(e.Z, unit.JointPositionZ, 5);
            Assert.Equal(e.EndX, unit.JointEndPosition.X, 5);
        }
        Assert.Same(player.Units[1], player.TopUnit);
    }
}
