using Inkfolk.Platform;
using Project.Game;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// The game on windows of other shapes than the base frame's, and after the window changed shape while a
/// stage was loaded (F11): the drawing panel takes a stroke anywhere it shows, and the result card stays
/// clear of the stage pill and the progress bar at the top.
/// </summary>
public sealed class WindowShapeTests : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private GameSceneManager C => _run.Controller;

    private void Resize(int width, int height)
    {
        _run.Engine.Step(new InputFrame { Delta = GameRun.Frame, ScreenWidth = width, ScreenHeight = height });
        _run.Step(2);
    }

    public static TheoryData<int, int, float> EdgesOfThePanel => new()
    {
        // window, and where across the panel the stroke starts (0 its left edge, 1 its right)
        { 540, 960, 0.03f },
        { 540, 960, 0.97f },
        { 1280, 720, 0.03f },  // outside the old middle column
        { 1280, 720, 0.97f },
        { 960, 540, 0.02f },
        { 1280, 1024, 0.03f }, // the full screen after F11
        { 1280, 1024, 0.97f },
        { 540, 1200, 0.5f },   // taller than the base frame
    };

    [Theory]
    [MemberData(nameof(EdgesOfThePanel))]
    public void A_stroke_starts_anywhere_on_the_drawing_panel_after_the_window_changed_shape(int width, int height, float across)
    {
        _run.Play();
        Resize(width, height);
        _run.Step(10);
        var panel = C.Ui.InputPanelObject!.GetComponent<RectTransform>()!.GetScreenBounds();
        Assert.Equal(width, panel.Width, 1f);
        float x = panel.X + across * panel.Width, y = panel.Y + panel.Height * 0.3f;
        Assert.True(C.Draw.CanDraw);
        _run.Fixture.Pointer(true, true, false, x, y, GameRun.Frame);
        float toward = across > 0.5f ? -20 : 20; // a short way into the panel
        _run.Fixture.Pointer(true, false, false, x + toward, y + 5, GameRun.Frame);
        Assert.True(C.Draw.IsTapping, $"a stroke started at {x:0}, {y:0} on a {width}x{height} window");
        _run.Fixture.Pointer(false, false, true, x + toward, y + 5, GameRun.Frame);
        Assert.Empty(_run.Fixture.Errors);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1280, 1024)]
    [InlineData(720, 720)]
    public void The_win_card_and_its_badge_stay_below_the_top_bar(int width, int height)
    {
        _run.Play();
        Resize(width, height);
        C.GameOver(true);
        _run.Step(40); // past the card's pop
        var result = C.Ui.ResultSuccess!;
        Assert.True(result.IsOpen);
        float cardTop = result.GetComponentsInChildren<Image>()
            .Where(i => i.SceneObject != result.SceneObject)
            .Max(i => i.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds().YMax);
        float barBottom = new[] { "StageProgress", "ProgressTrack" }
            .Select(n => SceneObject.Find(n)!.GetComponent<RectTransform>()!.GetScreenBounds().YMin).Min();
        Assert.True(cardTop <= barBottom, $"the card reaches {cardTop:0}, the bar begins at {barBottom:0} on {width}x{height}");
        var card = result.OkButton!.SceneObject.GetComponent<RectTransform>()!.GetScreenBounds();
        Assert.True(card.YMin >= 0, "the OK button is on the screen");
    }
}
