/*
 * Drives the sound manager against a simulated sound device, one sixtieth of a second per frame,
 * and checks what it plays, at what volume, and when completions run. A test registers clips by
 * address, makes requests through S, advances frames with Run and then inspects the sources and
 * the voices the device was given. Requests act at once, but ends of sounds, completions, fades
 * and the return from the background move on only as frames run. One-shot effects, voices and
 * loops appear together in EffectSources, while music has a single source of its own. Volumes
 * multiply: the channel's, the request's own, and the group's on the way to the device.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Lib.Audio;

public class SoundManagerTests : IDisposable
{
    private readonly SoundWorld _w = new();

    /// <summary>
    /// Read from the world at each use, so a test does not hold on to a manager of its own.
    /// </summary>
    private SoundManager S => _w.Sound;

    public void Dispose() => _w.Dispose();

    // ---- one-shot effects ----

    [Fact]
    public void A_clip_at_its_limit_restarts_the_oldest_copy_and_drops_the_new_completion()
    {
        var clip = _w.Clip("se/hit", 0.5);
        int first = 0, second = 0;
        // The limit is one copy; the clip lasts 0.5 s, or 30 frames, so it is still sounding when
        // the second request comes at frame 12.
        S.PlaySE(clip, () => first++, 1, 1, 1);
        _w.Run(12); // 0.2 s in
        S.PlaySE(clip, () => second++, 1, 1, 1);

        var source = Assert.Single(_w.EffectSources);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.001f); // from the start again
        var voices = _w.VoicesOf(clip);
        Assert.Equal(2, voices.Count); // the same source, played twice
        // Restarting gives up the old voice and opens a new one on the same source, which is why
        // the device has seen two.
        Assert.True(voices[0].Disposed);

        _w.Run(24); // 0.4 s after the restart: a copy that was not restarted would have ended
        // By now 0.6 s have passed since the first request, longer than the clip, so a completion
        // here would mean that the restart had not reset the end.
        Assert.Equal(0, first);
        _w.Run(12);
        // The source keeps the completion it was first given. The one passed with the restarting
        // request is dropped, so a caller cannot count on its completion when a limit applies.
        Assert.Equal(1, first);
        Assert.Equal(0, second);
        _w.Run(1);
        Assert.Empty(_w.EffectSources);
    }

    [Theory]
    [InlineData(0, 3)] // no limit: every request sounds
    [InlineData(-1, 3)]
    [InlineData(2, 2)] // the third restarts the oldest
    [InlineData(3, 3)]
    public void The_limit_counts_copies_by_clip_name(int maxCount, int sources)
    {
        var clip = _w.Clip("se/step", 1);
        for (int i = 0; i < 3; i++)
        {
            S.PlaySE(clip, maxCount);
            // The requests span only a few frames of a one-second clip, so copies that were
            // allowed are all still sounding when they are counted.
            _w.Run(2);
        }
        Assert.Equal(sources, _w.EffectSources.Count);
    }

    /// <summary>Runs an action in its frame update, between the audio step and the late step.</summary>
    private sealed class DuringUpdate : Component
    {
        public Action? Act;

        protected override void OnUpdate() => Act?.Invoke();
    }

    [Fact]
    public void Copies_that_ended_but_were_not_collected_yet_still_count_for_the_limit()
    {
        var clip = _w.Clip("se/blip", 0.05);
        S.PlaySE(clip, 1);
        var source = Assert.Single(_w.EffectSources);
        bool requested = false;
        // The request has to come from inside a frame update, because a request made between two
        // frames would find the ended copy already collected.
        new SceneObject("caller").AddComponent<DuringUpdate>().Act = () =>
        {
            if (requested || source.IsPlaying) return;
            requested = true;
            S.PlaySE(clip, 1); // the copy has ended this frame; the late step has not collected it yet
        };
        _w.F.RunUntil(() => requested, 20, SoundWorld.Frame);
        // The ended copy still fills the limit of one, so the request revives its source and does
        // not add a second.
        Assert.Same(source, Assert.Single(_w.EffectSources));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Completions_of_one_frame_run_newest_first_and_each_source_is_destroyed()
    {
        var order = new List<string>();
        // The clips are equally long and start together, so they end in the same frame. Each pass
        // of the loop has its own name variable, so each completion adds its own letter.
        foreach (var name in new[] { "a", "b", "c" })
            S.PlaySE(_w.Clip("se/" + name, 0.1), () => order.Add(name));
        S.PlayVoice(_w.Clip("vo/d", 0.1), () => order.Add("d"));
        _w.Run(10);
        // Effects are collected from the newest to the oldest, and voices only after them: "d" was
        // requested last and still completes last.
        Assert.Equal(new[] { "c", "b", "a", "d" }, order);
        Assert.Empty(_w.EffectSources);
    }

    [Fact]
    public void A_completion_that_throws_is_logged_and_the_others_still_run()
    {
        var order = new List<string>();
        S.PlaySE(_w.Clip("se/a", 0.1), () => order.Add("a"));
        // This effect is the newer one, so its completion runs and throws before that of "a"; the
        // "a" in the list shows that the step carried on.
        S.PlaySE(_w.Clip("se/b", 0.1), () => throw new InvalidOperationException("boom"));
        _w.Run(10);
        Assert.Equal(new[] { "a" }, order);
        Assert.Contains(_w.F.Errors, e => e.Contains("boom"));
        Assert.Empty(_w.EffectSources);
    }

    [Fact]
    public void Sounds_play_at_channel_volume_times_their_own_through_their_groups()
    {
        // The three channel volumes differ so that a mix-up shows: 0.5 × 0.5 = 0.25 for the
        // effect, 0.8 × 0.5 = 0.4 for the voice and 0.4 × 0.5 = 0.2 for the music.
        S.ChangeVolumeSE(0.5f);
        S.ChangeVolumeVoice(0.8f);
        S.ChangeVolumeBGM(0.4f);
        S.PlaySE(_w.Clip("se/a"), 0, 0.5f, 1.5f);
        S.PlayVoice(_w.Clip("vo/b"), 0, 0.5f);
        S.PlayBGM(_w.Clip("bgm/c", 5), 0.5f);
        var se = _w.EffectSources[0];
        var voice = _w.EffectSources[1];
        Assert.Equal(0.25f, se.Volume, 5);
        Assert.Equal(1.5f, se.Pitch);
        Assert.Same(_w.Se, se.OutputGroup);
        Assert.Equal(0.4f, voice.Volume, 5);
        Assert.Same(_w.Voice, voice.OutputGroup);
        Assert.Equal(0.2f, S.BGMSource!.Volume, 5);
        Assert.Same(_w.Bgm, S.BGMSource.OutputGroup);
        // The device learns of a volume only when a frame runs, so a frame must pass before each
        // check of LastVolume.
        _w.Run(1);
        Assert.Equal(0.25f, _w.Device.Voices[0].LastVolume, 5); // what the sound card was told

        S.ChangeVolumeSE(1f);
        Assert.Equal(0.5f, se.Volume, 5); // the request's own factor stays
        // The group's factor is applied on the way to the device: 1 × 0.5 × 0.5 = 0.25.
        _w.Se.Volume = 0.5f;
        _w.Run(1);
        Assert.Equal(0.25f, _w.Device.Voices[0].LastVolume, 5);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_volume_that_is_not_a_number_is_refused_with_an_error(float bad)
    {
        S.ChangeVolumeSE(0.5f);
        S.ChangeVolumeSE(bad);
        S.SaveVolumeBGM(bad);
        // A refused value leaves the old one in force: 0.5 as set before, and 1 for the music,
        // which was never set.
        Assert.Equal(0.5f, S.GetVolume(SoundType.SE));
        Assert.Equal(1f, S.GetVolume(SoundType.BGM));
        Assert.Equal(2, _w.F.Errors.Count());
        // The refusal comes before anything is written, and ChangeVolumeSE alone does not store
        // its value either.
        Assert.False(File.Exists(_w.SettingsPath));
    }

    // ---- addresses and the clip cache ----

    [Fact]
    public void An_address_with_no_clip_is_tried_once_and_then_plays_nothing_of_any_kind()
    {
        int voiceDone = 0, seDone = 0;
        S.PlaySE("se/missing");
        S.PlaySE("se/missing", () => seDone++);
        S.PlayVoice("se/missing", () => voiceDone++);
        Assert.Null(S.PlaySELoop("se/missing"));
        S.PlayBGM("se/missing");
        Assert.Empty(_w.EffectSources);
        Assert.Equal(0, seDone);
        // A voice that cannot play completes at once, so a caller waiting for it is not stuck; an
        // effect that cannot play drops its completion.
        Assert.Equal(1, voiceDone);
        Assert.False(S.BGMSource!.IsPlaying);
        Assert.Single(_w.F.Errors); // one failed load, then the cache answers
        S.PlayBGM("se/missing"); // the address was recorded: contained, nothing happens
        Assert.Null(S.BGMSource.Clip);
    }

    [Fact]
    public void Clips_are_loaded_once_per_address()
    {
        int loads = 0;
        AssetCatalog.Current.Add("se/made", () =>
        {
            loads++;
            return AudioClip.Create("made", new float[100], 1, 1000);
        });
        S.PlaySE("se/made");
        S.PlaySE("se/made");
        S.PlaySELoop("se/made");
        Assert.Equal(1, loads);
        // Two one-shots and one loop, from a single load. No frame has run, so no copy can have
        // ended before the count.
        Assert.Equal(3, _w.EffectSources.Count);
    }

    // ---- music ----

    [Theory]
    [InlineData("Sounds/bgm_a.wav", false)] // the same address
    [InlineData("Sounds/bgm_a.wa", false)] // the address less its last character
    [InlineData("bgm_a", false)]
    [InlineData("", false)]
    [InlineData("Sounds/bgm_b.wav", true)]
    [InlineData("Sounds/bgm_a.wav2", true)]
    public void Music_by_address_is_ignored_when_the_current_address_contains_it(string request, bool changes)
    {
        // The rule is that the current address contains the requested one. The empty text is
        // contained in any address and is ignored; "Sounds/bgm_a.wav2" is longer than the current
        // address and so changes the music, though it begins the same way.
        var a = _w.Clip("Sounds/bgm_a.wav", 5);
        _w.Clip("Sounds/bgm_b.wav", 5);
        _w.Clip("Sounds/bgm_a.wav2", 5);
        S.PlayBGM("Sounds/bgm_a.wav");
        // Moves the position away from 0, so that a restart of the same clip would show in the
        // comparison below.
        _w.Run(30);
        float position = S.BGMSource!.Time;
        S.PlayBGM(request);
        Assert.Equal(changes, !ReferenceEquals(a, S.BGMSource.Clip));
        if (!changes) Assert.Equal(position, S.BGMSource.Time);
    }

    [Fact]
    public void Music_by_clip_leaves_the_clip_already_set_alone_even_at_another_volume()
    {
        var clip = _w.Clip("bgm/a", 5);
        S.PlayBGM(clip, 0.5f, true);
        // The whole request is ignored, its volume and loop setting included, because the clip is
        // already set.
        S.PlayBGM(clip, 1f, false);
        Assert.Equal(0.5f, S.UniqueBGMVolume);
        Assert.Equal(0.5f, S.BGMSource!.Volume);
        Assert.True(S.BGMSource.Loop);
        // Stopping clears the clip, and only then is the same clip accepted again with new
        // settings.
        S.StopBGM();
        Assert.Null(S.BGMSource.Clip);
        S.PlayBGM(clip, 1f, false);
        Assert.Equal(1f, S.BGMSource.Volume);
        Assert.Single(S.SceneObject.GetComponents<AudioSource>()); // one music channel throughout
    }

    [Fact]
    public void The_music_volume_sets_its_mute_over_the_switch()
    {
        var clip = _w.Clip("bgm/a", 5);
        S.PlayBGM(clip, 0.5f);
        S.SaveEnabledBGM(false);
        Assert.True(S.BGMSource!.Mute);
        S.ChangeVolumeBGM(0);
        // A volume of 0 mutes as well, so this holds whatever the switch says.
        Assert.True(S.BGMSource.Mute);
        S.ChangeVolumeBGM(0.5f);
        Assert.False(S.BGMSource.Mute); // a positive volume unmutes, switch or not
        // Channel volume 0.5 times the music's own 0.5.
        Assert.Equal(0.25f, S.BGMSource.Volume, 5);
        Assert.False(S.IsEnabled(SoundType.BGM));
        S.ChangeVolumeUniqueBGM(1f);
        Assert.Equal(0.5f, S.BGMSource.Volume, 5);
        Assert.False(S.BGMSource.Mute);
    }

    [Fact]
    public void Pausing_the_music_by_time_resumes_where_it_was()
    {
        S.PlayBGM(_w.Clip("bgm/a", 5));
        _w.Run(60);
        S.PauseTimeBGM();
        float at = S.pauseTime;
        Assert.InRange(at, 0.9f, 1.1f);
        _w.Run(60);
        // The position is kept in pauseTime and the music goes on from there, so the 60 frames in
        // between do not count; ReplayBGM goes back to 0 instead.
        S.UnPauseTimeBGM();
        Assert.Equal(at, S.BGMSource!.Time, 3);
        Assert.True(S.BGMSource.IsPlaying);
        S.ReplayBGM();
        Assert.Equal(0f, S.BGMSource.Time);
    }

    // ---- switches ----

    [Fact]
    public void The_effect_switch_mutes_playing_one_shots_but_not_loops_and_is_stored()
    {
        S.PlaySE(_w.Clip("se/a", 2));
        _w.Clip("se/loop", 1);
        var loop = S.PlaySELoop("se/loop")!;
        var shot = _w.EffectSources[0];
        // Unlike EnabledSound below, this sets the flag, mutes the one-shots already playing and
        // writes the settings file.
        S.SaveEnabledSE(false);
        Assert.True(shot.Mute);
        Assert.False(loop.Mute);
        Assert.Contains("\"tag\":\"EnabledSE\"", File.ReadAllText(_w.SettingsPath));
        S.PlaySE(_w.Clip("se/b", 2));
        Assert.True(_w.EffectSources.Last().Mute); // new effects start muted
        S.EnabledSound(SoundType.SE, true);
        Assert.True(shot.Mute); // the flag alone leaves playing sources as they are
    }

    [Fact]
    public void Looping_effects_are_kept_by_address_until_stopped()
    {
        _w.Clip("se/engine", 0.2);
        var first = S.PlaySELoop("se/engine", 0.5f);
        _w.Run(30);
        // A second request for the same address returns the running source and ignores the new
        // volume, so it stays at 0.5.
        Assert.Same(first, S.PlaySELoop("se/engine", 1f));
        Assert.True(first!.IsPlaying); // loops past its length, and no completion step takes it
        Assert.True(first.Loop);
        Assert.Equal(0.5f, first.Volume);
        S.StopSELoop("se/engine");
        // The source is checked only after a frame has passed since the stop; after that the same
        // address gets a new source.
        _w.Run(1);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, S.PlaySELoop("se/engine"));
    }

    [Fact]
    public void Stopping_everything_calls_no_completion()
    {
        int done = 0;
        S.PlayBGM(_w.Clip("bgm/a", 5));
        S.PlaySE(_w.Clip("se/a"), () => done++);
        S.PlayVoice(_w.Clip("vo/a"), () => done++);
        _w.Clip("se/loop");
        S.PlaySELoop("se/loop");
        S.StopAll();
        _w.Run(60);
        Assert.Equal(0, done);
        Assert.Empty(_w.EffectSources);
        Assert.Null(S.BGMSource!.Clip);
        S.PlayBGM(_w.Clip("bgm/a2", 5)); // the address was cleared, so music can start again
        Assert.True(S.BGMSource.IsPlaying);
    }

    // ---- fades ----

    [Fact]
    public void A_fade_stands_still_while_game_time_is_stopped()
    {
        S.PlayBGM(_w.Clip("bgm/a", 30));
        S.PlaySE(_w.Clip("se/a", 30));
        bool stopped = false;
        _w.F.Engine.Time.TimeScale = 0;
        _w.Run(120); // the smoothed frame time has settled at zero (a dialog has been open a while)
        // The clips last 30 s, so silence at the end comes from the fade and not from a clip
        // running out.
        S.FadeOut(1f, () => stopped = true);
        _w.Run(120);
        Assert.False(stopped);
        Assert.Equal(1f, S.BGMSource!.Volume);
        Assert.Equal(1f, _w.EffectSources[0].Volume);

        _w.F.Engine.Time.TimeScale = 1;
        _w.Run(30);
        // At t = 0.5 the curve gives 0.75. The range is wide because the smoothed frame time has
        // to climb back from zero.
        Assert.InRange(S.BGMSource.Volume, 0.6f, 0.85f); // 1 - t² near t = 0.5
        _w.Run(40);
        Assert.True(stopped);
        Assert.Equal(0f, S.BGMSource.Volume);
        Assert.Equal(0f, _w.EffectSources[0].Volume);
    }

    [Fact]
    public void Stopping_with_a_fade_stops_everything_at_its_end_and_the_music_stays_at_zero()
    {
        S.PlayBGM(_w.Clip("bgm/a", 30), 0.8f);
        S.StopAllFade(0.5f);
        _w.Run(15);
        // Halfway through the 30 frames of the fade nothing has been stopped yet; the clip goes
        // only at the end.
        Assert.NotNull(S.BGMSource!.Clip);
        _w.Run(30);
        Assert.Null(S.BGMSource.Clip);
        // The source is left at the fade's last volume, not put back to 0.8.
        Assert.Equal(0f, S.BGMSource.Volume);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void A_fade_of_no_length_ends_at_once(float duration)
    {
        S.PlayBGM(_w.Clip("bgm/a", 30));
        _w.F.Engine.Time.TimeScale = 0;
        bool done = false;
        S.FadeOut(duration, () => done = true);
        // No frame has run and game time stands still, so the completion must have been called
        // inside FadeOut itself.
        Assert.True(done);
        Assert.Equal(0f, S.BGMSource!.Volume);
    }

    [Fact]
    public void Changing_the_music_with_no_music_yet_starts_it_at_once()
    {
        var a = _w.Clip("bgm/a", 5);
        // With nothing to fade out, the 2 s are skipped and both the volume and the loop setting
        // are taken as given. The next test shows that loop is overridden when music is already
        // playing.
        S.ChangeFadeBGM("bgm/a", 2f, 0.5f, false);
        Assert.Same(a, S.BGMSource!.Clip);
        Assert.Equal(0.5f, S.BGMSource.Volume);
        Assert.False(S.BGMSource.Loop);
    }

    [Fact]
    public void Changing_the_music_fades_everything_out_and_the_new_music_in_looping()
    {
        var a = _w.Clip("bgm/a", 10);
        var b = _w.Clip("bgm/b", 10);
        S.PlayBGM("bgm/a");
        S.PlaySE(_w.Clip("se/long", 10));
        S.ChangeFadeBGM("bgm/b", 1f, 1f, false);
        // The 1 s is split into half a second out and half a second in, so 15 frames are the
        // middle of the fade-out.
        _w.Run(15);
        Assert.Same(a, S.BGMSource!.Clip);
        Assert.InRange(_w.EffectSources[0].Volume, 0.6f, 0.85f); // effects fade with the music: 1 - t² near t = 0.5
        _w.Run(20);
        Assert.Same(b, S.BGMSource.Clip);
        Assert.True(S.BGMSource.Loop);
        // Five frames into the 30 of the fade-in: t is about 1/6 and t² about 0.03, far below 0.5.
        Assert.True(S.BGMSource.Volume < 0.5f);
        _w.Run(40);
        Assert.Equal(1f, S.BGMSource.Volume);
        // The effect was only faded, not stopped, and comes back to its full volume along with the
        // new music.
        Assert.Equal(1f, _w.EffectSources[0].Volume);
    }

    // ---- background and return ----

    [Fact]
    public void After_the_app_returns_the_music_waits_exactly_20_frames_then_fades_in_over_a_second()
    {
        S.PlayBGM(_w.Clip("bgm/a", 60), 0.8f);
        _w.Run(10);
        _w.F.Engine.SetApplicationPaused(true);
        Assert.True(S.BGMSource!.IsPaused);
        Assert.Equal(0f, S.BGMSource.Volume);
        S.PlaySE(_w.Clip("se/away"));
        Assert.Empty(_w.EffectSources); // effects are refused in the background

        _w.Run(30);
        _w.F.Engine.SetApplicationPaused(false);
        int voiceDone = 0;
        // Runs to one frame short of the wait, so the resume can be pinned to the exact frame
        // after the loop.
        for (int frame = 1; frame < SoundManager.PauseReturnFrames; frame++)
        {
            _w.Run(1);
            Assert.True(S.BGMSource.IsPaused, $"frame {frame}");
            S.PlaySE(_w.Clip($"se/f{frame}"));
            S.PlayVoice(_w.Clip($"vo/f{frame}"), () => voiceDone++);
            Assert.Equal(frame, voiceDone); // a voice refused while returning completes at once
        }
        Assert.Empty(_w.EffectSources);
        _w.Run(1);
        Assert.False(S.BGMSource.IsPaused);
        // The music is running again but silent; the fade-in starts from here.
        Assert.Equal(0f, S.BGMSource.Volume);
        S.PlaySE(_w.Clip("se/back"));
        Assert.Single(_w.EffectSources); // and taken again once the music resumes
        _w.Run(30);
        Assert.InRange(S.BGMSource.Volume, 0.1f, 0.35f); // 0.8 × t² near t = 0.5
        _w.Run(35);
        Assert.Equal(0.8f, S.BGMSource.Volume, 5);
        S.PlaySE(_w.Clip("se/after"));
        Assert.Single(_w.EffectSources);
    }

    [Fact]
    public void Leaving_again_during_the_return_keeps_the_music_paused()
    {
        S.PlayBGM(_w.Clip("bgm/a", 60));
        _w.F.Engine.SetApplicationPaused(true);
        _w.F.Engine.SetApplicationPaused(false);
        _w.Run(10);
        _w.F.Engine.SetApplicationPaused(true);
        // Ten frames of the first wait had passed. These 30 would more than finish it, so the
        // music staying paused shows that leaving again cancelled the return.
        _w.Run(30);
        Assert.True(S.BGMSource!.IsPaused);
        S.PlaySE(_w.Clip("se/a"));
        Assert.Empty(_w.EffectSources); // still refusing effects
    }

    [Fact]
    public void Going_to_the_background_with_no_music_changes_nothing()
    {
        _w.F.Engine.SetApplicationPaused(true);
        S.PlaySE(_w.Clip("se/a"));
        // Effects are refused only when there was music to pause; with none, the manager does not
        // enter its paused state and the effect plays.
        Assert.Single(_w.EffectSources);
    }
}
