/*
 * Checks how R3 streams and timers are tied to the engine's frames, fixed steps and clocks. The
 * providers in Streams drive the observables, so nothing ticks until the fixture steps the engine,
 * and a test knows exactly how many ticks to expect. Subscriptions end with the component they
 * were added to or with the test's using declaration.
 */
using Inkfolk.Platform;
using R3;

namespace Inkfolk.Tests.Platform.Core;

public partial class StreamTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Owner : Component
    {
    }

    [Fact]
    public void A_per_frame_stream_bound_to_an_object_ends_when_it_is_destroyed()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        int ticks = 0;
        Observable.EveryUpdate(Streams.UpdateProvider).Subscribe(_ => ticks++).AddTo(owner);
        _f.Run(3);
        Assert.Equal(3, ticks);
        SceneObject.Destroy(owner.SceneObject);
        _f.Step();
        // The count is taken after the step in which the object goes, because Destroy waits for
        // the end of the frame and the stream may still tick in it.
        int after = ticks;
        _f.Run(3);
        Assert.Equal(after, ticks);
        // The subscription has to leave the provider's list as well; a silent one left there would
        // pile up.
        Assert.Equal(0, Streams.Current.Update.Count);
    }

    [Fact]
    public void Fixed_stream_ticks_once_per_fixed_step()
    {
        int ticks = 0;
        using var sub = Observable.EveryUpdate(Streams.FixedProvider).Subscribe(_ => ticks++);
        _f.Run(60, 1.0 / 60);
        // Sixty frames of 1/60 s make one second, which holds 50 fixed steps of 0.02 s.
        Assert.Equal(50, ticks);
    }

    [Fact]
    public void Game_time_timers_pause_at_scale_zero_and_unscaled_ones_run()
    {
        bool game = false, unscaled = false;
        using var a = Observable.Timer(TimeSpan.FromSeconds(0.5), Streams.GameTimeProvider).Subscribe(_ => game = true);
        using var b = Observable.Timer(TimeSpan.FromSeconds(0.5), Streams.UnscaledTimeProvider).Subscribe(_ => unscaled = true);
        _f.Engine.Time.TimeScale = 0;
        // 40 frames of 0.02 s are 0.8 s of unscaled time, past the 0.5 s timer, while game time
        // stands still.
        _f.Run(40, 0.02);
        Assert.False(game);
        Assert.True(unscaled);
        _f.Engine.Time.TimeScale = 1;
        // 24 frames give 0.48 s of game time, just short of 0.5 s. If any of the paused time had
        // counted, the timer would have fired by now.
        _f.Run(24, 0.02);
        Assert.False(game);
        _f.Step(0.02);
        Assert.True(game); // fires in the 25th 20 ms frame of game time
    }

    [Fact]
    public void Default_providers_forward_to_this_threads_engine()
    {
        int ticks = 0;
        // No provider is named here, so the subscription depends on the default one finding the
        // engine of the current thread.
        using var sub = Observable.EveryUpdate().Subscribe(_ => ticks++);
        _f.Run(2);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void An_exception_in_a_subscriber_goes_to_the_error_log()
    {
        using var sub = Observable.EveryUpdate(Streams.UpdateProvider).Take(1).Subscribe(_ => throw new InvalidOperationException("stream-fault"));
        _f.Step();
        Assert.Contains(_f.Errors, e => e.Contains("stream-fault"));
    }

    private sealed partial class StartsTimer : Component
    {
        public bool Go;
        public bool Unscaled;
        public long StartedFrame = -1, FiredFrame = -1;
        protected override void OnUpdate()
        {
            if (!Go) return;
            // Cleared at once, so that a single timer is started and StartedFrame is not
            // overwritten by later updates.
            Go = false;
            StartedFrame = Engine.Time.FrameCount;
            var clock = Unscaled ? Streams.UnscaledTimeProvider : Streams.GameTimeProvider;
            Observable.Timer(TimeSpan.FromSeconds(0.1), clock).Subscribe(_ => FiredFrame = Engine.Time.FrameCount).AddTo(this);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timer_made_in_an_update_runs_its_full_time_from_that_frame(bool unscaled)
    {
        var c = new SceneObject("t").AddComponent<StartsTimer>();
        c.Unscaled = unscaled;
        // Lets both clocks move away from zero first, so a timer measured from the start of the
        // run would fire too early and be noticed.
        _f.Run(10, 0.02);
        c.Go = true;
        // The first of these frames starts the timer and the sixth should fire it; the rest leave
        // room for a late one to show its real frame.
        _f.Run(12, 0.02);
        // 0.1 s is five 20 ms frames after the frame that made it, not four.
        Assert.Equal(c.StartedFrame + 5, c.FiredFrame);
    }
}
