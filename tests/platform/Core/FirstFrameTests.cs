/*
 * Runs the host loop against a scripted backend to check when the first picture may be drawn, then
 * tests the gate behind it directly. Run places a hold during set-up and a HoldUntil component
 * releases it in a chosen update; the backend records which frames were drawn and with what delta.
 * Frames are numbered from 1 in both, so the release frame and the drawn frames can be compared.
 */
using Inkfolk.Platform;
using Inkfolk.Platform.Hosting;

namespace Inkfolk.Tests.Platform.Core;

public partial class FirstFrameTests
{
    /// <summary>A backend that hands out scripted frames and notes, per drawn frame, the frame number and its delta.</summary>
    private sealed class RecordingBackend(params double[] deltas) : IPlatformBackend
    {
        private int _polled;
        public readonly List<(int Frame, double Delta)> Drawn = new();
        public readonly List<double> Stepped = new();

        public string Name => "recording";
        public bool IsHeadless => true;
        public void Open(Engine engine, HostOptions options) { }

        public bool PollFrame(out InputFrame frame)
        {
            // Once the script is used up, frames last 1/60 s.
            frame = new InputFrame { Delta = _polled < deltas.Length ? deltas[_polled] : 1.0 / 60.0, ScreenWidth = 540, ScreenHeight = 960 };
            _polled++;
            // The backend never ends the run itself; the frame count in the host options does.
            return true;
        }

        /// <summary>
        /// PollFrame has already raised the counter, so this is the number of the frame being
        /// drawn, starting at 1.
        /// </summary>
        public void Render(Engine engine) => Drawn.Add((_polled, engine.Time.UnscaledDeltaTime));
        public bool SaveScreenshot(Engine engine, string path) => Drawn.Count > 0;
        public void Dispose() { }
    }

    /// <summary>Holds the first frame from set-up and lets it go at the given frame (never, when null).</summary>
    private sealed partial class HoldUntil : Component
    {
        public int? ReleaseAt;
        private int _frames;

        protected override void OnUpdate()
        {
            // Comparing with null gives false, so a null ReleaseAt never lets go.
            if (++_frames == ReleaseAt) Engine.FirstFrame.Release();
        }
    }

    private static RecordingBackend Run(int frames, int? releaseAt, params double[] deltas)
    {
        var backend = new RecordingBackend(deltas);
        Log.WriteToConsole = false;
        HostRunner.Run(backend, new HostOptions { Frames = frames }, e =>
        {
            e.FirstFrame.Hold("the test scene");
            new SceneObject("hold").AddComponent<HoldUntil>().ReleaseAt = releaseAt;
        });
        return backend;
    }

    [Fact]
    public void Held_frames_are_stepped_but_not_drawn_and_drawing_starts_with_the_frame_that_releases()
    {
        var backend = Run(frames: 8, releaseAt: 4);
        // The release comes in frame 4's update, before that frame would be drawn, so frame 4
        // itself is shown.
        Assert.Equal(new[] { 4, 5, 6, 7, 8 }, backend.Drawn.Select(d => d.Frame));
    }

    [Fact]
    public void A_run_that_ends_while_held_still_draws_its_last_frame_for_the_screenshot()
    {
        var backend = Run(frames: 3, releaseAt: null);
        Assert.Equal(new[] { 3 }, backend.Drawn.Select(d => d.Frame));
    }

    [Fact]
    public void A_slow_frame_while_held_steps_at_most_one_frame_of_time_and_later_frames_keep_their_delta()
    {
        // Frames 1 to 3 are held (the release comes in frame 3's update, after its step began).
        var backend = Run(5, 3, 0.25, 0.25, 0.25, 0.05, 0.05);
        Assert.Equal(3, backend.Drawn[0].Frame);
        // Frame 3 was still held as its step began, so its 0.25 s is cut to 1/60 s. Frame 4's 0.05
        // s is also longer than 1/60 s but passes whole, which shows that the limit ends with the
        // hold.
        Assert.Equal(1.0 / 60.0, backend.Drawn[0].Delta, 5);
        Assert.Equal(0.05, backend.Drawn[1].Delta, 5);
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(4.9, false)]
    [InlineData(5.0, true)]
    public void A_hold_that_is_never_released_gives_way_after_its_limit(double seconds, bool mayShow)
    {
        var gate = new FirstFrameGate();
        gate.Hold("a screen that never comes");
        Assert.Equal(mayShow, gate.MayShow(TimeSpan.FromSeconds(seconds)));
        // Read after MayShow: at 5.0 s the limit is reached, and the gate must then also report
        // that it is no longer held.
        Assert.Equal(!mayShow, gate.IsHeld);
    }

    [Fact]
    public void Holding_after_the_first_frame_was_shown_does_nothing()
    {
        var gate = new FirstFrameGate();
        // A gate without a hold lets the frame through at once; MarkShown is what makes the later
        // Hold count for nothing.
        Assert.True(gate.MayShow());
        gate.MarkShown();
        gate.Hold("too late");
        Assert.False(gate.IsHeld);
        Assert.True(gate.MayShow());
    }
}
