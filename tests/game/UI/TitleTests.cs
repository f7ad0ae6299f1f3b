/*
 * Plays the title and the stage list by taps, drags, keys and the wheel on a whole game run. Each
 * test first calls Start or StartIn, which writes the wanted progress into a temporary data
 * folder, starts the game on that folder and waits until a PLAY button is offered. The helpers
 * below then reach the running game through `_run`, so none of them works before that call. Tests
 * that leave a stage wait for the next load and then for PLAY before they look at the new one.
 */
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common.SaveData;
using Project.Game;
using Project.Game.UI;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// The title and the stage list on the headless game, played as a player would: PLAY, the list opened,
/// scrolled, a stage chosen, the back key and Enter; and what a stage replayed from the list does to progress.
/// </summary>
public sealed class TitleTests : IDisposable
{
    private readonly TempFolder _data = new("inkfolk-title");
    /// <summary>
    /// Null until StartIn has run; Dispose allows for a test that failed before that.
    /// </summary>
    private GameRun? _run;

    /// <summary>
    /// The game goes first, so that its data folder is not removed while it is still running.
    /// </summary>
    public void Dispose()
    {
        _run?.Dispose();
        _data.Dispose();
    }

    /// <summary>A run on a data folder whose progress is at <paramref name="saved"/>, stepped until its first screen takes input.</summary>
    private GameRun Start(int saved = 1, params (int Stage, int Stars)[] bests) => StartIn(null, saved, bests);

    /// <summary>As <see cref="Start"/>, on the content folder <paramref name="content"/> (null: the shipped one).</summary>
    private GameRun StartIn(string? content, int saved = 1, params (int Stage, int Stars)[] bests)
    {
        // With stage 1 and no bests nothing is written: the game then starts on an empty folder,
        // as for a new player.
        if (saved > 1 || bests.Length > 0)
        {
            // A short-lived engine serves only to write the save. It is disposed at the end of
            // this block, before the game opens the same folder.
            using var fx = new EngineFixture(new EngineOptions { DataDirectory = _data.Path });
            LibraryServices.AddTo(fx.Engine);
            var store = new SaveDataStore();
            // SetStage changes the record the store holds, and Save, which takes no record, writes
            // that one out.
            store.Game.Load().SetStage(saved);
            store.Game.Save();
            foreach (var (stage, stars) in bests) store.Bests.Record(stage, stars, 0, 10f);
        }
        _run = new GameRun(_data.Path, content);
        _run.WaitForPlayButton();
        return _run;
    }

    /// <summary>
    /// These are looked up again on each use rather than kept in fields, so after a reload a test
    /// reads what the run holds now.
    /// </summary>
    private GameRun Run => _run!;
    private GameSceneManager C => Run.Controller;
    private TitleScreen Title => C.Ui.Title!;
    private StageListScreen List => Title.StageList!;

    /// <summary>
    /// Sends the key for one frame, then steps again without it, so callers can check the outcome
    /// straight away.
    /// </summary>
    private void Key(bool submit = false, bool back = false)
    {
        Run.Engine.Step(new InputFrame { Delta = GameRun.Frame, SubmitPressed = submit, BackPressed = back });
        Run.Step();
    }

    /// <summary>
    /// Needs the title on screen, since it taps the title's own button; the check stops a test here
    /// if the list did not open.
    /// </summary>
    private void OpenList()
    {
        Run.Tap(Title.StagesButton!);
        Run.Step();
        Assert.True(Title.IsStageListOpen, "the stage list opened");
    }

    /// <summary>
    /// Reads progress from the running game's save data, not from the value the test started with.
    /// </summary>
    private int SavedStage() => Run.Director.SaveData.Game.Load().Stage;

    [Fact]
    public void The_run_opens_on_the_title_whose_play_plays_the_saved_stage()
    {
        Start(saved: 4);
        Assert.True(C.Ui.IsTitleOpen);
        Assert.Equal(4, C.StageNumber);
        // Its PLAY is the one offered; the stage's own waits under it, with the stage's number and bar.
        Assert.Same(Title.PlayButton, C.Ui.PlayButton);
        Assert.False(C.Ui.StageProgress!.SceneObject.ActiveSelf);
        Run.Tap(C.Ui.PlayButton!);
        Assert.Equal(GameState.Play, C.State);
        Assert.False(C.Ui.IsTitleOpen);
        Assert.True(C.Ui.StageProgress!.SceneObject.ActiveSelf);
        // Single also proves that waiting on the title reported nothing: the one report is the
        // start of stage 4.
        Assert.Equal(("started", 4L), Run.Reports.Single());
    }

