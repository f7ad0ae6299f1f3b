/*
 * Checks tween timing, values, callbacks and lifetime by stepping a real engine frame by frame and
 * comparing the results with figures worked out by hand. A test usually creates a tween through
 * FloatTween on a captured local, runs a number of frames on the fixture, then reads the local,
 * the tween's flags or a log. Creator and FixedCounter are components that act inside the engine's
 * own update passes, for cases where the moment within a frame matters. Expected values rest on
 * frames of 1/60 s, so one second is 60 frames and a 0.2 s tween takes 12. xUnit builds a new
 * instance for each test, and Dispose then releases the log capture and the engine.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Tweens;

public partial class TweenTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    private readonly EngineFixture _f = new();
    private readonly ThreadLog _lines = new();
    /// <summary>
    /// Filled by callbacks in the order they fire, so comparing the whole list checks both which
    /// callbacks ran and their sequence.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose()
    {
        _lines.Dispose();
        _f.Dispose();
    }

    private long FrameCount => _f.Engine.Time.FrameCount;

    /// <summary>
    /// Fixes the value type to float, so tests can pass integer literals such as 1 for the end and
    /// duration and still get a Tweener of float.
    /// </summary>
    private Tweener<float> FloatTween(Func<float> get, Action<float> set, float end, float duration)
        => Tween.To(get, set, end, duration);

    /// <summary>Creates a tween at a chosen point of a chosen frame.</summary>
    private sealed partial class Creator : Component
    {
        public long AtFrame;
        public string Where = "update";
        /// <summary>
        /// Must be set before frame AtFrame arrives, because the update methods call it without a
        /// null check.
        /// </summary>
        public Func<Tween>? Make;
        public Tween? Made;

        protected override void OnUpdate()
        {
            if (Where == "update" && Engine.Time.FrameCount == AtFrame) Made = Make!();
        }

        protected override void OnLateUpdate()
        {
            if (Where == "late" && Engine.Time.FrameCount == AtFrame) Made = Make!();
        }

        protected override void OnFixedUpdate()
        {
            // One frame can hold several fixed steps that all see the same FrameCount. Testing
            // Made for null lets just the first of them create the tween.
            if (Where == "fixed" && Made == null && Engine.Time.FrameCount == AtFrame) Made = Make!();
        }
    }

    [Fact]
    public void A_linear_float_tween_has_the_expected_value_at_given_frames()
    {
        float x = 0;
        FloatTween(() => x, v => x = v, 1f, 1f);
        _f.Run(15);
        // 15 frames of 1/60 s are 0.25 s of a 1 s tween, a quarter of the way from 0 to 1.
        Assert.Equal(0.25f, x, 4);
        _f.Run(15);
        Assert.Equal(0.5f, x, 4);
        _f.Run(30);
        // Compared without a tolerance: the tween must land on the end value itself, not on a sum
        // of rounded steps.
        Assert.Equal(1f, x);
    }

    [Fact]
    public void An_eased_tween_follows_its_curve()
    {
        float x = 0;
        FloatTween(() => x, v => x = v, 10f, 1f).SetEase(Ease.InQuad);
        _f.Run(30);
        // Halfway through, the quadratic curve gives 0.5 * 0.5 = 0.25, and 0.25 of the way to 10
        // is 2.5.
        Assert.Equal(2.5f, x, 3);
    }

    [Fact]
    public void A_custom_curve_shapes_the_progress()
    {
        float x = 0;
        FloatTween(() => x, v => x = v, 1f, 1f).SetEase(t => t * t * t);
        _f.Run(30);
        Assert.Equal(0.125f, x, 3);
    }

    [Theory]
    // where the tween is made, its update type
    [InlineData("update", TweenUpdateType.Normal)]
    [InlineData("update", TweenUpdateType.Late)]
    [InlineData("update", TweenUpdateType.Unscaled)]
    [InlineData("late", TweenUpdateType.Normal)]
    [InlineData("late", TweenUpdateType.Late)]
    [InlineData("fixed", TweenUpdateType.Normal)]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_and_ends_in_the_twelfth(string where, TweenUpdateType type)
    {
        float x = 0;
        long completedAt = -1;
        var creator = new SceneObject("c").AddComponent<Creator>();
        creator.AtFrame = 5;
        creator.Where = where;
        // The lambda runs inside the creator's callback in frame 5, so the tween is created while
        // that frame is still in progress. The completion frame is captured to check the length
        // exactly.
        creator.Make = () => FloatTween(() => x, v => x = v, 1f, 0.2f).SetUpdate(type).OnComplete(() => completedAt = FrameCount);
        _f.Run(5, 0.02); // frame 5 has a fixed step, for the "fixed" case
        Assert.NotNull(creator.Made);
        // Frame 5 made the tween but must not advance it, even where the tween's own update pass
        // comes later in that same frame.
        Assert.Equal(0f, x);
        _f.Step(Frame);
        // Frame 6 is the first advance: 1/60 s of 0.2 s is 1/12.
        Assert.Equal(1f / 12f, x, 4);
        _f.Run(10, Frame);
        // Frame 16 is the eleventh advance, one short of the end.
        Assert.Equal(-1, completedAt);
        _f.Step(Frame);
        // Created in frame 5 plus 12 advances gives frame 17, the same for each creation point and
        // update type listed.
        Assert.Equal(17, completedAt);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void A_tween_made_before_the_first_frame_ends_in_frame_twelve()
    {
        long completedAt = -1;
        float x = 0;
        FloatTween(() => x, v => x = v, 1f, 0.2f).OnComplete(() => completedAt = FrameCount);
        _f.Run(12);
        // With no frame in progress at creation, frame 1 already advances the tween, so the
        // twelfth advance falls in frame 12.
        Assert.Equal(12, completedAt);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_ends()
    {
        float x = 0;
        long startedAt = -1;
        FloatTween(() => x, v => x = v, 10f, 0.2f).SetDelay(0.1f).OnStart(() => startedAt = FrameCount);
        _f.Run(3);
        x = 4; // changed during the delay: the tween starts from here
        _f.Run(3);
        Assert.Equal(6, startedAt);
        // The 0.1 s delay uses up exactly 6 frames. The tween starts in frame 6 with no time left
        // over, so the value is still the 4 read at that moment.
        Assert.Equal(4f, x, 4);
        _f.Run(6);
        // 6 of the 12 tween frames have passed: 4 + (10 - 4) * 0.5 = 7. Had the start been read at
        // creation, this would be 5.
        Assert.Equal(7f, x, 3);
        _f.Run(6);
        Assert.Equal(10f, x);
    }

    [Theory]
    // time scale, update type, frames of 1/60 s, expected value of a 0.2 s tween to 1
    [InlineData(0f, TweenUpdateType.Normal, 30, 0f)]
    [InlineData(0f, TweenUpdateType.Late, 30, 0f)]
    [InlineData(0f, TweenUpdateType.Fixed, 30, 0f)]
    [InlineData(0f, TweenUpdateType.Unscaled, 12, 1f)]
    [InlineData(0.5f, TweenUpdateType.Normal, 12, 0.5f)]
    [InlineData(0.5f, TweenUpdateType.Normal, 24, 1f)]
    [InlineData(0.5f, TweenUpdateType.Unscaled, 6, 0.5f)]
    [InlineData(0.5f, TweenUpdateType.Unscaled, 12, 1f)]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_do_not(float scale, TweenUpdateType type, int frames, float expected)
    {
        _f.Engine.Time.TimeScale = scale;
        float x = 0;
        var t = FloatTween(() => x, v => x = v, 1f, 0.2f).SetUpdate(type);
        _f.Run(frames);
        // At scale 0.5, 12 frames are 0.2 s of real time but 0.1 s of scaled time, so a Normal
        // tween is at 0.5 while an Unscaled one has finished.
        Assert.Equal(expected, x, 4);
        // The end value is 1, so the expected value also tells whether the tween should have
        // completed.
        Assert.Equal(expected >= 1f, t.IsComplete);
    }

    [Fact]
    public void A_late_unscaled_tween_runs_at_time_scale_zero()
    {
        _f.Engine.Time.TimeScale = 0;
        float x = 0;
        // A plain Late tween stands still at scale zero, as the preceding theory shows; the
        // ignoreTimeScale argument is what lets this one run.
        FloatTween(() => x, v => x = v, 1f, 0.2f).SetUpdate(TweenUpdateType.Late, ignoreTimeScale: true);
        _f.Run(12);
        Assert.Equal(1f, x);
    }

    private sealed partial class FixedCounter : Component
    {
        public int Steps;
        /// <summary>
        /// One entry per fixed step, so index k - 1 holds what step k saw. It stays empty while
        /// Read is null.
        /// </summary>
        public List<float> Seen = new();
        public Func<float>? Read;

        protected override void OnFixedUpdate()
        {
            Steps++;
            if (Read != null) Seen.Add(Read());
        }
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 30.0)]
    [InlineData(0.02)]
    public void A_fixed_step_tween_advances_by_the_fixed_step_whatever_the_frame_rate(double frame)
    {
        float x = 0;
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        counter.Read = () => x; // read before the tween system's fixed step
        long completedStep = -1;
        // The fixed step is 0.02 s, so 0.2 s takes 10 steps and each adds 0.1.
        FloatTween(() => x, v => x = v, 1f, 0.2f).SetUpdate(TweenUpdateType.Fixed)
            .OnComplete(() => completedStep = _f.Engine.Time.FixedStepCount);
        // Waits on the number of fixed steps, not frames, because a frame of 1/30 s may hold two
        // steps and one of 1/60 s none. Twelve steps go past the tenth, where completion is
        // expected.
        _f.RunUntil(() => counter.Steps >= 12, 100, frame);
        // Seen before each step's advance: 0, 0.1, 0.2, ... so step k shows (k - 1) / 10.
        for (int k = 1; k <= 10; k++) Assert.Equal((k - 1) / 10f, counter.Seen[k - 1], 4);
        Assert.Equal(10, completedStep);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void A_fixed_step_tween_made_inside_a_fixed_step_first_moves_in_the_next_step()
    {
        float x = 0;
        var creator = new SceneObject("c").AddComponent<Creator>();
        creator.AtFrame = 1;
        creator.Where = "fixed";
        long completedStep = -1;
        creator.Make = () => FloatTween(() => x, v => x = v, 1f, 0.1f).SetUpdate(TweenUpdateType.Fixed)
            .OnComplete(() => completedStep = _f.Engine.Time.FixedStepCount);
        _f.Step(0.1); // five fixed steps in one frame: made in step 1, advances in steps 2..5
        // Steps 2 to 5 are four advances of 0.02 s in a 0.1 s tween: 0.08 / 0.1 = 0.8.
        Assert.Equal(0.8f, x, 4);
        _f.Step(0.02);
        // The fifth and last advance comes in step 6, the single step of this second frame.
        Assert.Equal(6, completedStep);
    }

    [Theory]
    // loop type, loops, frames (1 s per loop at 60 fps), expected value of a 0 -> 1 tween
    [InlineData(LoopType.Restart, 3, 30, 0.5f)]
    [InlineData(LoopType.Restart, 3, 90, 0.5f)]
    [InlineData(LoopType.Restart, 3, 180, 1f)]
    [InlineData(LoopType.Yoyo, 2, 75, 0.75f)]
    [InlineData(LoopType.Yoyo, 2, 120, 0f)]
    [InlineData(LoopType.Yoyo, 3, 180, 1f)]
    [InlineData(LoopType.Incremental, 3, 90, 1.5f)]
    [InlineData(LoopType.Incremental, 3, 200, 3f)]
    [InlineData(LoopType.Restart, -1, 630, 0.5f)]
    [InlineData(LoopType.Yoyo, -1, 675, 0.75f)]
    public void Loops_restart_go_back_and_forth_or_add_up(LoopType type, int loops, int frames, float expected)
    {
        float x = 0;
        int steps = 0;
        var t = FloatTween(() => x, v => x = v, 1f, 1f).SetLoops(loops, type).OnStepComplete(() => steps++);
        _f.Run(frames);
        // Yoyo at frame 75 is 15 frames into the way back, so 1 - 0.25 = 0.75. Incremental at
        // frame 90 has one whole loop behind it and half of the next: 1 + 0.5 = 1.5. At frame 200
        // it has stopped at 3, because three loops end at frame 180.
        Assert.Equal(expected, x, 3);
        // Integer division counts the whole loops: 630 / 60 = 10 for an endless tween. A finite
        // one stops counting at its loop number.
        Assert.Equal(loops < 0 ? frames / 60 : Math.Min(loops, frames / 60), steps);
        Assert.Equal(loops > 0 && frames >= loops * 60, t.IsComplete);
        // The exact opposite of the completion check: a tween stays active until its last loop
        // ends, and an endless one does so throughout.
        Assert.Equal(loops < 0 || frames < loops * 60, t.IsActive);
    }

    [Fact]
    public void Relative_end_values_add_to_the_start()
    {
        float x = 2;
        FloatTween(() => x, v => x = v, 3f, 0.5f).SetRelative();
        _f.Run(30);
        Assert.Equal(5f, x, 4);
    }

    [Fact]
    public void From_jumps_to_the_end_value_at_once_and_tweens_back()
    {
        float x = 1;
        // From writes the end value to the target during the call and takes the old value as the
        // new end, which is why both can be checked before any frame runs.
        var t = FloatTween(() => x, v => x = v, 10f, 0.5f).From();
        Assert.Equal(10f, x);
        Assert.Equal(1f, t.EndValue);
        _f.Run(15);
        // Halfway back from 10 to 1 is 5.5.
        Assert.Equal(5.5f, x, 3);
        _f.Run(15);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void Relative_from_starts_at_the_offset()
    {
        float x = 1;
        // From applies its value at once, so SetRelative comes first to turn the 4 into 1 + 4 = 5.
        FloatTween(() => x, v => x = v, 4f, 0.5f).SetRelative().From();
        Assert.Equal(5f, x);
        _f.Run(30);
        Assert.Equal(1f, x);
    }

    [Fact]
    public void Int_tweens_round_to_the_nearest_and_end_exactly()
    {
        var seen = new List<int>();
        Tween.Int(3, 0, 1f, seen.Add);
        _f.Run(60);
        // The setter may report the same integer in many frames. Distinct keeps first occurrences
        // in order, so this shows a descent that skips no number.
        Assert.Equal(new[] { 3, 2, 1, 0 }, seen.Distinct());
        Assert.Equal(0, seen[^1]);
    }

    /// <summary>
    /// The tweened float is a local kept alive by the two lambdas, so callers can judge the tween
    /// only by the log and the returned object. Each setter call adds a "set".
    /// </summary>
    private Tweener<float> Logged(float duration, float delay = 0)
    {
        float x = 0;
        return FloatTween(() => x, v => { x = v; _log.Add("set"); }, 1f, duration)
            .SetDelay(delay)
            .OnStart(() => _log.Add("start"))
            .OnComplete(() => _log.Add("complete"))
            .OnKill(() => _log.Add("kill"));
    }

    [Fact]
    public void A_tween_that_runs_out_starts_completes_and_is_killed_once()
    {
        var t = Logged(0.1f);
        _f.Run(10);
        // "set" entries are filtered out because their number depends on the frame count, not on
        // the lifecycle.
        Assert.Equal(new[] { "start", "complete", "kill" }, _log.Where(s => s != "set"));
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        // Kill, Kill(true) and Complete on a finished tween must do nothing; a repeated callback
        // would lengthen the log.
        t.Kill();
        t.Kill(true);
        t.Complete();
        Assert.Equal(new[] { "start", "complete", "kill" }, _log.Where(s => s != "set"));
    }

    [Theory]
    [InlineData(false, new[] { "start", "kill" })]
    [InlineData(true, new[] { "start", "complete", "kill" })]
    public void Kill_runs_completion_only_when_asked(bool complete, string[] expected)
    {
        float x = 0;
        // Built without Logged so that the log holds no "set" entries and can be compared whole.
        var t = FloatTween(() => x, v => x = v, 1f, 1f)
            .OnStart(() => _log.Add("start"))
            .OnComplete(() => _log.Add("complete"))
            .OnKill(() => _log.Add("kill"));
        _f.Run(30);
        t.Kill(complete);
        float atKill = x;
        // After 30 of 60 frames the value is 0.5. Kill(true) first moves it to the end value,
        // plain Kill leaves it where it is.
        Assert.Equal(complete ? 1f : 0.5f, atKill, 4);
        _f.Run(60);
        Assert.Equal(atKill, x);
        Assert.Equal(expected, _log);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Killing_during_the_delay_never_starts_the_tween()
    {
        var t = Logged(0.1f, delay: 0.5f);
        _f.Run(10);
        t.Kill();
        _f.Run(60);
        // The kill comes at frame 10 of a 30 frame delay. The later frames add neither "start" nor
        // "set".
        Assert.Equal(new[] { "kill" }, _log);
    }

    [Fact]
    public void Complete_before_the_start_reads_the_start_value_and_ends()
    {
        var t = Logged(0.5f, delay: 1f);
        t.Complete();
        // No frame has run, so Complete itself skips the delay, starts the tween, sets the value
        // once and ends it.
        Assert.Equal(new[] { "start", "set", "complete", "kill" }, _log);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_loop()
    {
        float x = 0;
        bool completed = false;
        var t = FloatTween(() => x, v => x = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        _f.Run(80); // in the second loop, going back
        t.Complete();
        Assert.True(completed);
        // 80 frames are one loop forward and 20 frames back. The current loop ends at 0, so
        // Complete goes there and not to the end value 1.
        Assert.Equal(0f, x, 4);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Yoyo)]
    [InlineData(LoopType.Incremental)]
    public void Completing_an_endless_tween_in_its_first_loop_leaves_it_at_that_loops_end(LoopType type)
    {
        float x = 0;
        int steps = 0, completes = 0;
        var t = FloatTween(() => x, v => x = v, 1f, 1f).SetLoops(-1, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        _f.Run(30);
        t.Complete();
        // The three loop types differ only from the second loop on, so each ends its first loop at
        // 1.
        Assert.Equal(1f, x, 4);
        Assert.Equal((1, 1), (steps, completes));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Pause_stops_advancing_and_play_resumes()
    {
        float x = 0;
        var t = FloatTween(() => x, v => x = v, 1f, 1f);
        _f.Run(15);
        t.Pause();
        Assert.False(t.IsPlaying);
        _f.Run(60);
        // The 60 paused frames add nothing, and the 15 frames after Play bring the tween to 0.5
        // without catching up. Elapsed likewise leaves out the pause.
        Assert.Equal(0.25f, x, 4);
        t.Play();
        _f.Run(15);
        Assert.Equal(0.5f, x, 4);
        Assert.Equal(0.5f, t.Elapsed, 4);
        Assert.Equal(1f, t.Duration);
    }

    [Fact]
    public void A_kill_from_inside_its_own_update_stops_at_once()
    {
        float x = 0;
        int sets = 0;
        Tween? t = null;
        // The lambda captures t before it is assigned, which works because OnUpdate first fires
        // during Run. The setter runs before OnUpdate, so the kill comes right after the third
        // set.
        t = FloatTween(() => x, v => { x = v; sets++; }, 1f, 1f).OnUpdate(() => { if (sets == 3) t!.Kill(); });
        _f.Run(30);
        Assert.Equal(3, sets);
    }

    [Fact]
    public void Tweens_run_in_creation_order()
    {
        var order = new List<string>();
        float a = 0, b = 0, c = 0;
        FloatTween(() => a, v => a = v, 1, 1).SetUpdate(TweenUpdateType.Unscaled).OnUpdate(() => order.Add("a"));
        FloatTween(() => b, v => b = v, 1, 1).OnUpdate(() => order.Add("b"));
        FloatTween(() => c, v => c = v, 1, 1).SetUpdate(TweenUpdateType.Unscaled).OnUpdate(() => order.Add("c"));
        _f.Run(2);
        // Unscaled and Normal tweens take turns by creation, in both frames. Grouping them by
        // update type would give a, c, b.
        Assert.Equal(new[] { "a", "b", "c", "a", "b", "c" }, order);
    }

    [Fact]
    public void A_throwing_setter_is_logged_once_and_the_tween_stops()
    {
        int calls = 0;
        var t = FloatTween(() => 0, _ => { calls++; throw new InvalidOperationException("boom"); }, 1, 1);
        _f.Run(10);
        // The first exception ends the tween, so nine further frames neither call the setter again
        // nor log another error.
        Assert.Equal(1, calls);
        Assert.Single(_lines.Errors);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on()
    {
        float x = 0;
        bool completed = false;
        FloatTween(() => x, v => x = v, 1, 0.1f).OnStart(() => throw new InvalidOperationException("boom")).OnComplete(() => completed = true);
        _f.Run(10);
        // Unlike a throwing setter, a throwing OnStart leaves the tween alive, and it completes in
        // frame 6 of the 10.
        Assert.True(completed);
        Assert.Single(_lines.Errors);
    }

    [Fact]
    public void Settings_after_the_start_are_refused_with_a_warning()
    {
        float x = 0;
        var t = FloatTween(() => x, v => x = v, 1, 1);
        _f.Run(30);
        t.SetEase(Ease.InQuad).SetDelay(3);
        _f.Run(15);
        // 45 of 60 frames on the linear curve. An accepted InQuad would give 0.5625 instead, and
        // an accepted delay would hold the value back.
        Assert.Equal(0.75f, x, 4);
        // One warning for each refused call, SetEase and SetDelay.
        Assert.Equal(2, _lines.Warnings.Count);
    }

    [Fact]
    public void Kill_all_by_target_and_is_tweening()
    {
        var target = new object();
        float x = 0, y = 0;
        FloatTween(() => x, v => x = v, 1, 1).SetTarget(target);
        FloatTween(() => y, v => y = v, 1, 1).SetTarget(target);
        var other = FloatTween(() => 0, _ => { }, 1, 1);
        Assert.True(Tween.IsTweening(target));
        // Returns the number of tweens it ended. With complete set they jump to their end values
        // within the call, so x and y are checked without another frame. The tween without a
        // target is left alone.
        Assert.Equal(2, Tween.KillAll(target, complete: true));
        Assert.Equal(1f, x);
        Assert.Equal(1f, y);
        Assert.False(Tween.IsTweening(target));
        Assert.True(other.IsActive);
    }

    /// <summary>
    /// An empty component, needed only because routines are started on one.
    /// </summary>
    private sealed class Host : Component
    {
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        float x = 0;
        long resumedAt = -1;
        var t = FloatTween(() => x, v => x = v, 1, 0.2f);
        System.Collections.IEnumerator Wait()
        {
            yield return t.WaitForCompletion();
            resumedAt = FrameCount;
        }
        new SceneObject("h").AddComponent<Host>().StartRoutine(Wait());
        _f.Run(14);
        Assert.Equal(12, resumedAt); // frame routines run after the tween system in the same frame
    }

    [Fact]
    public void The_per_frame_work_allocates_nothing()
    {
        long Measure(int frames)
        {
            // Counts bytes allocated by this thread alone, so parallel tests on other threads do
            // not disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _f.Run(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Unmeasured frames first, so that one-time start-up allocations do not end up in the
        // baseline.
        _f.Run(5);
        long baseline = Measure(30);
        var host = new SceneObject("h");
        float sink = 0;
        // Mixes endless, linked, transform and sequence tweens over three update types. The
        // shortest lasts 10 s, so none finishes within the 35 frames that follow and completion
        // costs stay out of the figure.
        for (int i = 0; i < 300; i++)
        {
            Tween.To(() => sink, v => sink = v, 1, 100).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetLink(host);
            host.Transform.TweenMoveX(5, 50).SetUpdate(TweenUpdateType.Late);
            Tween.Sequence().Append(Tween.To(() => sink, v => sink = v, 2, 10)).Join(host.Transform.TweenScale(2, 10)).SetUpdate(TweenUpdateType.Fixed);
        }
        // Lets the new tweens start and read their start values before measuring, since only the
        // steady per-frame cost is under test.
        _f.Run(5);
        long withTweens = Measure(30);
        // The engine's own frame cost wobbles by a few kilobytes (runtime housekeeping); 900 tweens that
        // allocated even one small object per frame would add well over 25 KB in 30 frames.
        Assert.InRange(withTweens - baseline, long.MinValue, 8 * 1024);
    }
}
