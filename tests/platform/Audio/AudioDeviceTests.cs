/*
 * Plays clips through audio sources on an engine whose audio device is a recorder, then checks the
 * voices and the call log it kept. Each test gets its engine and device from WithDevice, which
 * installs the recorder before a source plays, and disposes the fixture at its end. Some effects
 * are checked straight after the call and others after a frame has been stepped, so where the
 * steps stand is part of what is tested.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Audio;

/// <summary>What the engine tells the sound card, seen through a recording device.</summary>
public class AudioDeviceTests
{
    private static (EngineFixture f, RecordingAudioDevice dev) WithDevice()
    {
        var f = new EngineFixture();
        var dev = new RecordingAudioDevice();
        f.Engine.SetService<IAudioDevice>(dev);
        return (f, dev);
    }

    /// <summary>
    /// A silent clip of 1000 samples a second, so its length in seconds is easy to set: 0.05 gives
    /// 50 samples.
    /// </summary>
    private static AudioClip Clip(double seconds) => AudioClip.Create("c", new float[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void Volume_mute_and_mixer_changes_reach_the_voice_at_the_end_of_the_frame_and_only_when_they_change()
    {
        var (f, dev) = WithDevice();
        using var _ = f;
        var mixer = new AudioMixer();
        var se = mixer.AddGroup("SE");
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = Clip(10);
        s.OutputGroup = se;
        s.Volume = 0.5f;
        s.Play();
        var voice = Assert.Single(dev.Voices);
        // The volume is pushed once as the voice starts, before a frame has run.
        Assert.Equal(new[] { 0.5f }, voice.VolumeSets);
        Assert.Equal(1, voice.Plays);

        f.Run(5);
        Assert.Single(voice.VolumeSets); // nothing changed: nothing pushed

        s.Mute = true;
        f.Step();
        Assert.Equal(0f, voice.LastVolume);
        s.Mute = false;
        se.Volume = 0.5f;
        mixer.Master.VolumeDb = AudioMixerGroup.LinearToDb(0.5f);
        // Three settings changed since the last step must arrive as one push: source 0.5 * group
        // 0.5 * master 0.5 = 0.125. With the starting volume and the mute, that makes three pushes
        // in all.
        f.Step();
        Assert.Equal(0.125f, voice.LastVolume, 4);
        Assert.Equal(3, voice.VolumeSets.Count);

        s.Pitch = 2f;
        f.Step();
        Assert.Equal(2f, voice.PitchSets[^1]);
    }

    [Fact]
    public void Stop_pause_and_loops_drive_the_voice()
    {
        var (f, dev) = WithDevice();
        using var _ = f;
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = Clip(0.05);
        s.Loop = true;
        s.Play();
        var voice = dev.Voices[0];
        // Four frames of 0.02 s make 0.08 s, past the first end at 0.05 s but short of the second
        // at 0.10 s. The wrap shows as another play on the same voice.
        f.Run(4, 0.02); // wraps once past 0.05 s
        Assert.True(voice.Plays >= 2);
        // No frame is stepped from here on: pause, resume and stop have to reach the device within
        // the call itself.
        s.Pause();
        Assert.Contains("pause 0", dev.Calls);
        s.UnPause();
        Assert.Contains("resume 0", dev.Calls);
        s.Stop();
        Assert.True(voice.Disposed);
    }

    [Fact]
    public void The_clip_buffer_is_made_once_and_freed_on_unload_after_its_voices_are_stopped()
    {
        var (f, dev) = WithDevice();
        using var _ = f;
        var catalog = f.Engine.RequireService<AssetCatalog>();
        catalog.Add("Sounds/hit", () => Clip(5));
        var h = catalog.LoadAsset<AudioClip>("Sounds/hit");
        var clip = h.Result!;
        var a = new SceneObject("a").AddComponent<AudioSource>();
        var b = new SceneObject("b").AddComponent<AudioSource>();
        a.Clip = clip;
        b.Clip = clip;
        a.Play();
        b.Play();
        // The one-shot gets a voice of its own beside the one b already plays, hence three voices
        // sharing one buffer.
        b.PlayOneShot(clip);
        Assert.Equal(1, dev.Calls.Count(c => c.StartsWith("buffer+")));
        Assert.Equal(3, dev.Voices.Count);

        // This handle is the one load of the clip, so releasing it unloads the clip while three
        // voices still use it.
        h.Release();
        Assert.True(clip.IsEmpty());
        Assert.Equal(0, dev.LiveBuffers);
        Assert.All(dev.Voices, v => Assert.True(v.Disposed));
        int freed = dev.Calls.FindIndex(c => c.StartsWith("buffer-"));
        // The last voice freed must come before the first buffer freed. If no buffer was freed the
        // index is -1 and the check fails as well.
        Assert.True(dev.Calls.FindLastIndex(c => c.StartsWith("voice-")) < freed, "a voice outlived its buffer");

        f.Step();
        Assert.False(a.IsPlaying); // the sources notice their clip is gone
        // Playing a source whose clip was unloaded must neither throw nor start.
        a.Play();
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Pausing_the_app_pauses_the_voices_and_holds_playback()
    {
        var (f, dev) = WithDevice();
        using var _ = f;
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = Clip(1);
        s.Play();
        f.Run(10, 0.01);
        f.Engine.SetApplicationPaused(true);
        Assert.Contains("pause 0", dev.Calls);
        float held = s.Time;
        f.Run(10, 0.01);
        // Frames still run during the pause, so an exact match shows that playback time stood
        // still.
        Assert.Equal(held, s.Time);
        f.Engine.SetApplicationPaused(false);
        Assert.Contains("resume 0", dev.Calls);
        f.Run(10, 0.01);
        Assert.True(s.Time > held);
    }

    [Fact]
    public void Destroying_a_playing_source_frees_its_voice()
    {
        var (f, dev) = WithDevice();
        using var _ = f;
        var s = new SceneObject("s").AddComponent<AudioSource>();
        s.Clip = Clip(1);
        s.Play();
        SceneObject.Destroy(s.SceneObject);
        // The voice and the source count are checked after a step, so the destruction has a frame
        // to take effect.
        f.Step();
        Assert.True(dev.Voices[0].Disposed);
        Assert.Equal(0, f.Engine.Diagnostics().AudioSources);
    }
}
