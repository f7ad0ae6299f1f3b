/*
 * Exercises sequences: how children and callbacks are placed on a timeline, and how that timeline
 * loops, eases, completes and is killed. Most tests build a sequence over the two floats of a box,
 * check its total length, then run frames and read the floats at chosen moments. A frame is a
 * sixtieth of a second, so 15 frames advance 0.25 s. Callbacks write to a string log, often with
 * the frame number, while engine errors are gathered separately by a listener bound to the test's
 * thread.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Tweens;

public class SequenceTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly ThreadLog _lines = new();
    private readonly List<string> _log = new();

    public void Dispose()
    {
        _lines.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Read inside callbacks, so a log entry carries the frame in which the callback ran.
    /// </summary>
    private long FrameCount => _f.Engine.Time.FrameCount;

    private sealed class Box
    {
        public float A, B;
    }

    /// <summary>
    /// The end value is absolute, while the start is read through the getter when the tween begins.
    /// Two tweens on one float can therefore chain.
    /// </summary>
    private Tweener<float> TA(Box box, float end, float duration) => Tween.To(() => box.A, v => box.A = v, end, duration);
    private Tweener<float> TB(Box box, float end, float duration) => Tween.To(() => box.B, v => box.B = v, end, duration);

    [Fact]
    public void Appended_tweens_play_one_after_another_each_from_where_the_last_left_off()
    {
        var box = new Box();
        var s = Tween.Sequence().Append(TA(box, 1, 0.5f)).Append(TA(box, 3, 0.5f));
        Assert.Equal(1f, s.Duration);
        _f.Run(15);
        Assert.Equal(0.5f, box.A, 4);
        _f.Run(30);
        Assert.Equal(2f, box.A, 4); // the second read its start value (1) when it began
        _f.Run(15);
        Assert.Equal(3f, box.A);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Completing_an_endless_restarting_sequence_leaves_its_children_at_their_ends()
    {
        var box = new Box();
        var s = Tween.Sequence().Append(TA(box, 1, 0.5f)).Append(TB(box, 2, 0.5f)).SetLoops(-1, LoopType.Restart);
        // At 1.25 s the second loop is 0.25 s old: A is half way and B is back at its start.
        // Completing an endless sequence has to settle on the end of a loop, with both children at
        // their end values.
        _f.Run(75); // into the second loop
        s.Kill(complete: true);
        Assert.Equal((1f, 2f), (box.A, box.B));
    }

    [Fact]
    public void Join_runs_with_the_item_last_appended()
    {
        var box = new Box();
        var s = Tween.Sequence()
            .Append(TA(box, 1, 0.5f))
            .Append(TA(box, 2, 0.5f))
            .Join(TB(box, 1, 0.25f));
        Assert.Equal(1f, s.Duration);
        _f.Run(30);
        Assert.Equal(0f, box.B);
        _f.Run(15);
        Assert.Equal(1f, box.B);
        Assert.Equal(1.5f, box.A, 4);
    }

    [Fact]
    public void Insert_places_at_a_time_and_can_extend_the_sequence()
    {
        var box = new Box();
        // The inserted tween spans 0.25 to 0.75 s and so outlasts the appended one, which ends at
        // 0.5 s.
        var s = Tween.Sequence().Append(TA(box, 1, 0.5f)).Insert(0.25f, TB(box, 1, 0.5f));
        Assert.Equal(0.75f, s.Duration);
        _f.Run(14);
        Assert.Equal(0f, box.B);
        _f.Run(1);
        // Frame 15 falls on the insertion time itself, where summed frame times may be off by a
        // hair, hence the rounded comparison.
        Assert.Equal(0f, box.B, 5);
        _f.Run(15);
        Assert.Equal(0.5f, box.B, 4);
        _f.Run(15);
        Assert.Equal(1f, box.B);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void Intervals_and_callbacks_land_at_their_times()
    {
        var box = new Box();
        var s = Tween.Sequence()
            .AppendCallback(() => _log.Add($"begin@{FrameCount}"))
            .AppendInterval(0.25f)
            .AppendCallback(() => _log.Add($"mid@{FrameCount}"))
            .Append(TA(box, 1, 0.25f))
            .AppendCallback(() => _log.Add($"end@{FrameCount}"))
            .InsertCallback(0.1f, () => _log.Add($"insert@{FrameCount}"))
            .OnComplete(() => _log.Add($"complete@{FrameCount}"));
        // Callbacks take no time, so just the interval and the tween count: 0.25 + 0.25.
        Assert.Equal(0.5f, s.Duration);
        _f.Run(40);
        // Order follows the timeline, not the order of the calls: the callback inserted last runs
        // second, at 0.1 × 60 = frame 6. A callback at time 0 waits for the first frame, and one
        // at the very end runs before OnComplete.
        Assert.Equal(new[] { "begin@1", "insert@6", "mid@15", "end@30", "complete@30" }, _log);
    }

    [Fact]
    public void Prepend_moves_everything_later()
    {
        var box = new Box();
        // The later prepend goes in front of the earlier one: a wait until 0.25 s, B until 0.5 s,
        // then A until 1 s.
        var s = Tween.Sequence().Append(TA(box, 1, 0.5f)).Prepend(TB(box, 1, 0.25f)).PrependInterval(0.25f);
        Assert.Equal(1f, s.Duration);
        _f.Run(15);
        Assert.Equal(0f, box.B);
        _f.Run(15);
        Assert.Equal(1f, box.B);
        Assert.Equal(0f, box.A);
        _f.Run(30);
        Assert.Equal(1f, box.A);
    }

    [Fact]
    public void A_childs_delay_and_loops_count_in_its_length()
    {
        var box = new Box();
        var s = Tween.Sequence()
            .Append(TA(box, 1, 0.25f).SetDelay(0.25f).SetLoops(2, LoopType.Yoyo))
            .Append(TB(box, 1, 0.25f));
        Assert.Equal(1f, s.Duration);
        _f.Run(30);
        Assert.Equal(1f, box.A, 4);
        _f.Run(15);
        Assert.Equal(0f, box.A);
        Assert.Equal(0f, box.B);
        _f.Run(15);
        Assert.Equal(1f, box.B);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var box = new Box();
        var inner = Tween.Sequence().Append(TB(box, 1, 0.25f)).Append(TB(box, 0, 0.25f));
        var outer = Tween.Sequence().Append(TA(box, 1, 0.5f)).Append(inner).AppendCallback(() => _log.Add("done"));
        Assert.Equal(1f, outer.Duration);
        // At 0.75 s the inner sequence is half way through its own 0.5 s, where B has peaked and
        // is about to fall.
        _f.Run(45);
        Assert.Equal(1f, box.B, 4);
        _f.Run(15);
        Assert.Equal(0f, box.B);
        Assert.Equal(new[] { "done" }, _log);
    }

    [Fact]
    public void The_sequence_ease_shapes_the_whole_timeline()
    {
        var obj = new SceneObject("o");
        Tween.Sequence().Append(obj.Transform.TweenLocalMove(new Vector3(10, 0, 0), 1f)).SetEase(Ease.InQuad);
        _f.Run(30);
        // Half the time gives an eased progress of 0.5² = 0.25, so the child is placed at a
        // quarter of its 10 units.
        Assert.Equal(2.5f, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Restart_loops_put_children_back_and_run_callbacks_each_loop()
    {
        var box = new Box();
        int calls = 0;
        var s = Tween.Sequence().AppendCallback(() => calls++).Append(TA(box, 1, 0.5f)).Append(TB(box, 1, 0.5f)).SetLoops(3);
        _f.Run(75); // 0.25 s into the second loop
        Assert.Equal(0.5f, box.A, 4);
        // B finished the first loop at 1, so 0 here shows that the restart put it back before its
        // turn came round. The callback at time 0 has run once per loop begun.
        Assert.Equal(0f, box.B);
        Assert.Equal(2, calls);
        _f.Run(105);
        Assert.Equal(3, calls);
        Assert.True(s.IsComplete);
        Assert.Equal(1f, box.B);
    }

    [Fact]
    public void Restart_loops_of_successive_tweens_on_one_value_follow_each_other_again()
    {
        var box = new Box();
        Tween.Sequence().Append(TA(box, 1, 0.5f)).Append(TA(box, 3, 0.5f)).SetLoops(2);
        _f.Run(75); // 0.25 s into the second loop: the first tween half way again
        Assert.Equal(0.5f, box.A, 4);
        _f.Run(30);
        // At 1.75 s the second tween is half way from 1 to 3 again. Its start must still be 1, not
        // the 3 left by the first loop.
        Assert.Equal(2f, box.A, 4);
        _f.Run(15);
        Assert.Equal(3f, box.A);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_in_reverse_order()
    {
        var box = new Box();
        Tween.Sequence().Append(TA(box, 1, 0.5f)).Append(TB(box, 1, 0.5f)).SetLoops(2, LoopType.Yoyo);
        _f.Run(75); // back 0.25 s from the end: B half way down, A untouched
        Assert.Equal(0.5f, box.B, 4);
        Assert.Equal(1f, box.A);
        _f.Run(45);
        Assert.Equal(0f, box.A);
        Assert.Equal(0f, box.B);
    }

    [Theory]
    [InlineData(false, new[] { "a kill", "b kill", "kill" })]
    [InlineData(true, new[] { "a complete", "b complete", "complete", "a kill", "b kill", "kill" })]
    public void Killing_a_sequence_ends_its_children(bool complete, string[] expected)
    {
        var box = new Box();
        var s = Tween.Sequence()
            .Append(TA(box, 1, 0.5f).OnComplete(() => _log.Add("a complete")).OnKill(() => _log.Add("a kill")))
            .Append(TB(box, 1, 0.5f).OnComplete(() => _log.Add("b complete")).OnKill(() => _log.Add("b kill")))
            .OnComplete(() => _log.Add("complete"))
            .OnKill(() => _log.Add("kill"));
        _f.Run(10);
        s.Kill(complete);
        Assert.Equal(expected, _log);
        // At frame 10 B hasn't begun, so a plain kill leaves it at 0, while completing carries
        // even an unstarted child to its end.
        Assert.Equal(complete ? 1f : 0f, box.B);
        _f.Run(60);
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void Children_added_to_a_sequence_are_driven_by_it_alone()
    {
        var box = new Box();
        // With the time scale at 0, a child obeying its own unscaled setting would reach 1 during
        // the run.
        var child = TA(box, 1, 0.5f).SetUpdate(TweenUpdateType.Unscaled);
        Tween.Sequence().Append(child);
        _f.Engine.Time.TimeScale = 0;
        _f.Run(60);
        Assert.Equal(0f, box.A); // the sequence runs on game time
        Assert.NotNull(child.ParentSequence);
    }

    [Fact]
    public void Bad_additions_are_refused_with_an_error()
    {
        var box = new Box();
        var started = TA(box, 1, 1);
        // These steps get the tween under way, which makes it unfit for adding to a sequence.
        _f.Step();
        _f.Step();
        var s = Tween.Sequence();
        s.Append(started);
        var other = Tween.Sequence();
        var shared = TB(box, 1, 1);
        other.Append(shared);
        s.Append(shared);
        s.Append(s);
        // One error each for a tween already started, a tween owned by another sequence, and the
        // sequence itself. Refusals are logged, not thrown, and leave the length at 0.
        Assert.Equal(3, _lines.Errors.Count);
        Assert.Equal(0f, s.Duration);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_time()
    {
        long at = -1;
        Tween.DelayedCall(0.5f, () => at = FrameCount);
        _f.Run(40);
        // A second call within the 40 frames would overwrite the recorded frame, so 30 also proves
        // that it ran once.
        Assert.Equal(30, at);
    }
}
