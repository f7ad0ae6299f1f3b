using Inkfolk.Platform;
using Inkfolk.Tests.Game.Crowd;
using Project.Game;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// A lost attempt tells the player why: the failure card, shown while the screen goes dark for the reload,
/// and the "Try again!" card of the reloaded stage both name the cause. Stage 1 is lost in a gap, stage 11 in
/// a lava pit, each with no stroke drawn.
/// </summary>
public sealed class LossTests
{
    [Theory]
    [InlineData(1, "Stage 1 lost: fell", "The crowd fell")]
    [InlineData(11, "Stage 11 lost: lava", "The crowd touched the lava")]
    public void A_loss_names_its_cause_on_the_failure_card_and_again_on_the_retry_card_after_the_reload(int stage, string logLine, string cause)
    {
        using var run = new CrowdRun(stage);
        run.PlayToEnd();
        Assert.Contains(run.Info, l => l == logLine);
        var ui = run.Controller.Ui;
        var failure = ui.ResultFailure!;
        Assert.True(failure.IsOpen);
        Assert.Equal(cause, failure.Line!.Value);
        Assert.False(ui.FailureOkButton!.SceneObject.ActiveSelf); // the reload is already under way
        // The card lies over the fade that darkens the screen for the reload, so it stays opaque and readable.
        Assert.Same(failure.Transform.Parent, ui.Fade.Transform.Parent);
        Assert.True(failure.Transform.SiblingIndex > ui.Fade.Transform.SiblingIndex, "the failure card is drawn under the fade");

        run.Game.WaitForNextLoad();
        run.Game.WaitForPlayButton();
        var again = run.Controller.Ui;
        Assert.True(again.IsRetryNoticeShown);
        Assert.Equal(cause, again.RetryNotice!.CauseText!.Value);
        Assert.Contains(run.Info, l => l == "Retry card: " + cause);
    }

    [Fact]
    public void The_failure_panel_opened_as_a_result_after_a_notice_is_whole_again_with_its_ok_button()
    {
        using var run = new CrowdRun(1);
        run.PlayToEnd();
        var ui = run.Controller.Ui;
        var card = ui.ResultFailure!.Transform.Find("Fit/Card")!.SceneObject.GetComponent<RectTransform>()!;
        float notice = card.SizeDelta.Y;
        ui.OpenResult(false);
        Assert.True(ui.FailureOkButton!.SceneObject.ActiveSelf);
        Assert.True(card.SizeDelta.Y > notice + 100, $"the card is {card.SizeDelta.Y} tall with its button, {notice} as a notice");
    }

    [Fact]
    public void The_retry_card_gives_the_cause_of_the_latest_loss_and_goes_once_a_stage_is_played_again()
    {
        // Lost in the lava pit, played again and lost the same way: the card says lava each time and pressing
        // PLAY puts it away; a restart by hand is no loss and shows no card.
        GlobalRandom.InitState(CrowdRun.Seed);
        using var run = new GameRun();
        run.Director.GameResources.StageOverride = 11;
        run.Play();
        for (int i = 0; i < 3000 && !run.Controller.IsAttemptOver; i++) run.Step();
        Assert.Contains(run.Fixture.Lines, l => l.Text == "Stage 11 lost: lava");
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            run.WaitForNextLoad();
            run.WaitForPlayButton();
            Assert.Equal("The crowd touched the lava", run.Controller.Ui.RetryNotice!.CauseText!.Value);
            run.Tap(run.Controller.Ui.PlayButton!);
            Assert.False(run.Controller.Ui.IsRetryNoticeShown);
            Assert.Null(run.Director.LastLoss);
            if (attempt == 2) break;
            for (int i = 0; i < 3000 && !run.Controller.IsAttemptOver; i++) run.Step();
        }
        run.Tap(run.Controller.Ui.RestartButton!);
        run.WaitForNextLoad();
        run.WaitForPlayButton();
        Assert.False(run.Controller.Ui.IsRetryNoticeShown);
    }
}
