/*
 * Steps a simulated sound world frame by frame and checks in which frame each effect starts. One
 * frame is a sixtieth of a second, so a delay of 0.5 s is expected at frame 30. Placed and the
 * timeline tests build their object inactive, fill in its list and only then activate it, because
 * enabling is what starts the schedule. StartFrames then advances the world and turns new voices
 * of the shared clip into frame numbers. Probe replaces the sound with a recorder, to check the
 * order of calls a timeline makes on a clip.
 */
using Inkfolk.Platform;
using MyLib.Timeline;

namespace Inkfolk.Tests.Lib.Audio;

/// <summary>The effect list component and the timeline clip, played through the sound manager.</summary>
public class SoundEffectComponentTests : IDisposable
{
    private readonly SoundWorld _w = new();
    private readonly AudioClip _clip;

    public SoundEffectComponentTests()
    {
        // The clip lasts 0.1 s, or 6 frames, and is registered under the address that the effect
        // entries below name.
        _clip = _w.Clip("se/ping", 0.1);
    }

    public void Dispose() => _w.Dispose();

    private PlaySE Placed(params SEInfo[] infos)
    {
        var o = new SceneObject("Speaker");
        // The object must be inactive while the component is added; otherwise the component would
        // be enabled before SetInfos had given it a list to schedule.
        o.SetActive(false);
        var c = o.AddComponent<PlaySE>();
        c.SetInfos(infos);
        o.SetActive(true);
        return c;
    }

    /// <summary>Frames (from now) in which a new copy of the clip started, over <paramref name="frames"/> frames.</summary>
    private List<int> StartFrames(int frames)
    {
        var starts = new List<int>();
        for (int i = 1; i <= frames; i++)
        {
            int before = _w.VoicesOf(_clip).Count;
            _w.Run(1);
            // Voices stay in the list after they end, so growth within a frame is the number of
            // starts. The frame is added once per new voice: two copies starting in frame 30 give
            // 30, 30.
            for (int n = _w.VoicesOf(_clip).Count; n > before; n--) starts.Add(i);
        }
        return starts;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(-1f)]
    public void An_effect_with_no_repeat_time_plays_once_after_its_delay_whatever_its_interval(float interval)
    {
        // A time of 0 means no repeat, so even a negative interval is ignored. 0.5 s is frame 30,
        // and the other 90 frames show that no second copy follows.
        Placed(new SEInfo { delay = 0.5f, time = 0, interval = interval, filename = "se/ping" });
        Assert.Equal(new[] { 30 }, StartFrames(120));
    }

    [Fact]
    public void A_repeating_effect_first_plays_one_interval_after_its_delay_and_ends_with_its_time()
    {
        // delay 0.5, time 1, interval 0.25: about 0.75, 1.0, 1.25 and 1.5 s after it is enabled.
        Placed(new SEInfo { delay = 0.5f, time = 1, interval = 0.25f, filename = "se/ping" });
        var starts = StartFrames(150);
        // The play at 1.5 s falls on the end of the repeat time and still counts; the next would
        // be at 1.75 s and is not made.
        Assert.Equal(4, starts.Count);
        // The times in frames, 0.75 s being frame 45; a start may fall one frame to either side.
        int[] expected = [45, 60, 75, 90];
        for (int i = 0; i < 4; i++) Assert.InRange(starts[i], expected[i] - 1, expected[i] + 1);
    }

    [Fact]
    public void A_limit_of_one_with_a_short_interval_restarts_the_sound_instead_of_layering_it()
    {
        _w.Clip("se/long", 1);
        // A repeat comes about every 3 frames while the clip lasts 60, so without the limit the
        // copies would pile up.
        Placed(new SEInfo { delay = 0, time = 1, interval = 0.05f, filename = "se/long", maxCount = 1 });
        for (int i = 0; i < 60; i++)
        {
            _w.Run(1);
            // Checked in each frame, since a second copy that came and went would not show at the
            // end.
            Assert.True(_w.EffectSources.Count <= 1);
        }
        Assert.Single(_w.EffectSources);
    }

