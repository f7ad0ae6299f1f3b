/*
 * Feeds scripted finger paths to the drawing through a DrawingKit and compares the strokes it
 * hands on with the expected samples. A test builds its kit on the shared engine fixture, plays a
 * script, then reads `Demo.Strokes` for what was handed on and `Demo.Draw` for what the drawing
 * still holds. After a normal stroke the drawing takes no new one until Redraw or Refuse is
 * called, so the order of those calls and the scripts matters. Besides the samples, the tests
 * cover the line on screen, the end marker, haptic ticks, the time scale and strokes cut short by
 * hiding or redrawing.
 */
using System.Numerics;
using Inkfolk.Platform;
using Project.Game;
using Project.Game.UI;

namespace Inkfolk.Tests.Game.Drawing;

/// <summary>
/// What the drawing hands on for a finger's path: sampling distance, the pause sample, the dropped wait
/// before the first movement, and the length and time limits. The paper spans x −5..5, y −9.2..0.4; the
/// length limit is 1 / 2 × 10 = 5 units and the time limit 0.5 s (32 frames).
/// </summary>
public class StrokeCaptureTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each row is the reason, the script, the expected samples and whether a limit ended the
    /// stroke. In a script `d` presses at x y, `h` holds there for one frame or for `*n` frames,
    /// and `u` lifts. A sample reads x,y,frames since the one before. In the length row seven moves
    /// of 0.8 would make 5.6 units; the last starts at 4.8, so only 0.2 of its 0.8 fits: it ends at
    /// x 2 with 0.25 of a frame.
    /// </summary>
    public static TheoryData<string, string, string, bool> Strokes => new()
    {
        { "every movement of 0.02 or more is a sample carrying the time since the previous one",
            "d 0 -4; h 1 -4; h 2 -3; u",
            "0,-4,0 | 1,-4,1 | 2,-3,1", false },
        { "a tap is a stroke of one sample",
            "d 0 -4; u",
            "0,-4,0", false },
        { "a pause after the first movement is an extra sample at the resting point with the time rested",
            "d 0 -4; h 1 -4; h 1 -4 *3; h 2 -4; u",
            "0,-4,0 | 1,-4,1 | 1,-4,3 | 2,-4,1", false },
        { "the wait before the first movement is dropped",
            "d 0 -4; h 0 -4 *3; h 1 -4; u",
            "0,-4,0 | 1,-4,1", false },
        { "movements below 0.02 add up until the distance from the last sample reaches it",
            "d 0 -4; h 0.01 -4; h 0.03 -4; u",
            "0,-4,0 | 0.03,-4,1", false },
        { "slow creeping after a movement counts as a pause",
            "d 0 -4; h 1 -4; h 1.01 -4; h 1.03 -4; u",
            "0,-4,0 | 1,-4,1 | 1,-4,1 | 1.03,-4,1", false },
        { "a stroke that crosses the length limit ends exactly on it, with the time cut in proportion",
            "d -3 -4; h -2.2 -4; h -1.4 -4; h -0.6 -4; h 0.2 -4; h 1 -4; h 1.8 -4; h 2.6 -4; h 3.4 -4; u",
            "-3,-4,0 | -2.2,-4,1 | -1.4,-4,1 | -0.6,-4,1 | 0.2,-4,1 | 1,-4,1 | 1.8,-4,1 | 2,-4,0.25", true },
        { "a finger held still until the time limit: one last sample at the finger, the wait dropped",
            "d 0 -4; h 0 -4 *40; u",
            "0,-4,0 | 0,-4,1", true },
        { "a finger resting after a movement until the time limit: the pause sample, then a last sample in place",
            "d 0 -4; h 1 -4; h 1 -4 *40; u",
            "0,-4,0 | 1,-4,1 | 1,-4,30 | 1,-4,1", true },
        { "leaving the panel's area ends the stroke like lifting the finger",
            "d 0 -4; h 1 -4; h 20 -4; h 2 -4; u",
            "0,-4,0 | 1,-4,1", false },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_finger_path_becomes_the_expected_stroke(string because, string script, string expected, bool byLimit)
    {
        // The same checks serve a stroke that ends by lifting, by leaving the panel or by a limit:
        // one stroke handed on and one start counted.
        var kit = new DrawingKit(_f);
        kit.Play(script);
        var stroke = Assert.Single(kit.Demo.Strokes);
        // Compared by hand rather than with Assert.Equal so that a failure names the rule the row
        // stands for.
        Assert.True(expected == DrawingKit.Describe(stroke), $"{because}: got '{DrawingKit.Describe(stroke)}'");
        Assert.All(stroke, s => Assert.Equal(-0.1f, s.Position.Z));
        // A stroke stopped by a limit shows where it stopped.
        var marker = kit.Demo.Draw.EndMarker!;
        Assert.Equal(byLimit, marker.ActiveSelf);
        // The marker is compared in x and y only, so its depth is free to differ from that of the
        // samples.
        if (byLimit) Assert.Equal(new Vector2(stroke[^1].Position.X, stroke[^1].Position.Y), new Vector2(marker.Transform.Position.X, marker.Transform.Position.Y));
        Assert.Equal(1, kit.Demo.StartCount);
        // The line on screen shows the stroke's points (or the two equal points of a tap).
        var line = Assert.Single(kit.Demo.Draw.LineRenderers);
        Assert.Equal(Math.Max(2, stroke.Count), line.PositionCount);
        Assert.Equal(stroke[^1].Position, line.GetPosition(line.PositionCount - 1));
    }

    [Fact]
    public void The_length_limit_keeps_the_full_sum_and_ends_the_stroke_while_the_finger_is_down()
    {
        var kit = new DrawingKit(_f);
        // There is no `u` in this script: the stroke must be handed on by the limit alone, with
        // the finger still down.
        kit.Play("d -3 -4; h -2.2 -4; h -1.4 -4; h -0.6 -4; h 0.2 -4; h 1 -4; h 1.8 -4; h 2.6 -4");
        var stroke = Assert.Single(kit.Demo.Strokes);
        Assert.Equal(5f, kit.Demo.Draw.MaxLength);
        // DrawLength counts the last move in full, 7 × 0.8 = 5.6, while the samples themselves add
        // up to the 5 units of the limit.
        Assert.Equal(5.6f, kit.Demo.Draw.DrawLength, 4);
        float length = 0;
        for (int i = 1; i < stroke.Count; i++) length += Vector3.Distance(stroke[i - 1].Position, stroke[i].Position);
        Assert.Equal(5f, length, 4);
        Assert.False(kit.Demo.Draw.IsTapping);

        // The finger goes on and lifts: nothing more is sampled or handed on.
        kit.Play("h 3.4 -4; h 4 -3; u");
        Assert.Single(kit.Demo.Strokes);
        // The pressed point, six full moves and the cut one make 8 samples; the later movement
        // must add none.
        Assert.Equal(8, kit.Demo.Draw.DrawPositions.Count);
    }

    [Fact]
    public void A_second_touch_is_ignored_until_redraw_and_the_line_is_reused()
    {
        var kit = new DrawingKit(_f);
        kit.Play("d 0 -4; h 1 -4; u");
        var line = Assert.Single(kit.Demo.Draw.LineRenderers);

        // The first stroke is still waiting for its answer, so this whole touch leaves the
        // strokes, the start count and the samples as they were.
        kit.Play("d -2 -6; h -1 -6; h 0 -6; u");
        Assert.Single(kit.Demo.Strokes);
        Assert.Equal(1, kit.Demo.StartCount);
        Assert.Equal("0,-4,0 | 1,-4,1", DrawingKit.Describe(kit.Demo.Draw.DrawPositions));
        Assert.Same(line, Assert.Single(kit.Demo.Draw.LineRenderers));
        Assert.True(line.SceneObject.ActiveSelf);

        kit.Demo.Draw.Redraw();
        Assert.Empty(kit.Demo.Draw.DrawPositions);
        Assert.Empty(kit.Demo.Draw.LineRenderers);
        // Redraw hides the line object but keeps it, which is what lets the next stroke show the
        // very same instance again.
        Assert.False(line.SceneObject.ActiveSelf);
        Assert.True(kit.Demo.Draw.CanDraw);

        kit.Play("d -2 -6; h -1 -6; u");
        Assert.Equal(2, kit.Demo.Strokes.Count);
        Assert.Equal("-2,-6,0 | -1,-6,1", DrawingKit.Describe(kit.Demo.Strokes[1]));
        Assert.Same(line, Assert.Single(kit.Demo.Draw.LineRenderers));
        Assert.Equal(1, kit.Demo.LinePool.GetCount(-1));
    }

    [Fact]
    public void A_refused_stroke_fades_out_in_red_while_a_new_stroke_may_start_at_once()
    {
        var kit = new DrawingKit(_f);
        kit.Play("d 0 -4; h 1 -4; u");
        var refused = Assert.Single(kit.Demo.Draw.LineRenderers);
        // The ink is remembered before Refuse turns the line red, to compare it with the next line
        // and with this one after its fade.
        var ink = refused.Color;
        kit.Demo.Draw.Refuse();
        Assert.Same(refused, kit.Demo.Draw.RefusedLine);
        Assert.Equal(DrawManager.RefusedColor, refused.Color);
        Assert.Empty(kit.Demo.Draw.LineRenderers);
        Assert.True(kit.Demo.Draw.CanDraw);

        // The next stroke starts at once, on a line of its own, while the refused one fades.
        kit.Play("d -2 -6; h -1 -6");
        var next = Assert.Single(kit.Demo.Draw.LineRenderers);
        Assert.NotSame(refused, next);
        Assert.Equal(ink, next.Color);
        // The fade must be under way but not over after these two frames, otherwise the two lines
        // would not be seen to overlap.
        Assert.InRange(refused.Color.A, 0.01f, 0.99f);
        kit.Play("u");

        // Each pass plays one more frame. The bound of 200 makes a fade that never ends fail at
        // the next line instead of hanging the test.
        for (int i = 0; i < 200 && kit.Demo.Draw.RefusedLine != null; i++) kit.Play("h -1 -6");
        Assert.Null(kit.Demo.Draw.RefusedLine);
        Assert.False(refused.SceneObject.ActiveSelf);
        // The colour must be back to ink once the line is hidden, or a later stroke that reuses it
        // would be drawn in red.
        Assert.Equal(ink, refused.Color);
        Assert.Same(next, Assert.Single(kit.Demo.Draw.LineRenderers));
        Assert.Equal(2, kit.Demo.Strokes.Count);
    }

    [Theory]
    [InlineData(0f, -4f, 1)] // on the paper: the player is told to wait
    [InlineData(0f, 3f, 0)] // above the paper, on the panel: no drawing touch at all
    public void A_touch_while_the_last_stroke_waits_is_answered_only_on_the_draw_area(float x, float y, int answers)
    {
        var kit = new DrawingKit(_f);
        int busy = 0;
        kit.Demo.Draw.OnBusyTouch = () => busy++;
        kit.Play("d 0 -4; h 1 -4; u");
        // The invariant culture keeps the numbers in the script in one notation whatever the
        // machine's language settings are.
        kit.Play(FormattableString.Invariant($"d {x} {y}; h {x + 1} {y}; u"));
        Assert.Equal(answers, busy);
        Assert.Single(kit.Demo.Strokes);
    }

    [Fact]
    public void A_touch_outside_the_draw_area_starts_nothing_and_the_next_touch_inside_does()
    {
        var kit = new DrawingKit(_f);
        // Above the paper (its top edge is at y 0.4), still on the input panel.
        kit.Play("d 0 3; h 0 -4; h 1 -4; u");
        Assert.Empty(kit.Demo.Strokes);
        Assert.Equal(0, kit.Demo.StartCount);
        Assert.True(kit.Demo.Draw.CanDraw);
        Assert.Empty(kit.Demo.Draw.LineRenderers);

        kit.Play("d 0 -4; h 1 -4; u");
        Assert.Equal("0,-4,0 | 1,-4,1", DrawingKit.Describe(Assert.Single(kit.Demo.Strokes)));
    }

    [Fact]
    public void The_stroke_handed_on_is_a_new_list_the_receiver_owns()
    {
        var kit = new DrawingKit(_f);
        kit.Play("d 0 -4; h 1 -4; u");
        var first = kit.Demo.Strokes[0];
        // Emptying the received list must leave the drawing's own two samples alone, and the next
        // stroke must not fill this list again.
        first.Clear();
        Assert.Equal(2, kit.Demo.Draw.DrawPositions.Count);

        kit.Demo.Draw.Redraw();
        kit.Play("d -1 -5; h -2 -5; h -3 -5; u");
        Assert.Empty(first);
        Assert.NotSame(first, kit.Demo.Strokes[1]);
        Assert.Equal(3, kit.Demo.Strokes[1].Count);
        Assert.Contains(_f.Lines, l => l.Text == "Stroke handed on: 3 samples");
    }

    [Fact]
    public void Haptic_ticks_come_at_the_start_and_every_interval_of_sampled_frames()
    {
        // The interval of 1/32 s is two frames of 1/64 s. The press gives the first tick, and the
        // eight moves below give four more, 5 in all.
        var kit = new DrawingKit(_f, vibrationInterval: 1f / 32f);
        kit.Play("d -4 -4");
        Assert.Equal(1, kit.Demo.VibrationCount);
        // Eight moving frames of 1/64 s: a tick every second frame.
        kit.Play("h -3.5 -4; h -3 -4; h -2.5 -4; h -2 -4; h -1.5 -4; h -1 -4; h -0.5 -4; h 0 -4");
        Assert.Equal(5, kit.Demo.VibrationCount);
        // The interval is checked only when a sample is written.
        kit.Play("h 0 -4 *6");
        Assert.Equal(5, kit.Demo.VibrationCount);
        // Seven frames have passed since the last tick, more than three intervals, yet the next
        // sample brings a single tick and not one for each interval missed.
        kit.Play("h 1 -4");
        Assert.Equal(6, kit.Demo.VibrationCount);
    }

    [Fact]
    public void Timers_follow_the_game_time_scale()
    {
        var kit = new DrawingKit(_f, maxTime: 0.5f);
        // At a quarter of the speed a frame of 1/64 s counts as 1/256 s. After the first 101 held
        // frames about 0.39 s have passed, short of the 0.5 s limit; 28 more carry it over.
        Time.TimeScale = 0.25f;
        kit.Play("d 0 -4; h 1 -4; h 1 -4 *100");
        Assert.Empty(kit.Demo.Strokes);
        kit.Play("h 1 -4 *28");
        // 128 frames of 1/256 s of game time reach the limit.
        var stroke = Assert.Single(kit.Demo.Strokes);
        Assert.Equal(0.5f, stroke.Sum(s => s.Seconds), 4);
    }

    [Fact]
    public void Hiding_the_drawing_in_the_middle_of_a_stroke_ends_it_at_the_next_poll()
    {
        var kit = new DrawingKit(_f);
        kit.Play("d 0 -4; h 1 -4");
        kit.Demo.Draw.Show(false);
        Assert.False(kit.Demo.Draw.SceneObject.ActiveSelf);
        Assert.False(kit.Demo.Panel.SceneObject.ActiveSelf);
        // Hiding alone hands nothing on. The stroke ends when the next frame is polled, and the
        // position of that frame is not added to it.
        Assert.Empty(kit.Demo.Strokes);
        kit.Play("h 2 -4");
        Assert.Equal("0,-4,0 | 1,-4,1", DrawingKit.Describe(Assert.Single(kit.Demo.Strokes)));
        Assert.False(kit.Demo.Draw.EndMarker!.ActiveSelf, "a stroke within the limit shows no end marker");
    }

    [Fact]
    public void A_redraw_during_a_stroke_does_not_break_the_drawing()
    {
        var kit = new DrawingKit(_f);
        kit.Play("d 0 -4; h 1 -4");
        kit.Demo.Draw.Redraw();
        kit.Play("h 2 -4; h 3 -4; u");
        Assert.Empty(_f.Errors);
        // The redraw emptied the samples, and the moves after it add none, so the stroke still
        // ends but hands on an empty list. Receivers have to cope with that.
        Assert.Empty(Assert.Single(kit.Demo.Strokes));
        // This touch is accepted without another Redraw, unlike one that follows a normal stroke.
        kit.Play("d 0 -5; h 1 -5; u");
        Assert.Equal("0,-5,0 | 1,-5,1", DrawingKit.Describe(kit.Demo.Strokes[^1]));
    }

    /// <summary>A finger's place at frame k of a stroke held over many frames, in draw-world units.</summary>
    private static Vector2 FingerAt(string motion, int k) => motion switch
    {
        "rest" => new Vector2(0, -4),
        "creep" => new Vector2(k * 1e-4f, -4),
        "shake" => new Vector2((k % 2) * 0.01f, -4),
        "zigzag" => new Vector2((k % 2) * 0.5f, -4),
        _ => new Vector2(MathF.Cos(k * 0.01f), -4 + MathF.Sin(k * 0.01f)),
    };

    /// <summary>
    /// Guards against samples, line points or trail points piling up with the number of frames. A
    /// frame lasts 1e-9 s, so 40,000 of them come to 0.00004 s and the time limit cannot end the
    /// stroke.
    /// </summary>
    [Theory]
    [InlineData("rest")]
    [InlineData("creep")]  // 4 units in 40k frames: a sample every 200 frames
    [InlineData("shake")]  // never as far as a sample from the last one
    [InlineData("zigzag")] // a sample every frame, until the length limit
    [InlineData("circle")] // a sample every other frame, until the length limit
    public void A_stroke_held_over_a_great_many_frames_of_next_to_no_time_keeps_its_samples_line_and_trail_bounded(string motion)
    {
        var kit = new DrawingKit(_f);
        var draw = kit.Demo.Draw;
        var trail = SceneObject.Find("FingerTrail")!.GetComponent<MyLib.Utility.LimitTrailRenderer>()!;
        // Each sample after the first moved at least the sampling distance, and at most one pause sample sits before each.
        int strokeBound = 2 * (int)MathF.Ceiling(draw.MaxLength / Project.Game.UI.DrawManager.DrawUpdateDistance) + 2;
        int trailBound = (int)(trail.length / trail.minVertexDistance) + 3;
        var start = FingerAt(motion, 0);
        kit.Down(start.X, start.Y);
        for (int k = 1; k <= 40_000; k++)
        {
            var at = FingerAt(motion, k);
            var p = kit.Px(at.X, at.Y);
            _f.Pointer(true, false, false, p.X, p.Y, 1e-9);
            // The bounds are checked every 500th frame, 80 times in a run, which is enough to see
            // growth without slowing the loop.
            if (k % 500 != 0) continue;
            var line = Assert.Single(draw.LineRenderers);
            Assert.True(draw.DrawPositions.Count <= strokeBound, $"{motion}: {draw.DrawPositions.Count} samples after {k} frames (at most {strokeBound})");
            Assert.True(line.PositionCount <= strokeBound, $"{motion}: the line has {line.PositionCount} points after {k} frames");
            Assert.True(trail.Shown.Count <= trailBound, $"{motion}: the trail has {trail.Shown.Count} points after {k} frames (at most {trailBound})");
        }
        // Rest, creep and shake hand on their stroke only at this lift; zigzag and circle reached
        // the length limit long before. Either way there is exactly one.
        kit.Up(start.X, start.Y);
        var stroke = Assert.Single(kit.Demo.Strokes);
        Assert.True(stroke.Count <= strokeBound);
        Assert.True((motion is "zigzag" or "circle") == draw.EndMarker!.ActiveSelf, $"{motion}: the end marker shows exactly when the stroke ends at its length limit");
    }
}
