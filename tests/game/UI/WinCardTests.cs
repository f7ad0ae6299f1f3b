/*
 * Plays whole stages to their end through CrowdRun and checks what a win leaves behind: the star
 * award, the texts on the win card and the record in the save data's bests. Those tests build a
 * run, call PlayToEnd, and only then read the controller's Story and card. The two classes that
 * need CoinStage content hold a stage of their own and hand its Content folder to the run.
 * BestLineTests plays nothing: it builds AttemptStory values by hand and checks the line
 * WinCard.BestLine makes of them.
 */
using System.Globalization;
using Inkfolk.Tests.Game.Crowd;
using Project.Common.SaveData;
using Project.Game;
using Project.Game.Player;

namespace Inkfolk.Tests.Game.Item;

public sealed class WinCardTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case shares a stage. The run is a
    /// using local inside the test and so is disposed before the stage whose content folder it was
    /// given.
    /// </summary>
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
        Assert.Equal((true, true, false), (story.Award.Won, story.Award.WithinStrokes, story.Award.Third));
        Assert.Equal("2/3", card.CoinsText);
        Assert.Equal("1", card.StrokesText);
        string won = run.Info.First(l => l.StartsWith($"Stage {CoinStage.Stage} won in ", StringComparison.Ordinal));
        Assert.StartsWith($"Stage {CoinStage.Stage} won in " + card.TimeText, won);
        Assert.Equal("First clear!", card.BestText);

        // The stars fill in over the following frames, in order, each with its sound; the third stays empty.
        var filled = new List<(int Stars, bool First, bool Second, bool Third)>();
        // Only changes of state are recorded, so the expected list holds however many frames each
        // star takes; a star that went out again would add an entry and fail.
        for (int i = 0; i < 120; i++)
        {
            run.Game.Step();
            var now = (card.StarsShown, card.IsStarFilled(0), card.IsStarFilled(1), card.IsStarFilled(2));
            if (filled.Count == 0 || filled[^1] != now) filled.Add(now);
        }
        // StarsShown still reaches 3 with the third star unearned: it counts the places gone
        // through, not the stars filled. Only the two filled ones give a voice.
        Assert.Equal(new[] { (0, false, false, false), (1, true, false, false), (2, true, true, false), (3, true, true, false) }, filled);
        Assert.Equal(2, run.Game.VoicesOf(GameSoundManager.StarAddress).Count);

        // The win is kept in the stage's bests.
        float seconds = float.Parse(card.TimeText.Split(' ')[0], CultureInfo.InvariantCulture);
        var best = run.Game.Director.SaveData.Bests.Get(CoinStage.Stage);
        Assert.NotNull(best);
        Assert.Equal((2, 2), (best.Value.Stars, best.Value.Coins));
        // The tolerance is half a tenth of a second, as much as rounding to one decimal can move
        // the time.
        Assert.Equal(seconds, best.Value.Seconds, 0.05f);
    }
}

public sealed class NoMissStarTests : IDisposable
{
    private readonly CoinStage _stage = new();

    public void Dispose() => _stage.Dispose();

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // a stroke too short to take, drawn first
    public void On_a_stage_without_coins_the_third_star_is_for_no_stroke_refused(bool refusedFirst, bool third)
    {
        var strokes = new List<SolutionStroke>();
        // The two points lie only 0.01 apart. The good stroke still follows and wins, so the
        // refusal costs just the third star and the count drops from 3 to 2.
        if (refusedFirst) strokes.Add(CrowdRun.Stroke(4f, 0.3f, 0.3f, 0.31f, 0.3f));
        strokes.Add(CrowdRun.Stroke(11.5f, 0.15f, 0.3f, 0.2f, 0.36f, 0.95f, 0.36f));
        using var run = new CrowdRun(CoinStage.NoCoins, strokes, contentDirectory: _stage.Content);
        run.PlayToEnd();
        var story = run.Controller.Story!;
        Assert.Equal(0, story.CoinsTotal);
        Assert.Equal(Project.Game.Item.ThirdStar.NoMiss, story.Award.ThirdFor);
        Assert.Equal(third, story.Award.Third);
        Assert.Equal("NO MISS", Project.Game.UI.WinCard.StarCaption(2, story));
        Assert.Equal(third ? 3 : 2, story.Award.Count);
    }
}

public class CommandLineStageBestsTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // --stage N plays without touching what is saved
    public void A_win_is_kept_in_the_bests_unless_the_stage_was_chosen_on_the_command_line(bool commandLine, bool kept)
    {
        using var run = new CrowdRun(2, solution: true);
        // The run was already given stage 2; the option only marks it as chosen on the command
        // line. It has to be set before PlayToEnd, during which the win would be saved.
        if (commandLine) run.Game.Engine.SetService(new GameOptions { Stage = 2 });
        run.PlayToEnd();
        Assert.True(run.Controller.IsSuccess);
        Assert.Equal(kept, run.Game.Director.SaveData.Bests.Get(2) != null);
        Assert.Equal(kept, run.Controller.Story!.Best != null);
    }
}

public class BestLineTests
{
    /// <summary>
    /// Each row gives the bests before and after the win, then the expected line. Time is shown to
    /// one decimal (8.44 becomes 8.4), and equal bests give "Best:" instead of "New best!".
    /// </summary>
    public static TheoryData<string, StageBest?, StageBest?, string> Lines => new()
    {
        { "the first win", null, new StageBest(2, 1, 9.25f), "First clear!" },
        { "a faster win", new StageBest(3, 2, 9.5f), new StageBest(3, 2, 8.44f), "New best! 3 stars, 8.4 s" },
        { "more stars", new StageBest(1, 0, 8f), new StageBest(2, 0, 8f), "New best! 2 stars, 8.0 s" },
        { "no better", new StageBest(1, 0, 8f), new StageBest(1, 0, 8f), "Best: 1 star, 8.0 s" },
        { "a run that keeps no bests", null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_card_says_how_the_win_stands_against_the_stages_bests(string what, StageBest? before, StageBest? after, string line)
    {
        var story = new Project.Game.Item.AttemptStory(1, 8f, 1, 1, 0, 0, Project.Game.Item.StarRules.Award(true, 1, 1, 0, 0, 0), before, after);
        Assert.True(line == Project.Game.UI.WinCard.BestLine(story), $"{what}: \"{Project.Game.UI.WinCard.BestLine(story)}\"");
    }
}
