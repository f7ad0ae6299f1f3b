/*
 * Plays a stage from the player's own folder through the headless game, from the title's stage
 * list to the win card and back. The constructor puts the stage and its solution into the
 * fixture's data directory before the game is set up. The test then alternates taps with RunUntil
 * waits, because each screen must be ready before it is tapped. A solver acts as pointer script
 * only while the stage is played. At the end the win is looked up among the own stages' bests, and
 * the numbered progress must be as it was.
 */
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Tests.Audio;
using Project.Common;
using Project.Game;
using Project.Game.Editor;

namespace Inkfolk.Tests.Game.Editor;

/// <summary>The stage list's tab of the player's own stages, in the headless game driven by taps: chosen, played, won, its stars kept apart.</summary>
public sealed class OwnStagesTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    private readonly EngineFixture _fixture;

    public OwnStagesTests()
    {
        _fixture = new EngineFixture(new EngineOptions { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content") });
        // A stage of the player's own with its maker's solution beside it: stage 1's course and plank.
        string stages = Directory.CreateDirectory(Path.Combine(_fixture.DataDirectory, UserStages.FolderName)).FullName;
        string content = Path.Combine(AppContext.BaseDirectory, "content", "Stages");
        // Both files share the stem "my gap", which is also the window title waited for and the
        // key of the best read at the end.
        File.WriteAllText(Path.Combine(stages, "my gap.stage.json"), File.ReadAllText(Path.Combine(content, "Stage_0001.stage.json")));
        File.Copy(Path.Combine(content, "Stage_0001.solution.json"), Path.Combine(stages, "my gap.solution.json"));
        var engine = _fixture.Engine;
        engine.SetService<IPublisherSdk>(new RecordingPublisherSdk(engine.MainThread));
        engine.SetService<IAudioDevice>(new RecordingAudioDevice());
        engine.SetService<IDeviceBridge>(new DesktopDeviceBridge());
        GameSetup.SetUp(engine);
    }

    public void Dispose() => _fixture.Dispose();

    private void Tap(Component element)
    {
        // Press and release fall on one point in two successive frames, which makes a tap. The
        // centre is worked out at the call, so the element must already be laid out.
        var p = element.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds().Center;
        _fixture.Pointer(true, true, false, p.X, p.Y, Frame);
        _fixture.Pointer(false, false, true, p.X, p.Y, Frame);
    }

    [Fact]
    public void An_own_stage_chosen_in_its_tab_plays_and_its_win_is_kept_apart_from_the_progress()
    {
        var engine = _fixture.Engine;
        _fixture.RunUntil(() => GameSceneManager.Instance is { IsInit: true } c && c.Ui.IsTitleOpen && EventSystem.Current?.Enabled == true, 600);
        var ui = GameSceneManager.Instance!.Ui;
        Tap(ui.Title!.StagesButton!);
        _fixture.RunUntil(() => ui.Title!.IsStageListOpen, 120);
        var open = SceneObject.Find("OwnStagesButton")!;
        _fixture.Step();
        Tap(open.GetComponent<RectTransform>()!);
        var tab = SceneObject.Find("OwnStages")!.GetComponent<OwnStagesScreen>()!;
        Assert.True(tab.SceneObject.ActiveSelf);
        var row = Assert.Single(tab.Rows);
        Assert.EndsWith("my gap.stage.json", row.Path);
        Tap(row.Button);

        // The title ties the wait to this very stage; a loaded stage alone would not tell it from
        // another.
        _fixture.RunUntil(() => GameSceneManager.Instance is { IsInit: true } c && c.Stage != null && Application.Title == "my gap", 600);
        engine.SetService<IPointerScript>(new StageSolver(engine, [new SolutionStroke(11.5f, [new Vector2(0.15f, 0.3f), new Vector2(0.2f, 0.36f), new Vector2(0.95f, 0.36f)])]));
        _fixture.RunUntil(() => GameSceneManager.Instance is { IsAttemptOver: true }, 3000);
        engine.RemoveService<IPointerScript>();
        var controller = GameSceneManager.Instance!;
        Assert.True(controller.IsSuccess);
        _fixture.RunUntil(() => controller.Ui.SuccessOkButton is { IsEnabled: true } && EventSystem.Current?.Enabled == true, 600);
        _fixture.Step();
        Tap(controller.Ui.SuccessOkButton!);
        // The old controller is initialised too, so only a different instance shows that the scene
        // was loaded anew.
        _fixture.RunUntil(() => GameSceneManager.Instance is { IsInit: true } c && !ReferenceEquals(c, controller), 600);

        var bests = new OwnStageBests(new UserStages(_fixture.DataDirectory)).All();
        // The range takes any win from one to three stars, so the test does not hang on how well
        // the stroke did.
        Assert.InRange(bests["my gap"], 1, 3);
        // The numbered stage 1, whose id the file shares, has won nothing.
        Assert.Null(Director.InstanceIn(engine)!.SaveData.Bests.Get(1));
        Assert.Equal(1, Director.InstanceIn(engine)!.SaveData.Game.Load().Stage);
        Assert.Null(Director.InstanceIn(engine)!.GameResources.Custom);
    }
}
