/*
 * Builds small UI trees with UiKit, asks Draw for the resulting commands and compares their order,
 * colour, rectangle, texture coordinates, clip and text. Expected rectangles are in pixels with y
 * pointing up: an element centred at (x, y) canvas units lies around pixel (270 + x / 2, 480 + y /
 * 2) with half its size in units. Draw reflects the state at the time of the call, so many tests
 * change a property and draw again. Colours often serve as tags that tell which element a command
 * came from.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.UI;

/// <summary>The draw list handed to the backend, on a 540x960 screen (half a pixel per canvas unit).</summary>
public class DrawListTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly UiKit _ui;

    public DrawListTests()
    {
        _ui = new UiKit(_f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The images all sit at the centre of their parent; the order tests look at the colour, not
    /// the position.
    /// </summary>
    private Image Named(string name, Component parent, Color color)
    {
        var image = _ui.Image(name, parent, 0, 0, 100, 100);
        image.Color = color;
        return image;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_elements_depth_first_in_sibling_order()
    {
        // Colours tag the elements: red channel = draw position expected.
        var top = _ui.Canvas("top", sortingOrder: 5);
        // Created after the other canvas but with a lower order, so creation order alone would not
        // give the expected list.
        var bottom = _ui.Canvas("bottom", sortingOrder: -1);
        Named("t", top, new Color(5, 0, 0));
        var a = Named("a", bottom, new Color(0, 0, 0));
        Named("a1", a, new Color(1, 0, 0));
        Named("a2", a, new Color(2, 0, 0));
        var b = Named("b", bottom, new Color(3, 0, 0));
        Named("b1", b, new Color(4, 0, 0));
        // An inactive object must not appear; a 99 in the list would give it away.
        Named("hidden", bottom, new Color(99, 0, 0)).SceneObject.SetActive(false);
        var off = Named("off", bottom, new Color(99, 0, 0));
        off.Enabled = false;
        Named("underOff", off, new Color(4.5f, 0, 0)); // a disabled graphic hides only itself

        var reds = _ui.Draw().Select(c => c.Color.R).ToArray();
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 4f, 4.5f, 5f }, reds);

        // Moving a sibling changes the order; so does the sorting order.
        b.Transform.SetAsFirstSibling();
        // The top canvas, at -5, now draws before the one at -1, so 5 leads. Within the bottom
        // canvas b comes first and takes its child along: 3, 4, then 0, 1, 2.
        top.SortingOrder = -5;
        Assert.Equal(new[] { 5f, 3f, 4f, 0f, 1f, 2f, 4.5f }, _ui.Draw().Select(c => c.Color.R).ToArray());
    }

    [Fact]
    public void A_nested_canvas_draws_in_its_place_in_the_outer_canvas()
    {
        var outer = _ui.Canvas("outer");
        var nestedObj = _ui.Rect("nested", outer, 0, 0, 200, 200);
        var nested = nestedObj.SceneObject.AddComponent<Canvas>();
        // If this order counted for a nested canvas, the inner image would draw after its later
        // sibling. It stays in hierarchy order instead.
        nested.SortingOrder = 100;
        Named("inner", nested, new Color(0, 0, 0));
        Named("after", outer, new Color(1, 0, 0));
        Assert.False(nested.IsRootCanvas);
        Assert.Same(outer, nested.RootCanvas);
        Assert.Equal(new[] { 0f, 1f }, _ui.Draw().Select(c => c.Color.R));
        Assert.False(nestedObj.IsDrivenByCanvas);
    }

    [Fact]
    public void Canvas_group_alphas_multiply_down_the_hierarchy()
    {
        var canvas = _ui.Canvas();
        var panel = Named("panel", canvas, new Color(1, 1, 1, 0.8f));
        // A group applies to the graphic on its own object too: 0.8 * 0.5 = 0.4.
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Named("inner", panel, Color.White);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var fresh = Named("fresh", inner, Color.White);
        var own = fresh.SceneObject.AddComponent<CanvasGroup>();
        own.Alpha = 0.9f;
        // Without this the two groups above would bring the alpha to 0.5 * 0.5 * 0.9 = 0.225.
        own.IgnoreParentGroups = true;
        var hiddenGroup = Named("zero", canvas, Color.White);
        hiddenGroup.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;

        var alphas = _ui.Draw().Select(c => c.Color.A).ToArray();
        Assert.Equal(3, alphas.Length); // a fully transparent element is left out
        Approx.Equal(0.4f, alphas[0], 1e-5f);
        // The image's own 1 times its group and the panel's group: 0.5 * 0.5. The panel's colour
        // alpha of 0.8 is not passed down.
        Approx.Equal(0.25f, alphas[1], 1e-5f);
        Approx.Equal(0.9f, alphas[2], 1e-5f);
    }

    [Fact]
    public void An_image_without_a_sprite_is_a_plain_quad_and_with_one_shows_the_sprites_region()
    {
        var canvas = _ui.Canvas();
        var image = _ui.Image("img", canvas, 0, 0, 200, 100);
        var cmd = Assert.Single(_ui.Draw());
        Assert.Equal(UiDrawKind.Quad, cmd.Kind);
        Assert.Null(cmd.Texture);
        // 200x100 units make 100x50 pixels around the screen centre (270, 480).
        Approx.Equal(new Rect(220, 455, 100, 50), cmd.Rect);

        var texture = new Texture(100, 100);
        // The region is in texture pixels and is divided by the texture size: (0, 50, 50, 50) of
        // 100x100 gives (0, 0.5, 0.5, 0.5).
        image.Sprite = new Sprite(texture, new Rect(0, 50, 50, 50));
        cmd = Assert.Single(_ui.Draw());
        Assert.Same(texture, cmd.Texture);
        Approx.Equal(new Rect(0, 0.5f, 0.5f, 0.5f), cmd.Uv);

        // Preserving a square sprite's aspect in a 2:1 rectangle: a centred square.
        image.PreserveAspect = true;
        // The height of 50 pixels limits the square, which leaves 25 pixels free on either side:
        // 220 + 25 = 245.
        Approx.Equal(new Rect(245, 455, 50, 50), Assert.Single(_ui.Draw()).Rect);
    }

    /// <summary>
    /// After the method and origin come the expected pixel rectangle and the expected texture
    /// rectangle, four numbers each. Start keeps the left or bottom part and End the right or top:
    /// Vertical with End keeps the upper 25 of 50 pixels, so y is 455 + 25 = 480.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 220, 455, 50, 50, 0, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 270, 455, 50, 50, 0.5f, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 220, 455, 100, 25, 0, 0, 1, 0.25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, 220, 480, 100, 25, 0, 0.25f, 1, 0.25f)]
    public void A_half_filled_image_cuts_its_rectangle_and_texture_coordinates_alike(
        FillMethod method, FillOrigin origin, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var canvas = _ui.Canvas();
        var image = _ui.Image("gauge", canvas, 0, 0, 200, 100);
        // The sprite spans half the texture's height, so half of it is 0.25 in v, not 0.5. This
        // shows that the cut is taken within the sprite's region.
        image.Sprite = new Sprite(new Texture(100, 100), new Rect(0, 0, 100, 50)); // uv (0, 0, 1, 0.5)
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.5f;
        var cmd = Assert.Single(_ui.Draw());
        Approx.Equal(new Rect(x, y, w, h), cmd.Rect);
        Approx.Equal(new Rect(u, v, uw, vh), cmd.Uv);

        // An empty fill yields no command at all, not one with zero width.
        image.FillAmount = 0f;
        Assert.Empty(_ui.Draw());
        // Amounts above 1 count as 1, so the full rectangle comes back.
        image.FillAmount = 7f;
        Approx.Equal(new Rect(220, 455, 100, 50), Assert.Single(_ui.Draw()).Rect);
    }

    [Fact]
    public void A_turned_element_is_drawn_with_its_size_its_centre_and_the_angle()
    {
        var canvas = _ui.Canvas();
        var image = _ui.Image("turned", canvas, 40, 0, 200, 100);
        image.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        var cmd = Assert.Single(_ui.Draw());
        Approx.Equal(90, cmd.Rotation, 1e-3f);
        // The rectangle is that of the unturned element around its centre; the turn is carried by
        // Rotation alone. The turned outline itself would be 50 wide and 100 high.
        Approx.Equal(new Rect(240, 455, 100, 50), cmd.Rect); // centre (290, 480)

        // Mirrored by a negative scale: drawn upright with the picture flipped.
        image.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        image.Transform.LocalScale = new Vector3(-1, 1, 1);
        cmd = Assert.Single(_ui.Draw());
        Assert.Equal(0f, cmd.Rotation);
        // The flip is expressed as a texture rectangle that starts at the right edge, u = 1, and
        // runs back with width -1, while the pixel rectangle needs no negative size.
        Approx.Equal(new Rect(1, 0, -1, 1), cmd.Uv);
    }

    [Fact]
    public void Elements_below_a_mask_are_clipped_to_it_and_the_mask_itself_is_not()
    {
        var canvas = _ui.Canvas();
        var mask = _ui.Image("mask", canvas, 0, 0, 200, 200);
        mask.SceneObject.AddComponent<RectMask>();
        var inner = _ui.Image("inner", mask, 0, 0, 1000, 100);
        // This mask is 500x50 pixels, wider than the outer one. Its own image is clipped by the
        // outer mask alone; its child gets the overlap, 100 wide from the outer mask and 50 high
        // from this one.
        inner.SceneObject.AddComponent<RectMask>();
        _ui.Image("deep", inner, 0, 0, 1000, 1000);
        var cmds = _ui.Draw();
        // The outer mask clips what is below it, and nothing above it clips, so its own image has
        // no clip.
        Assert.Null(cmds[0].Clip);
        Approx.Equal(new Rect(220, 430, 100, 100), cmds[1].Clip!.Value);
        Approx.Equal(new Rect(220, 455, 100, 50), cmds[2].Clip!.Value); // both masks intersected
    }

    [Fact]
    public void A_text_label_wraps_at_words_and_stacks_its_lines_by_alignment()
    {
        var canvas = _ui.Canvas();
        var label = _ui.Rect("label", canvas, 0, 0, 300, 200).SceneObject.AddComponent<Text>();
        label.Value = "one two three four";
        label.FontSize = 40; // 20 px; the default metrics make a glyph 11 px wide and a line 23 px high
        label.Alignment = TextAlignment.UpperLeft;
        label.WordWrap = true;
        var cmds = _ui.Draw();
        // The label is 150 pixels wide. "one two three" has 13 glyphs, 143 pixels, and fits; with
        // " four" it would be 18 glyphs, 198 pixels.
        Assert.Equal(new[] { "one two three", "four" }, cmds.Select(c => c.Text));
        Assert.All(cmds, c => Assert.Equal(UiDrawKind.Text, c.Kind));
        Assert.All(cmds, c => Assert.Equal(20f, c.FontSize, 3));
        // The vertical part of the alignment is already spent on placing the line rectangles, so
        // each command keeps the horizontal part and is centred vertically in its line.
        Assert.All(cmds, c => Assert.Equal(TextAlignment.MiddleLeft, c.Alignment));
        // The rectangle is pixels 195..345 x 430..530; lines from the top down.
        Approx.Equal(new Rect(195, 507, 150, 23), cmds[0].Rect);
        // Stacked from the top edge: 530 - 23 = 507 for the first line, 507 - 23 = 484 for the
        // second.
        Approx.Equal(new Rect(195, 484, 150, 23), cmds[1].Rect);

        label.Alignment = TextAlignment.LowerRight;
        cmds = _ui.Draw();
        Approx.Equal(new Rect(195, 453, 150, 23), cmds[0].Rect);
        // With lower alignment the last line rests on the bottom edge, 430, and the first sits 23
        // pixels above it.
        Approx.Equal(new Rect(195, 430, 150, 23), cmds[1].Rect);
        Assert.Equal(TextAlignment.MiddleRight, cmds[0].Alignment);

        label.WordWrap = false;
        // Line breaks in the value split it even with wrapping off.
        label.Value = "a\nb\nc";
        label.Alignment = TextAlignment.MiddleCenter;
        cmds = _ui.Draw();
        Assert.Equal(new[] { "a", "b", "c" }, cmds.Select(c => c.Text));
        // Three lines are 69 pixels high and start at 480 - 34.5 = 445.5, so the middle one begins
        // at 468.5.
        Approx.Equal(new Rect(195, 468.5f, 150, 23), cmds[1].Rect); // the middle line centred on the rectangle
    }

    [Fact]
    public void A_registered_text_metrics_service_decides_the_wrapping()
    {
        // Registered before the first Draw, so the label is measured by this service and not by
        // the default metrics.
        _f.Engine.SetService<ITextMetrics>(new WideGlyphs());
        var canvas = _ui.Canvas();
        var label = _ui.Rect("label", canvas, 0, 0, 300, 200).SceneObject.AddComponent<Text>();
        label.Value = "one two three four";
        label.WordWrap = true;
        Assert.Equal(new[] { "one", "two", "three", "four" }, _ui.Draw().Select(c => c.Text));
    }

    private sealed class WideGlyphs : ITextMetrics
    {
        /// <summary>
        /// Charges 1.5 font sizes per character, spaces included: "one" is 4.5 font sizes wide and
        /// "one two" 10.5, too wide here for two words to share a line.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 1.5f, fontSize);
    }

    [Fact]
    public void A_graphic_outside_any_canvas_is_not_drawn()
    {
        var loose = new SceneObject("loose");
        loose.AddComponent<Image>();
        // A graphic without a canvas above it is skipped silently; Draw still returns a list, an
        // empty one.
        Assert.Empty(_ui.Draw());
    }

    [Fact]
    public void The_draw_source_is_registered_on_every_engine()
    {
        Assert.IsType<UiRuntime>(_f.Engine.GetService<IUiDrawSource>());
        using var other = new EngineFixture();
        Assert.NotSame(_f.Engine.GetService<IUiDrawSource>(), other.Engine.GetService<IUiDrawSource>());
        // Makes the first engine current before the second fixture is disposed at the end of the
        // method.
        _f.Engine.MakeCurrent();
    }
}
