using System.Globalization;
using Inkfolk.Tests.Game.Crowd;
using Project.Common.SaveData;
using Project.Game;

namespace Inkfolk.Tests.Game.Item;

public sealed class WinCardTests : IDisposable
{
    private readonly CoinStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void The_win_card_fills_in_the_earned_stars_one_by_one_and_tells_coins_time_and_strokes()
    {
        using var run = new CrowdRun(CoinStage.Stage, solution: true, contentDirectory: _stage.Content);
        run.PlayToEnd();
        var card = run.Controller.Ui.WinCard!;
        var story = run.Controller.Story!;

        // Won, within the solution's one stroke, but the coin in the sky was never reached.
        Assert.Equal((true, true, false), (story.Award.Won, story.Award.WithinStrokes, story.Award.AllCoins));
        Assert.Equal("2/3", card.CoinsText);
        Assert.Equal("1", card.StrokesText);
        string won = run.Info.First(l => l.StartsWith($"Stage {CoinStage.Stage} won in ", StringComparison.Ordinal));
        Assert.StartsWith($"Stage {CoinStage.Stage} won in " + card.TimeText, won);
        Assert.Equal("First clear!", card.BestText);

        // The stars fill in over the following frames, in order, each with its sound; the third stays empty.
        var filled = new List<(int Stars, bool First, bool Second, bool Third)>();
        for (int i = 0; i < 120; i++)
        {
            run.Game.Step();
            var now = (card.StarsShown, card.IsStarFilled(0), card.IsStarFilled(1), card.IsStarFilled(2));
            if (filled.Count == 0 || filled[^1] != now) filled.Add(now);
        }
        Assert.Equal(new[] { (0, false, false, false), (1, true, false, false), (2, true, true, false), (3, true, true, false) }, filled);
        Assert.Equal(2, run.Game.VoicesOf(GameSoundManager.StarAddress).Count);

        // The win is kept in the stage's bests.
        float seconds = float.Parse(card.TimeText.Split(' ')[0], CultureInfo.InvariantCulture);
        var best = run.Game.Director.SaveData.Bests.Get(CoinStage.Stage);
        Assert.NotNull(best);
        Assert.Equal((2, 2), (best.Value.Stars, best.Value.Coins));
        Assert.Equal(seconds, best.Value.Seconds, 0.05f);
    }
}
