/*
 * Checks the frame, fixed-step, time and timer routines that are started on a component, by
 * recording what their callbacks receive while the engine is stepped by hand. The constructor puts
 * a host component into the fixture's engine, each test starts routines on it, and steps of a
 * chosen length make the expected frames and values exact.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

public class RoutineCallTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Host _host;

    public RoutineCallTests()
    {
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _f.Dispose();

    private sealed class Host : Component
    {
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void Wait_for_frames_calls_on_the_nth_frame_after_the_start(int frames, int expectedFrame)
    {
        long at = -1;
        _host.CallWaitForFrame(frames, () => at = Time.FrameCount);
        _f.Run(5);
        Assert.Equal(expectedFrame, at);
    }

    [Fact]
    public void Wait_for_fixed_steps_counts_physics_steps_not_frames()
    {
        long at = -1;
        _host.CallWaitForFixedStep(3, () => at = _f.Engine.Time.FixedStepCount);
        // A fixed step is 0.02 s, so 0.05 s holds two; the next 0.02 s brings the total to 0.07 s
        // and the third step.
        _f.Step(0.05); // two fixed steps
        Assert.Equal(-1, at);
        _f.Step(0.02);
        Assert.Equal(3, at);
    }

    [Fact]
    public void Lerp_starts_at_zero_inside_the_call_and_ends_exactly_at_one_with_the_callback()
    {
        var values = new List<float>();
        int callbacks = 0;
        _host.CallLerp(0.25f, values.Add, () => { callbacks++; values.Add(-1); });
        Assert.Equal(new[] { 0f }, values);
        _f.Run(10, 0.1);
        // Each 0.1 s frame adds 0.1 / 0.25 = 0.4; the third would reach 1.2 and is capped at 1.
        // The -1 added by the callback shows that it runs after the last value.
        Assert.Equal(new[] { 0f, 0.4f, 0.8f, 1f, -1f }, values.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void Fixed_lerp_advances_per_fixed_step_and_realtime_lerp_ignores_the_time_scale()
    {
        var fixedValues = new List<float>();
        _host.CallFixedLerp(0.1f, fixedValues.Add);
        _f.Step(0.06); // three fixed steps
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f }, fixedValues.Select(v => MathF.Round(v, 4)));

        _f.Engine.Time.TimeScale = 0;
        float last = -1;
        bool done = false;
        _host.CallLerpRealtime(0.5f, v => last = v, () => done = true);
        _f.Run(4, 0.1);
        // Four steps of 0.1 s out of 0.5 s give 0.8 even with scaled time stopped, and the fifth
        // completes it.
        Assert.Equal(0.8f, last, 4);
        _f.Step(0.1);
        Assert.True(done);
        Assert.Equal(1f, last);
    }

    [Fact]
    public void Wait_for_seconds_with_progress_passes_unclamped_time_then_calls_back()
    {
        var ts = new List<float>();
        bool done = false;
        _host.CallWaitForSeconds(0.25f, ts.Add, () => done = true);
        _f.Run(3, 0.1);
        // 0.3 is passed on although the wait is 0.25; the realtime version below reports 0.25
        // instead.
        Assert.Equal(new[] { 0f, 0.1f, 0.2f, 0.3f }, ts.Select(v => MathF.Round(v, 4)));
        Assert.True(done);
    }

    [Fact]
    public void Wait_for_realtime_seconds_reports_elapsed_then_the_full_time()
    {
        var ts = new List<float>();
        bool done = false;
        _host.CallWaitForRealTimeSeconds(0.25f, ts.Add, () => done = true);
        _f.Run(3, 0.1);
        Assert.Equal(new[] { 0f, 0.1f, 0.2f, 0.25f }, ts.Select(v => MathF.Round(v, 4)));
        Assert.True(done);
    }

    [Fact]
    public void Timer_ticks_start_at_two_and_realtime_ticks_at_one()
    {
        var ticks = new List<(long frame, int tick)>();
        bool done = false;
        _host.CallTimer(1, 0.25f, n => ticks.Add((Time.FrameCount, n)), () => done = true);
        Assert.Empty(ticks);
        _f.Run(12, 0.1);
        Assert.Equal(new[] { 2, 3, 4, 5 }, ticks.Select(t => t.tick));
        // Ticks fall due at 0.25, 0.5, 0.75 and 1 s, so with 0.1 s frames they arrive on the first
        // frame at or past each: 3, 5, 8 and 10.
        Assert.Equal(new long[] { 3, 5, 8, 10 }, ticks.Select(t => t.frame));
        Assert.True(done);

        var rt = new List<int>();
        _host.CallTimerRealtime(1, 0.25f, rt.Add, ActionExtensions.EmptyAction);
        Assert.Equal(new[] { 1 }, rt);
        _f.Run(3, 0.1);
        Assert.Equal(new[] { 1, 2 }, rt);
    }

    [Fact]
    public void Several_timer_ticks_can_arrive_in_one_frame()
    {
        var ticks = new List<int>();
        _host.CallTimer(1, 0.1f, ticks.Add);
        _f.Step(0.35);
        Assert.Equal(new[] { 2, 3, 4 }, ticks);
    }

    [Fact]
    public void Stopped_and_deactivated_routines_call_nothing_more()
    {
        int calls = 0;
        var r = _host.CallWaitForSeconds(0.1f, () => calls++);
        _host.SafeStopRoutine(r);
        _host.SafeStopRoutine(null);
        _host.CallLerp(1, _ => calls++);
        // The stopped wait adds nothing; the one call is the lerp's start value, passed inside the
        // call.
        Assert.Equal(1, calls);
        _host.SceneObject.SetActive(false);
        _f.Run(20, 0.1);
        Assert.Equal(1, calls);
    }
}
