/*
 * Checks how pointer input becomes enter, exit, press, click and drag events on canvas elements,
 * and how groups, masks, sorting order and buttons change who receives them. The constructor
 * builds an event system and two overlapping images, each with a Recorder, and parks the pointer
 * over empty space. Tests then move, press, hold or release through the UiKit helper. Recorders
 * write "name:event" lines to one shared log, so its order holds across objects. Take returns and
 * empties that log, so an assertion covers only what happened since the previous Take.
 */
using System.Numerics;
using Inkfolk.Platform;
using R3;

namespace Inkfolk.Tests.Platform.UI;

/// <summary>
/// Pointer delivery on a 540x960 screen (half a pixel per canvas unit). "back" covers pixels
/// 170..370 x 380..580, "front" 245..345 x 455..555 on top of it; (300, 500) is over both, (200, 400)
/// over back alone, (20, 20) over nothing.
/// </summary>
public class EventSystemTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly UiKit _ui;
    private readonly List<string> _log = new();
    private readonly Canvas _canvas;
    private readonly EventSystem _es;
    private readonly Recorder _back;
    private readonly Recorder _front;

    public EventSystemTests()
    {
        _ui = new UiKit(_f);
        _canvas = _ui.Canvas();
        _es = _ui.EventSystem();
        _back = Record(_ui.Image("back", _canvas, 0, 0, 400, 400).SceneObject);
        _front = Record(_ui.Image("front", _canvas, 50, 50, 200, 200).SceneObject);
        // Over nothing, so the first move onto an element gives an enter event and the log begins
        // empty.
        _ui.Move(20, 20);
    }

    public void Dispose() => _f.Dispose();

    private Recorder Record(SceneObject o, string id = "") => Record<Recorder>(o, id);

    /// <summary>
    /// Hands every recorder the same list, which makes the order of events between different
    /// objects visible. An id distinguishes several recorders on one object.
    /// </summary>
    private T Record<T>(SceneObject o, string id = "") where T : Recorder, new()
    {
        var r = o.AddComponent<T>();
        r.Log = _log;
        r.Id = id;
        return r;
    }

    private List<string> Take()
    {
        // The copy must come before Clear, because the caller gets the list and reads it after the
        // log has been emptied.
        var copy = _log.ToList();
        _log.Clear();
        return copy;
    }

    [Fact]
    public void Down_up_and_click_reach_the_topmost_element_only()
    {
        // Moving there first and discarding the log keeps the enter and exit events out of the
        // tap's result.
        _ui.Move(300, 500);
        Take();
        _ui.Tap(300, 500);
        Assert.Equal(new[] { "front:down", "front:up", "front:click" }, Take());

        _ui.Move(200, 400);
        Take();
        _ui.Tap(200, 400);
        Assert.Equal(new[] { "back:down", "back:up", "back:click" }, Take());
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_with_a_handler_and_reach_every_handler_there()
    {
        var panel = _ui.Rect("panel", _canvas, -200, -300, 200, 200);
        Record(panel.SceneObject, "p1");
        Record(panel.SceneObject, "p2");
        _ui.Image("icon", panel, 0, 0, 100, 100); // no handler of its own; pixels 145..170 x 305..330
        _ui.Tap(160, 320);
        // The icon is hit but has no handler, so its parent gets the events. Both recorders hear
        // one event before either hears the next.
        Assert.Equal(new[] { "p1:enter", "p2:enter", "p1:down", "p2:down", "p1:up", "p2:up", "p1:click", "p2:click" }, Take());

        // A handler that uses the event keeps it from the later handlers on the same object.
        panel.SceneObject.GetComponents<Recorder>()[0].UseEvents = true;
        _ui.Tap(160, 320);
        // The pointer has not moved since the last tap, so there is no enter. p1 uses each event
        // up, so p2 hears none of them.
        Assert.Equal(new[] { "p1:down", "p1:up", "p1:click" }, Take());
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_across_elements_and_their_children()
    {
        _ui.Move(200, 400);
        Assert.Equal(new[] { "back:enter" }, Take());
        // Onto front, which is not a child of back: back is left.
        _ui.Move(300, 500);
        Assert.Equal(new[] { "back:exit", "front:enter" }, Take());
        // Moving one pixel inside the same element must not repeat the enter.
        _ui.Move(301, 501);
        Assert.Empty(Take());

        // A child of front: front stays entered, the child is entered.
        var badge = _ui.Image("badge", _front, 0, 0, 40, 40); // pixels 285..305 x 495..515
        Record(badge.SceneObject);
        _ui.Move(295, 505);
        Assert.Equal(new[] { "badge:enter" }, Take());
        _ui.Move(20, 20);
        // Leaving both at once sends the exits from the child upward to its parent.
        Assert.Equal(new[] { "badge:exit", "front:exit" }, Take());
        Assert.Null(_es.Pointer.PointerEnter);
    }

    /// <summary>A drag target at pixels 20..120 x 20..120.</summary>
    private DragRecorder Pad()
    {
        // From canvas units to pixels: 270 - 400 / 2 = 70 and 480 - 820 / 2 = 70 give the centre,
        // and 200 units are 100 pixels. The pointer then enters the pad and the log is emptied, so
        // a test sees only its own press and drag.
        var pad = Record<DragRecorder>(_ui.Image("pad", _canvas, -400, -820, 200, 200).SceneObject);
        _ui.Move(70, 70);
        Take();
        return pad;
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_and_ends_on_release()
    {
        var pad = Pad();
        _ui.Down(50, 50);
        _ui.Hold(54, 50); // under the 10 pixel threshold
        // 20 pixels from the press point passes the threshold, so this one frame gives both the
        // begin and the first drag event.
        _ui.Hold(70, 50);
        _ui.Hold(80, 55);
        _ui.Hold(80, 55); // still: no drag event
        // From (70, 50) to (80, 55). The still frame afterwards sends no drag event, so it does
        // not overwrite this with zero.
        Assert.Equal(new Vector2(10, 5), pad.LastDelta);
        _ui.Up(80, 55);
        // The release is over the pressed pad, so a click is still sent after a drag; the end of
        // the drag comes last.
        Assert.Equal(new[] { "pad:down", "pad:init", "pad:begin", "pad:drag", "pad:drag", "pad:up", "pad:click", "pad:end" }, Take());
        Assert.False(_es.Pointer.Dragging);
    }

    [Fact]
    public void A_drag_taken_over_by_a_parent_cancels_the_press_on_the_child()
    {
        var scroll = _ui.Rect("scroll", _canvas, -200, -300, 300, 300);
        // Only the parent handles drags and only the child handles presses, so the press and the
        // drag go to different objects.
        var drags = scroll.SceneObject.AddComponent<DragOnly>();
        drags.Log = _log;
        var item = _ui.Image("item", scroll, 0, 0, 200, 200);
        Record(item.SceneObject);
        var button = item.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.Subscribe(_ => clicks++);

        _ui.Down(170, 330);
        _ui.Hold(170, 360);
        // Returns to the press point, over the item itself. The 30 pixels back give the second
        // drag event, yet there is no up and no click, because the press was cancelled when the
        // parent's drag began.
        _ui.Up(170, 330);
        Assert.Equal(new[] { "item:enter", "item:down", "scroll:begin", "item:cancel", "scroll:drag", "scroll:drag", "scroll:end" }, Take());
        Assert.Equal(0, clicks);
        Assert.False(button.IsPointerDown);
    }

    [Fact]
    public void Releasing_over_another_element_sends_up_to_the_pressed_one_and_no_click()
    {
        _ui.Down(300, 500);
        _ui.Hold(200, 400);
        _ui.Up(200, 400);
        var log = Take();
        // Enter and exit events are in the log too, so this looks for single entries instead of
        // comparing the whole list.
        Assert.Contains("front:up", log);
        Assert.DoesNotContain("front:click", log);
        Assert.DoesNotContain("back:click", log);
        Assert.DoesNotContain("back:up", log);
    }

    [Fact]
    public void A_pressed_element_destroyed_before_the_release_gets_nothing_and_nothing_breaks()
    {
        _ui.Down(300, 500);
        SceneObject.DestroyImmediate(_front.SceneObject);
        _ui.Up(300, 500);
        var log = Take();
        // The destroyed element hears neither an up nor an exit. The pointer now rests on back,
        // which is entered but gets no up or click, as the press did not begin there.
        Assert.Equal(new[] { "front:enter", "front:down", "back:enter" }, log);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_non_interactable_group_covers_what_is_below_and_gets_no_events()
    {
        var group = _front.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _ui.Tap(300, 500);
        // Back lies under the same point and must stay silent too: front still takes the hit, it
        // just passes nothing on. Even the enter is withheld.
        Assert.Empty(Take());
        Assert.True(_es.IsPointerOverUi());
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_pointer_through()
    {
        var group = _front.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        _ui.Tap(300, 500);
        Assert.Equal(new[] { "back:enter", "back:down", "back:up", "back:click" }, Take());

        var hits = new List<RaycastResult>();
        _es.RaycastAll(new Vector2(300, 500), hits);
        Assert.Equal(new[] { "back" }, hits.Select(h => h.SceneObject!.Name));
        group.BlocksRaycasts = true;
        _es.RaycastAll(new Vector2(300, 500), hits);
        // Ordered from the topmost down. The list still held "back" from the first call, so
        // RaycastAll replaces its contents and does not add to them.
        Assert.Equal(new[] { "front", "back" }, hits.Select(h => h.SceneObject!.Name));
    }

    [Fact]
    public void Nested_groups_combine_and_a_group_ignoring_its_parents_starts_afresh()
    {
        var outer = _ui.Rect("outer", _canvas, 0, 0, 10, 10);
        outer.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        var inner = _ui.Rect("inner", outer, 0, 0, 10, 10);
        var button = inner.SceneObject.AddComponent<Button>();
        // The button's own settings are untouched; the outer group alone makes it
        // non-interactable.
        Assert.False(button.IsInteractable());
        var ignoring = inner.SceneObject.AddComponent<CanvasGroup>();
        ignoring.IgnoreParentGroups = true;
        Assert.True(button.IsInteractable());
        // A disabled group no longer counts, nor does its IgnoreParentGroups, so the outer group
        // decides again.
        ignoring.Enabled = false;
        Assert.False(button.IsInteractable());
    }

    // What the pointer resting at (300, 500) is told when the canvas changes under it, and what a tap there reaches then.
    public static TheoryData<string, string[], string?> ChangesUnderAStillPointer => new()
    {
        { "an element is added on top", ["front:exit", "lid:enter"], "lid" },
        { "the element moves away", ["front:exit", "back:enter"], "back" },
        // A switched-off object hears nothing more, not even its exit.
        { "the element is switched off", ["back:enter"], "back" },
        { "the element stops taking the pointer", ["front:exit", "back:enter"], "back" },
        // Twice the pixels for the same canvas units: back now covers pixels 340..740 x 760..1160.
        { "the canvas grows with the screen", ["front:exit"], null },
    };

    [Theory]
    [MemberData(nameof(ChangesUnderAStillPointer))]
    public void A_pointer_that_rests_still_sees_the_canvas_change_under_it(string change, string[] expected, string? tapped)
    {
        _ui.Move(300, 500);
        _ui.Move(300, 500);
        _ui.Move(300, 500);
        // Three moves to the same point give a single enter, so the pointer is at rest before the
        // change is made.
        Assert.Equal(new[] { "front:enter" }, Take());
        switch (change)
        {
            // The lid covers pixels 290..310 x 500..520, so the pointer at (300, 500) is right on
            // its edge, which has to count as a hit.
            case "an element is added on top": Record(_ui.Image("lid", _canvas, 60, 60, 40, 40).SceneObject); break;
            // The new centre is (270 + 150, 480 + 150) = (420, 630), so front covers 370..470 x
            // 580..680, clear of the pointer.
            case "the element moves away": _front.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 300); break;
            case "the element is switched off": _front.SceneObject.SetActive(false); break;
            case "the element stops taking the pointer": _front.GetComponent<Image>()!.RaycastTarget = false; break;
            case "the canvas grows with the screen":
                // Steps the engine directly in order to change the screen size while the pointer
                // keeps its pixel. Front then covers 490..690 x 910..1110, so nothing is left
                // under (300, 500).
                _f.Engine.Step(new InputFrame { Delta = 1.0 / 60.0, ScreenWidth = 1080, ScreenHeight = 1920, PointerX = 300, PointerY = 500 });
                break;
        }
        // The same position again: the event system has to notice the change without any pointer
        // movement.
        _ui.Move(300, 500);
        Assert.Equal(expected, Take());
        _ui.Move(300, 500);
        Assert.Empty(Take());
        // And a tap where it rests still reaches what is there now.
        _ui.Tap(300, 500);
        // The tap brings no further enter or exit, since the earlier moves already settled what
        // the pointer is over.
        Assert.Equal(tapped == null ? [] : new[] { $"{tapped}:down", $"{tapped}:up", $"{tapped}:click" }, Take());
    }

    [Fact]
    public void A_switched_off_event_system_delivers_nothing_until_switched_on_and_pressed_again()
    {
        _es.Enabled = false;
        _ui.Move(300, 500);
        _ui.Tap(300, 500);
        Assert.Empty(Take());
        // Disabling the only event system does not remove it as the current one.
        Assert.Same(_es, EventSystem.Current);

        _es.Enabled = true;
        _ui.Hold(300, 500); // held from before: not a press
        _ui.Up(300, 500);
        Assert.Equal(new[] { "front:enter" }, Take());
        _ui.Tap(300, 500);
        Assert.Equal(new[] { "front:down", "front:up", "front:click" }, Take());
    }

    [Fact]
    public void Switching_off_mid_press_cancels_it_without_a_click()
    {
        Pad();
        _ui.Down(50, 50);
        _ui.Hold(80, 50);
        Take();
        _es.Enabled = false;
        // Read with no frame in between, so the events are sent while Enabled is being set: the
        // press is cancelled, the drag ended, and then the pointer leaves.
        Assert.Equal(new[] { "pad:cancel", "pad:end", "pad:exit" }, Take());
        _es.Enabled = true;
        _ui.Up(80, 50);
        // The release belongs to a press that was already cancelled, so it brings no up or click,
        // only a new enter.
        Assert.Equal(new[] { "pad:enter" }, Take());
    }

    [Fact]
    public void The_most_recently_enabled_event_system_is_current_until_it_is_destroyed()
    {
        var second = _ui.EventSystem();
        Assert.Same(second, EventSystem.Current);
        SceneObject.DestroyImmediate(second.SceneObject);
        // Destroying the current one hands the role back to the earlier event system, and the tap
        // below shows that it still delivers.
        Assert.Same(_es, EventSystem.Current);
        _ui.Tap(300, 500);
        Assert.Contains("front:click", Take());
    }

    [Fact]
    public void A_higher_sorting_order_canvas_is_hit_first_whatever_the_creation_order()
    {
        var overlay = _ui.Canvas("overlay", sortingOrder: 10);
        Record(_ui.Image("cover", overlay, 0, 0, 1080, 1920).SceneObject);
        // Raises the older canvas above the overlay's 10, so front wins although the cover fills
        // the whole screen and was created later.
        _canvas.SortingOrder = 20;
        _ui.Tap(300, 500);
        Assert.Equal(new[] { "front:enter", "front:down", "front:up", "front:click" }, Take());
        _canvas.SortingOrder = 0;
        _ui.Tap(300, 500);
        // With the order back at 0 the overlay is on top, and the switch shows as an exit from
        // front before the cover is entered.
        Assert.Equal(new[] { "front:exit", "cover:enter", "cover:down", "cover:up", "cover:click" }, Take());
    }

    [Fact]
    public void Graphics_that_are_not_raycast_targets_inactive_or_masked_away_are_not_hit()
    {
        _front.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        _ui.Tap(300, 500);
        Assert.Contains("back:click", Take());

        _back.SceneObject.SetActive(false);
        _ui.Tap(300, 500);
        // Front is no raycast target and back is inactive, so nothing is hit. Back was entered by
        // the previous tap but, being switched off, does not hear an exit.
        Assert.Empty(Take());
        Assert.False(_es.IsPointerOverUi());

        // A mask 100x100 units (pixels 220..320 x 430..530 after the move) around a large child.
        var mask = _ui.Rect("mask", _canvas, 0, -100, 200, 200);
        mask.SceneObject.AddComponent<RectMask>();
        Record(_ui.Image("big", mask, 0, 0, 1000, 1000).SceneObject);
        // The big child spans x 20..520 and would be hit at both points. Only the mask, spanning x
        // 220..320, lets 300 through and stops 330.
        Assert.True(_es.IsPointerOverUi(new Vector2(300, 420)));
        Assert.False(_es.IsPointerOverUi(new Vector2(330, 420)));
    }

    [Fact]
    public void A_turned_element_is_hit_over_its_turned_footprint()
    {
        var turned = _ui.Image("turned", _canvas, -200, -400, 200, 100); // centre (170, 280), 100x50 px
        Record(turned.SceneObject);
        turned.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        // Unturned, the image covers 120..220 x 255..305; turned by 90 degrees it covers 145..195
        // x 230..330. This point is inside only after the turn, and the next one, (210, 280), only
        // before it.
        Assert.True(_es.IsPointerOverUi(new Vector2(170, 320)));
        Assert.False(_es.IsPointerOverUi(new Vector2(210, 280)));
    }

    [Fact]
    public void A_button_clicks_end_to_end_and_not_while_it_is_not_interactable()
    {
        var button = _front.SceneObject.AddComponent<Button>();
        int clicks = 0;
        // AddTo ties the subscription's lifetime to the button.
        button.OnClick.Subscribe(_ => clicks++).AddTo(button);
        _ui.Tap(300, 500);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        _ui.Tap(300, 500);
        Assert.Equal(1, clicks);
        button.Interactable = true;
        _front.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        _ui.Tap(300, 500);
        // Clicking from code is refused as well while the group is not interactable, so the count
        // stays at 1.
        button.Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_copied_button_has_its_own_click_stream()
    {
        var button = _front.SceneObject.AddComponent<Button>();
        int original = 0, copied = 0;
        button.OnClick.Subscribe(_ => original++);
        // The original is subscribed before the copy is made. A shared stream, or copied
        // subscribers, would raise its count above 0.
        var copy = SceneObject.Instantiate(_front.SceneObject, _canvas.Transform);
        copy.GetComponent<Button>()!.OnClick.Subscribe(_ => copied++);
        // The copy is drawn last, so it is on top and takes the tap.
        _ui.Tap(300, 500);
        Assert.Equal((0, 1), (original, copied));
    }

    [Fact]
    public void A_pressed_button_tints_its_graphic_and_fades_back_on_release()
    {
        var button = _front.SceneObject.AddComponent<Button>();
        _ui.Down(300, 500);
        // Holds long enough for the colour fade to finish. Front is drawn last, so the last drawn
        // item carries its colour.
        for (int i = 0; i < 10; i++) _ui.Hold(300, 500);
        var pressed = _ui.Draw().Last().Color;
        Assert.Equal(0.78f, pressed.R, 3);
        _ui.Up(300, 500);
        for (int i = 0; i < 10; i++) _ui.Hold(300, 500);
        Assert.Equal(1f, _ui.Draw().Last().Color.R, 3);
        // The pointer still rests on the button after the release, so it goes to Highlighted, a
        // state that draws at full brightness here.
        Assert.Equal(SelectableState.Highlighted, button.CurrentState);
        button.Interactable = false;
        _f.Run(10);
        // Losing interactability fades the alpha to one half, again over ten frames.
        Assert.Equal(0.5f, _ui.Draw().Last().Color.A, 3);
    }

    [Fact]
    public void A_click_that_switches_the_event_system_off_ends_the_press_once()
    {
        // The result panel's OK button turns input off from its click; the press it ended is not cancelled afterwards.
        _front.SceneObject.AddComponent<Button>().OnClick.Subscribe(_ => _es.Enabled = false);
        _ui.Move(300, 500);
        Take();
        _ui.Tap(300, 500);
        // The click handler disables the event system in the middle of the delivery. The press is
        // already over by then, so only the exit follows; a "front:cancel" here would mean it was
        // ended twice.
        Assert.Equal(new[] { "front:down", "front:up", "front:click", "front:exit" }, Take());
    }
}
