/*
 * Checks how the engine turns the real time given to each Step into game time, fixed steps and
 * unscaled time, and when work posted to the main thread runs. Time moves only by the deltas the
 * tests pass in, so the expected counts are plain arithmetic. FixedCounter records each fixed
 * update and the delta seen inside it.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

public class ClockTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class FixedCounter : Component
    {
        public int Steps;
        public List<float> Deltas = new();
        protected override void OnFixedUpdate()
        {
            Steps++;
            // Read inside a fixed update, Time.DeltaTime must be the fixed 0.02 and not the
            // frame's own delta.
            Deltas.Add(Time.DeltaTime);
        }
    }

    [Theory]
    // fps, time scale, seconds of real time, expected fixed steps (0.02 s of game time each)
    [InlineData(60, 1.0, 1.0, 50)]
    [InlineData(50, 1.0, 1.0, 50)]
    [InlineData(30, 1.0, 2.0, 100)]
    [InlineData(144, 1.0, 1.0, 50)]
    [InlineData(60, 0.5, 2.0, 50)]
    [InlineData(60, 2.0, 1.0, 100)]
    [InlineData(60, 0.0, 5.0, 0)]
    [InlineData(60, 0.25, 1.0, 12)]
    public void Fixed_steps_follow_scaled_time(int fps, double scale, double seconds, int expected)
    {
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        _f.Engine.Time.TimeScale = (float)scale;
        // Steps are scaled seconds / 0.02, rounded down: 1 s at scale 0.25 is 0.25 / 0.02 = 12.5,
        // so 12 run and half a step stays owed.
        int frames = (int)Math.Round(seconds * fps);
        _f.Run(frames, 1.0 / fps);
        Assert.Equal(expected, c.Steps);
        Assert.All(c.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void A_long_stall_owes_at_most_the_cap_of_fixed_steps()
    {
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        // Raised above the 5 s stall so that the delta is not cut first. The stall then owes 250
        // steps, and the cap of 8 is what limits them.
        _f.Engine.Time.MaximumDeltaTime = 10f;
        _f.Engine.Time.MaxFixedStepsPerFrame = 8;
        _f.Step(5.0);
        Assert.Equal(8, c.Steps);
        _f.Step(0.02);
        Assert.Equal(9, c.Steps); // the surplus was dropped, not replayed
    }

    [Fact]
    public void Unscaled_and_real_time_ignore_the_time_scale()
    {
        _f.Engine.Time.TimeScale = 0;
        _f.Run(60, 1.0 / 60);
        var t = _f.Engine.Time;
        Assert.Equal(0f, t.Time);
        Assert.Equal(1f, t.UnscaledTime, 4);
        Assert.Equal(1f, t.RealtimeSinceStartup, 4);
        Assert.Equal(0f, t.FrameDeltaTime);
        Assert.Equal(1f / 60, t.FrameUnscaledDeltaTime, 5);
        Assert.Equal(60, t.FrameCount);
    }

    [Fact]
    public void A_negative_time_scale_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Engine.Time.TimeScale = -1);
        Assert.Equal(60, _f.Engine.Time.TargetFrameRate);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_between_frames()
    {
        int mainId = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        long frame = -1;
        var t = new Thread(() => _f.Engine.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            frame = _f.Engine.Time.FrameCount;
        }));
        t.Start();
        // Join makes sure that Post has returned, so the -1 below shows that posting queues the
        // work and does not run it.
        t.Join();
        Assert.Equal(-1, ranOn);
        _f.Step();
        Assert.Equal(mainId, ranOn);
        // The work sees a count of 1: it ran within the first Step, after the frame count had gone
        // up.
        Assert.Equal(1, frame);
    }
}
