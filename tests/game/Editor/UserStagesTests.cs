/*
 * Tests the player's own stage files and the bests kept beside them, against real files in a
 * temporary folder. The test runner builds a new instance of the class for each test case, so each
 * case starts on its own folder and Dispose removes it. The stage tests follow a file's life: a
 * name is cleaned into a path, the model is checked and saved there, opened again, and marked
 * ready by a solution written beside it. The bests tests record wins and read them back, also
 * through a second instance, which can know them only from the disk.
 */
using System.Numerics;
using Project.Game;
using Project.Game.Editor;
using Project.Game.Stage;

namespace Inkfolk.Tests.Game.Editor;

/// <summary>The player's own stage files: names that stay in their folder, atomic checked saves, damaged files kept aside.</summary>
public sealed class UserStagesTests : IDisposable
{
    private readonly TempFolder _data = new("inkfolk-userstages");
    private readonly UserStages _stages;

    public UserStagesTests() => _stages = new UserStages(_data.Path);

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The expected names show the rule: a run of characters outside the plain set becomes one
    /// dash, and dashes or dots at the start are dropped. In "über ñame" the leading ü vanishes
    /// while the inner ñ stays as a dash, giving "ber -ame". A name with nothing left becomes
    /// "stage", and a ".stage.json" already typed is taken off so that it is not doubled.
    /// </summary>
    public static TheoryData<string?, string> Names => new()
    {
        { "My course", "My course" },
        { "../../etc/passwd", "etc-passwd" },
        { "/tmp/x", "tmp-x" },
        { "..", "stage" },
        { "", "stage" },
        { null, "stage" },
        { "a\\b:c*d?e", "a-b-c-d-e" },
        { "line\nbreak\0nul", "line-break-nul" },
        { "hop.stage.json", "hop" },
        { ".hidden", "hidden" },
        { "Stage_0003", "Stage_0003" },
        { "über ñame", "ber -ame" },
        { new string('x', 300), new string('x', UserStages.MaxNameLength) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_becomes_a_plain_file_directly_in_the_stages_folder(string? name, string expected)
    {
        Assert.Equal(expected, UserStages.CleanName(name));
        // Null and "" share the expected name "stage", so the null case can go through PathOf as
        // "".
        string path = _stages.PathOf(name ?? "");
        Assert.Equal(_stages.Folder, Path.GetDirectoryName(path));
        Assert.Equal(expected + ".stage.json", Path.GetFileName(path));
    }

    [Fact]
    public void A_saved_stage_opens_as_the_same_stage()
    {
        var model = StageEditorModel.NewStage("hop");
        model.Place(PieceKinds.Coin, new Vector2(12, 2));
        model.Place(PieceKinds.Lava, new Vector2(12, -5));
        var (path, problems) = _stages.Save(model);
        Assert.NotNull(path);
        // Problems can also hold remarks that do not block, so only the blocking ones would
        // contradict the save.
        Assert.DoesNotContain(problems, p => p.Blocks);
        Assert.Equal(_stages.PathOf("hop"), path);
        var opened = _stages.Open(path!);
        Assert.Null(opened.Fault);
        StageFileWriterTests.AssertSame(model.ToDefinition(), opened.Definition!);
        // Nothing of the write is left over beside it.
        Assert.Equal(["hop.stage.json"], Directory.GetFiles(_stages.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_stage_that_fails_the_checks_is_refused_and_leaves_the_saved_one_alone()
    {
        var model = StageEditorModel.NewStage("hop");
        string path = _stages.Save(model).Path!;
        string before = File.ReadAllText(path);
        // Move takes an offset, not a target: the goal goes 40 to the left, from x 24 to the -16
        // named in the message below, which puts it behind the start.
        model.Move(model.OfKind(PieceKinds.Goal).Single().Id, new Vector2(-40, 0));
        var (refused, problems) = _stages.Save(model);
        Assert.Null(refused);
        Assert.StartsWith("Goal: x (-16) must lie beyond the start's x", problems.First(p => p.Blocks).Message);
        Assert.Equal(before, File.ReadAllText(path));
    }

    [Fact]
    public void A_damaged_own_stage_is_reported_and_kept_aside()
    {
        // Nothing has been saved yet, and File.WriteAllText does not create a missing folder.
        Directory.CreateDirectory(_stages.Folder);
        string path = _stages.PathOf("broken");
        // This is well-formed JSON with one number too few in "start", so the fault comes from the
        // stage checks and not from the JSON parser.
        File.WriteAllText(path, "{ \"id\": 1, \"start\": [0, 0] }");
        var opened = _stages.Open(path);
        Assert.Null(opened.Definition);
        Assert.Contains("\"start\" must hold 3 numbers, found 2", opened.Fault);
        Assert.False(File.Exists(path));
        Assert.NotNull(opened.KeptAs);
        // The kept copy's name extends the full old path, so it lies in the same folder under a
        // name that no longer ends in ".stage.json".
        Assert.StartsWith(path + ".damaged-", opened.KeptAs);
        Assert.Equal("{ \"id\": 1, \"start\": [0, 0] }", File.ReadAllText(opened.KeptAs!));
    }

    [Fact]
    public void A_damaged_file_outside_the_stages_folder_is_only_reported()
    {
        string path = _data["elsewhere.stage.json"];
        File.WriteAllText(path, "not json");
        var opened = _stages.Open(path);
        Assert.NotNull(opened.Fault);
        Assert.Null(opened.KeptAs);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_win_makes_it_ready_until_the_stage_changes()
    {
        var model = StageEditorModel.NewStage("hop");
        string path = _stages.Save(model).Path!;
        Assert.False(UserStages.IsReady(path));
        var strokes = new List<SolutionStroke> { new(11.5f, [new Vector2(0.15f, 0.3f), new Vector2(0.95f, 0.36f)]) };
        UserStages.SaveSolution(path, strokes);
        Assert.True(UserStages.IsReady(path));
        var read = StageSolution.Parse(File.ReadAllText(StageSolution.PathBeside(path)));
        Assert.Equal(11.5f, read.Single().AtX);
        Assert.Equal(strokes[0].Points, read.Single().Points);

        _stages.Save(model);
        Assert.True(UserStages.IsReady(path), "saved again unchanged: the win still holds");
        // The assertion below also shows that this save went through: a refused one would have
        // left the old file, and with it the win, in place.
        model.Move(model.OfKind(PieceKinds.Road).Last().Id, new Vector2(1, 0));
        _stages.Save(model);
        Assert.False(UserStages.IsReady(path), "changed: the old win proves nothing");
    }
}

/// <summary>The bests of the player's own stages, kept beside them.</summary>
public sealed class OwnStageBestsTests : IDisposable
{
    private readonly TempFolder _data = new("inkfolk-ownbests");
    private readonly OwnStageBests _bests;

    public OwnStageBestsTests() => _bests = new OwnStageBests(new UserStages(_data.Path));

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// A win counts from 0 to 3 and only a higher one replaces the best: 5 is kept as 3, -1 as 0,
    /// and the 2 after a 3 changes nothing.
    /// </summary>
    public static TheoryData<int[], int> Wins => new()
    {
        { [2], 2 },
        { [2, 1], 2 },
        { [1, 3, 2], 3 },
        { [5], 3 },
        { [-1, 0], 0 },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_best_of_the_wins_is_kept_and_read_back(int[] wins, int best)
    {
        foreach (int w in wins) _bests.Record("hop \"one\"", w);
        // The indexer throws for an unknown name, so even wins of -1 and 0 must leave an entry.
        // The quotes in the name check that it is escaped in the file.
        Assert.Equal(best, _bests.All()["hop \"one\""]);
        Assert.Equal(best, new OwnStageBests(new UserStages(_data.Path)).All()["hop \"one\""]);
    }

    [Fact]
    public void A_damaged_bests_file_is_kept_aside_and_the_bests_start_afresh()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_bests.PathOfFile)!);
        File.WriteAllText(_bests.PathOfFile, "{ not json");
        // This call does the reading and moves the damaged file away, so it has to come before the
        // checks on the folder.
        Assert.Empty(_bests.All());
        Assert.False(File.Exists(_bests.PathOfFile));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_bests.PathOfFile)!, "bests.json.damaged-*"));
        Assert.Equal(2, _bests.Record("hop", 2));
    }
}
