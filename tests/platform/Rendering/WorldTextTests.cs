/*
 * Checks how WorldText lays out its text and what SceneRenderer then hands to the device. Label
 * creates a label in the engine of the fixture, whose Runs hold the layout in the object's own
 * space. Drawn renders the scene with a fresh recording device and returns the runs in world
 * space, so culled or hidden text is simply missing from the list. The constructor's camera stands
 * at z = -10 and looks along +z.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Rendering;

/// <summary>The text label in the world: its layout about its object, and the runs it hands the device.</summary>
public class WorldTextTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public WorldTextTests()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => _f.Dispose();

    private static WorldText Label(string text, Vector3 position, float size = 1f)
    {
        var label = new SceneObject("label").AddComponent<WorldText>();
        label.Transform.Position = position;
        label.Value = text;
        label.FontSize = size;
        return label;
    }

    private List<WorldTextRun> Drawn()
    {
        var device = new TextRecordingDevice();
        SceneRenderer.Render(_f.Engine, device);
        return device.Runs;
    }

    // Approximate glyphs headless: 0.55 of the line size wide, lines 1.15 of it high.
    [Theory]
    [InlineData(TextAlignment.MiddleCenter, -0.825f, -0.575f)]
    [InlineData(TextAlignment.UpperLeft, 0f, -1.15f)]
    [InlineData(TextAlignment.LowerRight, -1.65f, 0f)]
    public void Headless_the_label_holds_its_layout_placed_about_its_origin(TextAlignment alignment, float left, float bottom)
    {
        // Three glyphs make 3 * 0.55 = 1.65 wide and one line is 1.15 high. The alignment decides
        // which point of that box sits on the origin: centred, its lower left corner is at
        // (-0.825, -0.575); upper left, the box hangs down to -1.15.
        var label = Label("abc", Vector3.Zero);
        label.Alignment = alignment;
        Assert.Equal(1.65f, label.Size.X, 3);
        Assert.Equal(1.15f, label.Size.Y, 3);
        var run = Assert.Single(label.Runs);
        Assert.Equal("abc", run.Text);
        Assert.Equal(left, run.Rect.X, 3);
        Assert.Equal(bottom, run.Rect.Y, 3);
        Assert.Equal(1f, run.Size, 3);
    }

    [Fact]
    public void Runs_go_to_the_device_at_their_world_places_along_the_objects_axes()
    {
        // The tags split the text into three runs. The last colour ends in 00, an alpha of zero,
        // which is what hides "ef".
        var label = Label("ab<color=#ff0000>cd</color><color=#ffffff00>ef</color>", new Vector3(3, 2, 1), size: 2f);
        label.RichText = true;
        label.Alignment = TextAlignment.LowerLeft;
        label.Color = Color.Blue;
        label.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // reads upwards
        var runs = Drawn();
        Assert.Equal(new[] { "ab", "cd" }, runs.Select(r => r.Text)); // the hidden run is not drawn
        Approx.Equal(new Vector3(0, 1, 0), runs[0].Right, 1e-4f);
        Approx.Equal(new Vector3(-1, 0, 0), runs[0].Up, 1e-4f);
        // The glyph box stands in the middle of its line: (1.15 − 1) / 2 of the size above the bottom.
        Approx.Equal(new Vector3(3 - 0.15f, 2, 1), runs[0].Origin, 1e-3f);
        // The second run starts two glyphs further along the text direction: 2 * 0.55 * size 2 =
        // 2.2. The label reads upwards, so that takes it from y = 2 to y = 4.2.
        Approx.Equal(runs[0].Origin + runs[0].Right * (2 * 0.55f * 2), runs[1].Origin, 1e-3f);
        Assert.Equal(2f, runs[0].Size, 3);
        // Text outside the colour tags takes the label's own colour, while a tag replaces it.
        Assert.Equal(Color.Blue, runs[0].Color);
        Assert.Equal(Color.Red, runs[1].Color);
    }

    [Fact]
    public void A_label_that_shows_its_tags_wraps_its_lines_and_nothing_outside_the_view_is_drawn()
    {
        var label = Label("<b>one two", Vector3.Zero);
        // RichText is left off, so the tag counts as ordinary glyphs. "<b>one" takes 6 * 0.55 =
        // 3.3 and fits in 4, but the whole text would take 5.5, so it breaks at the space.
        label.MaxWidth = 4f; // "<b>one" is 6 glyphs of 0.55, the whole 10
        label.Alignment = TextAlignment.UpperLeft;
        Assert.Equal(new[] { "<b>one", "two" }, label.Runs.Select(r => r.Text));
        Assert.Equal(-1.15f, label.Runs[0].Rect.Y, 3);
        // The second line lies a further 1.15 down, and the space at the break belongs to neither
        // line.
        Assert.Equal(-2.3f, label.Runs[1].Rect.Y, 3);
        Assert.Equal(2, Drawn().Count);

        label.Transform.Position = new Vector3(0, 0, -20); // behind the camera
        Assert.Empty(Drawn());
        // The label is moved back into view first, so that the empty result below can come only
        // from the empty text.
        label.Transform.Position = Vector3.Zero;
        label.Value = "";
        Assert.Empty(Drawn());
        Assert.Equal(Vector2.Zero, label.Size);
    }

    /// <summary>Keeps the world text runs it is handed; draws nothing.</summary>
    private sealed class TextRecordingDevice : IRenderDevice
    {
        public readonly List<WorldTextRun> Runs = new();
        public int Width => 540;
        public int Height => 960;
        public void BeginFrame() { }
        public void BeginCamera(in CameraPass pass) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 model, in SurfaceParams surface) { }
        public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, in SurfaceParams surface) { }
        public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface) { }
        /// <summary>
        /// A span may not be kept after the call, so the runs are copied into the list.
        /// </summary>
        public void DrawWorldText(ReadOnlySpan<WorldTextRun> runs) => Runs.AddRange(runs.ToArray());
        public void EndCamera() { }
        public void DrawUi(IReadOnlyList<UiDrawCommand> commands) { }
        public void EndFrame() { }
    }
}
