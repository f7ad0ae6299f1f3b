/*
 * Drives UI tests from one engine fixture: builder methods create scene objects with canvas,
 * rectangle and image components, and input methods feed pointer, wheel and screen-size frames to
 * the same engine. A test builds its elements, sends frames, then reads component state, the
 * commands collected by Draw, or the logs kept by the recorder components. The recorders are
 * handlers placed on elements, and they turn the callbacks they receive into strings whose order a
 * test can compare.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.UI;

/// <summary>Builds canvases and elements in a few lines and feeds screen sizes and pointer frames.</summary>
internal sealed class UiKit
{
    public UiKit(EngineFixture f)
    {
        F = f;
    }

    public EngineFixture F { get; }

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0, float match = 0f)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        o.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
        return c;
    }

    public EventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>An object with a rectangle under <paramref name="parent"/>, centre-anchored unless told otherwise.</summary>
    public RectTransform Rect(string name, Component parent, float x, float y, float w, float h,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // Falls back to the minimum just assigned, so AnchorMin must be set first. Passing only
        // anchorMin (0, 1) puts both anchors at (0, 1), a point rather than a stretched span.
        rt.AnchorMax = anchorMax ?? rt.AnchorMin;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public Image Image(string name, Component parent, float x, float y, float w, float h)
        => Rect(name, parent, x, y, w, h).SceneObject.AddComponent<Image>();

    public void Screen(int width, int height)
    {
        // The pointer fields stay at their defaults, and the size arrives through a real step, so
        // the engine also advances by 1/60 second.
        var frame = new InputFrame { Delta = 1.0 / 60.0, ScreenWidth = width, ScreenHeight = height };
        F.Engine.Step(frame);
    }

    public List<UiDrawCommand> Draw()
    {
        // A fresh list per call lets a test keep an earlier result and compare it with a later
        // one. No frame is stepped here.
        var list = new List<UiDrawCommand>();
        F.Engine.RequireService<IUiDrawSource>().CollectUi(F.Engine, list);
        return list;
    }

    // Pointer frames, screen pixels.
    public void Move(float x, float y) => F.Pointer(false, false, false, x, y);
    /// <summary>
    /// The flags differ by phase: the first stays true through Hold, the second is true only on the
    /// press, and the third only on the release.
    /// </summary>
    public void Down(float x, float y) => F.Pointer(true, true, false, x, y);
    public void Hold(float x, float y) => F.Pointer(true, false, false, x, y);
    public void Up(float x, float y) => F.Pointer(false, false, true, x, y);

    /// <summary>A frame in which the mouse wheel turns <paramref name="notches"/> with the pointer up at (x, y).</summary>
    public void Wheel(float x, float y, float notches)
        => F.Engine.Step(new InputFrame
        {
            Delta = 1.0 / 60.0, PointerX = x, PointerY = y, Wheel = notches,
            ScreenWidth = F.Engine.Device.ScreenWidth, ScreenHeight = F.Engine.Device.ScreenHeight,
        });

    public void Tap(float x, float y)
    {
        // Press and release go out as two successive pointer calls at the same point, with no Hold
        // between.
        Down(x, y);
        Up(x, y);
    }
}

/// <summary>Writes every pointer event it receives to a shared log as "name:event".</summary>
internal partial class Recorder : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IPointerCancelHandler
{
    /// <summary>
    /// Assign one list to several recorders to capture the order of events across elements;
    /// otherwise each keeps its own.
    /// </summary>
    [NotSerialized] public List<string> Log = new();
    public string Id = "";
    public bool UseEvents;
    public Vector2 LastDelta;

    protected void Add(string what, PointerEventData e)
    {
        // Id replaces the object's name when it has characters: Id "a" logs "a:down".
        Log.Add($"{(Id.Length > 0 ? Id : Name)}:{what}");
        // Overwritten by every event, not just drags, so read it before sending further input.
        LastDelta = e.Delta;
        // Runs after logging, so a used event still appears in the log.
        if (UseEvents) e.Use();
    }

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnPointerCancel(PointerEventData e) => Add("cancel", e);
}

/// <summary>A recorder that is also a drag target.</summary>
internal sealed class DragRecorder : Recorder, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Going through Add means Id, LastDelta and UseEvents apply to drag events too.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => Add("init", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
}

/// <summary>Handles only drags, like a scroll view.</summary>
internal sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Presses and clicks leave no entry here, since only the drag interfaces are implemented.
    /// </summary>
    [NotSerialized] public List<string> Log = new();
    public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}:begin");
    public void OnDrag(PointerEventData e) => Log.Add($"{Name}:drag");
    public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}:end");
}
