/*
 * Tests the state of the drawing scene around a stroke: where the paper lies, how long a line may
 * be, and when the hint, the panel and the movie hand are shown. Most tests build the scene
 * through DrawingKit and play short pointer scripts in draw-world units, then read the demo's
 * objects. Whatever the scene takes in while it is built, such as the screen size or the recording
 * mode, must be in place before the kit is made.
 */
using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Debug;
using Project.Game;

namespace Inkfolk.Tests.Game.Drawing;

/// <summary>The drawing's set-up: the paper's place on the screen, the limits, the hint and the movie hand.</summary>
public class DrawingSetUpTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// Runs before each case, so the game's services are there even for the test that builds its
    /// scene without the kit.
    /// </summary>
    public DrawingSetUpTests() => Project.Game.GameServices.AddTo(_f.Engine);

    public void Dispose() => _f.Dispose();

    private void Screen(int width, int height)
        => _f.Engine.Step(new InputFrame { Delta = DrawingKit.Frame, ScreenWidth = width, ScreenHeight = height });

    /// <summary>
    /// At the base shape the paper's middle is 9.6 - 4.4 = 5.2 above the lower edge, and on the
    /// taller screen 11.7 - 6.5 = 5.2 as well. The paper's lower border then stays 0.4 above that
    /// edge.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 9.6f, -4.4f)]
    [InlineData(1080, 1920, 9.6f, -4.4f)]
    [InlineData(1536, 2048, 9.6f, -4.4f)]     // wider than the base: nothing moves
    [InlineData(1080, 2340, 11.7f, -6.5f)]    // taller: the paper keeps its distance from the lower edge
    public void The_paper_keeps_its_distance_from_the_lower_edge_of_the_view(int width, int height, float size, float paperY)
    {
        Screen(width, height);
        var kit = new DrawingKit(_f);
        Assert.Equal(size, kit.Demo.DrawCamera.OrthographicSize, 2);
        Assert.Equal(paperY, kit.Demo.Paper.Position.Y, 2);
        float lowerEdge = -kit.Demo.DrawCamera.OrthographicSize;
        Assert.Equal(0.4f, kit.Demo.Paper.Position.Y - DrawingDemoScene.PaperSize.Y / 2 - lowerEdge, 2);
    }

    /// <summary>
    /// The limit is rows * unit length / draw scale: 10 * 1 / 2 = 5 in the first row and 6 * 2 / 4
    /// = 3 in the last.
    /// </summary>
    [Theory]
    [InlineData(10, 2f, 1f, 5f)]
    [InlineData(10, 1f, 1f, 10f)]
    [InlineData(6, 4f, 2f, 3f)]
    public void The_length_limit_is_one_column_of_lying_people_before_scaling(int rows, float drawScale, float unitLength, float maxLength)
    {
        var kit = new DrawingKit(_f, unitRow: rows, drawScale: drawScale, unitLength: unitLength);
        Assert.Equal(maxLength, kit.Demo.Draw.MaxLength, 5);
    }

    [Fact]
    public void Init_sets_the_ray_length_and_ends_hidden_and_ready()
    {
        var kit = new DrawingKit(_f);
        // The ray reaches 100 units past the draw area, measured from the draw camera.
        var expected = Vector3.Distance(kit.Demo.DrawArea.Transform.Position, kit.Demo.DrawCamera.Transform.Position) + 100f;
        Assert.Equal(expected, kit.Demo.Draw.RaycastDistance, 4);
        Assert.Equal(CommonDefine.LayerIndexDraw, kit.Demo.DrawArea.SceneObject.Layer);

        kit.Demo.Draw.Init(null, null);
        Assert.False(kit.Demo.Draw.SceneObject.ActiveSelf);
        Assert.False(kit.Demo.Panel.SceneObject.ActiveSelf);
        // Ready and hidden are separate states: drawing is allowed here, yet the script below
        // leaves no stroke because the objects are off.
        Assert.True(kit.Demo.Draw.CanDraw);
        // Hidden: a touch reaches nothing.
        kit.Play("d 0 -4; h 1 -4; u");
        Assert.Empty(kit.Demo.Strokes);
    }

    [Fact]
    public void The_hint_opens_with_each_show_until_the_first_stroke_and_never_after()
    {
        var kit = new DrawingKit(_f);
        Assert.True(kit.Demo.Tutorial.IsOpen);
        // Closing the hint by hand does not count as a stroke, so the next show opens it again.
        kit.Demo.Tutorial.Close();
        kit.Demo.Draw.Show(false);
        kit.Demo.Draw.Show(true);
        Assert.True(kit.Demo.Tutorial.IsOpen);

        // The press alone closes the hint, before the stroke has any length.
        kit.Play("d 0 -4");
        Assert.False(kit.Demo.Tutorial.IsOpen);
        kit.Play("h 1 -4; u");
        kit.Demo.Draw.Show(false);
        kit.Demo.Draw.Show(true);
        Assert.False(kit.Demo.Tutorial.IsOpen);
    }

    [Fact]
    public void A_touch_that_misses_the_draw_area_does_not_close_the_hint()
    {
        var kit = new DrawingKit(_f);
        // With the paper's middle at -4.4 and its lower border at -9.2, its upper border is at
        // 0.4, so a press at y = 3 lands above it.
        kit.Play("d 0 3; u");
        Assert.True(kit.Demo.Tutorial.IsOpen);
    }

    [Fact]
    public void In_the_recording_mode_the_movie_hand_follows_the_stroke()
    {
        // The director, the loaded recording option and the hand template are set up before the
        // kit, because the drawing makes its own copy of the hand while the scene is built. The
        // template itself stays apart from that copy.
        var directorObject = new SceneObject("Director");
        var director = directorObject.AddComponent<Director>();
        var loader = directorObject.AddComponent<GameResourceLoader>();
        director.GameResources = loader;
        loader.Load(new CustomOption(isMovie: true), () => { });
        var hand = new SceneObject("Movie Hand");
        hand.SetActive(false);
        loader.MovieHandTemplate = hand;

        var kit = new DrawingKit(_f);
        var movieHand = kit.Demo.Draw.MovieHand;
        Assert.NotNull(movieHand);
        Assert.NotSame(hand, movieHand);
        Assert.Same(kit.Demo.Draw.Transform, movieHand!.Transform.Parent);
        Assert.False(movieHand.ActiveSelf);

        kit.Play("d 0 -4");
        Assert.True(movieHand.ActiveSelf);
        Assert.Equal(new Vector3(0, -4, -0.1f), Round(movieHand.Transform.Position));
        kit.Play("h 1 -3");
        Assert.Equal(new Vector3(1, -3, -0.1f), Round(movieHand.Transform.Position));
        kit.Play("u");
        Assert.False(movieHand.ActiveSelf);
    }

    [Fact]
    public void Outside_the_recording_mode_there_is_no_movie_hand()
    {
        var kit = new DrawingKit(_f);
        Assert.Null(kit.Demo.Draw.MovieHand);
    }

    [Fact]
    public void The_demonstration_clears_a_finished_stroke_with_the_next_press_and_starts_the_next()
    {
        var kit = new DrawingKit(_f, redrawOnNextPress: true);
        // The second press both clears the finished stroke and begins the next. The new stroke's
        // time starts from zero, so its samples are at frames 0 and 1 and carry nothing over from
        // the first.
        kit.Play("d 0 -4; h 1 -4; u; d -1 -6; h -2 -6; u");
        Assert.Equal(2, kit.Demo.Strokes.Count);
        Assert.Equal("-1,-6,0 | -2,-6,1", DrawingKit.Describe(kit.Demo.Strokes[1]));
        Assert.Contains(_f.Lines, l => l.Text == "Stroke handed on: 2 samples");
    }

    [Fact]
    public void The_demonstration_slows_game_time_while_a_stroke_is_drawn()
    {
        var player = Project.Game.Player.ParameterFile.Parse<Project.Game.Player.PlayerParameter>(
            """{ "_unitColumn": 3, "_unitRow": 10, "_drawScale": 2, "_drawTimeScale": 0.2 }""", "test-player.json");
        var draw = Project.Game.Player.ParameterFile.Parse<Project.Game.Player.DrawParameter>(
            """{ "_maxTime": 0.8, "_vibrationInterval": 0.02 }""", "test-draw.json");
        // Built directly because DrawingKit switches slow motion off.
        var demo = DrawingDemoScene.Build(draw, player);
        var p = demo.ToScreen(new Vector3(0, -4, 0));
        _f.Pointer(true, true, false, p.X, p.Y);
        Assert.Equal(0.2f, Time.TimeScale);
        _f.Pointer(false, false, true, p.X, p.Y);
        Assert.Equal(1f, Time.TimeScale);
        // A press and release on the same spot still hands on one stroke.
        Assert.Single(demo.Strokes);
    }

    /// <summary>
    /// Positions come back from whole-screen pixel mapping with small float errors, and
    /// Assert.Equal on vectors is exact, so they are rounded to four decimals first.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
