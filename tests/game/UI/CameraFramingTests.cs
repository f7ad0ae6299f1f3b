/*
 * Checks how hazards are read from a course, how the camera is fitted to them, and what the camera
 * shows in played stages. The first class calls the hazard reader and the fitting function
 * directly, then projects the points through a throwaway camera to judge the result. The second
 * class plays real stages and projects world points through the game's main camera, where 0 to 1
 * spans the screen across and up. Its in-play checks sit in a frame callback that only runs while
 * the stage is played, so a flag or counter proves that the callback had something to check.
 */
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Tests.Game.Crowd;
using Project.Game;
using Project.Game.Player;
using Project.Game.UI;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>Reading a course's hazards and fitting the course camera to what must be seen.</summary>
public class CameraFramingTests : IDisposable
{
    /// <summary>
    /// No test body reads the fixture. It is held so that an engine is made before each case and
    /// disposed after it, as xUnit builds a new instance of the class for each case.
    /// </summary>
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Roads and lava are given as left end, right end and top. A hazard reads as start, end, top
    /// before it and top after it. In the pit row the sunken road lies at -1.6 under lava at -1.5,
    /// so it gives no footing and one hazard spans 14 to 20 with both tops 0. The rise from -0.8 to
    /// -0.5 is only 0.3 and yields nothing, while a rise of 1.5 is a ledge even with no width.
    /// </summary>
    public static TheoryData<string, (float, float, float)[], (float, float, float)[], Hazard[]> Courses => new()
    {
        { "a gap between level roads", [(-8, 14, 0), (19, 44, 0)], [], [new Hazard(14, 19, 0, 0)] },
        { "a gap to a higher road", [(-8, 14, 0), (17.5f, 40, 1.5f)], [], [new Hazard(14, 17.5f, 0, 1.5f)] },
        { "a lava pit: the sunken road's far step is the same hazard", [(-8, 14, 0), (14, 20, -1.6f), (20, 48, 0)], [(14, 20, -1.5f)],
            [new Hazard(14, 20, 0, 0)] },
        { "a step down and a small step up are walked", [(-8, 10, 0), (10, 22, -0.8f), (22, 30, -0.5f)], [], [] },
        { "a ledge with no gap", [(-8, 14, 0), (14, 30, 1.5f)], [], [new Hazard(14, 14, 0, 1.5f)] },
        { "roads given out of order, two gaps", [(18, 30, 0), (-8, 14, 0), (33.5f, 60, 0)], [],
            [new Hazard(14, 18, 0, 0), new Hazard(30, 33.5f, 0, 0)] },
        { "one road", [(-8, 40, 0)], [], [] },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void The_hazards_of_a_course_are_its_gaps_lava_and_ledges(string course, (float, float, float)[] roads, (float, float, float)[] lava, Hazard[] expected)
    {
        // The comparison below also checks order, so hazards must come out from left to right even
        // when the roads go in shuffled.
        var found = CourseHazards.FromBoxes(roads, lava);
        Assert.True(expected.SequenceEqual(found), $"{course}: {string.Join(", ", found)}");
    }

    /// <summary>
    /// Where the camera stands from its anchor at zoom 1: a little ahead, above, and 17.5 back
    /// along z.
    /// </summary>
    private static readonly Vector3 Offset = new(1.2f, 2.5f, -17.5f);
    private static readonly Quaternion Pitch = MathUtil.Euler(14, 0, 0);
    /// <summary>
    /// Half of the 50 degree vertical field of view that the probe camera in Seen uses. The two
    /// must change together, or the fit and its check would describe different lenses.
    /// </summary>
    private static readonly float TanHalf = MathF.Tan(25f * MathUtil.Deg2Rad);

    /// <summary>The viewport point (0..1 across and up) of <paramref name="p"/> seen by a real camera at <paramref name="at"/>.</summary>
    private static Vector3 Seen(Vector3 at, float aspect, Vector3 p)
    {
        // The probe lives for one projection and is destroyed in the finally block, so a failing
        // projection leaves no camera behind for later calls.
        var o = new SceneObject("Probe");
        try
        {
            var camera = o.AddComponent<Camera>();
            camera.FieldOfView = 50;
            o.Transform.Position = at;
            o.Transform.Rotation = Pitch;
            var v = camera.WorldToViewportPoint(p);
            // The probe's viewport has the screen's shape; scale across to the aspect asked for.
            float screen = camera.Aspect;
            // The field of view is vertical, so only the distance from the middle across depends
            // on the aspect. A point at 0.9 on a 0.5625 probe, asked for at 1.7778, moves to 0.5 +
            // 0.4 * 0.5625 / 1.7778, about 0.627. Y is kept as it is.
            return v with { X = 0.5f + (v.X - 0.5f) * screen / aspect };
        }
        finally
        {
            SceneObject.DestroyImmediate(o);
        }
    }

    /// <summary>
    /// Equal least and most zoom pin the result: 1 is the usual distance, and 2.4 in the last row
    /// is the farthest the limits allow. Other rows leave a range, since they only need the camera
    /// to stand back by a moderate amount.
    /// </summary>
    public static TheoryData<string, float, float[], float[], float, float, bool> Spreads => new()
    {
        // case, aspect, xs that must be seen, xs wished for, least zoom, most zoom, whether the wished-for xs are seen
        { "a crowd close round the front: the usual framing", 0.5625f, [-2, 0.5f], [], 1f, 1f, true },
        { "a gap ahead in portrait: stand back", 0.5625f, [8, 12.5f], [13.5f, 20.5f], 1.3f, 2f, true },
        { "the same gap in landscape: no zoom needed", 1.7778f, [8, 12.5f], [13.5f, 20.5f], 1f, 1f, true },
        { "a crowd a little behind the usual framing: moved across, not back", 0.5625f, [-4.5f, 0.5f], [], 1f, 1f, true },
        { "a crowd too long for the usual framing", 0.5625f, [-8f, 0.5f], [], 1.02f, 1.5f, true },
        { "too far to fit: as far back as allowed", 0.5625f, [-4, 0.5f], [40, 45], 2.4f, 2.4f, false },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void What_must_be_seen_is_in_view_and_the_camera_stands_back_only_as_far_as_needed(string spread, float aspect, float[] must, float[] wish,
        float leastZoom, float mostZoom, bool wishSeen)
    {
        var limits = FrameLimits.Course;
        // Each x becomes two points, a low one on the near side of the road and a high one on the
        // far side, so the fit has to hold a body's height and depth. Two xs therefore give four
        // points.
        Vector3[] Points(float[] xs) => xs.SelectMany(x => new[] { new Vector3(x, -0.6f, -0.85f), new Vector3(x, 0.6f, 0.85f) }).ToArray();
        var mustPoints = Points(must);
        var wishPoints = Points(wish);
        // The anchor is the foremost x that must be seen, so each case needs at least one such x.
        // The wished-for list may be empty.
        var anchor = new Vector3(must.Max(), 0.5f, 0);
        var at = FrameFit.Fit(anchor, Offset, Pitch, TanHalf, aspect, mustPoints, wishPoints, limits, out float zoom);
        Assert.InRange(zoom, leastZoom - 1e-3f, mostZoom + 1e-3f);
        // Wished-for points are checked only where the case says they fit. In the last row the
        // four points at -4 and 0.5 are still checked, which shows that giving up the wish does
        // not cost what must be seen.
        foreach (var p in wishSeen ? mustPoints.Concat(wishPoints) : mustPoints)
        {
            var v = Seen(at, aspect, p);
            Assert.True(v.X >= 0.04f && v.X <= 0.96f && v.Y >= 0.44f && v.Y <= 0.83f, $"{spread}: {p} is seen at {v}");
        }
    }
}

/// <summary>The course camera in the real game: what it shows when a stroke is due, while a body bridges, at the start and on the win card.</summary>
public sealed class CourseCameraTests
{
    /// <summary>
    /// The screen size travels with an input frame, so setting it also plays one frame of the run.
    /// </summary>
    private static void Screen(CrowdRun run, int width, int height)
        => run.Game.Engine.Step(new InputFrame { Delta = GameRun.Frame, ScreenWidth = width, ScreenHeight = height });

    private static Camera MainCamera(CrowdRun run) => run.Controller.CameraController.MainCamera!;

    /// <summary>Inside the sides, above the drawing panel and below the progress bar under the stage label.</summary>
    private static bool InCourseView(CrowdRun run, Vector3 p, out Vector3 v)
    {
        // The point is handed out before it is judged, so a failing assertion can print where it
        // was seen.
        v = MainCamera(run).WorldToViewportPoint(p);
        var bar = run.Controller.Ui.StageProgress!.ProgressBar!.Transform.Parent!;
        // The limit is the lowest edge in the bar's whole group, as a fraction of the screen
        // height: a lowest edge at 816 on a 960 high screen gives 0.85. The group starts at the
        // bar's parent, and each member must have a RectTransform. The full name is needed because
        // the Screen method above hides the platform's class.
        float hud = bar.SelfAndDescendants().Select(t => t.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds().Y).Min() / Inkfolk.Platform.Screen.Height;
        return v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0.42f && v.Y <= hud;
    }

    /// <summary>
    /// The same four stages run in portrait and in landscape. At the same distance the landscape
    /// view is about 3.2 times as wide, so portrait is where the far bank is hardest to fit.
    /// </summary>
    [Theory]
    // stage, the front's x when its stroke is due, near bank, far bank and its top, screen
    [InlineData(4, 12f, 14f, 19f, 0f, 540, 960)]
    [InlineData(8, 12.5f, 14f, 20f, 0f, 540, 960)]
    [InlineData(16, 11.9f, 14f, 21f, 0f, 540, 960)]
    [InlineData(14, 11.5f, 14f, 16.5f, 2.5f, 540, 960)]   // a ledge
    [InlineData(4, 12f, 14f, 19f, 0f, 1280, 720)]
    [InlineData(8, 12.5f, 14f, 20f, 0f, 1280, 720)]
    [InlineData(16, 11.9f, 14f, 21f, 0f, 1280, 720)]
    [InlineData(14, 11.5f, 14f, 16.5f, 2.5f, 1280, 720)]
    public void Both_banks_are_in_view_when_a_stroke_is_due(int stage, float strokeX, float near, float far, float farTop, int width, int height)
    {
        using var run = new CrowdRun(stage, solution: true);
        Screen(run, width, height);
        bool seen = false;
        run.OnFrame = r =>
        {
            // The check is made once, on the first running frame with the front at or past the
            // stroke's x. Later frames return here, when the body may already have changed the
            // framing.
            if (seen || r.Player.State != PlayerState.Run || r.Player.TopPosition.X < strokeX) return;
            seen = true;
            foreach (var bank in new[] { new Vector3(near, 0, 0), new Vector3(far, farTop, 0) })
                Assert.True(InCourseView(r, bank, out var v), $"stage {stage} at {width}x{height}: the bank at x = {bank.X} is seen at {v}");
            // And the crowd, all of it.
            foreach (var unit in r.Player.Units)
                Assert.True(InCourseView(r, unit.Transform.Position, out var v), $"a person at {unit.Transform.Position} is seen at {v}");
        };
        run.PlayToEnd();
        // Without this the test would pass if the callback never got as far as its checks.
        Assert.True(seen, "the crowd reached the stroke's x");
    }

    /// <summary>
    /// Unlike the check for a due stroke, this one allows the whole viewport, since the body may
    /// fall behind the panel's height for a while. It covers the frames from the joining of the
    /// crowd until the joined body has moved along the ground.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(17)]
    [InlineData(20)]
    public void Every_person_stays_in_view_while_the_body_bridges_falls_and_lands(int stage)
    {
        using var run = new CrowdRun(stage, solution: true);
        int framesChecked = 0;
        run.OnFrame = r =>
        {
            if (r.Player.State is not (PlayerState.Join or PlayerState.JoinEnd or PlayerState.OnGroundJointUnit or PlayerState.MoveGround)) return;
            framesChecked++;
            var camera = MainCamera(r);
            foreach (var unit in r.Player.Units)
            {
                // A point behind the camera can still project into 0 to 1, so a positive depth is
                // asked for as well.
                var v = camera.WorldToViewportPoint(unit.Transform.Position);
                Assert.True(v.Z > 0 && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1,
                    $"stage {stage}, {r.Player.State}: a person at {unit.Transform.Position} is seen at {v}");
            }
        };
        run.PlayToEnd();
        Assert.True(run.Controller.IsSuccess, $"stage {stage} is won by its solution");
        Assert.True(framesChecked > 0, "the body was formed");
    }

    /// <summary>
    /// Each stage is opened twice from the same seed: once left alone, as a tap frame of -1 never
    /// comes, and once tapped on frame 0. The two resting places are then compared.
    /// </summary>
    [Theory]
    [InlineData(4, 540, 960)]
    [InlineData(16, 540, 960)]
    [InlineData(4, 1280, 720)]
    public void A_stage_opens_with_a_look_to_the_goal_and_back_that_a_tap_cuts_short(int stage, int width, int height)
    {
        // Left alone: the camera goes to the goal and comes back to rest.
        var (goalSeen, rest, _) = Opening(stage, width, height, tapAt: -1);
        Assert.True(goalSeen, "the goal came into view");

        // A tap in the first frames: the goal is never shown, and the camera comes to the same rest.
        var (goalSeenAfterTap, restAfterTap, playAtOnce) = Opening(stage, width, height, tapAt: 0);
        Assert.False(goalSeenAfterTap, "the look was cut short");
        // The same framing to a few pixels (the idle crowd is not quite the same in both runs).
        Assert.True(Vector3.Distance(rest, restAfterTap) < 0.2f, $"the look ends on the start framing: {rest} and {restAfterTap}");
        // The tap is sent only after PLAY has been waited for, so this measures the opening itself
        // and not an effect of the tap.
        Assert.True(playAtOnce, "PLAY was offered from the start");
    }

    [Fact]
    public void A_stage_loaded_again_after_a_loss_opens_without_the_look()
    {
        using var run = new GameRun();
        run.Director.GameResources.StageOverride = 1;
        run.Play();
        var first = run.Controller;
        // The cap turns an attempt that never ends into a failed assertion instead of a hanging
        // test.
        for (int i = 0; i < 1200 && !first.IsAttemptOver; i++) run.Step();
        Assert.True(first.IsAttemptOver && !first.IsSuccess, "the crowd ran into the gap");
        // The new load is awaited before the button, and the controller is then read again,
        // because the first one belongs to the lost attempt.
        run.WaitForNextLoad();
        run.WaitForPlayButton();
        var controller = run.Controller;
        Assert.True(controller.Ui.IsRetryNoticeShown, "the stage says to try again");
        var camera = controller.CameraController.MainCamera!;
        float goalX = controller.Stage!.GoalPositionX;
        for (int frame = 0; frame < 240; frame++)
        {
            run.Step();
            // The goal lies ahead, so an x above 1 means it is still past the right edge. A look
            // to the goal would bring it below 1 in some frame.
            Assert.True(camera.WorldToViewportPoint(new Vector3(goalX, 0, 0)).X > 1, $"the goal is in view at frame {frame}");
        }
    }

    /// <summary>Waits on the start screen until the camera rests, with a tap in the sky <paramref name="tapAt"/> frames after PLAY is offered.</summary>
    private static (bool GoalSeen, Vector3 Resting, bool PlayAtOnce) Opening(int stage, int width, int height, int tapAt)
    {
        // The same formation in both runs, so both framings are of the same crowd.
        GlobalRandom.InitState(CrowdRun.Seed);
        using var run = new GameRun();
        run.Director.GameResources.StageOverride = stage;
        run.Engine.Step(new InputFrame { Delta = GameRun.Frame, ScreenWidth = width, ScreenHeight = height });
        int readyAfter = run.WaitForPlayButton();
        var controller = run.Controller;
        var camera = controller.CameraController.MainCamera!;
        float goalX = controller.Stage!.GoalPositionX;
        bool goalSeen = false;
        var last = camera.Transform.Position;
        int still = 0;
        // Ends after 90 still frames in a row, or gives up after 900. Giving up is caught by the
        // assertion on the count below.
        for (int frame = 0; frame < 900 && still < 90; frame++)
        {
            if (frame == tapAt)
            {
                var sky = new Vector2(width * 0.5f, height * 0.75f);
                // A tap is a press frame followed by a release frame, so this turn of the loop
                // takes the place of the ordinary step.
                run.Fixture.Pointer(true, true, false, sky.X, sky.Y, GameRun.Frame);
                run.Fixture.Pointer(false, false, true, sky.X, sky.Y, GameRun.Frame);
            }
            else run.Step();
            var goal = camera.WorldToViewportPoint(new Vector3(goalX, 0, 0));
            if (goal.X is >= 0 and <= 1) goalSeen = true;
            var now = camera.Transform.Position;
            // Any movement of 1e-4 or more starts the count again, so a short pause at the goal is
            // not taken for rest unless it lasts 90 frames.
            still = Vector3.Distance(now, last) < 1e-4f ? still + 1 : 0;
            last = now;
        }
        // The tap may cut the look short but must not start the attempt.
        Assert.Equal(GameState.Wait, controller.State);
        Assert.True(still >= 90, "the camera came to rest");
        // The look never holds the stage back: PLAY came with the fade-in, as it does without a look.
        return (goalSeen, last, readyAfter < 60);
    }

    [Theory]
    [InlineData(1, 540, 960)]
    [InlineData(2, 540, 960)]
    [InlineData(5, 540, 960)]
    public void The_crowd_is_in_view_above_the_win_card(int stage, int width, int height)
    {
        using var run = new CrowdRun(stage, solution: true);
        Screen(run, width, height);
        run.PlayToEnd();
        Assert.True(run.Controller.IsSuccess, $"stage {stage} is won");
        var camera = MainCamera(run);
        var card = run.Controller.Ui.ResultSuccess!;
        bool AllAbove()
        {
            // Finds the card's highest active edge as a fraction of the screen height. Rects of
            // 95% of the height or more are left out (912 and up on a 960 screen), because a
            // full-screen backdrop would put the edge near 1 and leave no room above it. At least
            // one smaller rect must be active, as Max throws on an empty sequence.
            float top = card.Transform.SelfAndDescendants()
                .Select(t => t.SceneObject.GetComponent<RectTransform>())
                .Where(rt => rt != null && rt.SceneObject.ActiveInHierarchy)
                .Select(rt => rt!.GetScreenBounds())
                .Where(b => b.Height < height * 0.95f)
                .Max(b => b.Y + b.Height) / height;
            return run.Player.Units.All(u =>
            {
                var v = camera.WorldToViewportPoint(u.Transform.Position);
                return v.X is >= 0 and <= 1 && v.Y > top && v.Y < 0.95f;
            });
        }
        int frames = 0;
        // Gives the camera up to 300 frames to get there. The check is repeated 60 frames later,
        // so a camera that merely passes through a good view fails.
        for (; frames < 300 && !AllAbove(); frames++) run.Game.Step();
        Assert.True(AllAbove(), "every person is seen above the card");
        run.Game.Step(60);
        Assert.True(AllAbove(), "and stays there");
    }
}
