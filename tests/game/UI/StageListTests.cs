using Project.Game.UI;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>Which stages the stage list shows, in which groups, and which of them can be played.</summary>
public sealed class StageListTests
{
    /// <summary>Each group as "Title first-last reached-up-to" (0 when none is reached), joined by " | ".</summary>
    private static string Describe(IReadOnlyList<StageListGroup> groups) => string.Join(" | ", groups.Select(g =>
    {
        var s = g.Stages;
        int reached = s.Where(e => e.IsReached).Select(e => e.Number).DefaultIfEmpty(0).Max();
        return $"{g.Title} {s[0].Number}-{s[^1].Number} {reached}";
    }));

    [Theory]
    // table stages, saved stage -> groups
    [InlineData(20, 1, "Stages 1-20 1")]          // a new player: the first stage only
    [InlineData(20, 7, "Stages 1-20 7")]
    [InlineData(20, 20, "Stages 1-20 20")]
    [InlineData(20, 23, "Stages 1-23 23")]        // past the table the numbers go on, all of them reached
    [InlineData(0, 5, "Stages 1-5 5")]            // no table could be read: the reached stages still play
    [InlineData(20, 0, "Stages 1-20 1")]          // a record that never reached a stage starts at the first
    [InlineData(20, 99999, "Stages 1-300 300")]   // a long-played save lists the first stages, not thousands
    public void Stages_up_to_the_saved_one_are_reached_and_the_rest_locked(int table, int saved, string expected)
        => Assert.Equal(expected, Describe(StageList.Build(table, saved)));

    [Theory]
    [InlineData(14, 9, "Meadow 1-6 6 | Caves 7-14 9")]
    [InlineData(14, 3, "Meadow 1-6 3 | Caves 7-14 0")]            // a world not yet reached is all locked
    [InlineData(14, 16, "Meadow 1-6 6 | Caves 7-14 14 | Again 15-16 16")] // stages past the table
    [InlineData(16, 3, "Meadow 1-6 3 | Caves 7-14 0 | Stages 15-16 0")]    // stages of the table in no world
    [InlineData(10, 2, "Meadow 1-6 2 | Caves 7-10 0")]            // a world longer than the table is cut short
    [InlineData(4, 2, "Meadow 1-4 2")]                            // and one the table does not reach is left out
    public void Stages_are_grouped_by_world_in_order(int table, int saved, string expected)
    {
        var worlds = new[] { ("Meadow", 1, 6), ("Caves", 7, 14) };
        Assert.Equal(expected, Describe(StageList.Build(table, saved, worlds)));
    }

    [Fact]
    public void A_world_that_begins_past_its_neighbour_leaves_the_stages_between_in_a_group_of_their_own()
        => Assert.Equal("A 1-3 3 | Stages 4-5 5 | B 6-8 0", Describe(StageList.Build(8, 5, new[] { ("A", 1, 3), ("B", 6, 8) })));

    [Theory]
    // best stars by stage ("stage:stars"), saved stage -> each listed stage's stars ("-": none yet)
    [InlineData("", 4, "- - - - - -")]                       // an old save: no bests yet
    [InlineData("1:3 2:1 3:2", 4, "3 1 2 - - -")]
    [InlineData("1:7 2:-2", 3, "3 0 - - - -")]               // a damaged figure shows within 0..3
    [InlineData("5:2", 3, "- - - - 2 -")]                    // kept with the stage: the screen shows stars on reached ones only
    public void Each_stage_carries_its_best_stars_or_none_yet(string bests, int saved, string expected)
    {
        var stars = bests.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(b => b.Split(':'))
            .ToDictionary(b => int.Parse(b[0]), b => int.Parse(b[1]));
        var entries = StageList.Build(6, saved, bestStars: stars).Single().Stages;
        Assert.Equal(expected, string.Join(" ", entries.Select(e => e.BestStars?.ToString() ?? "-")));
    }

    [Fact]
    public void Every_stage_is_listed_once_in_ascending_order()
    {
        var groups = StageList.Build(30, 12, new[] { ("A", 1, 10), ("B", 11, 20), ("C", 21, 30) });
        var numbers = groups.SelectMany(g => g.Stages).Select(e => e.Number).ToList();
        Assert.Equal(Enumerable.Range(1, 30), numbers);
    }
}