    [Fact]
    public void A_repeat_with_no_interval_plays_once_with_an_error()
    {
        Placed(new SEInfo { delay = 0, time = 1, interval = 0, filename = "se/ping" });
        // A repeat time with an interval of 0 would never advance, so the effect falls back to a
        // single play and the log names the interval.
        Assert.Single(StartFrames(90));
        Assert.Contains(_w.F.Errors, e => e.Contains("interval"));
    }

    [Fact]
    public void A_component_destroyed_before_its_delay_plays_nothing()
    {
        var c = Placed(new SEInfo { delay = 0.5f, filename = "se/ping" });
        _w.Run(10);
        // Ten frames in, the effect due at frame 30 is still waiting. Only the component is
        // destroyed, not its object, and that is enough to cancel it.
        SceneObject.Destroy(c);
        Assert.Empty(StartFrames(60));
    }

    [Fact]
    public void Each_enable_schedules_the_whole_list_again()
    {
        var c = Placed(new SEInfo { delay = 0.2f, filename = "se/ping" }, new SEInfo { delay = 0.4f, filename = "se/ping" });
        Assert.Equal(new[] { 12, 24 }, StartFrames(40));
        // Both effects have played by now, and the frames are counted afresh, so the same 12 and
        // 24 show that the delays run from the new enable.
        c.Enabled = false;
        c.Enabled = true;
        Assert.Equal(new[] { 12, 24 }, StartFrames(40));
    }

    [Fact]
    public void A_timeline_clip_plays_its_effect_when_the_timeline_reaches_it_with_no_limit_on_copies()
    {
        var o = new SceneObject("Timeline");
        o.SetActive(false);
        var director = o.AddComponent<TimelineDirector>();
        // Two clips share the start 0.5 s so that both must sound in frame 30, neither replacing
        // the other.
        foreach (double start in new[] { 0.5, 0.5, 1.0 })
            director.Clips.Add(new TimelineClip { Start = start, Duration = 0.2, Asset = new PlaySEPlayableAsset { playSEFilename = "se/ping" } });
        o.SetActive(true);
        Assert.Equal(new[] { 30, 30, 60 }, StartFrames(120));
        Assert.False(director.IsPlaying); // ended after its last clip
    }

    /// <summary>Records the calls a behaviour gets.</summary>
    private sealed class Probe : PlayableAsset
    {
        /// <summary>
        /// The list is handed to the behaviour that CreatePlayable makes, so the test reads the
        /// calls from the asset in the order they came.
        /// </summary>
        public readonly List<string> Calls = new();

        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph, new Behaviour(Calls));

        private sealed class Behaviour(List<string> calls) : PlayableBehaviour
        {
            public override void OnGraphStart(Playable playable) => calls.Add("start");
            public override void OnGraphStop(Playable playable) => calls.Add("stop");
            public override void OnBehaviourPlay(Playable playable) => calls.Add("play");
            public override void OnBehaviourPause(Playable playable) => calls.Add("pause");
            public override void PrepareFrame(Playable playable) => calls.Add("frame");
        }
    }

    [Fact]
    public void A_timeline_starts_runs_and_pauses_each_clip_on_game_time()
    {
        var probe = new Probe();
        var o = new SceneObject("Timeline");
        o.SetActive(false);
        o.AddComponent<TimelineDirector>().Clips.Add(new TimelineClip { Start = 0.1, Duration = 0.05, Asset = probe });
        o.SetActive(true);
        // Set after activation but before any frame runs: the graph starts, yet 30 frames of
        // stopped game time bring the clip no nearer to its start.
        _w.F.Engine.Time.TimeScale = 0;
        _w.Run(30);
        Assert.Equal(new[] { "start" }, probe.Calls);
        _w.F.Engine.Time.TimeScale = 1;
        _w.Run(30);
        // The clip covers 0.1 to 0.15 s, which is 3 frames and so three calls of PrepareFrame.
        // Pause comes when the clip ends, and stop follows because no later clip keeps the
        // timeline running.
        Assert.Equal("start play frame frame frame pause stop", string.Join(" ", probe.Calls));
    }
}
