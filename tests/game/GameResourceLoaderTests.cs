/*
 * Tests how the loader turns a stage number into an id and an address, loads that stage, preloads
 * the next one and lets old templates go. StageWorld supplies the content files, the catalogue,
 * the director and the collected log lines. A typical test sets SavedStage, calls LoadStage and
 * looks at the loader; a further load needs ReloadMain first. Ownership is checked through the
 * catalogue's reference counts: a template in use counts exactly 1, one no longer needed counts 0.
 * Since loading can span frames, tests step the fixture until a callback or a state shows the end.
 */
using Inkfolk.Platform;
using Project.Game;
using Project.Game.Stage;

namespace Inkfolk.Tests.Stage;

public sealed class StageNameTests : IDisposable
{
    /// <summary>
    /// Only names are asked for here, so the world has 20 records and no stage files.
    /// </summary>
    private readonly StageWorld _w = new(records: 20, writeStages: false);

    public StageNameTests()
    {
        // The records arrive through a callback, so the fixture is stepped until it has come.
        // Without them the loader would take the stage number itself as the id, and the cases
        // above 20 would fail.
        bool done = false;
        _w.Director!.MasterData.LoadAll(() => done = true);
        _w.Fixture.RunUntil(() => done, 10);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The ids follow (stage - 1) % 20 + 1. For 99999 that is 99998 % 20 = 18, so id 19; for 21 it
    /// is 20 % 20 = 0, so id 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(20, 20)]
    [InlineData(21, 1)]
    [InlineData(40, 20)]
    [InlineData(41, 1)]
    [InlineData(99999, 19)]
    [InlineData(100000, 20)]
    public void Stage_numbers_cycle_through_the_twenty_records(int stage, int id)
    {
        // This call also sets the loader's StageId, so it must come before the check on it.
        string name = _w.Loader!.GetStageTemplateName(stage);
        Assert.Equal(id, _w.Loader.StageId);
        Assert.Equal($"Stages/Stage_{id:D4}.stage.json", name);
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Four digits is a minimum width: 12345 keeps all five.
    /// </summary>
    [Theory]
    [InlineData(7, "Stages/Stage_0007.stage.json")]
    [InlineData(123, "Stages/Stage_0123.stage.json")]
    [InlineData(12345, "Stages/Stage_12345.stage.json")]
    public void The_address_pads_the_id_to_four_digits(int id, string address)
        => Assert.Equal(address, GameResourceLoader.StageAddress(id));
}

public sealed class StageNameWithoutRecordsTests
{
    [Fact]
    public void Without_records_the_stage_number_is_the_id_and_that_is_logged()
    {
        // Here -1 stands for a world without any records, so there is no count to cycle through
        // and 12345 stays as it is.
        using var w = new StageWorld(records: -1, writeStages: false);
        Assert.Equal("Stages/Stage_12345.stage.json", w.Loader!.GetStageTemplateName(12345));
        Assert.Equal(12345, w.Loader.StageId);
        Assert.Contains(w.Errors, e => e.Contains("no records", StringComparison.Ordinal) && e.Contains("12345", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_record_is_logged_with_its_id_and_its_own_stage_is_tried()
    {
        using var w = new StageWorld(records: -1);
        // Three records with a gap: stage 3 maps to (3 - 1) % 3 + 1 = 3, an id that none of them
        // has.
        w.WriteRecords([1, 2, 4]);
        w.SavedStage = 3;
        Assert.True(w.LoadStage());
        Assert.Contains(w.Errors, e => e.Contains("no record with the id 3", StringComparison.Ordinal));
        Assert.Equal(3, w.Loader!.Stage!.StageId);
        Assert.Equal("Stage_0003", w.Loader.Stage.Name);
        // A stage can therefore be running with no master data, and code that reads it has to
        // allow for null.
        Assert.Null(w.Loader.Stage.MasterData);
    }
}

public sealed class GameResourceLoaderTests : IDisposable
{
    private readonly StageWorld _w = new();

    public void Dispose() => _w.Dispose();

    private GameResourceLoader Loader => _w.Loader!;

    /// <summary>Whether a template is held in the catalogue (the loader is the only one that loads them here).</summary>
    private bool Holds(string address) => _w.Catalog.ReferenceCount(address) > 0;

    /// <summary>
    /// The addresses of the five default stages except the given ones, for checking that no other
    /// template is held.
    /// </summary>
    private static string[] OtherStages(params int[] held)
        => Enumerable.Range(1, 5).Except(held).Select(GameResourceLoader.StageAddress).ToArray();

    [Fact]
    public void A_load_instantiates_the_saved_stage_in_the_game_scene_and_keeps_only_what_it_needs()
    {
        _w.SavedStage = 2;
        Assert.True(_w.LoadStage());
        var stage = Loader.Stage!;
        Assert.Equal(2, stage.StageId);
        Assert.Equal(2, stage.MasterData!.Id);
        Assert.Equal("Stage_0002", stage.Name);
        Assert.Equal(_w.Engine.Scenes.ActiveScene, stage.SceneObject.Scene);
        // The stage is a root object of the active scene, so it belongs to that scene and not to
        // the loader.
        Assert.Null(stage.Transform.Parent);
        Assert.True(stage.SceneObject.ActiveInHierarchy);

        Assert.NotNull(Loader.TutorialTemplate);
        Assert.Null(Loader.MovieHandTemplate);
        // The tutorial and this stage, nothing else.
        Assert.True(Holds(GameResourceLoader.TutorialAddress));
        Assert.True(Holds(GameResourceLoader.StageAddress(2)));
        foreach (var other in OtherStages(2).Append(GameResourceLoader.MovieHandAddress).Append(GameResourceLoader.FallbackStageAddress))
            Assert.False(Holds(other), other);
        Assert.Empty(_w.Errors);
        Assert.Empty(_w.Warnings);
    }

    [Fact]
    public void The_next_load_of_a_held_stage_completes_inside_the_call_and_the_old_stage_is_released()
    {
        _w.SavedStage = 1;
        Assert.True(_w.LoadStage());
        var tutorial = Loader.TutorialTemplate;
        var unloaded = new List<object>();
        // Subscribed after the first load, so the list holds only what the two later loads let go.
        _w.Catalog.AssetUnloaded += unloaded.Add;

        // Everything is held: the whole load runs inside the call.
        _w.ReloadMain();
        bool done = false;
        Loader.Load(new Project.Common.CustomOption(), () => done = true);
        Assert.True(done);
        Assert.Same(tutorial, Loader.TutorialTemplate);

        // A new stage loads in a later frame and lets the old stage's template go.
        _w.SavedStage = 2;
        _w.ReloadMain();
        Assert.True(_w.LoadStage());
        Assert.Equal(2, Loader.Stage!.StageId);
        Assert.False(Holds(GameResourceLoader.StageAddress(1)));
        // Exactly one template is unloaded over both loads, which shows that the reload of stage 1
        // kept its template instead of dropping and fetching it again. Other kinds of asset are
        // filtered out.
        var firstTemplate = Assert.Single(unloaded.OfType<SceneObject>());
        Assert.Equal("Stage_0001", firstTemplate.Name);
        Assert.True(firstTemplate.IsDestroyed);
        Assert.Same(tutorial, Loader.TutorialTemplate); // kept for the run
        // Three loads have used the tutorial, yet the count is 1: a template already held is not
        // acquired again.
        Assert.Equal(1, _w.Catalog.ReferenceCount(GameResourceLoader.TutorialAddress));
    }

    [Fact]
    public void In_recording_mode_the_movie_hand_is_loaded_once_and_kept()
    {
        Assert.True(_w.LoadStage(isMovie: true));
        var hand = Loader.MovieHandTemplate;
        Assert.NotNull(hand);
        Assert.True(Loader.IsMovieHand);
        Assert.Equal("MovieHand", hand!.Name);

        _w.SavedStage = 3;
        _w.ReloadMain();
        Assert.True(_w.LoadStage(isMovie: true));
        Assert.Same(hand, Loader.MovieHandTemplate);
        // The second load in recording mode must reuse the hand without taking another reference,
        // or a single release would no longer free it.
        Assert.Equal(1, _w.Catalog.ReferenceCount(GameResourceLoader.MovieHandAddress));
        // The tutorial, the hand and this stage, nothing else.
        Assert.True(Holds(GameResourceLoader.TutorialAddress));
        Assert.True(Holds(GameResourceLoader.StageAddress(3)));
        foreach (var other in OtherStages(3)) Assert.False(Holds(other), other);
    }

    [Fact]
    public void Ok_before_the_preload_has_finished_waits_for_it_and_the_next_stage_is_used_as_loaded()
    {
        _w.SavedStage = 5;
        _w.WriteStage(6); // 5 records: stage 6 is id 1 again; make stage 6 distinct by adding a sixth record
        // With six records stage 6 maps to (6 - 1) % 6 + 1 = 6; with five it would be id 1.
        _w.WriteRecords(Enumerable.Range(1, 6));
        Assert.True(_w.LoadStage());
        Assert.Equal(GameResourceLoader.NextLoadState.None, Loader.PreloadState);

        // Success: the preload starts, and OK is pressed in the same frame, before it has finished.
        Loader.PreloadNextStage();
        // The loader's StageId moves on as soon as the preload starts, while stage 5 is still on
        // screen. Code that means the running stage has to ask the stage instance.
        Assert.Equal(6, Loader.StageId);
        Assert.Equal(5, Loader.Stage!.StageId); // the instance keeps its own id
        Assert.Equal(GameResourceLoader.NextLoadState.Loading, Loader.PreloadState);
        // Collects the state at each call, so one list shows both that the call came after
        // completion and that it came only once.
        var seenAtWaitEnd = new List<GameResourceLoader.NextLoadState>();
        Loader.WaitPreloadNextStage(() =>
        {
            seenAtWaitEnd.Add(Loader.PreloadState);
            Assert.True(Holds(GameResourceLoader.StageAddress(6)));
        });
        Assert.Empty(seenAtWaitEnd);

        _w.Fixture.RunUntil(() => seenAtWaitEnd.Count > 0, 10);
        // A few more frames would bring out a second call of the same wait.
        _w.Fixture.Step(3);
        Assert.Equal([GameResourceLoader.NextLoadState.Complete], seenAtWaitEnd);
        Assert.Equal(1, _w.Catalog.ReferenceCount(GameResourceLoader.StageAddress(6)));

        // The reload uses the preloaded template at once and releases stage 5's.
        _w.Director!.SaveData.Game.Data!.SetNextStage();
        _w.ReloadMain();
        bool done = false;
        Loader.Load(new Project.Common.CustomOption(), () => done = true);
        Assert.True(done);
        Assert.Equal(6, Loader.Stage!.StageId);
        Assert.False(Holds(GameResourceLoader.StageAddress(5)));
        // The load takes over the preload's reference; a count of 2 would keep the template alive
        // after its stage is gone.
        Assert.Equal(1, _w.Catalog.ReferenceCount(GameResourceLoader.StageAddress(6)));
    }

    [Fact]
    public void Waiting_with_no_preload_passes_on_the_next_frame_never_inside_the_call()
    {
        Assert.True(_w.LoadStage());
        int calls = 0;
        // Callers can rely on the callback coming later even when there is nothing to wait for, so
        // code after this call runs first.
        Loader.WaitPreloadNextStage(() => calls++);
        Assert.Equal(0, calls);
        _w.Fixture.Step();
        Assert.Equal(1, calls);
        _w.Fixture.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void At_the_last_stage_number_the_preloaded_template_is_released_by_the_next_load()
    {
        // By the same cycle 99998 % 5 + 1 = 4, and for the next number 99999 % 5 + 1 = 5.
        _w.SavedStage = 99999; // 5 records: id 4; stage 100000 would be id 5
        Assert.True(_w.LoadStage());
        Assert.Equal(4, Loader.Stage!.StageId);
        Loader.PreloadNextStage();
        _w.Fixture.RunUntil(() => Loader.PreloadState == GameResourceLoader.NextLoadState.Complete, 10);
        Assert.True(Holds(GameResourceLoader.StageAddress(5)));

        _w.Director!.SaveData.Game.Data!.SetNextStage();
        // The saved number stops at 99999, so the next load wants id 4 again and the preloaded id
        // 5 is never shown. That load has to release it, or it would stay held.
        Assert.Equal(99999, _w.SavedStage);
        _w.ReloadMain();
        Assert.True(_w.LoadStage());
        Assert.Equal(4, Loader.Stage!.StageId);
        Assert.False(Holds(GameResourceLoader.StageAddress(5)));
    }

    [Fact]
    public void A_failed_preload_still_completes_so_the_reload_does_not_wait_for_ever()
    {
        _w.WriteRecords(Enumerable.Range(1, 6)); // no file for stage 6
        _w.SavedStage = 5;
        Assert.True(_w.LoadStage());
        Loader.PreloadNextStage();
        bool passed = false;
        Loader.WaitPreloadNextStage(() => passed = true);
        _w.Fixture.RunUntil(() => passed, 10);
        // Complete means that the preload has ended, not that it succeeded; the failure shows only
        // in the log.
        Assert.Equal(GameResourceLoader.NextLoadState.Complete, Loader.PreloadState);
        Assert.Single(_w.Errors, e => e.Contains(GameResourceLoader.StageAddress(6), StringComparison.Ordinal));
    }

    [Fact]
    public void A_wait_ends_without_its_call_when_the_loader_is_destroyed_before_the_preload_finishes()
    {
        _w.WriteRecords(Enumerable.Range(1, 6));
        // Stage 6 gets a valid file, so the preload itself succeeds and the destroyed loader is
        // the only reason for the missing call.
        _w.WriteStage(6);
        _w.SavedStage = 5;
        Assert.True(_w.LoadStage());
        Loader.PreloadNextStage();
        int calls = 0;
        Loader.WaitPreloadNextStage(() => calls++);
        SceneObject.DestroyImmediate(Loader);
        // The state can still be read on the destroyed loader. Waiting for completion, and then a
        // few frames more, gives a stray callback time to show up.
        _w.Fixture.RunUntil(() => Loader.PreloadState == GameResourceLoader.NextLoadState.Complete, 10);
        _w.Fixture.Step(3);
        Assert.Equal(0, calls);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Unload_with_no_added_scene_completes_inside_the_call_and_added_scenes_are_unloaded()
    {
        bool done = false;
        Loader.Unload(() => done = true);
        Assert.True(done);

        // Registers an empty scene in the catalogue under this name, so that the loader has
        // something to add.
        _w.Catalog.AddScene("Extra", _ => { });
        SceneHandle? added = null;
        Loader.AddScene("Extra", h => added = h);
        _w.Fixture.RunUntil(() => added != null, 10);
        done = false;
        Loader.Unload(() => done = true);
        // With a scene to unload the callback must not come inside the call, unlike the case
        // above, so callers have to cope with both timings.
        Assert.False(done);
        _w.Fixture.RunUntil(() => done, 10);
        Assert.False(added!.Scene!.IsLoaded);
    }
}

public sealed class BrokenStageStartTests
{
    /// <summary>
    /// One case for each way a stage can fail: cut-off JSON, a missing entry, a value out of range,
    /// an id that does not match the file's name, and null for no file at all.
    /// </summary>
    public static TheoryData<string?, string> Broken => new()
    {
        { "{ \"id\": 3, \"start\": [0, 0, 0 ", "not valid JSON" },
        { "{ \"id\": 3, \"start\": [0, 0, 0], \"goal\": [20, 0, 0], \"roads\": [ { \"position\": [5, -2, 0], \"size\": [30, 4, 4] } ] }", "\"fall\" is missing" },
        { "{ \"id\": 3, \"start\": [0, 0, 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0], \"roads\": [ { \"position\": [5, -2, 0], \"size\": [0, 4, 4] } ] }", "\"roads[0].size[0]\" must be above 0" },
        { "{ \"id\": 4, \"start\": [0, 0, 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0], \"roads\": [ { \"position\": [5, -2, 0], \"size\": [30, 4, 4] } ] }", "\"id\" is 4" },
        { null, "no such file" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_or_missing_stage_file_is_logged_and_the_game_still_starts_on_the_fallback_course(string? text, string fault)
    {
        using var w = new StageWorld();
        string address = GameResourceLoader.StageAddress(3);
        // The world has already written a good stage 3, so it must be deleted or overwritten
        // before the load.
        if (text == null) File.Delete(Path.Combine(w.Content, "Stages", "Stage_0003.stage.json"));
        else w.Write(StageWorld.StageFile(3), text);
        w.SavedStage = 3;

        Assert.True(w.LoadStage());
        var stage = w.Loader!.Stage!;
        Assert.Equal("FallbackStage", stage.Name);
        Assert.Equal(3, stage.StageId); // still stage 3 for progress and the level reports
        // The fallback has to initialise like any stage, with its goal beyond the start so that
        // the course can be run.
        stage.Init();
        Assert.True(stage.GoalPositionX > stage.StartPosition.X);

        // One fault gives one error, with the address and the reason; the switch to the fallback
        // is told as a warning.
        var error = Assert.Single(w.Errors);
        Assert.Contains($"'{address}'", error);
        Assert.Contains(fault, error);
        Assert.Contains(w.Warnings, m => m.Contains(address, StringComparison.Ordinal) && m.Contains("fallback", StringComparison.Ordinal));

        // The next stage plays normally and the fallback is let go.
        w.SavedStage = 4;
        w.ReloadMain();
        Assert.True(w.LoadStage());
        Assert.Equal("Stage_0004", w.Loader.Stage!.Name);
        // The fallback is held only while it stands in for a stage, unlike the tutorial, which is
        // kept.
        Assert.Equal(0, w.Catalog.ReferenceCount(GameResourceLoader.FallbackStageAddress));
    }

    [Fact]
    public void Master_data_that_cannot_be_read_is_logged_and_the_stage_number_picks_the_stage()
    {
        using var w = new StageWorld(records: -1);
        // The records file exists here but cannot be read, which is a different failure from
        // having none. The load goes on, with stage number 2 taken as the id.
        w.Write("MasterData/StageData.txt", "not encrypted at all");
        w.SavedStage = 2;
        Assert.True(w.LoadStage());
        Assert.Equal("Stage_0002", w.Loader!.Stage!.Name);
        Assert.Contains(w.Errors, e => e.Contains("stage master data could not be loaded", StringComparison.Ordinal));
    }
}
