using Project.Game.Item;

namespace Inkfolk.Tests.Game.Item;

public class StarRulesTests
{
    [Theory]
    // won, strokes, solution's strokes, coins taken, coins on the stage, strokes refused → stars: won, within strokes, third
    [InlineData(false, 1, 1, 3, 3, 0, 0, false, false, false)]
    [InlineData(true, 1, 1, 3, 3, 0, 3, true, true, true)]
    [InlineData(true, 2, 2, 0, 3, 0, 2, true, true, false)]
    [InlineData(true, 3, 2, 3, 3, 0, 2, true, false, true)]
    [InlineData(true, 3, 2, 1, 3, 0, 1, true, false, false)]
    [InlineData(true, 1, 1, 3, 3, 4, 3, true, true, true)] // with coins, refused strokes cost nothing
    [InlineData(true, 4, null, 2, 2, 0, 3, true, true, true)] // no solution to measure by: the stroke star is not withheld
    [InlineData(true, 1, 1, 5, 3, 0, 3, true, true, true)]
    [InlineData(true, 0, 1, 0, 0, 0, 3, true, true, true)] // no coins: the third star is for no stroke refused
    [InlineData(true, 1, 1, 0, 0, 1, 2, true, true, false)]
    [InlineData(false, 1, 1, 0, 0, 0, 0, false, false, false)]
    public void An_attempt_earns_a_star_for_the_win_for_the_solutions_strokes_and_for_every_coin_or_no_miss(
        bool won, int strokes, int? par, int taken, int total, int refused, int stars, bool first, bool second, bool third)
    {
        var award = StarRules.Award(won, strokes, par, taken, total, refused);
        Assert.Equal(stars, award.Count);
        Assert.Equal(new[] { first, second, third }, new[] { award[0], award[1], award[2] });
        Assert.Equal(total > 0 ? ThirdStar.AllCoins : ThirdStar.NoMiss, award.ThirdFor);
    }
}
