/*
 * Drives SimpleTimer through simulated frames, mostly of 0.1 s, and checks when it advances,
 * completes, restarts and ends. Each test gets a new engine fixture and a Host component that owns
 * its timers, except where a component starts its own. Time passes only when a test calls Step or
 * Run, so expected frame numbers can be worked out exactly. The rule behind most of those numbers
 * is that completion is reported one frame after the elapsed time reaches the end.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

public partial class TimerTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Host _host;

    public TimerTests()
    {
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Has no behaviour; it gives the timers an owner whose life and activity the tests can change.
    /// </summary>
    private sealed class Host : Component
    {
    }

    [Fact]
    public void An_idle_timer_reads_complete_and_a_zero_timer_completes_inside_the_call()
    {
        var t = new SimpleTimer(_host);
        Assert.True(t.IsComplete);
        int done = 0;
        t.StartTimer(0, () => done++);
        // No frame has been stepped yet, so the callback must have run inside StartTimer.
        Assert.Equal(1, done);
        Assert.False(t.IsRunning);
        t.ClearTimer();
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void A_half_second_timer_clamps_and_completes_once_on_the_frame_after_reaching_its_end()
    {
        var t = new SimpleTimer(_host);
        int done = 0;
        long doneFrame = -1;
        float maxSeen = 0;
        // The first callback runs as the timer advances and records the highest time it shows,
        // which would expose an overshoot past 0.5.
        t.StartTimer(0.5f, x => maxSeen = MathF.Max(maxSeen, x.ElapsedTime), () => { done++; doneFrame = Time.FrameCount; });
        long reachedFrame = -1;
        for (int i = 0; i < 60; i++)
        {
            _f.Step(0.1);
            // Keeps the first frame at which the end is reached, so it can be compared with the
            // later frame that reports completion.
            if (reachedFrame < 0 && t.ElapsedTime >= 0.5f) reachedFrame = Time.FrameCount;
        }
        Assert.Equal(1, done);
        Assert.Equal(0.5f, maxSeen);
        Assert.Equal(0.5f, t.ElapsedTime);
        Assert.Equal(reachedFrame + 1, doneFrame);
        Assert.Equal(5, reachedFrame); // five 0.1 s frames after the start frame
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void The_start_frame_adds_nothing_even_when_started_inside_an_update()
    {
        var starter = new SceneObject("s").AddComponent<StartsInUpdate>();
        _f.Step(0.1);
        Assert.NotNull(starter.Timer);
        // The timer was started during this frame's update, so the frame's 0.1 s must not count;
        // the next step brings the first 0.1.
        Assert.Equal(0f, starter.Timer!.ElapsedTime);
        _f.Step(0.1);
        Assert.Equal(0.1f, starter.Timer.ElapsedTime, 5);
    }

    private sealed partial class StartsInUpdate : Component
    {
        public SimpleTimer? Timer;
        protected override void OnUpdate()
        {
            // Without this guard every update would start a new timer and the elapsed time would
            // never grow.
            if (Timer != null) return;
            Timer = new SimpleTimer(this);
            Timer.StartTimer(1, null);
        }
    }

    /// <summary>
    /// Expected frames are the frames needed to reach 1 s plus one to report it: 10 + 1 at normal
    /// speed, 5 + 1 at timer scale 2, 20 + 1 at game scale 0.5. Unscaled timers stay at 11 whatever
    /// the game scale is.
    /// </summary>
    [Theory]
    // unscaled, game time scale, timer scale, frames of 0.1 s until completion is reported
    [InlineData(false, 1.0f, 1.0f, 11)]
    [InlineData(false, 1.0f, 2.0f, 6)]
    [InlineData(false, 0.5f, 1.0f, 21)]
    [InlineData(true, 0.0f, 1.0f, 11)]
    [InlineData(true, 0.5f, 1.0f, 11)]
    public void One_second_timers_follow_their_clock(bool unscaled, float timeScale, float timerScale, int expectedFrame)
    {
        _f.Engine.Time.TimeScale = timeScale;
        var t = new SimpleTimer(_host) { TimeScale = timerScale };
        long doneAt = -1;
        if (unscaled) t.StartTimerUnscaled(1, () => doneAt = Time.FrameCount);
        else t.StartTimer(1, () => doneAt = Time.FrameCount);
        _f.Run(40, 0.1);
        Assert.Equal(expectedFrame, doneAt);
    }

    [Fact]
    public void A_game_time_timer_stands_still_at_scale_zero()
    {
        _f.Engine.Time.TimeScale = 0;
        var t = new SimpleTimer(_host);
        t.StartTimer(0.5f, null);
        _f.Run(30, 0.1);
        Assert.Equal(0f, t.ElapsedTime);
        Assert.True(t.IsRunning);
    }

    [Fact]
    public void An_endless_timer_grows_without_bound_and_never_completes()
    {
        var t = new SimpleTimer(_host) { TimeScale = 2 };
        t.StartTimer();
        _f.Run(11, 0.1);
        // Eleven frames of 0.1 s at timer scale 2 give 2.2.
        Assert.Equal(2.2f, t.ElapsedTime, 4);
        Assert.False(t.IsComplete);
        Assert.True(t.IsRunning);
    }

    [Fact]
    public void Restarting_replaces_the_run_and_destroying_the_owner_ends_it_silently()
    {
        var t = new SimpleTimer(_host);
        int first = 0, second = 0;
        t.StartTimer(0.2f, () => first++);
        _f.Step(0.1);
        // The first run is at 0.1 of 0.2 s here; replacing it must drop its callback, not postpone
        // it.
        t.StartTimer(0.2f, () => second++);
        _f.Run(10, 0.1);
        Assert.Equal(0, first);
        Assert.Equal(1, second);

        int third = 0;
        t.StartTimer(0.5f, () => third++);
        _f.Step(0.1);
        _f.Step(0.1);
        SceneObject.DestroyImmediate(_host.SceneObject);
        _f.Run(10, 0.1);
        Assert.Equal(0, third);
        // Two frames had passed when the owner was destroyed, so the time stays at 0.2 through ten
        // more.
        Assert.Equal(0.2f, t.ElapsedTime, 4);
        // The timer must also leave the update stream, or ended timers would pile up there.
        Assert.Equal(0, Streams.Current.Update.Count);
    }

    [Fact]
    public void A_timer_runs_on_and_completes_while_its_owner_object_is_inactive()
    {
        // Bound to the owner's life, not to its activity: a frame routine would end here.
        var t = new SimpleTimer(_host);
        int done = 0;
        t.StartTimer(0.3f, () => done++);
        _f.Step(0.1);
        _host.SceneObject.SetActive(false);
        _f.Run(10, 0.1);
        Assert.Equal(1, done);
        Assert.Equal(0.3f, t.ElapsedTime, 4);
    }

    [Fact]
    public void A_completion_may_start_the_timer_again()
    {
        var t = new SimpleTimer(_host);
        int runs = 0;
        void Again()
        {
            runs++;
            // Restarts from inside its own completion, so the finishing run must not clear the new
            // one afterwards. The limit of 3 ends the chain well within the 20 frames.
            if (runs < 3) t.StartTimer(0.1f, Again);
        }
        t.StartTimer(0.1f, Again);
        _f.Run(20, 0.1);
        Assert.Equal(3, runs);
    }
}
