using System.Numerics;
using Inkfolk.Platform;
using R3;

namespace Inkfolk.Tests.Platform.UI;

/// <summary>Slider, toggle, scroll view, layout groups and the size fitter, driven by pointer frames on a 540x960 screen.</summary>
public partial class WidgetTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly UiKit _ui;
    private readonly Canvas _canvas;

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards, so a test starts with
    /// its own engine and an empty canvas. One frame has already run before the test adds anything.
    /// </summary>
    public WidgetTests()
    {
        _ui = new UiKit(_f);
        _ui.Screen(540, 960); // half a pixel per canvas unit
        _canvas = _ui.Canvas();
        _ui.EventSystem();
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    private Slider MakeSlider()
    {
        // 800 units wide at the centre: screen x 70..470 at y 480.
        var rt = _ui.Rect("Slider", _canvas, 0, 0, 800, 80);
        rt.SceneObject.AddComponent<Image>();
        var slider = rt.SceneObject.AddComponent<Slider>();
        // Anchored corner to corner with no size of its own, the fill covers just what its anchors
        // span, so moving AnchorMax.X alone resizes it.
        var fill = _ui.Rect("Fill", rt, 0, 0, 0, 0, Vector2.Zero, Vector2.One);
        // Not a raycast target, so the fill cannot take the press from the slider's own image.
        fill.SceneObject.AddComponent<Image>().RaycastTarget = false;
        slider.FillRect = fill;
        return slider;
    }

    [Fact]
    public void Slider_follows_a_press_and_a_drag_and_reports_every_change()
    {
        var slider = MakeSlider();
        var seen = new List<float>();
        slider.OnValueChanged.Subscribe(seen.Add);
        // The value is the pointer's place along the width: (170 - 70) / 400 = 0.25. The same sum
        // gives 0.5 at 270 and 1.325 at 600, which is clamped to 1.
        _ui.Down(170, 480);              // a quarter across
        Assert.Equal(0.25f, slider.Value, 3);
        _ui.Hold(270, 480);              // past the drag threshold: the middle
        _ui.Hold(600, 480);              // beyond the right end: held at the maximum
        _ui.Up(600, 480);
        Assert.Equal(1f, slider.Value, 3);
        // Four pointer calls but three changes: the release finds the value already at 1 and
        // raises nothing.
        Assert.Equal(3, seen.Count);
        Assert.Equal(new[] { 0.25f, 0.5f, 1f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X, 3);

        // Only the event is withheld; the fill must still move, or the picture would no longer
        // match the value.
        slider.SetValueWithoutNotify(0.1f);
        Assert.Equal(3, seen.Count);
        Assert.Equal(0.1f, slider.FillRect.AnchorMax.X, 3);
        slider.Value = 7; // out of range: held at the maximum
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Slider_ignores_the_pointer_while_not_interactable()
    {
        var slider = MakeSlider();
        slider.Interactable = false;
        // On an interactable slider this press would give 0.25, so a value still at 0 shows that
        // it was ignored.
        _ui.Down(170, 480);
        _ui.Hold(300, 480);
        _ui.Up(300, 480);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Toggle_flips_on_a_click_and_shows_its_graphic_only_while_on()
    {
        var rt = _ui.Rect("Toggle", _canvas, 0, 0, 200, 100);
        rt.SceneObject.AddComponent<Image>();
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var check = _ui.Image("Check", rt, 0, 0, 50, 50);
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.Subscribe(seen.Add);
        // No frame has run since the graphic was assigned, so the assignment itself must hide it
        // while the toggle is off.
        Assert.False(check.Enabled);

        // The toggle covers 220..320 x 455..505 in pixels: this is its centre, and 500, 900
        // further down is well outside.
        _ui.Tap(270, 480);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        _ui.Tap(270, 480);
        Assert.False(toggle.IsOn);
        // Press, drag off and release: no click, no change.
        _ui.Down(270, 480);
        _ui.Hold(500, 900);
        _ui.Up(500, 900);
        Assert.False(toggle.IsOn);
        // The silent call already turns the toggle on, so the assignment after it finds no change.
        // Only the two taps remain in the list.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true; // unchanged: nothing raised
        Assert.Equal(new[] { true, false }, seen);
    }

    /// <summary>A 400x400 viewport (screen 170..370 x 380..580) over a 400x1600 column.</summary>
    private (ScrollRect view, RectTransform content) MakeScrollView(ScrollMovementType type, bool inertia = false)
    {
        var viewport = _ui.Rect("Viewport", _canvas, 0, 0, 400, 400);
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        var content = _ui.Rect("Content", viewport, 0, 0, 400, 1600, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // The anchors span the viewport's width, so SizeDelta.X is added to that width: 0 keeps
        // the column exactly as wide as the view.
        content.SizeDelta = new Vector2(0, 1600);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = type;
        scroll.Inertia = inertia;
        return (scroll, content);
    }

    [Fact]
    public void Scroll_view_follows_a_drag_and_clamps_at_both_ends()
    {
        var (view, content) = MakeScrollView(ScrollMovementType.Clamped);
        Assert.Equal(1f, view.NormalizedPosition.Y, 3); // starts at the top

        // The drag starts past the threshold (at 450); 50 more pixels up raise the content 100 units.
        _ui.Down(270, 400);
        _ui.Hold(270, 450);
        _ui.Hold(270, 500);
        Assert.Equal(100f, content.AnchoredPosition.Y, 1);
        // Far past the end: held where the bottom of the content meets the bottom of the view.
        _ui.Hold(270, 2000);
        _ui.Up(270, 2000);
        // 1600 units of content less the 400 in view leave 1200 to scroll. NormalizedPosition.Y
        // runs the other way, from 1 at the top to 0 at the bottom.
        Assert.Equal(1200f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, view.NormalizedPosition.Y, 3);
        // And back down past the top.
        _ui.Down(270, 560);
        _ui.Hold(270, 300);
        // From 300 to -900 is 1200 pixels or 2400 units, twice the scroll range, so the clamp at
        // the top has to act.
        _ui.Hold(270, -900);
        _ui.Up(270, -900);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);

        // Halfway up from the bottom: (1 - 0.5) * 1200 = 600 units.
        view.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(600f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Scroll_view_coasts_after_a_flick_and_slows_to_a_stop_inside_its_bounds()
    {
        var (view, content) = MakeScrollView(ScrollMovementType.Clamped, inertia: true);
        _ui.Down(270, 400);
        // The 80 pixels are spread over four frames to give the view a speed. The release comes at
        // the last held point and adds no movement.
        for (int i = 1; i <= 4; i++) _ui.Hold(270, 400 + i * 20);
        _ui.Up(270, 480);
        float released = content.AnchoredPosition.Y;
        Assert.True(view.Velocity.Y > 0, $"speed {view.Velocity.Y}");
        _f.Run(10);
        float coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > released, $"{coasted} after {released}");
        // Ten seconds at the default delta. The speed is compared with exactly 0, so slowing down
        // must end in a real stop and not only come near it.
        _f.Run(600);
        Assert.Equal(0f, view.Velocity.Y);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 1200f);
        // A press stops the motion at once.
        view.Velocity = new Vector2(0, 500);
        _ui.Down(270, 480);
        Assert.Equal(Vector2.Zero, view.Velocity);
        _ui.Up(270, 480);
    }

    [Theory]
    [InlineData(ScrollMovementType.Clamped, -1f, 100f)]      // one notch towards the player: a notch further down the list
    [InlineData(ScrollMovementType.Clamped, -30f, 1200f)]    // a long spin stops at the bottom
    [InlineData(ScrollMovementType.Clamped, 2f, 0f)]         // away from the player at the top: nothing above
    [InlineData(ScrollMovementType.Elastic, -30f, 1200f)]    // no finger to rubber-band against: held at the end
    [InlineData(ScrollMovementType.Unrestricted, 3f, -300f)]
    public void Scroll_view_moves_by_the_wheel_over_it(ScrollMovementType type, float notches, float expectedY)
    {
        var (view, content) = MakeScrollView(type);
        view.ScrollSensitivity = 100;
        _ui.Move(270, 480);
        _ui.Wheel(270, 480, notches);
        Assert.Equal(expectedY, content.AnchoredPosition.Y, 1);
        // Over something else the list stays where it is.
        _ui.Wheel(20, 20, -5);
        Assert.Equal(expectedY, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Wheel_over_an_item_of_the_list_scrolls_the_list()
    {
        var (view, content) = MakeScrollView(ScrollMovementType.Clamped);
        view.ScrollSensitivity = 50;
        var item = _ui.Image("Item", content, 0, 700, 300, 100); // a raycast target 100 below the top, inside the view
        _f.Step();
        var p = item.RectTransform.GetScreenBounds().Center;
        _ui.Move(p.X, p.Y);
        _ui.Wheel(p.X, p.Y, -2);
        Assert.Equal(100f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Elastic_scroll_view_springs_back_after_an_overshoot()
    {
        var (_, content) = MakeScrollView(ScrollMovementType.Elastic);
        _ui.Down(270, 560);
        // These 30 pixels pass the drag threshold; the next 70 pull the content down from a view
        // already at its top. The pointer covers 100 pixels in all, or 200 units.
        _ui.Hold(270, 530);
        _ui.Hold(270, 460);
        _ui.Up(270, 460);
        Assert.True(content.AnchoredPosition.Y < 0, "dragged past the top");
        Assert.True(content.AnchoredPosition.Y > -200, "less than the finger moved");
        // Inertia is off here, so the return within two seconds comes from the elastic movement
        // type alone.
        _f.Run(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Mask_of_the_viewport_clips_drawing_and_pointer_hits()
    {
        var (_, content) = MakeScrollView(ScrollMovementType.Clamped);
        var item = _ui.Image("Item", content, 0, -1000, 300, 100); // far below the view
        _f.Step();
        // 300 units are 150 pixels, while the viewport's own image is 200 wide, so the width
        // singles out the item. It is expected in the draw list even outside the view, with the
        // clip left to hide it.
        var cmd = _ui.Draw().Single(c => c.Rect.Width == 150);
        Assert.NotNull(cmd.Clip);
        Assert.Equal(new Rect(170, 380, 200, 200), cmd.Clip!.Value);
        var hits = new List<RaycastResult>();
        // Aimed at the item's own centre, where it would be hit if the mask applied to drawing
        // only.
        EventSystem.Current!.RaycastAll(item.RectTransform.GetScreenBounds().Center, hits);
        Assert.DoesNotContain(hits, h => h.SceneObject == item.SceneObject);
    }

    [Fact]
    public void Layout_groups_place_children_in_rows_and_columns()
    {
        var column = _ui.Rect("Column", _canvas, 0, 0, 400, 1000);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectPadding(10, 10, 20, 20);
        group.Spacing = 30;
        // The group sets the widths, so the 50 given to the children gives way to 380. Their
        // heights are not controlled and stand as given.
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        var a = _ui.Rect("A", column, 0, 0, 50, 100);
        var b = _ui.Rect("B", column, 0, 0, 50, 200);
        var hidden = _ui.Rect("Hidden", column, 0, 0, 50, 999);
        // An inactive child must take neither room nor spacing: its 999 units would push C far
        // down and swell the preferred size.
        hidden.SceneObject.SetActive(false);
        var c = _ui.Rect("C", column, 0, 0, 50, 100);
        _f.Step();
        // The column's top is at screen y 730; padding 10 px, items 50, 100 and 50 px high, 15 px apart.
        Assert.Equal(720f, a.GetScreenBounds().YMax, 1);
        Assert.Equal(670f, a.GetScreenBounds().YMin, 1);
        // B starts 15 below A's 670 and is 100 high, ending at 555; another 15 down gives C's top
        // at 540.
        Assert.Equal(655f, b.GetScreenBounds().YMax, 1);
        Assert.Equal(540f, c.GetScreenBounds().YMax, 1);
        Assert.Equal(175f, a.GetScreenBounds().XMin, 1); // full inner width: 380 units from x 10
        Assert.Equal(190f, a.GetScreenBounds().Width, 1);
        // Axis 1 is the vertical one: two paddings, three heights and two gaps make 500 units.
        Assert.Equal(20 + 100 + 30 + 200 + 30 + 100 + 20, group.GetPreferredSize(1), 1);

        var row = _ui.Rect("Row", _canvas, 0, 0, 600, 100);
        var rowGroup = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        rowGroup.Spacing = 20;
        rowGroup.ChildAlignment = TextAlignment.MiddleCenter;
        var r1 = _ui.Rect("R1", row, 0, 0, 100, 50);
        var r2 = _ui.Rect("R2", row, 0, 0, 100, 50);
        _f.Step();
        // 220 units used of 600, centred: starts at 190 from the row's left (-300).
        Assert.Equal(270 + (-300 + 190) / 2f, r1.GetScreenBounds().XMin, 1);
        // The spacing of 20 units is 10 pixels. The items are 25 pixels high and centred, so they
        // begin 12.5 below the middle.
        Assert.Equal(r1.GetScreenBounds().XMax + 10, r2.GetScreenBounds().XMin, 1);
        Assert.Equal(480 - 12.5f, r1.GetScreenBounds().YMin, 1);
    }

    [Fact]
    public void Size_fitter_grows_a_list_with_its_items()
    {
        var list = _ui.Rect("List", _canvas, 0, 0, 300, 10, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        // The height comes from the group's preferred size: 100 + 10 + 100 = 210, then 3 * 100 + 2
        // * 10 = 320 with a third item.
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        _ui.Rect("1", list, 0, 0, 300, 100);
        _ui.Rect("2", list, 0, 0, 300, 100);
        _f.Step();
        Assert.Equal(210f, list.Size.Y, 1);
        _ui.Rect("3", list, 0, 0, 300, 100);
        _f.Step();
        Assert.Equal(320f, list.Size.Y, 1);

        var label = _ui.Rect("Label", _canvas, 0, 0, 10, 50);
        var text = label.SceneObject.AddComponent<Text>();
        text.FontSize = 40;
        text.Value = "ABCD";
        label.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        _f.Step();
        float four = label.Size.X;
        // More than the starting 10 shows that the fitter replaced the width. Twice the text must
        // then give twice the width, with no fixed extra.
        Assert.True(four > 10);
        text.Value = "ABCDABCD";
        _f.Step();
        Assert.Equal(four * 2, label.Size.X, 1);
    }

    /// <summary>Counts how often the canvas asks it to lay out.</summary>
    private sealed partial class CountingLayout : Component, ILayoutController
    {
        public int Calls;
        /// <summary>
        /// Resizes nothing, so a run cannot bring about the next one and the count reflects only
        /// what the test changes.
        /// </summary>
        public void SetLayout() => Calls++;
    }

    [Fact]
    public void Layout_runs_once_and_then_not_again_while_nothing_changes()
    {
        var panel = _ui.Rect("Panel", _canvas, 0, 0, 300, 300);
        var counter = panel.SceneObject.AddComponent<CountingLayout>();
        var child = _ui.Rect("Child", panel, 0, 0, 100, 100);
        _f.Step();
        _ui.Draw();
        int first = counter.Calls;
        Assert.Equal(1, first);
        // The pointer stays near the screen's corner, away from the panel at 195..345, and nothing
        // in the layout is touched.
        for (int i = 0; i < 10; i++) { _ui.Move(10 + i, 10); _ui.Draw(); }
        Assert.Equal(first, counter.Calls);
        // A child's new size, the group's own new size, and a new child each bring one more run.
        child.SizeDelta = new Vector2(120, 100);
        _f.Step();
        Assert.Equal(first + 1, counter.Calls);
        panel.SizeDelta = new Vector2(320, 300);
        _f.Step();
        Assert.Equal(first + 2, counter.Calls);
        _ui.Rect("New", panel, 0, 0, 10, 10);
        _f.Step();
        Assert.Equal(first + 3, counter.Calls);
        // Moving the group (no size change) does not.
        panel.AnchoredPosition = new Vector2(30, 0);
        _f.Step();
        Assert.Equal(first + 3, counter.Calls);
    }

    [Fact]
    public void Unchanged_frames_hand_the_backend_the_same_commands_and_a_change_shows_at_once()
    {
        var a = _ui.Image("A", _canvas, -100, 0, 100, 100);
        var b = _ui.Image("B", _canvas, 100, 0, 100, 100);
        _f.Step();
        var first = _ui.Draw();
        // xUnit compares the lists element by element, so equal commands are enough.
        Assert.Equal(first, _ui.Draw());
        // No step runs between these writes and the draw, so the draw itself must pick them up. A
        // was made first and is command 0, B is 1; 200 units up are 100 pixels.
        b.RectTransform.AnchoredPosition = new Vector2(100, 200);
        a.Color = new Color(1, 0, 0, 1);
        var moved = _ui.Draw();
        Assert.Equal(new Color(1, 0, 0, 1), moved[0].Color);
        Assert.Equal(first[1].Rect.Y + 100, moved[1].Rect.Y, 2);
        // A transform write (a tween) shows too, on the element and what is under it.
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        // 100 units are 50 pixels, doubled by the scale.
        Assert.Equal(100f, _ui.Draw()[1].Rect.Width, 2);
        b.SceneObject.SetActive(false);
        Assert.Single(_ui.Draw());
    }
}
