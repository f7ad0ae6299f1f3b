using Project.Game.Item;

namespace Inkfolk.Tests.Game.Item;

public class StarRulesTests
{
    [Theory]
    // won, strokes, solution's strokes, coins taken, coins on the stage → stars: won, within strokes, all coins
    [InlineData(false, 1, 1, 3, 3, 0, false, false, false)]
    [InlineData(true, 1, 1, 3, 3, 3, true, true, true)]
    [InlineData(true, 2, 2, 0, 3, 2, true, true, false)]
    [InlineData(true, 3, 2, 3, 3, 2, true, false, true)]
    [InlineData(true, 3, 2, 1, 3, 1, true, false, false)]
    [InlineData(true, 0, 1, 0, 0, 3, true, true, true)] // no stroke at all is within any count; a stage without coins has them all
    [InlineData(true, 4, null, 2, 2, 3, true, true, true)] // no solution to measure by: the stroke star is not withheld
    [InlineData(true, 1, 1, 5, 3, 3, true, true, true)]
    public void An_attempt_earns_a_star_for_the_win_for_the_solutions_strokes_and_for_every_coin(
        bool won, int strokes, int? par, int taken, int total, int stars, bool first, bool second, bool third)
    {
        var award = StarRules.Award(won, strokes, par, taken, total);
        Assert.Equal(stars, award.Count);
        Assert.Equal(new[] { first, second, third }, new[] { award[0], award[1], award[2] });
    }
}
