/*
 * Checks how long an AudioSource plays and where its position stands, mostly on the silent device
 * that an engine has by default. NewSource gives a source on an object named "speaker", and
 * FramesUntilSilent steps the engine until playback ends, so durations are measured as frame
 * counts. Expected counts are the playing time divided by Frame, with one frame of slack on either
 * side for rounding. The last test takes its engine from the ContentFolder, because its clip is
 * loaded through that folder's catalog.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Seconds per step: a 1 s clip at pitch 1 lasts about 100 frames.
    /// </summary>
    private const double Frame = 0.01;

    /// <summary>A silent mono clip of <paramref name="seconds"/> at 1 kHz.</summary>
    private static AudioClip Clip(double seconds, string name = "clip") => AudioClip.Create(name, new float[(int)Math.Round(seconds * 1000)], 1, 1000);

    private static AudioSource NewSource(AudioClip? clip = null)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>Frames run until the source stopped playing.</summary>
    private static int FramesUntilSilent(EngineFixture f, AudioSource s)
    {
        // The 10,000 frame cap is 100 s of sound. A source that never ends makes the caller's
        // range check fail instead of hanging the run.
        int frames = 0;
        while (s.IsPlaying && frames < 10_000)
        {
            f.Step(Frame);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Columns are clip length in seconds and pitch. A negative pitch counts by its size: 0.5 s at
    /// -1 still lasts 50 frames, while 1 s at 0.5 lasts 200.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1f)]
    [InlineData(1.0, 2f)]
    [InlineData(1.0, 0.5f)]
    [InlineData(0.5, -1f)]
    public void A_clip_stops_playing_after_its_length_divided_by_the_pitch_with_no_sound_card(double length, float pitch)
    {
        using var f = new EngineFixture();
        Assert.IsType<SilentAudioDevice>(AudioSystem.For(f.Engine).Device);
        var s = NewSource(Clip(length));
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        int frames = FramesUntilSilent(f, s);
        double expected = length / Math.Abs(pitch) / Frame;
        Assert.InRange(frames, expected - 1, expected + 1);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Sound_runs_on_real_time_even_when_game_time_is_stopped()
    {
        using var f = new EngineFixture();
        f.Engine.Time.TimeScale = 0;
        var s = NewSource(Clip(0.2));
        s.Play();
        Assert.InRange(FramesUntilSilent(f, s), 19, 21);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_position_wraps()
    {
        using var f = new EngineFixture();
        var s = NewSource(Clip(0.1));
        s.Loop = true;
        s.Play();
        // Two turns of 0.1 s use up 0.2 s and leave the position near 0.05 s.
        f.Run(25, Frame); // 0.25 s: two and a half turns
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.04f, 0.06f);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Pause_holds_the_position_and_UnPause_goes_on_from_it()
    {
        using var f = new EngineFixture();
        var s = NewSource(Clip(0.5));
        s.Play();
        f.Run(20, Frame);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        float held = s.Time;
        // One second of pause is longer than the whole 0.5 s clip, so a position that still moved
        // would show here.
        f.Run(100, Frame);
        Assert.Equal(held, s.Time);
        s.UnPause();
        Assert.True(s.IsPlaying);
        Assert.InRange(FramesUntilSilent(f, s), 29, 31); // the remaining 0.3 s
    }

    [Fact]
    public void Time_set_while_stopped_is_where_the_next_Play_starts()
    {
        using var f = new EngineFixture();
        var s = NewSource(Clip(1.0));
        // Starting at 0.75 s of a 1 s clip leaves 0.25 s, or 25 frames.
        s.Time = 0.75f;
        s.Play();
        Assert.Equal(0.75f, s.Time);
        Assert.InRange(FramesUntilSilent(f, s), 24, 26);
    }

    [Fact]
    public void A_one_shot_plays_over_the_main_clip_and_counts_as_playing_until_it_ends()
    {
        using var f = new EngineFixture();
        var main = Clip(1.0, "main");
        var s = NewSource(main);
        // Play is not called, so the 0.1 s shot alone keeps the source playing for about 10
        // frames. Had the main clip started too, the count would be near 100.
        s.PlayOneShot(Clip(0.1, "shot"), 0.5f);
        Assert.True(s.IsPlaying);
        Assert.Same(main, s.Clip);
        Assert.InRange(FramesUntilSilent(f, s), 9, 11);
    }

    [Fact]
    public void A_disabled_source_stops_and_refuses_to_play_with_a_warning()
    {
        using var f = new EngineFixture();
        var s = NewSource(Clip(1.0));
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
        // "speaker" is the object's name from NewSource, so the warning has to say which source
        // refused.
        Assert.Contains(f.Warnings, w => w.Contains("cannot play") && w.Contains("speaker"));
    }

    [Fact]
    public void PlayOnCreate_plays_when_the_source_wakes_and_copies_keep_the_authored_settings()
    {
        using var f = new EngineFixture();
        var group = new AudioMixerGroup("SE");
        // Set inside the build callback to the template's own source, so that the copies can be
        // compared with it afterwards.
        AudioSource src = null!;
        var template = f.Engine.RequireService<AssetCatalog>().BuildTemplate(() =>
        {
            var o = new SceneObject("sfx");
            src = o.AddComponent<AudioSource>();
            src.Clip = Clip(0.3);
            src.Volume = 0.4f;
            src.Loop = true;
            src.Pitch = 1.5f;
            src.OutputGroup = group;
            return o;
        });
        // Building a template must not start its sound, though PlayOnCreate is left at its
        // default, and that default is what starts the copies below.
        Assert.False(src.IsPlaying);

        var copy = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(copy.IsPlaying);
        Assert.Same(src.Clip, copy.Clip);
        Assert.Equal((0.4f, true, 1.5f), (copy.Volume, copy.Loop, copy.Pitch));
        Assert.Same(group, copy.OutputGroup);
        Assert.False(src.IsPlaying);

        var quiet = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(quiet.IsPlaying);
        // Clearing the flag while the copy plays, then switching the object off and on, shows that
        // waking again does not start the sound without it.
        quiet.PlayOnCreate = false;
        quiet.SceneObject.SetActive(false);
        quiet.SceneObject.SetActive(true);
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void Volume_is_clamped_and_changing_the_clip_stops_the_old_one()
    {
        using var f = new EngineFixture();
        var s = NewSource(Clip(1.0));
        s.Volume = 3f;
        Assert.Equal(1f, s.Volume);
        s.Volume = -1f;
        Assert.Equal(0f, s.Volume);
        s.Play();
        // No frame is stepped between the assignment and the check, so the setter has to stop
        // playback itself.
        s.Clip = Clip(2.0);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_clip_made_from_a_wav_file_of_the_content_folder_plays_for_its_length()
    {
        using var c = new ContentFolder();
        // 4410 samples at 44100 Hz last 0.1 s, hence about 10 frames. The clip's name is the file
        // name without folder or extension.
        c.Write("Sounds/beep.wav", WavFile.Write(new float[4410], 1, 44100));
        var clip = c.Catalog.LoadAsset<AudioClip>("Sounds/beep.wav").Result!;
        Assert.Equal("beep", clip.Name);
        Assert.Equal(0.1f, clip.Length, 4);
        var s = NewSource(clip);
        s.Play();
        Assert.InRange(FramesUntilSilent(c.Fixture, s), 9, 11);
    }
}
