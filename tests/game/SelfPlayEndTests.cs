/*
 * Puts a StageSolver in the pointer's place once the play button is up, plays one attempt to its
 * end, and then counts the steps until the engine is asked to quit.
 */
using Inkfolk.Platform;
using Project.Game;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>Where a self-played run stops: its last picture is what a `--screenshot` of it keeps.</summary>
public sealed class SelfPlayEndTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(false)] // the stage's solution: a win
    [InlineData(true)]  // no stroke: a loss
    public void A_self_played_run_asks_to_quit_after_a_win_has_told_its_stars_and_at_once_after_a_loss(bool drawsNothing)
    {
        _run.WaitForPlayButton();
        _run.Engine.SetService<IPointerScript>(new StageSolver(_run.Engine, drawsNothing));
        var controller = _run.Controller;
        for (int i = 0; i < 3600 && !controller.IsAttemptOver; i++) _run.Step();
        Assert.True(controller.IsAttemptOver);
        Assert.Equal(!drawsNothing, controller.IsSuccess);

        int frames = 0;
        for (; frames < 900 && !_run.Engine.QuitRequested; frames++) _run.Step();
        Assert.True(_run.Engine.QuitRequested, "the self-play asks to quit");
        if (drawsNothing)
        {
            // A loss must lead to the quit request within two steps, whereas a win has up to 900
            // for the card to fill in.
            Assert.InRange(frames, 0, 2);
            return;
        }
        var card = controller.Ui.WinCard!;
        Assert.True(card.AreStarsTold, "the win card has filled in its stars before the run ends");
        // Compares the number of filled stars among indexes 0 to 2 with the award, not which ones
        // are filled.
        Assert.Equal(controller.Story!.Award.Count, Enumerable.Range(0, 3).Count(card.IsStarFilled));
    }
}
