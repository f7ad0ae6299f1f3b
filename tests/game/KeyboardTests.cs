/*
 * Sends submit and back key presses to the headless game and checks what they lead to: a started
 * stage, a closed dialog, the next load, or nothing. A test first brings the wanted screen to the
 * front with taps, the back key or a forced win, waits until input is accepted, and only then
 * presses the key. Outcomes are read from the controller, the publisher reports and the loaded
 * scenes.
 */
using Inkfolk.Platform;
using MyLib.UI;
using Project.Common.UI;
using Project.Game;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// The keys a desktop player tries on the headless game: Enter or Space (the submit key) presses the main
/// button of whatever is in front, Escape on the win card goes on as OK does, and the back key keeps its
/// work in dialogs.
/// </summary>
public sealed class KeyboardTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Looked up on each use, because a stage load brings a new controller and a stored one would
    /// go stale.
    /// </summary>
    private GameSceneManager C => _run.Controller;

    private void Key(bool submit = false, bool back = false)
    {
        // The key is down for exactly one frame, and the plain step after it releases it. That
        // step also goes through GameRun, which counts scene loads; the direct engine step does
        // not.
        _run.Engine.Step(new InputFrame { Delta = GameRun.Frame, SubmitPressed = submit, BackPressed = back });
        _run.Step();
    }

    private T WaitOpen<T>() where T : Component
    {
        for (int i = 0; i < 300; i++)
        {
            var d = Engine.Current.Scenes.FindFirst<T>();
            // Being found is not enough: the dialog must be active and the event system enabled
            // again before a key is sent.
            if (d != null && d.SceneObject.ActiveSelf && C.EventSystem!.Enabled) return d;
            _run.Step();
        }
        throw new TimeoutException($"{typeof(T).Name} never opened");
    }

    private bool WaitUnloaded(string scene)
    {
        // Gives the scene up to 300 frames, 5 seconds of game time, to unload, and reports the
        // result instead of throwing so that the caller can word the failure.
        for (int i = 0; i < 300 && Engine.Current.Scenes.GetSceneByName(scene) != null; i++) _run.Step();
        return Engine.Current.Scenes.GetSceneByName(scene) == null;
    }

    private void Win()
    {
        _run.Play();
        _run.Step(10);
        // Ends the attempt as won directly, without a solution being played, then allows up to 60
        // frames for the card to open and input to return.
        C.GameOver(true);
        for (int i = 0; i < 60 && !(C.Ui.ResultSuccess!.IsOpen && C.EventSystem!.Enabled); i++) _run.Step();
        Assert.True(C.Ui.ResultSuccess!.IsOpen);
    }

    [Theory]
    [InlineData("the start screen")]
    [InlineData("the settings dialog")]
    [InlineData("the quit dialog")]
    [InlineData("the win card")]
    [InlineData("play with nothing in front")]
    public void The_submit_key_presses_the_main_button_of_what_is_in_front(string front)
    {
        // The row's text selects the case, so a new row needs a case with the same text.
        switch (front)
        {
            case "the start screen":
                _run.WaitForPlayButton();
                Key(submit: true);
                Assert.Contains(_run.Reports, r => r.Kind == "started");
                Assert.Equal(GameState.Play, C.State);
                break;
            case "the settings dialog":
                _run.WaitForPlayButton();
                _run.Tap(C.Ui.SetupButton!);
                WaitOpen<SetupDialog>();
                Key(submit: true);
                Assert.True(WaitUnloaded(SetupDialog.SceneName), "the settings close");
                // A time scale of 1 shows that the game is not left slowed or paused once the
                // dialog has gone.
                Assert.Equal(1f, Time.TimeScale);
                Assert.DoesNotContain(_run.Reports, r => r.Kind == "started"); // PLAY, behind it, was not pressed
                break;
            case "the quit dialog":
                _run.Play();
                _run.Step(10);
                // During play the back key brings up the quit question; submit then answers NO, so
                // no quit is requested and time runs normally.
                Key(back: true);
                WaitOpen<ApplicationExitConfirmDialog>();
                Key(submit: true);
                Assert.True(WaitUnloaded(ApplicationExitConfirmDialog.SceneName), "NO closes the dialog");
                Assert.False(_run.Engine.QuitRequested);
                Assert.Equal(1f, Time.TimeScale);
                break;
            case "the win card":
                Win();
                // Read before the key, since afterwards the controller belongs to the next stage.
                int stage = C.StageNumber;
                Key(submit: true);
                _run.WaitForNextLoad();
                Assert.Equal(stage + 1, C.StageNumber);
                break;
            case "play with nothing in front":
                _run.Play();
                _run.Step(10);
                // With nothing to press, the key must not disturb play: the state stays Play and
                // the crowd's x keeps growing over the next frames.
                float x = C.Player.TopPosition.X;
                Key(submit: true);
                _run.Step(10);
                Assert.Equal(GameState.Play, C.State);
                Assert.True(C.Player.TopPosition.X > x, "the crowd runs on");
                Assert.Null(Engine.Current.Scenes.FindFirst<SetupDialog>());
                break;
        }
        Assert.Empty(_run.Fixture.Errors);
    }

    [Fact]
    public void Escape_on_the_win_card_goes_on_to_the_next_stage_as_ok_does()
    {
        Win();
        int stage = C.StageNumber;
        Key(back: true);
        _run.WaitForNextLoad();
        Assert.Equal(stage + 1, C.StageNumber);
        Assert.Null(Engine.Current.Scenes.FindFirst<ApplicationExitConfirmDialog>()); // not the quit question
    }

    [Fact]
    public void Escape_in_the_settings_dialog_closes_it_and_does_not_press_play_behind_it()
    {
        _run.WaitForPlayButton();
        _run.Tap(C.Ui.SetupButton!);
        WaitOpen<SetupDialog>();
        Key(back: true);
        Assert.True(WaitUnloaded(SetupDialog.SceneName));
        Assert.DoesNotContain(_run.Reports, r => r.Kind == "started");
        // The start button still being offered shows that Escape closed only the dialog and the
        // stage has not begun.
        Assert.True(C.Ui.IsStartButtonShown);
    }
}
