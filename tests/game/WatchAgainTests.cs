/*
 * Wins a stage by self-play, taps the win card's watch-again button and compares the replay with
 * the attempt it repeats. The pointer script that played the attempt is removed from the engine
 * before the tap, because from there on the test acts as the player. The tap leads to a load that
 * puts a new controller in place, so the tests first keep what they need of the attempt in locals
 * and read Controller again after WaitForNextLoad.
 */
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Tests.Game.Crowd;
using Project.Game;

namespace Inkfolk.Tests.Game.Flow;

public class WatchAgainTests
{
    /// <summary>
    /// Copies the positions into an array of structs, so the result keeps the moment of the call
    /// even as the units move on. Comparing two such arrays also requires the same units in the
    /// same order.
    /// </summary>
    private static Vector3[] People(GameSceneManager controller) => controller.Player.Units.Select(u => u.Transform.Position).ToArray();

    [Theory]
    [InlineData(2)] // one stroke onto a ledge
    [InlineData(5)] // two strokes
    public void Watch_again_replays_the_attempt_to_the_same_end_and_returns_to_its_card(int stage)
    {
        using var run = new CrowdRun(stage, solution: true);
        run.PlayToEnd();
        var attempt = run.Controller;
        Assert.True(attempt.IsSuccess);
        var story = attempt.Story!;
        var end = People(attempt);
        float seconds = attempt.AttemptSeconds;
        var card = attempt.Ui.WinCard!;
        Assert.True(card.WatchAgainButton!.SceneObject.ActiveSelf);

        // The player's hand from now on: the self-play is done.
        run.Game.Engine.RemoveService<IPointerScript>();
        run.Game.Tap(card.WatchAgainButton!);
        run.Game.WaitForNextLoad();
        var replay = run.Controller;
        Assert.NotSame(attempt, replay);
        Assert.True(replay.IsReplay);
        Assert.True(replay.Ui.IsReplayBadgeShown);

        // The step limit turns a replay that never ends into a failed assert on the next line
        // instead of a hanging test.
        for (int i = 0; i < 3600 && replay.State != GameState.Result; i++) run.Game.Step();
        Assert.Equal(GameState.Result, replay.State);
        // Positions are compared exactly, with no tolerance: a replay that drifts even slightly
        // from the attempt fails here.
        Assert.Equal(end, People(replay));
        Assert.Equal(seconds, replay.AttemptSeconds, 0.001f); // the clocks read on from another time of the run
        // The replay carries the attempt's own story object, so its card tells the attempt's
        // result rather than one worked out again.
        Assert.Same(story, replay.Story);
        Assert.True(replay.Ui.ResultSuccess!.IsOpen);
        Assert.False(replay.Ui.IsReplayBadgeShown);
        Assert.True(replay.Ui.WinCard!.WatchAgainButton!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(run.Game.Fixture.Warnings, w => w.Contains("did not end as the attempt did"));

        // The card's OK goes on from there as it would have after the attempt.
        int before = run.Game.MainLoads;
        run.Game.Tap(replay.Ui.SuccessOkButton!);
        run.Game.WaitForNextLoad();
        Assert.Equal(stage + 1, run.Controller.StageNumber);
        Assert.Equal(before + 1, run.Game.MainLoads);
    }

    [Fact]
    public void The_runs_first_stage_played_from_the_title_replays_to_the_same_end()
    {
        // This test builds a GameRun directly, so it seeds the generator itself, and does so
        // before construction so that anything drawn during start-up is already repeatable.
        GlobalRandom.InitState(CrowdRun.Seed);
        using var run = new GameRun();
        run.WaitForPlayButton();
        var attempt = run.Controller;
        Assert.True(attempt.Ui.IsTitleOpen);
        // A look at the stage list and back, as a player would, before playing.
        run.Tap(attempt.Ui.Title!.StagesButton!);
        Assert.True(attempt.Ui.Title.IsStageListOpen);
        run.Fixture.Engine.Step(new InputFrame { Delta = GameRun.Frame, BackPressed = true });
        run.Step(10);
        Assert.False(attempt.Ui.Title.IsStageListOpen);
        // The solver is installed only now, after the visit to the stage list, so that it cannot
        // act while the test is tapping through the title.
        run.Engine.SetService<IPointerScript>(new StageSolver(run.Engine, drawsNothing: false));
        for (int i = 0; i < 3600 && !attempt.IsAttemptOver; i++) run.Step();
        Assert.True(attempt.IsSuccess);
        var end = People(attempt);

        run.Engine.RemoveService<IPointerScript>();
        run.Tap(attempt.Ui.WinCard!.WatchAgainButton!);
        run.WaitForNextLoad();
        var replay = run.Controller;
        Assert.True(replay.IsReplay);
        for (int i = 0; i < 3600 && replay.State != GameState.Result; i++) run.Step();
        Assert.Equal(end, People(replay));
        Assert.DoesNotContain(run.Fixture.Warnings, w => w.Contains("did not end as the attempt did"));
    }

    [Fact]
    public void A_tap_during_the_replay_skips_to_the_card_and_nothing_is_saved_or_reported_twice()
    {
        using var run = new CrowdRun(2, solution: true);
        run.PlayToEnd();
        var story = run.Controller.Story!;
        // Reports and bests are noted after the win but before the replay, so the comparison at
        // the end shows only what the replay added.
        int reports = run.Game.Reports.Count;
        var bests = run.Game.Director.SaveData.Bests.Get(2);
        run.Game.Engine.RemoveService<IPointerScript>();
        run.Game.Tap(run.Controller.Ui.WinCard!.WatchAgainButton!);
        run.Game.WaitForNextLoad();
        var replay = run.Controller;
        // Waits for play to begin, then 30 frames more, so the tap falls in the middle of the
        // replay; the assert after it confirms the replay has not already ended by itself.
        for (int i = 0; i < 600 && replay.State != GameState.Play; i++) run.Game.Step();
        run.Game.Step(30);
        Assert.Equal(GameState.Play, replay.State);

        run.Game.Tap(replay.Ui.InputPanel!);
        Assert.Equal(GameState.Result, replay.State);
        Assert.Same(story, replay.Story);
        Assert.True(replay.Ui.ResultSuccess!.IsOpen);
        // The pointer is the player's again: the card's buttons answer.
        run.Game.Step(10);
        Assert.Null(run.Game.Engine.GetService<IPointerScript>());
        Assert.Equal(reports, run.Game.Reports.Count);
        Assert.Equal(bests, run.Game.Director.SaveData.Bests.Get(2));
    }
}
