using Inkfolk.Platform;
using MyLib.UI;
using Project.Common;
using Project.Game;
using Tamol;

namespace Inkfolk.Tests.Game.Flow;

public class StageCycleTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private GameSceneManager C => _run.Controller;

    [Fact]
    public void Launch_makes_one_persistent_root_and_the_settings_hold_from_the_first_frame()
    {
        _run.WaitForPlayButton();
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.False(Input.MultiTouchEnabled);
        var roots = _run.Engine.Scenes.PersistentScene.RootObjects;
        Assert.Single(roots);
        Assert.Equal("DontDestroyObject", roots[0].Name);
        var director = _run.Director;
        _run.Play();
        C.Respawn();
        _run.WaitForNextLoad();
        Assert.Same(director, Director.Instance);
        Assert.Single(_run.Engine.Scenes.PersistentScene.RootObjects);
    }

    [Fact]
    public void Set_up_runs_the_forwarding_during_the_fade_in_while_input_is_still_off()
    {
        Reload();
        Assert.Equal(GameState.Wait, C.State);
        // The drawing's panel is polled every frame already: shown for a moment, it sees a press at once.
        var panel = C.Ui.InputPanelObject!.GetComponent<MyLib.UI.InputPanel>()!;
        panel.SetEnable(true);
        var centre = panel.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds().Center;
        _run.Fixture.Pointer(true, true, false, centre.X, centre.Y, GameRun.Frame);
        Assert.True(panel.IsDown, "the panel was polled during the fade-in");
        _run.Fixture.Pointer(false, false, true, centre.X, centre.Y, GameRun.Frame);
        Assert.False(panel.IsDown);
        panel.SetEnable(false);
        _run.Step(1);
        Assert.True(C.Ui.Fade.IsFading);
        Assert.False(C.EventSystem!.Enabled);
        Assert.False(C.Ui.IsStartButtonShown);
        _run.WaitForPlayButton();
        Assert.True(C.EventSystem.Enabled);
        Assert.False(C.Ui.Fade.SceneObject.ActiveSelf);
        Assert.True(_run.Director.TempData.Game.IsInitialize);
    }

    [Fact]
    public void A_tap_while_the_screen_is_covered_does_not_start_play()
    {
        Reload();
        _run.Tap(C.Ui.PlayButton!);
        Assert.Equal(GameState.Wait, C.State);
    }

    [Fact]
    public void Success_then_ok_saves_the_next_stage_and_reloads_with_it()
    {
        _run.Play();
        Assert.Equal(GameState.Play, C.State);
        Assert.True(C.Draw.IsShown);
        Assert.Equal(("started", 1L), _run.Reports.Single());

        C.GameOver(true);
        _run.Step();
        C.GameOver(true); // the crowd reports in every fixed step past the goal
        Assert.Equal(GameState.Result, C.State);
        Assert.True(C.Ui.ResultSuccess!.IsOpen, "the success result is shown");
        Assert.False(C.Ui.ResultFailure!.IsOpen);
        Assert.False(C.Draw.IsShown);
        Assert.Single(_run.VoicesOf(GameSoundManager.SuccessAddress));
        Assert.Single(_run.Device.Pulses, p => p.Milliseconds == 200); // the triple pattern: one 200 ms pulse
        Assert.Equal(new[] { ("started", 1L), ("completed", 1L) }, _run.Reports);

        _run.Step(3);
        _run.Tap(C.Ui.SuccessOkButton!);
        Assert.Equal(2, _run.Director.SaveData.Game.Data!.Stage);
        // Saved to storage before the fade-out, not only in memory: a fresh store reads it back from the file.
        Assert.Equal(2, StoredStage());
        _run.WaitForNextLoad();
        _run.WaitForPlayButton();
        Assert.Equal(2, C.Stage!.StageId);
        Assert.Equal(2, _run.Reports.Count);
    }

    /// <summary>The stage number in the save file, read and decrypted by a store of its own.</summary>
    private static int StoredStage() => new Project.Common.SaveData.SaveDataStore().Game.Load().Stage;

    [Fact]
    public void A_failure_reloads_the_same_stage_without_saving_and_reports_once()
    {
        _run.Play();
        C.Respawn();
        C.Respawn(); // the break-up timer reports the same failure again
        Assert.Equal(new[] { ("started", 1L), ("failed", 1L) }, _run.Reports);
        int loads = _run.MainLoads;
        _run.WaitForNextLoad();
        Assert.Equal(loads + 1, _run.MainLoads);
        _run.Step(30);
        Assert.Equal(loads + 1, _run.MainLoads); // exactly one reload
        Assert.Equal(1, _run.Director.SaveData.Game.Data!.Stage);
        Assert.Equal(1, StoredStage());
    }

    [Fact]
    public void A_goal_during_a_respawn_fade_out_opens_no_panel()
    {
        _run.Play();
        C.Respawn();
        _run.Step();
        C.GameOver(true);
        Assert.False(C.Ui.ResultSuccess!.IsOpen);
        Assert.True(C.Ui.ResultFailure!.IsOpen); // the loss is shown until the screen goes dark
        Assert.DoesNotContain(_run.Reports, r => r.Kind == "completed");
        // The next stage is not preloaded: nothing asks the catalogue for it.
        Assert.Equal(GameResourceLoader.NextLoadState.None, _run.Director.GameResources.PreloadState);
        Assert.Equal(0, _run.Engine.RequireService<AssetCatalog>().ReferenceCount(GameResourceLoader.StageAddress(2)));
        _run.WaitForNextLoad();
        Assert.Equal(1, _run.Director.SaveData.Game.Data!.Stage);
    }

    [Fact]
    public void A_failure_after_a_success_was_shown_keeps_the_success()
    {
        _run.Play();
        C.GameOver(true);
        C.Respawn();
        Assert.True(C.IsSuccess);
        Assert.DoesNotContain(_run.Reports, r => r.Kind == "failed");
        _run.Tap(C.Ui.SuccessOkButton!);
        Assert.Equal(2, _run.Director.SaveData.Game.Data!.Stage);
    }

    [Fact]
    public void The_restart_button_reloads_at_once_with_no_save_and_no_report()
    {
        _run.Play();
        _run.Tap(C.Ui.RestartButton!);
        Assert.True(C.Ui.Fade.SceneObject.ActiveSelf);
        Assert.Equal(1f, C.Ui.Fade.Alpha);
        _run.WaitForNextLoad();
        Assert.Equal(new[] { ("started", 1L) }, _run.Reports);
        Assert.Equal(1, _run.Director.SaveData.Game.Data!.Stage);
    }

    [Fact]
    public void The_last_stage_number_stays_the_last()
    {
        _run.WaitForPlayButton();
        _run.Director.SaveData.Game.Data!.SetStage(CommonDefine.MaxStage);
        _run.Play();
        C.GameOver(true);
        _run.Tap(C.Ui.SuccessOkButton!);
        Assert.Equal(99999, _run.Director.SaveData.Game.Data!.Stage);
    }

    [Fact]
    public void A_save_that_fails_is_logged_and_the_game_still_reloads()
    {
        _run.Play();
        C.GameOver(true);
        // A folder where the save file should be makes the write fail, as a full or broken disk would.
        string path = Path.Combine(_run.Fixture.DataDirectory, "Main_Data.tamol");
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(path);
        TamolStorageManager.Reset();
        _run.Tap(C.Ui.SuccessOkButton!);
        Assert.Contains(_run.Fixture.Errors, e => e.Contains("could not be saved"));
        _run.WaitForNextLoad();
        _run.WaitForPlayButton();
        Assert.Equal(2, C.Stage!.StageId);
    }

    [Fact]
    public void The_back_key_asks_to_quit_once_the_game_is_ready()
    {
        Reload();
        _run.Fixture.Engine.Step(new InputFrame { Delta = GameRun.Frame, BackPressed = true });
        _run.Step(5);
        Assert.Null(QuitDialog()); // still covered: back is off
        _run.WaitForPlayButton();
        _run.Fixture.Engine.Step(new InputFrame { Delta = GameRun.Frame, BackPressed = true });
        _run.Step(5);
        Assert.NotNull(QuitDialog());
        Assert.NotEmpty(_run.VoicesOf(GameSoundManager.ClickAddress));
    }

    [Fact]
    public void The_first_stage_of_a_run_is_held_back_until_ready_then_shown_without_a_fade()
    {
        Assert.True(_run.Engine.FirstFrame.IsHeld);
        _run.WaitForInit();
        // Ready in the frame that set it up: nothing covers it and the window may show it.
        Assert.False(_run.Engine.FirstFrame.IsHeld);
        Assert.False(C.Ui.Fade.SceneObject.ActiveSelf);
        Assert.True(C.Ui.IsStartButtonShown);
        Assert.True(C.EventSystem!.Enabled);
        Assert.True(_run.Director.TempData.Game.IsInitialize);
        _run.Tap(C.Ui.PlayButton!);
        Assert.Equal(GameState.Play, C.State);
    }

    /// <summary>Leaves the first stage for a fresh load and waits for its set-up (the fade-in then runs).</summary>
    private void Reload()
    {
        _run.WaitForPlayButton();
        C.Ui.OnClickRestartButton();
        _run.WaitForNextLoad();
        _run.WaitForInit();
        Assert.True(C.Ui.Fade.IsFading);
    }

    private static Scene? QuitDialog() => Engine.Current.Scenes.GetSceneByName(Project.Common.UI.ApplicationExitConfirmDialog.SceneName);
}
