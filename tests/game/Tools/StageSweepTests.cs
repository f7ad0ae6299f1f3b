using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Tools.StageSweep;
using Project.Game;
using Project.Game.Stage;

namespace Inkfolk.Tests.Game.Tools;

public sealed class StageSweepTests
{
    [Fact]
    public void The_committed_stage_table_is_the_one_the_stage_files_make()
        => Assert.Null(StageTable.Check(RepoPaths.Content));

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f);

    // A road given by its left end, right end and top (4 deep, reaching 4 below its top).
    private static StageBox Road(float left, float right, float top)
        => new(new Vector3((left + right) / 2, top - 2, 0), new Vector3(right - left, 4, 4), Grey);

    private static StageBox Lava(float left, float right, float top)
        => new(new Vector3((left + right) / 2, top - 0.05f, 0), new Vector3(right - left, 0.1f, 4), Grey);

    public static TheoryData<string, StageBox[], StageBox[], string> Courses => new()
    {
        { "a gap", [Road(-20, 12, 0), Road(15, 40, 0)], [], "12: gap 3" },
        { "a gap up to a ledge", [Road(-20, 12, 0), Road(15.5f, 40, 1.5f)], [], "12: gap 3.5, 1.5 up" },
        { "a gap down", [Road(-20, 12, 0), Road(16, 40, -1.5f)], [], "12: gap 4, 1.5 down" },
        { "a ledge without a gap", [Road(-20, 12, 0), Road(12, 40, 2)], [], "12: ledge 2 up" },
        { "a step down", [Road(-20, 10, 0), Road(10, 40, -0.8f)], [], "10: step 0.8 down" },
        { "a lava pit, its depth from the road before it", [Road(-20, 14, 0), Road(14, 19, -1.5f), Road(19, 40, 0)], [Lava(14, 19, -1.4f)], "14: lava 5 wide, 1.4 down" },
        { "a pit then a ledge: the ledge's height is from the road before the pit", [Road(-20, 14, 0), Road(14, 17.5f, -1.5f), Road(17.5f, 40, 1.5f)], [Lava(14, 17.5f, -1.5f)],
            "14: lava 3.5 wide, 1.5 down; 17.5: ledge 1.5 up" },
        { "two roads meeting level are one run", [Road(-20, 10, 0), Road(10, 40, 0)], [], "" },
        { "roads listed out of order", [Road(15, 40, 0), Road(-20, 12, 0)], [], "12: gap 3" },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void The_table_names_each_obstacle_where_it_starts(string what, StageBox[] roads, StageBox[] lava, string expected)
    {
        var course = new StageDefinition { Id = 1, Start = Vector3.Zero, Goal = new Vector3(30, 0, 0), Fall = new Vector3(0, -10, 0), Roads = roads, Lava = lava };
        Assert.True(expected == string.Join("; ", StageTable.Obstacles(course).Select(o => $"{StageTable.Num(o.X)}: {o.What}")), what);
    }

    [Theory]
    [InlineData("intro\n<!-- T: begin (written by tools/StageSweep; do not edit by hand) -->\nold\nrows\n<!-- T: end -->\noutro\n")]
    [InlineData("intro\n<!-- T: begin (written by tools/StageSweep; do not edit by hand) -->\n<!-- T: end -->\noutro\n")]
    [InlineData("intro\r\n<!-- T: begin (written by tools/StageSweep; do not edit by hand) -->\r\nold\r\n<!-- T: end -->\r\noutro\r\n")]
    public void A_region_is_rewritten_and_read_back_leaving_the_rest_of_the_file(string text)
    {
        string updated = ReadmeRegion.Replace(text, "T", "| a |\n| b |\n");
        Assert.Equal("| a |\n| b |", ReadmeRegion.Read(updated, "T"));
        Assert.StartsWith("intro", updated);
        Assert.EndsWith("<!-- T: end -->" + (text.Contains('\r') ? "\r\n" : "\n") + "outro" + (text.Contains('\r') ? "\r\n" : "\n"), updated);
        Assert.Equal(updated, ReadmeRegion.Replace(updated, "T", "| a |\n| b |\n"));
    }

    [Fact]
    public void A_readme_without_the_region_is_refused_with_the_markers_it_needs()
    {
        var e = Assert.Throws<InvalidDataException>(() => ReadmeRegion.Replace("no markers here\n", "T", "x"));
        Assert.Contains("<!-- T: begin", e.Message);
    }

    /// <summary>The first stage teaches the only verb without words: the drawing hint's own line wins it, on time and either side.</summary>
    [Theory]
    [InlineData(-GenericStroke.TimingSpread)]
    [InlineData(0f)]
    [InlineData(GenericStroke.TimingSpread)]
    public void Stage_one_is_won_by_the_hints_shape(float offset)
    {
        var stage = StageTable.Load(RepoPaths.Content).Single(s => s.Id == 1);
        var hint = GenericStroke.Family.Single(g => g.Name == "hint");
        var outcome = HeadlessPlay.Play(RepoPaths.Content, 1, hint.In(stage.Solution, offset));
        Assert.True(outcome.Won, outcome.Line);
    }

    [Fact]
    public void A_stage_played_with_no_stroke_is_lost_and_says_so()
    {
        var outcome = HeadlessPlay.Play(RepoPaths.Content, 1, []);
        Assert.False(outcome.Won);
        Assert.StartsWith("Stage 1 lost: ", outcome.Line);
    }
}
