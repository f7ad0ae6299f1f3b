/*
 * Checks how anchors, pivot, size, canvas scale and screen size together decide where a UI
 * rectangle lands in screen pixels. Each test builds a canvas and elements through UiKit, in some
 * cases sends a new screen size as an engine frame, and compares bounds, sizes or positions with
 * fixed numbers. Y grows upwards. The numbers count on a 1080x1920 reference frame and, where no
 * size is sent, on a 540x960 screen, where a scaled canvas has half a pixel per unit. xUnit builds
 * a new instance for each case, so no engine state passes from one to the next.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.UI;

public class LayoutTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly UiKit _ui;

    public LayoutTests()
    {
        _ui = new UiKit(_f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A side is as long as the parent's side times the anchor span, plus the size delta. The third
    /// row spans the whole canvas of 1080x1920 units with a delta of -40, -80, which gives
    /// 1040x1840 units, or 520x920 pixels: 10..530 by 20..940.
    /// </summary>
    [Theory]
    // screen, match, anchorMin, anchorMax, pivot, anchored position, size delta -> screen pixels
    // 540x960 against 1080x1920: half a pixel per unit.
    [InlineData(540, 960, 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 220, 455, 320, 505)]
    [InlineData(540, 960, 0f, 0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 5, 10, 55, 35)]
    [InlineData(540, 960, 0f, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -80, 10, 20, 530, 940)]
    [InlineData(540, 960, 0f, 1, 1, 1, 1, 1, 1, -10, -10, 100, 100, 485, 905, 535, 955)]
    [InlineData(540, 960, 0f, 0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 200, 0, 860, 540, 960)]
    // A square screen matching the width: one pixel per unit, a canvas 1080 units high.
    [InlineData(1080, 1080, 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 440, 490, 640, 590)]
    [InlineData(1080, 1080, 0f, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -80, 20, 40, 1060, 1040)]
    [InlineData(1080, 1080, 0f, 0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 200, 0, 880, 1080, 1080)]
    // The same square screen matching the height: 0.5625 pixels per unit, a canvas 1920 units wide.
    [InlineData(1080, 1080, 1f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 483.75f, 511.875f, 596.25f, 568.125f)]
    [InlineData(1080, 1080, 1f, 1, 1, 1, 1, 1, 1, -10, -10, 100, 100, 1018.125f, 1018.125f, 1074.375f, 1074.375f)]
    public void Anchors_pivot_and_size_place_the_rectangle_on_the_screen(
        int sw, int sh, float match, float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float x, float y, float w, float h, float ex0, float ey0, float ex1, float ey1)
    {
        _ui.Screen(sw, sh);
        var canvas = _ui.Canvas(match: match);
        var rt = _ui.Rect("e", canvas, x, y, w, h, new Vector2(aminX, aminY), new Vector2(amaxX, amaxY), new Vector2(px, py));
        Approx.Equal(Approx.Edges(xMin: ex0, yMin: ey0, xMax: ex1, yMax: ey1), rt.GetScreenBounds());
        // Rect is local, relative to the pivot.
        var r = rt.Rect;
        // The origin of the local rectangle is the pivot, so a 200-unit width with pivot 0.5
        // starts at -100.
        Approx.Equal(-px * r.Width, r.X);
        Approx.Equal(-py * r.Height, r.Y);
    }

    /// <summary>
    /// The factor is widthRatio^(1 - match) * heightRatio^match, with the ratios taken against
    /// 1080x1920. At 1080x1080 and match 0.5 the ratios are 1 and 0.5625, and the root of their
    /// product is 0.75; a plain average would give 0.78125.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)] // width ratio 2, height ratio 1: the geometric mean
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(1080, 1080, 7f, 0.5625f)] // match clamped to 1
    public void Scale_factor_blends_width_and_height_ratios_logarithmically(int sw, int sh, float match, float expected)
    {
        _ui.Screen(sw, sh);
        var canvas = _ui.Canvas(match: match);
        Approx.Equal(expected, canvas.ScaleFactor, 1e-4f);
        var size = canvas.RectTransform.Size;
        // The canvas measures the screen divided by the factor: 1080 pixels at 0.75 make 1440
        // units.
        Approx.Equal(sw / expected, size.X, 0.05f);
        Approx.Equal(sh / expected, size.Y, 0.05f);
    }

    [Fact]
    public void A_bad_reference_resolution_is_logged_once_and_the_base_frame_used()
    {
        var canvas = _ui.Canvas();
        // A zero width cannot serve as a divisor for the width ratio. The expected 0.5 is 540 /
        // 1080, so the factor comes from the 1080x1920 frame instead.
        canvas.SceneObject.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(0, 1920);
        Approx.Equal(0.5f, canvas.ScaleFactor, 1e-5f);
        // The second read must give the same factor without a second error; the check below
        // accepts exactly one.
        Approx.Equal(0.5f, canvas.ScaleFactor, 1e-5f);
        Assert.Single(_f.Errors, e => e.Contains("reference resolution"));
    }

    [Fact]
    public void Without_a_scaler_a_canvas_unit_is_a_pixel()
    {
        var o = new SceneObject("plain");
        var canvas = o.AddComponent<Canvas>();
        // The element is centred on pixel (270, 480) and its 100 units span 100 pixels; under a
        // scaler they would span 50 here.
        var rt = _ui.Rect("e", canvas, 0, 0, 100, 100);
        Approx.Equal(Approx.Edges(xMin: 220, yMin: 430, xMax: 320, yMax: 530), rt.GetScreenBounds());
    }

    [Fact]
    public void A_child_lays_out_in_its_parents_rectangle()
    {
        var canvas = _ui.Canvas();
        // The parent covers pixels 170..370 by 380..580. The child hangs on the middle of its
        // bottom edge, 10 units or 5 pixels up, so it runs from y 385 to 410.
        var parent = _ui.Rect("parent", canvas, 0, 0, 400, 400);
        var child = _ui.Rect("child", parent, 0, 10, 100, 50, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        Approx.Equal(Approx.Edges(xMin: 245, yMin: 385, xMax: 295, yMax: 410), child.GetScreenBounds());

        // Growing the parent moves the bottom-anchored child with the parent's bottom edge.
        parent.SizeDelta = new Vector2(400, 800);
        // The parent grows about its central pivot, so 400 more units lower its bottom edge by 200
        // units, from pixel 380 to 280, and the child drops by the same 100 pixels.
        Approx.Equal(Approx.Edges(xMin: 245, yMin: 285, xMax: 295, yMax: 310), child.GetScreenBounds());
    }

    [Fact]
    public void Changing_the_screen_size_lays_everything_out_again()
    {
        var canvas = _ui.Canvas();
        var stretch = _ui.Rect("s", canvas, 0, 0, -40, -80, Vector2.Zero, Vector2.One);
        var corner = _ui.Rect("c", canvas, -10, -10, 100, 100, Vector2.One, Vector2.One, Vector2.One);
        // Bounds are read once before the resize, so a result kept from the old size would fail
        // the checks that follow.
        Approx.Equal(Approx.Edges(xMin: 10, yMin: 20, xMax: 530, yMax: 940), stretch.GetScreenBounds());

        _ui.Screen(1080, 2400); // factor 1, canvas 1080x2400 units
        Approx.Equal(Approx.Edges(xMin: 20, yMin: 40, xMax: 1060, yMax: 2360), stretch.GetScreenBounds());
        Approx.Equal(Approx.Edges(xMin: 970, yMin: 2290, xMax: 1070, yMax: 2390), corner.GetScreenBounds());
        Approx.Equal(1040, stretch.Size.X);
        Approx.Equal(2320, stretch.Size.Y);
    }

    [Fact]
    public void Transforms_of_ui_elements_follow_a_new_screen_size_each_frame_without_being_asked()
    {
        var canvas = _ui.Canvas();
        var corner = _ui.Rect("c", canvas, 0, 0, 100, 100, Vector2.One, Vector2.One, Vector2.One);
        // Pivot and anchors all sit on the canvas's top-right corner, so the position is that
        // corner in screen pixels.
        Assert.Equal(new Vector3(540, 960, 0), corner.Transform.Position);
        _ui.Screen(1080, 2400);
        // Only the transform is read after the resize. The new position must not depend on a call
        // to the RectTransform first.
        Assert.Equal(new Vector3(1080, 2400, 0), corner.Transform.Position);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_and_it_survives_a_resize()
    {
        var canvas = _ui.Canvas();
        var rt = _ui.Rect("e", canvas, 0, 0, 100, 100, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The local position is in canvas units, so the anchored position grows by (30, 5) units,
        // which is 15 by 2.5 pixels at this size.
        rt.Transform.LocalPosition += new Vector3(30, 5, 0);
        Assert.Equal(new Vector2(30, 5), rt.AnchoredPosition);

        _ui.Screen(1080, 1080);
        Assert.Equal(new Vector2(30, 5), rt.AnchoredPosition);
        Approx.Equal(Approx.Edges(xMin: 30, yMin: 5, xMax: 130, yMax: 105), rt.GetScreenBounds());
    }

    [Fact]
    public void Offsets_and_size_with_current_anchors_edit_the_same_rectangle()
    {
        var canvas = _ui.Canvas();
        // The anchors span the full width and the lower half, a box of 1080x960 units. OffsetMin
        // counts from its lower-left corner and OffsetMax from its upper-right, so negative
        // maximums pull inwards: 1080 - 30 = 1050 and 960 - 40 = 920.
        var rt = _ui.Rect("e", canvas, 0, 0, 0, 0, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f));
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // units: x 10..1050, y 20..920 -> pixels half that
        Approx.Equal(Approx.Edges(xMin: 5, yMin: 10, xMax: 525, yMax: 460), rt.GetScreenBounds());
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        // The anchors stay, so a width of 500 over a 1080-unit span needs a size delta of -580.
        // The height must keep its 920 - 20 = 900.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 500);
        Approx.Equal(500, rt.Size.X);
        Approx.Equal(900, rt.Size.Y);
    }

    [Fact]
    public void World_corners_follow_rotation_and_scale_of_the_transform()
    {
        var canvas = _ui.Canvas();
        var rt = _ui.Rect("e", canvas, 0, 0, 200, 100);
        rt.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        rt.Transform.LocalScale = new Vector3(2, 1, 1);
        var c = rt.GetWorldCorners();
        // 200 units wide scaled by 2 = 400 units = 200 px, turned upright; 100 units = 50 px across.
        Approx.Equal(Approx.Edges(xMin: 245, yMin: 380, xMax: 295, yMax: 580), Rect.MinMax(
            new Vector2(c.Min(v => v.X), c.Min(v => v.Y)), new Vector2(c.Max(v => v.X), c.Max(v => v.Y))));
        // Bottom-left corner of the rectangle is turned to the bottom-right.
        Approx.Equal(295, c[0].X); Approx.Equal(380, c[0].Y);
    }

    [Fact]
    public void An_instantiated_ui_template_keeps_its_layout()
    {
        var canvas = _ui.Canvas();
        var panel = _ui.Rect("panel", canvas, 0, 10, 100, 50, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // The image gives the panel one draw command, so a count of two at the end shows that the
        // copy took the image along.
        panel.SceneObject.AddComponent<Image>();
        var copy = SceneObject.Instantiate(panel.SceneObject, canvas.Transform);
        var rt = copy.GetComponent<RectTransform>()!;
        Assert.Equal(panel.AnchoredPosition, rt.AnchoredPosition);
        Approx.Equal(Approx.Edges(xMin: 245, yMin: 5, xMax: 295, yMax: 30), rt.GetScreenBounds());
        Assert.Equal(2, _ui.Draw().Count);
    }
}
