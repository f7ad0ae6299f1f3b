/*
 * Plays stages from CoinStage's altered copy of the content and checks which coins are taken, by
 * whom, and what the HUD shows. CrowdRun plays the stage with its solution; a callback set before
 * PlayToEnd samples the state during the run, and the end state is read from the controller.
 */
using Inkfolk.Tests.Game.Crowd;
using Project.Game;
using Project.Game.Item;

namespace Inkfolk.Tests.Game.Item;

public sealed class CoinTests : IDisposable
{
    private readonly CoinStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void The_crowd_takes_the_coins_on_its_way_and_the_hud_counts_them()
    {
        using var run = new CrowdRun(CoinStage.Stage, solution: true, contentDirectory: _stage.Content);
        run.Game.WaitForPlayButton();
        var hud = run.Controller.Ui.CoinCount!;
        Assert.True(hud.IsShown);
        Assert.Equal("0/3", hud.Caption);
        var counts = new List<string>();
        run.OnFrame = r =>
        {
            string caption = r.Controller.Ui.CoinCount!.Caption;
            // Stores a caption only when it differs from the last one, so the list shows the order
            // of changes however many frames lie between them.
            if (counts.Count == 0 || counts[^1] != caption) counts.Add(caption);
        };

        run.PlayToEnd();

        Assert.Contains(run.Info, l => l.StartsWith($"Stage {CoinStage.Stage} won", StringComparison.Ordinal));
        Assert.Equal(new[] { "0/3", "1/3", "2/3" }, counts);
        Assert.Equal(CoinStage.OnTheLine, run.Controller.Coins.Taken);
        // Passing true includes inactive objects, which is needed because a taken coin is
        // deactivated. The order follows the stage file: x = 4, 7, then 20 high in the sky.
        var coins = run.Controller.Stage!.GetComponentsInChildren<ItemBase>(true);
        Assert.Equal(new[] { true, true, false }, coins.Select(c => c.IsTaken));
        Assert.Equal(new[] { false, false, true }, coins.Select(c => c.SceneObject.ActiveSelf));
        Assert.NotEmpty(run.Game.VoicesOf(GameSoundManager.CoinAddress));
    }

    [Fact]
    public void The_people_lying_along_the_stroke_take_a_coin_where_no_one_runs()
    {
        // Rewrites stage 1 in the content folder, so it has to come before the run that loads from
        // it.
        _stage.PutCoinInTheGap();
        using var run = new CrowdRun(CoinStage.GapStage, solution: true, contentDirectory: _stage.Content);
        int takenWhile = -1;
        run.OnFrame = r =>
        {
            // Keeps the player's state from the first sampled frame with the coin taken; -1 means
            // not taken yet, so later states don't overwrite it.
            if (takenWhile < 0 && r.Controller.Coins.Taken == 1) takenWhile = (int)r.Player.State;
        };
        run.PlayToEnd();
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 won", StringComparison.Ordinal));
        Assert.Equal(1, run.Controller.Coins.Taken);
        // Taken by the people on their way onto the path or in the body, not by the crowd running.
        Assert.Contains((Project.Game.Player.PlayerState)takenWhile,
            new[] { Project.Game.Player.PlayerState.Join, Project.Game.Player.PlayerState.JoinEnd, Project.Game.Player.PlayerState.OnGroundJointUnit });
    }

    [Fact]
    public void A_stage_without_coins_shows_no_count()
    {
        using var run = new CrowdRun(CoinStage.NoCoins, solution: true, contentDirectory: _stage.Content);
        run.Game.WaitForPlayButton();
        // The constructor's version of stage 1 has no items, so the total is 0 and the counter
        // stays hidden rather than reading "0/0".
        Assert.False(run.Controller.Ui.CoinCount!.IsShown);
        Assert.Equal(0, run.Controller.Coins.Total);
    }
}
