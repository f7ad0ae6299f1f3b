/*
 * Checks the conversion of screen points into a rectangle's local units and the hit test built on
 * the same geometry. Each test starts from one panel whose pivot is its lower-left corner, so
 * local coordinates count up from zero there. The tests then turn, scale or resize around that
 * panel and compare both calls with fixed numbers.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.UI;

public class RectTransformUtilityTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly UiKit _ui;
    private readonly RectTransform _panel;

    public RectTransformUtilityTests()
    {
        _ui = new UiKit(_f);
        var canvas = _ui.Canvas();
        // Pivot at the lower-left corner, on the canvas centre: pixels 270..370 x 480..530, local units 0..200 x 0..100.
        _panel = _ui.Rect("panel", canvas, 0, 0, 200, 100, pivot: Vector2.Zero);
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(270, 480, 0, 0, true)]       // corner
    [InlineData(370, 530, 200, 100, true)]   // opposite corner: edges count as inside
    [InlineData(320, 480, 100, 0, true)]     // bottom edge
    [InlineData(320, 505, 100, 50, true)]
    [InlineData(370.5f, 505, 201, 50, false)]
    [InlineData(269.5f, 505, -1, 50, false)]
    [InlineData(320, 530.5f, 100, 101, false)]
    public void Screen_points_convert_to_local_units_and_edges_count_as_inside(float sx, float sy, float lx, float ly, bool inside)
    {
        // Conversion succeeds for points outside the panel too; only the hit test tells inside
        // from outside. For x 370.5 the local value is (370.5 - 270) / 0.5 = 201, one unit past
        // the right edge.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(_panel, new Vector2(sx, sy), null, out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(_panel, new Vector2(sx, sy), null));
    }

    [Fact]
    public void Conversion_follows_a_turned_and_scaled_rectangle_and_the_screen_size()
    {
        _panel.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        _panel.Transform.LocalScale = new Vector3(2, 2, 1);
        // Local +x now points up the screen, one unit = one pixel.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(_panel, new Vector2(260, 530), null, out var local));
        Assert.Equal(50, local.X, 3);
        Assert.Equal(10, local.Y, 3);

        _panel.Transform.LocalRotation = Quaternion.Identity;
        _panel.Transform.LocalScale = Vector3.One;
        _ui.Screen(1080, 1920); // one pixel per unit: the panel moves to 540..740 x 960..1060
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(_panel, new Vector2(740, 1060)));
        // This was the panel's upper-right corner before the resize, so a stale layout would still
        // report a hit.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(_panel, new Vector2(370, 530)));
    }

    [Fact]
    public void A_rectangle_turned_edge_on_to_the_screen_reports_failure()
    {
        // Turned 90 degrees about x, the panel is seen as a line, so a screen point has no single
        // local point on it.
        _panel.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(_panel, new Vector2(300, 500), null, out _));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(_panel, new Vector2(300, 500)));
    }
}
