using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Tests.Audio;
using Project.Common;
using Project.Game;
using Project.Game.Editor;
using Project.Game.Stage;

namespace Inkfolk.Tests.Game.Editor;

/// <summary>
/// The editor in the headless game, driven by pointer frames on the screen as a player drives it: a course is
/// edited, test-played through the real game scene with a scripted stroke, won, marked ready, and the saved file
/// then wins again from the command line by the solution its maker's win left beside it.
/// </summary>
public sealed class EditorPlayTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    private readonly EngineFixture _fixture;
    private readonly string _stageFile;

    public EditorPlayTests()
    {
        _fixture = new EngineFixture(new EngineOptions { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") });
        _stageFile = Path.Combine(_fixture.DataDirectory, "hop.stage.json");
        var engine = _fixture.Engine;
        engine.SetService<IPublisherSdk>(new RecordingPublisherSdk(engine.MainThread));
        engine.SetService<IAudioDevice>(new RecordingAudioDevice());
        engine.SetService<IDeviceBridge>(new DesktopDeviceBridge());
        engine.SetService(new GameOptions { EditFile = _stageFile });
        GameSetup.SetUp(engine);
    }

    public void Dispose() => _fixture.Dispose();

    private Engine Engine => _fixture.Engine;

    private int _editorsSeen;

    /// <summary>Steps until the editor screen says it is ready (once more than before), and returns it.</summary>
    private StageEditorScreen WaitForEditor()
    {
        int seen = _editorsSeen;
        _fixture.RunUntil(() => EditorReadyLines() > seen, 600);
        _editorsSeen = EditorReadyLines();
        _fixture.Step();
        return SceneObject.Find("Canvas")!.GetComponent<StageEditorScreen>()!;
    }

    private int EditorReadyLines()
    {
        lock (_fixture.Lines) return _fixture.Lines.Count(l => l.Text.StartsWith("Editor ready: ", StringComparison.Ordinal));
    }

    private void Tap(Vector2 p)
    {
        _fixture.Pointer(true, true, false, p.X, p.Y, Frame);
        _fixture.Pointer(false, false, true, p.X, p.Y, Frame);
    }

    private void Tap(Component element) => Tap(element.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds().Center);

    /// <summary>Presses at one point, moves in steps to another and lets go: a drag the event system sees as one.</summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        _fixture.Pointer(true, true, false, from.X, from.Y, Frame);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            _fixture.Pointer(true, false, false, p.X, p.Y, Frame);
        }
        _fixture.Pointer(false, false, true, to.X, to.Y, Frame);
    }

    [Fact]
    public void A_course_edited_and_won_in_test_play_is_ready_and_wins_again_from_its_file()
    {
        var screen = WaitForEditor();
        var session = EditorSession.Of(Engine)!;
        var model = session.Model;

        // Edit with the pointer: a coin from the palette by a tap on the course, the goal dragged 4 units on.
        Tap(screen.Palette.Single(p => p.Kind == PieceKinds.Coin));
        Tap(screen.ToScreen(new Vector2(20, 1)));
        Assert.Equal(new Vector3(20, 1, 0), model.OfKind(PieceKinds.Coin).Single().Position);
        var goal = model.OfKind(PieceKinds.Goal).Single();
        Drag(screen.ToScreen(new Vector2(goal.Position.X, goal.Position.Y)), screen.ToScreen(new Vector2(goal.Position.X + 4, goal.Position.Y)));
        Assert.Equal(28f, model.OfKind(PieceKinds.Goal).Single().Position.X);
        Assert.False(screen.ReadyButton.IsEnabled, "nothing is won yet");

        // Test-play: the real game scene, played by a scripted stroke through the input path.
        Tap(screen.TestButton);
        _fixture.RunUntil(() => GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsInit, 600);
        Assert.False(GameSceneManager.Instance!.Ui.IsTitleOpen, "a test-play opens on the stage's own PLAY, not on the game's title");
        var stroke = new SolutionStroke(8.5f, [new Vector2(0.15f, 0.3f), new Vector2(0.2f, 0.36f), new Vector2(0.95f, 0.36f)]);
        Engine.SetService<IPointerScript>(new StageSolver(Engine, [stroke]));
        _fixture.RunUntil(() => GameSceneManager.Instance is { IsAttemptOver: true }, 3000);
        Engine.RemoveService<IPointerScript>();
        var controller = GameSceneManager.Instance!;
        Assert.True(controller.IsSuccess, "the scripted stroke wins the edited course: " + string.Join(" | ", _fixture.Lines.TakeLast(6).Select(l => l.Text)));
        Assert.Equal("hop (test-play)", Application.Title);
        // The win is the editor's to keep: the main progress holds no best for it (its id is 1, as stage 1's).
        Assert.Null(Director.InstanceIn(Engine)!.SaveData.Bests.Get(1));
        Assert.Equal(1, Director.InstanceIn(Engine)!.SaveData.Game.Load().Stage);

        // The win card's OK brings the editor back where it was, with the win to keep.
        _fixture.RunUntil(() => controller.Ui.SuccessOkButton is { } ok && ok.IsEnabled && EventSystem.Current?.Enabled == true, 600);
        _fixture.Step(Frame);
        Tap(controller.Ui.SuccessOkButton!);
        screen = WaitForEditor();
        Assert.Same(session, EditorSession.Of(Engine));
        Assert.Equal(28f, model.OfKind(PieceKinds.Goal).Single().Position.X);
        Assert.True(model.CanUndo, "the history is kept across the test-play");
        Assert.True(screen.ReadyButton.IsEnabled);
        Assert.StartsWith("Won in test-play (1 stroke)", session.Message);

        Tap(screen.ReadyButton);
        string saved = Path.Combine(_fixture.DataDirectory, "stages", "hop.stage.json");
        Assert.True(File.Exists(saved), session.Message);
        Assert.True(UserStages.IsReady(saved));
        var solution = StageSolution.Parse(File.ReadAllText(StageSolution.PathBeside(saved)));
        Assert.Single(solution);

        // The saved file wins again by itself, as CI checks any stage file.
        var (code, err) = StageFileCommandTests.Run("--headless", "--data-dir", Path.Combine(_fixture.DataDirectory, "cli"), "--frames", "6000",
            "--stage-file", saved, "--solve");
        Assert.True(err.Contains("[Info] Stage 1 won in ", StringComparison.Ordinal), err);
        Assert.Equal(0, code);
    }

    [Fact]
    public void The_back_key_in_a_test_play_that_goes_nowhere_brings_the_editor_back_where_it_was()
    {
        var screen = WaitForEditor();
        var session = EditorSession.Of(Engine)!;
        Tap(screen.Palette.Single(p => p.Kind == PieceKinds.Coin));
        Tap(screen.ToScreen(new Vector2(20, 1)));
        Tap(screen.TestButton);
        _fixture.RunUntil(() => GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsInit && EventSystem.Current?.Enabled == true, 600);
        _fixture.Step();
        var back = new InputFrame { Delta = Frame, BackPressed = true, ScreenWidth = Engine.Device.ScreenWidth, ScreenHeight = Engine.Device.ScreenHeight };
        Engine.Step(back);
        WaitForEditor();
        Assert.Same(session, EditorSession.Of(Engine));
        Assert.Equal("Test-play stopped", session.Message);
        Assert.True(session.Model.CanUndo, "the coin placed before is still there to undo");
        Assert.Null(Director.InstanceIn(Engine)!.GameResources.Custom);
    }

    [Fact]
    public void A_change_after_the_win_takes_the_ready_button_away_until_the_stage_is_the_won_one_again()
    {
        var screen = WaitForEditor();
        var session = EditorSession.Of(Engine)!;
        session.KeepWin([new SolutionStroke(1, [Vector2.Zero])], session.Model.ToDefinition());
        _fixture.Step();
        Assert.True(screen.ReadyButton.IsEnabled);
        Tap(screen.Palette.Single(p => p.Kind == PieceKinds.Coin));
        Tap(screen.ToScreen(new Vector2(20, 1)));
        Assert.False(screen.ReadyButton.IsEnabled);
        Assert.False(session.MarkReady());
        Assert.StartsWith("Not ready yet", session.Message);
        // Undo brings back the very stage that was won, and with it the win.
        Tap(screen.UndoButton);
        Assert.True(screen.ReadyButton.IsEnabled);
    }
}