    [Theory]
    [InlineData(540, 960, "")]
    [InlineData(270, 480, "")]
    [InlineData(1280, 720, "")]
    [InlineData(960, 540, "")]
    [InlineData(1280, 1024, "")]
    [InlineData(2400, 600, "")]          // a strip: the name and the buttons still fit one above the other
    [InlineData(540, 1200, "")]
    [InlineData(540, 960, "88,34")]      // a phone's notch and bar push the gear down towards the name
    [InlineData(1280, 720, "44,0,44,21")]
    public void The_title_fits_any_window_shape_and_its_buttons_take_presses(int width, int height, string safeArea)
    {
        Start();
        // The inset is set before the frame that changes the window, so the layout is worked out
        // with both; two more frames pass before any bounds are read.
        if (safeArea.Length > 0) Run.Engine.Device.SafeAreaInset = SafeAreaInset.Parse(safeArea);
        Run.Engine.Step(new InputFrame { Delta = GameRun.Frame, ScreenWidth = width, ScreenHeight = height });
        Run.Step(2);
        var screen = Run.Engine.Device.SafeArea;
        // Bounds are compared in screen pixels with the safe area, so a button under a notch fails
        // even if it is inside the window.
        var name = Title.Transform.Find("Panel")!.Find("Name")!.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds();
        var play = Title.PlayButton!.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds();
        var stages = Title.StagesButton!.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds();
        foreach (var (what, r) in new[] { ("the name", name), ("PLAY", play), ("Stages", stages) })
            Assert.True(r.XMin >= screen.XMin && r.YMin >= screen.YMin && r.XMax <= screen.XMax && r.YMax <= screen.YMax, $"{what} {r} inside {width}x{height}");
        Assert.False(Overlap(play, stages), $"PLAY {play} clear of Stages {stages}");
        Assert.False(Overlap(name, play) || Overlap(name, stages), $"the name {name} clear of the buttons");
        var gear = C.Ui.SetupButton!.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds();
        Assert.False(Overlap(name, gear), $"the name {name} clear of the settings gear {gear}");
        // Opening the list taps Stages, which shows that the button takes a press in this window
        // shape too.
        OpenList();
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with one
    /// ending at x 100 and the next starting at x 100, 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(Item.CoinStage.Stage, true)]
    [InlineData(Item.CoinStage.NoCoins, false)]
    public void The_title_hides_the_coin_count_and_play_shows_it_again_only_on_a_stage_with_coins(int stage, bool hasCoins)
    {
        using var coins = new Item.CoinStage();
        StartIn(coins.Content, stage);
        Assert.True(C.Ui.IsTitleOpen);
        Assert.False(C.Ui.CoinCount!.IsShown, "the coin count shows over the title");
        Run.Tap(C.Ui.PlayButton!);
        Assert.False(C.Ui.IsTitleOpen);
        // On the stage without coins the count has to stay hidden after PLAY as well, so closing
        // the title must not simply switch it on.
        Assert.Equal(hasCoins, C.Ui.CoinCount!.IsShown);
    }

    [Fact]
    public void The_stage_list_shows_the_stages_under_their_worlds_names()
    {
        Start(saved: 12);
        OpenList();
        // The headers are found by the names of their scene objects, "Group", the world's id and
        // its name, in the order they stand in the tree.
        var headers = List.Transform.SelfAndDescendants().Select(t => t.SceneObject.Name).Where(n => n.StartsWith("Group ", StringComparison.Ordinal)).ToList();
        var table = Project.Game.Stage.WorldTable.LoadFile(RepoPaths.Content)!;
        int listed = Run.Director.MasterData.Stage.DataCount;
        // A world that begins past the last stage of the table has nothing to list, so no header
        // is expected for it.
        var expected = table.Worlds.Where(w => w.FirstStage <= listed).Select(w => $"Group {w.Id} {w.Name}").ToList();
        Assert.Equal(expected, headers);
        // Two empty lists would have passed the comparison above; this line makes sure there is a
        // first header.
        Assert.StartsWith("Group 1 ", headers[0]);
    }

    [Fact]
    public void A_stage_played_after_the_title_and_lost_reloads_without_the_title()
    {
        Start();
        Run.Tap(C.Ui.PlayButton!);
        C.Respawn();
        Run.WaitForNextLoad();
        Run.WaitForPlayButton();
        Assert.False(C.Ui.IsTitleOpen);
        // The title object can still be reached here, so the check is that PLAY now belongs to the
        // stage and not to it.
        Assert.NotSame(Title.PlayButton, C.Ui.PlayButton);
    }

    [Theory]
    [InlineData(7, 3, 3, true)]    // an earlier stage: loaded in its place
    [InlineData(7, 7, 7, false)]   // the stage behind the title: played here, no reload
    [InlineData(7, 9, 7, false)]   // a locked one cannot be chosen: its cell is no button
    public void A_stage_chosen_in_the_list_is_the_one_offered_next(int saved, int chosen, int played, bool reloads)
    {
        Start(saved);
        OpenList();
        var cell = List.CellOf(chosen)!;
        // Counted before the tap, so that only a load caused by the choice makes a difference.
        int loads = Run.MainLoads;
        Run.Tap(cell);
        if (reloads) Run.WaitForNextLoad();
        else Run.Step(30);
        Assert.Equal(reloads ? loads + 1 : loads, Run.MainLoads);
        // Choosing a stage must not touch progress, whichever of the three cases it is.
        Assert.Equal(saved, SavedStage());
        if (chosen > saved)
        {
            // Still on the list: nothing was chosen.
            Assert.True(Title.IsStageListOpen);
            Assert.Equal(played, C.StageNumber);
            return;
        }
        Run.WaitForPlayButton();
        Assert.Equal(played, C.StageNumber);
        Assert.False(C.Ui.IsTitleOpen);
        Assert.True(C.Ui.PlayButton!.SceneObject.ActiveInHierarchy, "the stage's own PLAY is offered");
    }

    [Theory]
    // saved, chosen -> stage played after each win (0: the saved stage is played again, normally)
    [InlineData(7, 3, new[] { 4, 5, 6, 7 })]
    [InlineData(7, 6, new[] { 7 })]
    [InlineData(2, 1, new[] { 2 })]
    public void Wins_of_a_replayed_stage_go_on_to_the_next_without_moving_progress(int saved, int chosen, int[] next)
    {
        // With 7 saved and 3 chosen, the wins of 3, 4, 5 and 6 lead to 4, 5, 6 and 7 while the
        // save stays at 7. Only the win of stage 7 after the loop moves it, to 8.
        Start(saved);
        OpenList();
        Run.Tap(List.CellOf(chosen)!);
        Run.WaitForNextLoad();
        foreach (int stage in next)
        {
            Run.Play();
            C.GameOver(true);
            // The card opens some frames after the win, and a tap counts only once the event
            // system is enabled again. If 60 frames are not enough the loop just ends, and the
            // steps after it fail.
            for (int i = 0; i < 60 && !(C.Ui.ResultSuccess!.IsOpen && C.EventSystem!.Enabled); i++) Run.Step();
            Run.Tap(C.Ui.SuccessOkButton!);
            Run.WaitForNextLoad();
            Run.WaitForPlayButton();
            Assert.Equal(stage, C.StageNumber);
            Assert.Equal(saved, SavedStage());
        }
        // Back at the saved stage: its win moves progress on again.
        Run.Play();
        C.GameOver(true);
        for (int i = 0; i < 60 && !(C.Ui.ResultSuccess!.IsOpen && C.EventSystem!.Enabled); i++) Run.Step();
        Run.Tap(C.Ui.SuccessOkButton!);
        Assert.Equal(saved + 1, SavedStage());
    }

    [Fact]
    public void A_won_stage_shows_its_best_stars_gold_and_the_rest_as_empty_slots()
    {
        Start(4, (1, 3), (2, 1));
        OpenList();
        // Reads a cell's three star images as text: "*" for gold, "." for any other colour,
        // nothing where there is no star. One star won gives "*..", while a stage without a win
        // gives an empty string and not "...".
        string Stars(int stage)
        {
            var face = List.CellOf(stage)!.Transform.Find("Face")!;
            return string.Concat(Enumerable.Range(0, 3).Select(i => face.Find("Star" + i)?.SceneObject.GetComponent<Image>() is { } star
                ? (star.Color == RewardArt.Gold ? "*" : ".") : ""));
        }
        Assert.Equal("***", Stars(1));
        Assert.Equal("*..", Stars(2));
        Assert.Equal("", Stars(3)); // reached, not won yet
    }

    [Fact]
    public void The_back_key_leaves_the_list_for_the_title_and_on_the_title_asks_to_quit()
    {
        Start(saved: 3);
        OpenList();
        Key(back: true);
        Assert.False(Title.IsStageListOpen);
        Assert.True(Title.IsPlayShown);
        // The list's own back button does the same.
        OpenList();
        Run.Tap(List.BackButtonOnScreen!);
        Assert.False(Title.IsStageListOpen);
        Assert.True(Title.IsPlayShown);
        Key(back: true);
        // The quit dialog is a scene of its own that may take some frames to load, so it is looked
        // for once a frame, for 60 frames at most.
        for (int i = 0; i < 60 && Engine.Current.Scenes.GetSceneByName("ApplicationExitConfirmDialog") == null; i++) Run.Step();
        Assert.NotNull(Engine.Current.Scenes.GetSceneByName("ApplicationExitConfirmDialog"));
        Assert.Equal(GameState.Wait, C.State);
    }

    [Fact]
    public void Enter_plays_from_the_title_but_not_through_the_open_list()
    {
        Start(saved: 3);
        OpenList();
        // Enter must not reach the title's PLAY behind the list. Once the back key has closed the
        // list, the same key starts stage 3.
        Key(submit: true);
        Assert.Equal(GameState.Wait, C.State);
        Assert.True(Title.IsStageListOpen);
        Key(back: true);
        Key(submit: true);
        Assert.Equal(GameState.Play, C.State);
        Assert.Equal(3, C.StageNumber);
    }

    [Fact]
    public void A_drag_across_the_list_scrolls_it_and_chooses_nothing()
    {
        Start(saved: 60);
        OpenList();
        var content = List.Scroll!.Content!;
        // Opened at the saved stage, far down the list.
        Assert.True(content.AnchoredPosition.Y > 0, $"scrolled to stage 60: {content.AnchoredPosition.Y}");
        // Puts the list back at its top, so that the cell of stage 5 is on screen and there is
        // room to scroll down.
        List.Scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        Run.Step();
        var start = List.CellOf(5)!.GetScreenBounds().Center;
        float before = content.AnchoredPosition.Y;
        Run.Fixture.Pointer(true, true, false, start.X, start.Y, GameRun.Frame);
        // The finger moves up 20 pixels a frame, 200 in all. The check below asks for more than
        // 100 units, so part of the way may be lost before the press counts as a drag.
        for (int i = 1; i <= 10; i++) Run.Fixture.Pointer(true, false, false, start.X, start.Y + i * 20, GameRun.Frame);
        Run.Fixture.Pointer(false, false, true, start.X, start.Y + 200, GameRun.Frame);
        Run.Step();
        Assert.True(content.AnchoredPosition.Y > before + 100, $"the grid moved up with the finger: {before} -> {content.AnchoredPosition.Y}");
        Assert.True(Title.IsStageListOpen, "the press that became a drag chose no stage");
        // The one load is the run's own start, so lifting the finger over a cell loaded no stage.
        Assert.Equal(1, Run.MainLoads);
    }

    [Theory]
    // window after the list opened at 540x960 -> columns
    [InlineData(1280, 720, 7)]
    [InlineData(1280, 1024, 6)]
    [InlineData(270, 480, 4)]
    public void The_grid_lays_itself_out_again_when_the_window_changes_shape(int width, int height, int columns)
    {
        Start(saved: 20);
        OpenList();
        // The starting count is checked first, so that the later one is known to come from the
        // change of window.
        Assert.Equal(4, List.Columns);
        Run.Engine.Step(new InputFrame { Delta = GameRun.Frame, ScreenWidth = width, ScreenHeight = height });
        Run.Step(2);
        Assert.Equal(columns, List.Columns);
        // Every cell of the first row is inside the window, left to right in order.
        var row = Enumerable.Range(1, columns).Select(n => List.CellOf(n)!.GetScreenBounds()).ToList();
        Assert.All(row, r => Assert.True(r.XMin >= 0 && r.XMax <= width, $"{r} inside {width}"));
        Assert.Equal(row.OrderBy(r => r.X).Select(r => r.X), row.Select(r => r.X));
        // Screen y grows upwards, so a smaller y means a lower row. This also proves that the
        // first row holds no more than the expected cells.
        Assert.True(List.CellOf(columns + 1)!.GetScreenBounds().Y < row[0].Y, "the next stage starts the second row");
    }

    [Fact]
    public void The_wheel_over_the_list_scrolls_it()
    {
        Start(saved: 60);
        OpenList();
        var content = List.Scroll!.Content!;
        List.Scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        Run.Step();
        var at = List.CellOf(5)!.GetScreenBounds().Center;
        // The pointer is moved over a cell with no button down first, so the list is under it when
        // the wheel turns.
        Run.Fixture.Pointer(false, false, false, at.X, at.Y, GameRun.Frame);
        float before = content.AnchoredPosition.Y;
        Run.Engine.Step(new InputFrame { Delta = GameRun.Frame, PointerX = at.X, PointerY = at.Y, Wheel = -3,
            ScreenWidth = Run.Engine.Device.ScreenWidth, ScreenHeight = Run.Engine.Device.ScreenHeight });
        // A wheel of -3 moves the content up by three times the scroll sensitivity; the last
        // argument compares to one decimal place.
        Assert.Equal(before + 3 * List.Scroll.ScrollSensitivity, content.AnchoredPosition.Y, 1);
    }
}
