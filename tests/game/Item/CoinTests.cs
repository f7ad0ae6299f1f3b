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
            if (counts.Count == 0 || counts[^1] != caption) counts.Add(caption);
        };

        run.PlayToEnd();

        Assert.Contains(run.Info, l => l.StartsWith("Stage 2 won", StringComparison.Ordinal));
        Assert.Equal(new[] { "0/3", "1/3", "2/3" }, counts);
        Assert.Equal(CoinStage.OnTheLine, run.Controller.Coins.Taken);
        var coins = run.Controller.Stage!.GetComponentsInChildren<ItemBase>(true);
        Assert.Equal(new[] { true, true, false }, coins.Select(c => c.IsTaken));
        Assert.Equal(new[] { false, false, true }, coins.Select(c => c.SceneObject.ActiveSelf));
        Assert.NotEmpty(run.Game.VoicesOf(GameSoundManager.CoinAddress));
    }

    [Fact]
    public void A_stage_without_coins_shows_no_count()
    {
        using var run = new CrowdRun(3, solution: true);
        run.Game.WaitForPlayButton();
        Assert.False(run.Controller.Ui.CoinCount!.IsShown);
        Assert.Equal(0, run.Controller.Coins.Total);
    }
}
