/*
 * Checks the pause card by driving a whole game run through its buttons and keys. The tests on the
 * shared `_run` begin with PlayAndPause, which leaves the card open, then close it, open its help
 * card or retry, and look at the cards, the time scale and the crowd. The win-card test builds two
 * runs of its own instead and compares the times of their finished attempts.
 */
using Inkfolk.Platform;
using Project.Game;

namespace Inkfolk.Tests.Game.Flow;

public sealed class PauseTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private float CrowdX => _run.Controller.Player.TopPosition.X;

    /// <summary>
    /// Steps one frame with the key pressed; the callers step once more before they look at what
    /// the key did.
    /// </summary>
    private void Key(bool back = false, bool submit = false)
        => _run.Fixture.Engine.Step(new InputFrame { Delta = GameRun.Frame, BackPressed = back, SubmitPressed = submit });

    /// <summary>Plays, lets the crowd run a moment, and pauses with the HUD's button.</summary>
    private void PlayAndPause()
    {
        _run.Play();
        _run.Step(30);
        Assert.True(_run.Controller.Ui.PauseButton!.SceneObject.ActiveSelf);
        _run.Tap(_run.Controller.Ui.PauseButton!);
        Assert.True(_run.Controller.Ui.PauseCard!.IsOpen);
    }

    [Theory]
    [InlineData("resume button")]
    [InlineData("back key")]
    [InlineData("enter key")]
    public void Time_stands_still_while_the_pause_card_is_open_and_runs_on_after(string how)
    {
        PlayAndPause();
        Assert.Equal(0f, Time.TimeScale);
        // Both values are taken after the pause has begun, so 90 more frames must leave them where
        // they are while the state stays Play.
        float x = CrowdX, seconds = _run.Controller.AttemptSeconds;
        _run.Step(90);
        Assert.Equal(x, CrowdX);
        Assert.Equal(seconds, _run.Controller.AttemptSeconds, 0.001f);
        Assert.Equal(GameState.Play, _run.Controller.State);

        var pause = _run.Controller.Ui.PauseCard!;
        switch (how)
        {
            case "resume button": _run.Tap(pause.ResumeButton!); break;
            case "back key": Key(back: true); break;
            default: Key(submit: true); break;
        }
        _run.Step();
        Assert.False(pause.IsOpen, how);
        Assert.Equal(1f, Time.TimeScale);
        _run.Step(20);
        Assert.True(CrowdX > x, "the crowd runs on after the pause");
    }

    [Fact]
    public void A_pause_is_left_out_of_the_time_on_the_win_card()
    {
        // Plays one attempt to its win and returns the seconds told there. `paused` is -1 until
        // the pause, then counts the frames with the card open; it never goes below 0 again, so
        // the card is opened once at most. With 300 the card closes on the 300th counted frame,
        // with 0 it is never opened.
        float Won(int pauseFrames)
        {
            using var run = new Crowd.CrowdRun(2, solution: true);
            int paused = -1;
            run.OnFrame = r =>
            {
                var ui = r.Controller.Ui;
                if (paused < 0 && pauseFrames > 0 && r.Player.TopPosition.X > 4f) { ui.OnClickPauseButton(); paused = 0; }
                else if (paused >= 0 && ui.PauseCard!.IsOpen && ++paused >= pauseFrames) ui.PauseCard.Close(false);
            };
            run.PlayToEnd();
            Assert.True(run.Controller.IsSuccess);
            // Without this check, a pause that never happened would also give two equal times and
            // prove nothing.
            Assert.True(pauseFrames == 0 || paused >= pauseFrames, "the pause card was open for the whole pause");
            return run.Controller.Story!.Seconds;
        }

        float plain = Won(0), withPause = Won(300);
        Assert.InRange(plain, 5f, 30f);
        // The same attempt, five seconds of it spent on the pause card: the card tells the same time.
        Assert.Equal(plain, withPause, 0.05f);
    }

    [Fact]
    public void The_help_card_opens_from_the_pause_card_and_the_back_key_returns_to_it()
    {
        PlayAndPause();
        var pause = _run.Controller.Ui.PauseCard!;
        _run.Tap(pause.HelpButton!);
        Assert.True(pause.Help!.IsOpen);

        Key(back: true);
        _run.Step();
        Assert.False(pause.Help.IsOpen);
        Assert.True(pause.IsOpen, "back from the help card goes back to the pause card");
        Assert.Equal(0f, Time.TimeScale);

        // Enter on the help card presses its BACK, not the pause card's RESUME behind it.
        _run.Tap(pause.HelpButton!);
        Key(submit: true);
        _run.Step();
        Assert.False(pause.Help.IsOpen);
        Assert.True(pause.IsOpen);
    }

    [Fact]
    public void Retry_on_the_pause_card_reloads_the_stage_with_time_running()
    {
        PlayAndPause();
        // The time scale is 0 when RETRY is tapped, so a reload that carried it over would leave
        // the new stage standing still.
        _run.Tap(_run.Controller.Ui.PauseCard!.RetryButton!);
        _run.WaitForNextLoad();
        _run.WaitForPlayButton();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_run.Controller.Ui.PauseCard!.IsOpen);
        Assert.False(_run.Controller.Ui.PauseButton!.SceneObject.ActiveSelf);
    }
}
