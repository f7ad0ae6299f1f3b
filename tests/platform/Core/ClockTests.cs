/*
 * Drives the engine's clock with frames of chosen length and checks fixed steps, scaled and
 * unscaled time, the smoothed step and work posted from another thread. xUnit makes a new instance
 * of the class for each test case, so each starts with a fresh engine at frame 0 and disposes it
 * afterwards. Time passes just as far as the Run and Step calls say, which makes the expected
 * counts repeatable on any machine.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

public partial class ClockTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed partial class FixedCounter : Component
    {
        public int Steps;
        public List<float> Deltas = new();
        protected override void OnFixedUpdate()
        {
            Steps++;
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
        // Real seconds become whole frames. At 60 fps and scale 0.25, 60 frames give 0.25 s of
        // game time, or 12.5 steps; the half step is still owed, so 12 are expected.
        int frames = (int)Math.Round(seconds * fps);
        _f.Run(frames, 1.0 / fps);
        Assert.Equal(expected, c.Steps);
        Assert.All(c.Deltas, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void A_long_stall_owes_at_most_the_cap_of_fixed_steps()
    {
        var c = new SceneObject("c").AddComponent<FixedCounter>();
        // Raised above the 5 s stall so that the step cap does the limiting, not the cap on the
        // frame's delta. The stall is worth 5 / 0.02 = 250 steps, of which 8 run.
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
        // Frames are counted even while game time stands still.
        Assert.Equal(60, t.FrameCount);
    }

    [Theory]
    [InlineData(0f)]    // a dialog holds game time
    [InlineData(0.25f)] // slow motion while a stroke is drawn
    [InlineData(2f)]
    public void The_smoothed_step_takes_a_new_time_scale_at_once_and_gives_it_back_at_once(float scale)
    {
        var t = _f.Engine.Time;
        // Steady frames first, so the smoothed step has settled at 1/60 s before the scale
        // changes.
        _f.Run(30, 1.0 / 60);
        t.TimeScale = scale;
        for (int i = 0; i < 8; i++)
        {
            _f.Step(1.0 / 60);
            // Checked from the first frame on: a scale that was smoothed in with the frame times
            // would lag behind here.
            Assert.Equal(t.FrameDeltaTime, t.SmoothDeltaTime, 6);
        }
        Assert.Equal(scale / 60f, t.SmoothDeltaTime, 6);
        t.TimeScale = 1;
        _f.Step(1.0 / 60);
        Assert.Equal(1f / 60, t.SmoothDeltaTime, 6);
    }

    [Fact]
    public void The_smoothed_step_evens_out_uneven_frames()
    {
        var t = _f.Engine.Time;
        _f.Run(30, 1.0 / 60);
        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            _f.Step(i % 2 == 0 ? 1.0 / 30 : 1.0 / 120);
            seen.Add(t.SmoothDeltaTime);
        }
        // Frames of 33 ms and 8 ms in turn: the smoothed step stays near their mean of 21 ms.
        Assert.All(seen, d => Assert.InRange(d, 0.016f, 0.026f));
        t.TimeScale = 0.5f;
        _f.Step(1.0 / 30);
        // This frame alone would give 33 ms * 0.5 = 17 ms, outside the range; half of the smoothed
        // 21 ms is about 10 ms.
        Assert.InRange(t.SmoothDeltaTime, 0.008f, 0.013f); // half of the smoothed step, not of this frame's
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
        // Once the thread has ended the work is surely posted, so the -1 below shows that posting
        // does not run it.
        t.Join();
        Assert.Equal(-1, ranOn);
        _f.Step();
        Assert.Equal(mainId, ranOn);
        // The work ran inside the first step, with the frame count already at 1.
        Assert.Equal(1, frame);
    }
}
