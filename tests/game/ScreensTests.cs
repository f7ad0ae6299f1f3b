/*
 * Drives the game step by step through a GameRun, which xUnit creates anew for each test along
 * with the class, and reads the screens between steps. Dialogs take many frames to open and close,
 * so OpenSettings, CloseSettings and OpenQuit step until the dialog or its scene reaches the
 * wanted state, with a cap that turns a hang into a failure. They also follow the time scale and
 * the event system, which the dialogs switch off and on. The settings tests then compare what is
 * in storage before and after closing.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using Project.Common.UI;
using Project.Game;
using Project.Game.Player;
using Project.Game.UI;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// The game's screens on the headless engine: the progress bar's figures, the settings dialog's storing
/// rules and its pause, and the quit dialog opened by the back key.
/// </summary>
public sealed class ScreensTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Asks the run for its controller on each use, so a test that spans a stage load works with
    /// the one the run holds at that moment.
    /// </summary>
    private GameSceneManager C => _run.Controller;

    /// <summary>
    /// The fill is (x - start) / (goal - start), held between 0 and 1: from -20 to 20 a front at 0
    /// gives 20 / 40 = 0.5, while 130 on a course of 100 stops at 1.
    /// </summary>
    [Theory]
    // start x, goal x, front x -> fill
    [InlineData(0f, 100f, 25f, 0.25f)]
    [InlineData(0f, 100f, -5f, 0f)]
    [InlineData(0f, 100f, 130f, 1f)]
    [InlineData(10f, 10f, 50f, 0f)]   // start and goal at the same x: empty throughout
    [InlineData(-20f, 20f, 0f, 0.5f)]
    [InlineData(0f, 100f, float.NaN, 0f)]
    public void Progress_bar_fills_from_the_start_marker_to_the_goal_marker(float start, float goal, float x, float fill)
        => Assert.Equal(fill, StageProgress.Fill(x, start, goal), 4);

    [Fact]
    public void Stage_label_shows_the_saved_number_as_plain_digits()
    {
        _run.WaitForPlayButton();
        _run.Director.SaveData.Game.Data!.Stage = 42;
        // Init runs again by hand after the saved number was changed. The loaded stage is still
        // the earlier one, so "42" has to come from the save data.
        C.Ui.StageProgress!.Init(C.Stage, C.Player);
        Assert.Equal("42", C.Ui.StageProgress.StageNumberText!.Value);
        Assert.Equal(0f, C.Ui.StageProgress.ProgressBar!.FillAmount);
    }

    [Fact]
    public void Progress_bar_follows_the_front_of_the_crowd_and_keeps_its_last_value_once_the_crowd_is_dead()
    {
        // Stage 1 with no stroke: the crowd runs into the gap and falls.
        _run.Play();
        var bar = C.Ui.StageProgress!.ProgressBar!;
        _run.Step(60);
        float start = C.Stage!.StartPosition.X, goal = C.Stage.GoalPositionX;
        Assert.True(bar.FillAmount > 0, "the crowd has set off");
        Assert.Equal(StageProgress.Fill(C.Player.TopPosition.X, start, goal), bar.FillAmount, 3);
        float last = bar.FillAmount;
        for (int i = 0; i < 2000 && C.Player.State != PlayerState.Death && !C.IsAttemptOver; i++)
        {
            _run.Step();
            // Each step is compared with the one before, not with the highest value so far; a drop
            // of up to 0.05 in one step is accepted.
            Assert.True(bar.FillAmount >= last - 0.05f, "the bar does not run back");
            last = bar.FillAmount;
        }
        // Rules out that the loop above ended only because its 2000 steps ran out.
        Assert.True(C.IsAttemptOver || C.Player.State == PlayerState.Death);
        float atDeath = bar.FillAmount;
        _run.Step(3);
        // The attempt's end may already have taken the scene away during these three steps, so the
        // bar is read only while the manager and the progress screen still exist.
        if (GameSceneManager.ExistsInstance && C.Ui.StageProgress.Exists()) Assert.Equal(atDeath, C.Ui.StageProgress.ProgressBar!.FillAmount);
    }

    // ---- settings ----

    private static string SettingsPath => TamolStorageManager.ToPath(TamolStorageFilename.Settings_Data);

    private static bool Stored(string tag) => TamolStorageManager.Exists(TamolStorageFilename.Settings_Data, tag);

    /// <summary>
    /// Returns only when the dialog is active and the event system is on again, because a tap sent
    /// earlier would meet a disabled event system. The play button must be up before the settings
    /// button is tapped.
    /// </summary>
    private SetupDialog OpenSettings()
    {
        _run.WaitForPlayButton();
        _run.Tap(C.Ui.SetupButton!);
        Assert.False(C.EventSystem!.Enabled); // off at once, while the dialog loads
        for (int i = 0; i < 300; i++)
        {
            var d = Engine.Current.Scenes.FindFirst<SetupDialog>();
            if (d != null && d.SceneObject.ActiveSelf && C.EventSystem.Enabled) return d;
            _run.Step();
            // The dialog was looked up before the step, so this check starts with the first step
            // taken while it existed.
            if (d != null) Assert.Equal(0f, Time.TimeScale); // game time stops from the dialog's first frame
        }
        throw new TimeoutException("the settings dialog never opened");
    }

    /// <summary>Closes the dialog with its close button; game time stays stopped until its scene is gone.</summary>
    private void CloseSettings(SetupDialog dialog)
    {
        _run.Tap(dialog.CloseButton!);
        Assert.Equal(0f, Time.TimeScale);
        for (int i = 0; i < 300 && Engine.Current.Scenes.GetSceneByName(SetupDialog.SceneName) != null; i++)
        {
            Assert.Equal(0f, Time.TimeScale);
            _run.Step();
        }
        // Separates a finished unload from a loop that used up its 300 steps. The time scale must
        // be back without one more step.
        Assert.Null(Engine.Current.Scenes.GetSceneByName(SetupDialog.SceneName));
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Gives null for a missing file, so "no file before, none after" also counts as unchanged.
    /// </summary>
    private static byte[]? Read(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    [Fact]
    public void Settings_closed_without_changes_store_nothing_and_give_game_time_back_after_the_unload()
    {
        var before = Read(SettingsPath);
        var dialog = OpenSettings();
        CloseSettings(dialog);
        Assert.Equal(before, Read(SettingsPath));
        Assert.True(C.EventSystem!.Enabled);
        Assert.True(BackButtonManager.Instance!.IsEnabled);
    }

    [Fact]
    public void With_only_the_switch_changed_only_the_switch_is_stored_and_it_takes_effect_on_closing()
    {
        var dialog = OpenSettings();
        Assert.True(dialog.VibrationToggle!.IsOn);
        int clicks = _run.VoicesOf(GameSoundManager.ClickAddress).Count;
        _run.Tap(dialog.VibrationToggle);
        Assert.False(dialog.VibrationToggle.IsOn);
        Assert.Equal(clicks + 1, _run.VoicesOf(GameSoundManager.ClickAddress).Count); // one click
        Assert.True(VibrationManager.Instance!.IsEnable); // not yet
        int pulses = _run.Device.Pulses.Count;
        _run.Tap(dialog.VibrationToggle); // on again: a pulse at once, before anything is stored
        Assert.Equal(pulses + 1, _run.Device.Pulses.Count);
        // The third tap leaves the switch off, unlike its state on opening, so that closing has a
        // change to store.
        _run.Tap(dialog.VibrationToggle); // and off
        CloseSettings(dialog);
        Assert.False(VibrationManager.Instance!.IsEnable);
        Assert.True(Stored(VibrationManager.VibrationTag));
        Assert.False(Stored(SoundManager.VolumeBGMTag));
        Assert.False(Stored(SoundManager.VolumeSETag));
    }

    [Fact]
    public void The_slider_sets_music_and_effects_together_when_the_finger_lifts_with_one_click_at_the_new_volume()
    {
        var dialog = OpenSettings();
        var sound = SoundManager.Instance!;
        var area = dialog.VolumeSlider!.Slider!.FillArea!.GetScreenBounds();
        float y = area.Center.Y;
        int clicks = _run.VoicesOf(GameSoundManager.ClickAddress).Count;
        // One drag: the finger goes down at 0.8 of the fill area's width, moves to 0.6 and 0.3,
        // and lifts at 0.3, which must give a volume of 0.3. The volume still reads 1 just before
        // the lift.
        _run.Fixture.Pointer(true, true, false, area.XMin + area.Width * 0.8f, y);
        _run.Fixture.Pointer(true, false, false, area.XMin + area.Width * 0.6f, y);
        _run.Fixture.Pointer(true, false, false, area.XMin + area.Width * 0.3f, y);
        Assert.Equal(1f, sound.GetVolume(SoundType.BGM)); // nothing before the finger lifts
        _run.Fixture.Pointer(false, false, true, area.XMin + area.Width * 0.3f, y);
        Assert.Equal(0.3f, sound.GetVolume(SoundType.BGM), 2);
        Assert.Equal(0.3f, sound.GetVolume(SoundType.SE), 2);
        var heard = _run.VoicesOf(GameSoundManager.ClickAddress);
        Assert.Equal(clicks + 1, heard.Count);
        // The newest click already sounds at 0.3, which shows that the effects volume is set
        // before the click is played.
        Assert.Equal(0.3f, heard[^1].LastVolume, 2);
        Assert.False(Stored(SoundManager.VolumeBGMTag)); // stored on closing
        CloseSettings(dialog);
        Assert.True(Stored(SoundManager.VolumeBGMTag));
        Assert.True(Stored(SoundManager.VolumeSETag));
        Assert.False(Stored(VibrationManager.VibrationTag));
    }

    // ---- quit ----

    private ApplicationExitConfirmDialog OpenQuit()
    {
        // Only this frame carries the back key. A second press on an open dialog closes it, so the
        // loop below waits with plain steps.
        _run.Fixture.Engine.Step(new InputFrame { Delta = GameRun.Frame, BackPressed = true });
        for (int i = 0; i < 300; i++)
        {
            var d = Engine.Current.Scenes.FindFirst<ApplicationExitConfirmDialog>();
            if (d != null && d.SceneObject.ActiveSelf && C.EventSystem!.Enabled) return d;
            _run.Step();
        }
        throw new TimeoutException("the quit dialog never opened");
    }

    [Fact]
    public void The_quit_dialog_pauses_play_and_no_gives_back_the_earlier_time_scale_only_after_its_scene_is_unloaded()
    {
        _run.Play();
        _run.Step(20);
        var dialog = OpenQuit();
        Assert.Equal(0f, Time.TimeScale);
        float x = C.Player.TopPosition.X;
        _run.Step(30);
        Assert.Equal(x, C.Player.TopPosition.X); // the crowd stands still
        _run.Tap(dialog.Buttons[0]); // NO
        int frames = 0;
        // The counter rises only while the scene is still loaded. Should the scene outlast 300
        // steps, the time scale is still 0 and the check for 1 below fails.
        while (Engine.Current.Scenes.GetSceneByName(ApplicationExitConfirmDialog.SceneName) != null && frames++ < 300)
        {
            Assert.Equal(0f, Time.TimeScale);
            _run.Step();
        }
        Assert.True(frames > 1, "the close motion and the unload take frames");
        Assert.Equal(1f, Time.TimeScale);
        _run.Step(30);
        Assert.True(C.Player.TopPosition.X > x, "the crowd runs on");
        Assert.False(_run.Engine.QuitRequested);
    }

    [Fact]
    public void The_back_key_closes_an_open_quit_dialog_with_a_click_and_yes_ends_the_app()
    {
        _run.WaitForPlayButton();
        OpenQuit();
        int clicks = _run.VoicesOf(GameSoundManager.ClickAddress).Count;
        _run.Fixture.Engine.Step(new InputFrame { Delta = GameRun.Frame, BackPressed = true });
        Assert.Equal(clicks + 1, _run.VoicesOf(GameSoundManager.ClickAddress).Count);
        for (int i = 0; i < 300 && Engine.Current.Scenes.GetSceneByName(ApplicationExitConfirmDialog.SceneName) != null; i++) _run.Step();
        Assert.Equal(1f, Time.TimeScale);

        // Opening the dialog a second time also shows that closing it with the back key leaves it
        // usable.
        var again = OpenQuit();
        _run.Tap(again.Buttons[1]); // YES
        Assert.True(_run.Engine.QuitRequested);
        Assert.Empty(_run.Fixture.Errors);
    }

    [Fact]
    public void A_lost_stage_shows_the_failure_and_its_next_load_says_try_again_until_play_is_pressed()
    {
        _run.Play();
        for (int i = 0; i < 3000 && !C.IsAttemptOver; i++) _run.Step();
        Assert.True(C.IsAttemptOver && !C.IsSuccess);
        // The failure panel is expected one step after the attempt is over, not in the same step.
        _run.Step();
        Assert.True(C.Ui.ResultFailure!.IsOpen);
        Assert.False(C.Ui.FailureOkButton!.SceneObject.ActiveSelf); // the reload is already under way
        // The order matters: first the load that follows the loss, then the play button of the new
        // stage. The notice is read while that button waits, and must be gone after the tap.
        _run.WaitForNextLoad();
        _run.WaitForPlayButton();
        Assert.True(C.Ui.IsRetryNoticeShown);
        _run.Tap(C.Ui.PlayButton!);
        Assert.False(C.Ui.IsRetryNoticeShown);
        // Restarting by hand is not a loss: no notice on that load.
        _run.Tap(C.Ui.RestartButton!);
        _run.WaitForNextLoad();
        _run.WaitForPlayButton();
        Assert.False(C.Ui.IsRetryNoticeShown);
    }
}
