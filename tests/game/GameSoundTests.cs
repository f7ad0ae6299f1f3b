/*
 * Drives the headless game through GameRun and checks which voices and vibration pulses its
 * recording devices hold afterwards. The tests first step to the play button, when the stage music
 * has already started, then call the sound code directly, let a solver play a stage, or respawn.
 * VoicesOf matches recorded voices to a clip by its address. xUnit builds a new instance for each
 * test case, so recordings never carry over from one case to another.
 */
using Inkfolk.Platform;
using Project.Game;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>The game's sounds and vibrations on the headless host, heard through the recording sound card and the phone stand-in.</summary>
public class GameSoundTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private GameSceneManager C => _run.Controller;

    /// <summary>
    /// Columns: effect, vibration asked for, clip expected, pulse length expected. A null clip
    /// means no new voice at all and a null pulse means none was sent, so Land stays still even
    /// with vibration on, and the undefined value 99 is silent like None.
    /// </summary>
    public static TheoryData<GameSe, bool, string?, long?> ResultSounds => new()
    {
        { GameSe.ResultSuccess, true, GameSoundManager.SuccessAddress, 200 }, // triple: one 200 ms pulse
        { GameSe.ResultSuccess, false, GameSoundManager.SuccessAddress, null },
        { GameSe.ResultFailure, true, GameSoundManager.FailureAddress, -1 }, // once: the predefined click
        { GameSe.ResultFailure, false, GameSoundManager.FailureAddress, null },
        { GameSe.Land, true, GameSoundManager.LandAddress, null },
        { GameSe.None, true, null, null },
        { (GameSe)99, true, null, null },
    };

    [Theory]
    [MemberData(nameof(ResultSounds))]
    public void Each_game_sound_plays_its_clip_and_with_vibration_its_pattern(GameSe se, bool vibrate, string? clip, long? pulseMs)
    {
        _run.WaitForPlayButton();
        // The stage music is already among the voices, so only those added after this count belong
        // to the effect.
        int voices = _run.Audio.Voices.Count;
        C.Sound.PlaySe(se, vibrate);
        var made = _run.Audio.Voices.Skip(voices).ToList();
        if (clip == null) Assert.Empty(made);
        else Assert.Contains(Assert.Single(made), _run.VoicesOf(clip));
        if (pulseMs == null) Assert.Empty(_run.Device.Pulses);
        else Assert.Equal(pulseMs, Assert.Single(_run.Device.Pulses).Milliseconds);
    }

    [Fact]
    public void A_second_click_while_the_first_sounds_restarts_it_and_vibration_is_the_players_choice()
    {
        _run.WaitForPlayButton();
        var sound = SoundManager.Instance!;
        // The first click may add one AudioSource and the second must reuse it: the source count
        // grows by 1 while the recorded voices grow by 2.
        int sources = sound.SceneObject.GetComponents<AudioSource>().Count;
        C.Sound.PlayButtonClickSe(false);
        C.Sound.PlayButtonClickSe(false);
        Assert.Equal(sources + 1, sound.SceneObject.GetComponents<AudioSource>().Count);
        Assert.Equal(2, _run.VoicesOf(GameSoundManager.ClickAddress).Count); // one source, started twice
        Assert.Empty(_run.Device.Pulses);

        C.Sound.PlayButtonClickSe(true);
        Assert.Equal("EFFECT_CLICK", Assert.Single(_run.Device.Pulses).Effect);
        // With vibration saved as off, the success sound is still heard though its pulse was
        // requested; the click's pulse remains the only one.
        VibrationManager.Instance!.SaveEnable(false);
        C.Sound.PlaySe(GameSe.ResultSuccess, true);
        Assert.Single(_run.Device.Pulses);
        Assert.Single(_run.VoicesOf(GameSoundManager.SuccessAddress));
    }

    [Fact]
    public void A_full_stage_plays_music_click_ticks_landing_and_success_through_the_manager()
    {
        // Stage 1 played with its solution: PLAY, the plank drawn on the panel, the landing, the goal.
        _run.Engine.SetService<IPointerScript>(new StageSolver(_run.Engine, drawsNothing: false));
        _run.WaitForPlayButton();
        var music = Assert.Single(_run.VoicesOf(GameSoundManager.StageMusicAddress));
        // Ends with the attempt or after 3000 frames, 50 seconds of game time, so a stage that
        // never finishes fails the next assertion instead of hanging.
        for (int i = 0; i < 3000 && !C.IsAttemptOver; i++) _run.Step();
        Assert.True(C.IsAttemptOver && C.IsSuccess, "stage 1 is won");
        _run.Step(10);
        int ticks = _run.VoicesOf(GameSoundManager.DrawTickAddress).Count;
        Assert.True(ticks >= 2, $"{ticks} ticks");
        Assert.True(_run.Device.Pulses.Count(p => p.Effect == "EFFECT_TICK") >= ticks);
        Assert.Single(_run.VoicesOf(GameSoundManager.ClickAddress));
        Assert.Single(_run.VoicesOf(GameSoundManager.LandAddress));

        var expected = new (string Address, float Volume)[]
        {
            (GameSoundManager.StageMusicAddress, GameSoundManager.StageMusicVolume),
            (GameSoundManager.ClickAddress, 1f),
            (GameSoundManager.DrawTickAddress, 1f),
            (GameSoundManager.LandAddress, 1f),
            (GameSoundManager.SuccessAddress, 1f),
        };
        foreach (var (address, volume) in expected)
        {
            var heard = _run.VoicesOf(address);
            Assert.NotEmpty(heard);
            // Compares the loudest volume a voice reached, to four decimals, so a voice that is
            // quieter at another moment still passes.
            Assert.All(heard, v => Assert.Equal(volume, v.MaxVolume, 4));
        }
        Assert.True(music.IsPlaying && !music.Disposed, "the music plays on through the stage");
        Assert.Equal(200, _run.Device.Pulses.Last().Milliseconds); // the success pattern
        Assert.Empty(_run.Fixture.Errors);
    }

    [Fact]
    public void Every_stage_load_stops_the_sounds_and_the_next_stage_starts_its_music_again()
    {
        _run.Play();
        // Keeps the voice itself, so its disposal can be checked after the reload has replaced the
        // scene.
        var first = Assert.Single(_run.VoicesOf(GameSoundManager.StageMusicAddress));
        C.Respawn();
        _run.WaitForNextLoad();
        _run.WaitForPlayButton();
        Assert.True(first.Disposed);
        var music = _run.VoicesOf(GameSoundManager.StageMusicAddress);
        // The recorder still lists the disposed voice, so two are expected: index 0 from the first
        // load, index 1 from the second.
        Assert.Equal(2, music.Count);
        Assert.True(music[1].IsPlaying);
        // The manager sits in the persistent scene, so the same instance serves both loads.
        Assert.Same(SoundManager.Instance, _run.Engine.Scenes.PersistentScene.RootObjects[0].GetComponent<SoundManager>());
        Assert.Empty(_run.Fixture.Errors);
    }
}
