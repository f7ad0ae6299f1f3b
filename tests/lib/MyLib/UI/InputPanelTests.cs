/*
 * Checks how InputPanel turns pointer frames into down, drag and up events, and how its static
 * helpers convert and raycast screen points. The first class feeds short text scripts to the
 * fixture's pointer, polls the panel once after each frame and compares the logged events as one
 * string, so their order matters as much as their content. The second class needs no panel: it
 * sets up a camera and a box collider whose positions can be worked out by hand.
 */
using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;

namespace Inkfolk.Tests.Lib.UI;

/// <summary>
/// The touch panel's down / drag / up rules, played as scripts of pointer frames. The panel sits on an
/// overlay canvas at 270..370 × 480..530 screen pixels (540 × 960 screen, canvas scale 0.5).
/// </summary>
public class InputPanelTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly InputPanel _panel;
    /// <summary>
    /// The three handlers write to this one list, so the order between downs, drags and ups is
    /// checked too.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// The pivot is the lower left corner and the panel hangs at the screen centre, (270, 480). Its
    /// 200 × 100 units at scale 0.5 are 100 × 50 pixels, which gives the bounds the scripts rely
    /// on; moving or resizing it here invalidates their coordinates.
    /// </summary>
    public InputPanelTests()
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        var o = new SceneObject("Panel");
        o.Transform.SetParent(canvasObject.Transform, false);
        var rect = o.AddComponent<RectTransform>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 100);
        _panel = o.AddComponent<InputPanel>();
        _panel.Init(null);
        _panel.OnInputDown = p => _events.Add("down " + Format(p));
        _panel.OnInputDrag = p => _events.Add("drag " + Format(p));
        _panel.OnInputUp = p => _events.Add("up " + Format(p));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The invariant culture keeps the decimal point the same on each machine, and at most one
    /// decimal is printed: 300 stays "300", 30.25 is shortened to one digit after the point.
    /// </summary>
    private static string Format(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#},{p.Y:0.#}");

    /// <summary>
    /// Plays a script of steps separated by ';'. A frame is "d x y" (pressed in this frame and held),
    /// "h x y" (held), "u x y" (released), "m x y" (not held), "t x y" (pressed and released in the same
    /// frame); each frame is followed by one poll. "off" / "on" switch the panel without a frame.
    /// </summary>
    private void Play(string script)
    {
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var p = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Switching skips the poll below, so the panel can react to it only at the poll of the
            // next pointer frame. That is what lets a script place "off" between two frames.
            if (p[0] == "off") { _panel.SetEnable(false); continue; }
            if (p[0] == "on") { _panel.SetEnable(true); continue; }
            float x = float.Parse(p[1], CultureInfo.InvariantCulture), y = float.Parse(p[2], CultureInfo.InvariantCulture);
            // The three flags are held, pressed in this frame and released in this frame. A tap
            // within one frame is therefore "not held" with both edges set, a state that a poll
            // could mistake for a press.
            switch (p[0])
            {
                case "d": _f.Pointer(true, true, false, x, y); break;
                case "h": _f.Pointer(true, false, false, x, y); break;
                case "u": _f.Pointer(false, false, true, x, y); break;
                case "m": _f.Pointer(false, false, false, x, y); break;
                case "t": _f.Pointer(false, true, true, x, y); break;
                default: throw new ArgumentException("unknown step " + raw);
            }
            _panel.UpdateTouch();
        }
    }

    /// <summary>
    /// Each row holds the reason shown on failure, the script and the expected log. Traced for
    /// sliding out: the press at 300 logs a down, 360 is inside and logs a drag, 400 is beyond the
    /// right edge at 370 and logs an up at the last inside position, 360; going back to 350 logs
    /// nothing because a touch starts only with a press inside.
    /// </summary>
    public static TheoryData<string, string, string> Scripts => new()
    {
        { "a touch: down, a drag every held frame, up with the last position",
            "d 300 500; h 300 500; h 310 505; u 310 505",
            "down 300,500 | drag 300,500 | drag 310,505 | up 310,505" },
        { "the up carries the last tracked position, not where the pointer was released",
            "d 300 500; h 320 500; u 350 520",
            "down 300,500 | drag 320,500 | up 320,500" },
        { "a press that starts outside and slides in never starts a touch",
            "d 200 500; h 300 500; h 310 500; u 310 500",
            "" },
        { "sliding out ends the touch with the last inside position; sliding back in does not resume it",
            "d 300 500; h 360 500; h 400 500; h 350 500; u 350 500",
            "down 300,500 | drag 360,500 | up 360,500" },
        { "switching the panel off ends the touch at the next poll; switching it on again does not resume it",
            "d 300 500; off; h 310 500; on; h 320 500; u 320 500",
            "down 300,500 | up 300,500" },
        { "a press while the panel is off is not picked up when it is switched on",
            "off; d 300 500; on; h 300 500; u 300 500",
            "" },
        { "a press and release within one frame produces nothing",
            "t 300 500; m 300 500",
            "" },
        { "a press followed by a release in the next frame: down, then up with the press position",
            "d 300 500; u 300 500",
            "down 300,500 | up 300,500" },
        { "points on the edges and corners count as inside",
            "d 270 480; h 370 530; h 370 480; h 270 530; u 270 530",
            "down 270,480 | drag 370,530 | drag 370,480 | drag 270,530 | up 270,530" },
        { "just left of the rectangle is outside",
            "d 269.5 500; u 269.5 500",
            "" },
        { "just above the rectangle ends a touch",
            "d 300 500; h 300 530.5; u 300 530.5",
            "down 300,500 | up 300,500" },
        { "two touches in a row each get their own down and up",
            "d 300 500; u 300 500; m 330 500; d 330 500; u 330 500",
            "down 300,500 | up 300,500 | down 330,500 | up 330,500" },
        { "hovering without a press does nothing",
            "m 300 500; m 310 500",
            "" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Pointer_scripts_produce_the_expected_events(string because, string script, string expected)
    {
        Play(script);
        // The plain comparison is used for its message, which names the broken rule and shows the
        // whole log. Afterwards the panel must no longer be tracking, whichever way the script
        // ended.
        Assert.True(expected == string.Join(" | ", _events), $"{because}: got '{string.Join(" | ", _events)}'");
        Assert.False(_panel.IsDown);
    }

    [Fact]
    public void Positions_and_movement_follow_the_touch()
    {
        // The hover frame before the press puts the pointer elsewhere first, so a start or old
        // position taken from the previous frame would read 280, 490.
        Play("m 280 490; d 300 500");
        Assert.True(_panel.IsDown);
        Assert.Equal(new Vector2(300, 500), _panel.StartTouchPosition);
        Assert.Equal(new Vector2(300, 500), _panel.OldTouchPosition);
        Assert.Equal(Vector2.Zero, _panel.MoveValue);

        // Movement is the difference between two polls: from (300, 500) to (310, 496) is (10, -4).
        // The old position stays one poll behind, while the start position does not move.
        Play("h 310 496");
        Assert.Equal(new Vector2(10, -4), _panel.MoveValue);
        Assert.Equal(new Vector2(300, 500), _panel.OldTouchPosition);
        Assert.Equal(new Vector2(310, 496), _panel.CurrentTouchPosition);

        // A finger held still still drags, with no movement.
        Play("h 310 496");
        Assert.Equal(Vector2.Zero, _panel.MoveValue);
        Assert.Equal("drag 310,496", _events[^1]);

        // The release is not a movement, so the last value is zero again, but the start and end
        // positions remain readable after the touch is over.
        Play("h 330 500; u 330 500");
        Assert.Equal(Vector2.Zero, _panel.MoveValue);
        Assert.Equal(new Vector2(300, 500), _panel.StartTouchPosition);
        Assert.Equal(new Vector2(330, 500), _panel.CurrentTouchPosition);
    }

    [Fact]
    public void A_panel_under_a_switched_off_parent_counts_as_off()
    {
        Play("d 300 500");
        // Only the parent is switched off and the panel's own switch is left alone. The next poll
        // must notice it and end the touch at the last tracked position, 300, not at 310.
        _panel.Transform.Parent!.SceneObject.SetActive(false);
        Play("h 310 500");
        Assert.Equal("down 300,500 | up 300,500", string.Join(" | ", _events));
    }

    [Fact]
    public void Setting_an_action_replaces_the_previous_one_and_an_empty_slot_is_skipped()
    {
        var second = new List<string>();
        // These assignments replace the handlers from the constructor. If the slots collected
        // handlers instead, the shared log would not stay empty.
        _panel.OnInputDown = p => second.Add("down");
        _panel.OnInputDrag = null;
        _panel.OnInputUp = null;
        Play("d 300 500; h 310 500; u 310 500");
        Assert.Empty(_events);
        Assert.Equal(new[] { "down" }, second);
        Assert.False(_panel.IsDown);
    }

    [Fact]
    public void Init_ends_tracking_without_an_up_event()
    {
        Play("d 300 500");
        // Called in the middle of a touch, Init drops it silently. The pointer is still held
        // inside in the next frame, yet without a new press nothing is tracked again.
        _panel.Init(null);
        Assert.False(_panel.IsDown);
        Play("h 310 500; u 310 500");
        Assert.Equal("down 300,500", string.Join(" | ", _events));
    }

    [Fact]
    public void A_panel_turned_edge_on_has_no_inside()
    {
        // Turned by 90 degrees, the panel's plane runs along the viewing direction, so a screen
        // point has no single point on it and must count as outside.
        _panel.Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        Play("d 300 500; h 300 500; u 300 500");
        Assert.Empty(_events);
    }

    [Fact]
    public void Local_position_is_relative_to_the_rectangle_pivot()
    {
        // Worked out from the pivot at (270, 480): the point (300, 500) is 30 and 20 pixels away,
        // which makes (60, 40) units.
        var rect = _panel.GetComponent<RectTransform>()!;
        // Canvas scale 0.5: a screen pixel is two local units.
        Assert.Equal(new Vector2(60, 40), InputPanel.GetLocalPosition(null, rect, new Vector2(300, 500)));
        // A point to the lower left of the pivot gives negative values, so the result is not
        // limited to the rectangle.
        Assert.Equal(new Vector2(-20, -20), InputPanel.GetLocalPosition(null, rect, new Vector2(260, 470)));
    }
}

/// <summary>The panel's screen-to-world helpers under an orthographic camera 10 units in front of a box on layer 8.</summary>
public class InputPanelWorldTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Camera _camera;
    private readonly SceneObject _box;

    /// <summary>
    /// A half-height of 9.6 units shows 19.2 units on 960 pixels, 50 pixels per unit. The box
    /// reaches 2 units from the screen centre each way, and its front face lies 9.95 units from the
    /// camera.
    /// </summary>
    public InputPanelWorldTests()
    {
        var cameraObject = new SceneObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = 9.6f;
        _box = new SceneObject("Area") { Layer = 8 };
        _box.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.1f);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// By the scale of 50 pixels per unit, x = 400 is 130 pixels or 2.6 units off centre and misses
    /// the half-width of 2, while (365, 575) is 1.9 units off both ways and hits. A distance of 5
    /// stops short of the box.
    /// </summary>
    [Theory]
    [InlineData(270, 480, 20, 8, true)]     // the centre of the screen, on the box's layer
    [InlineData(270, 480, 20, 9, false)]    // another layer
    [InlineData(270, 480, 5, 8, false)]     // the box lies beyond the distance
    [InlineData(400, 480, 20, 8, false)]    // beside the box (2.6 units to the right)
    [InlineData(365, 575, 20, 8, true)]     // near its corner: (1.9, 1.9)
    [InlineData(270, 480, 20, -1, false)]   // an unknown layer hits nothing
    public void Raycast_finds_the_first_collider_of_the_one_layer(float x, float y, float distance, int layer, bool hits)
    {
        var hit = InputPanel.Raycast(_camera, new Vector2(x, y), distance, layer);
        Assert.Equal(hits ? _box : null, hit);
    }

    [Fact]
    public void World_position_is_the_camera_conversion_of_the_screen_point()
    {
        // 540 × 960 screen, half-height 9.6: 50 pixels per unit.
        var w = InputPanel.GetWorldPosition(_camera, new Vector3(320, 380, 0));
        // From the centre (270, 480) the point is 50 pixels right and 100 down, hence 1 and -2
        // units. The depth of 0 means the camera's own plane, so z is the camera's -10.
        Assert.Equal(1f, w.X, 4);
        Assert.Equal(-2f, w.Y, 4);
        Assert.Equal(-10f, w.Z, 4);
    }
}
