using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>Marker of every pointer-event handler interface.</summary>
public interface IEventHandler
{
}

/// <summary>The pointer went down over this object (or a child without a down handler of its own).</summary>
public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The pointer that went down on this object was released, wherever it is now.</summary>
public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Down and up both on this object.</summary>
public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>The pointer came over this object or one of its children.</summary>
public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>The pointer is no longer over this object or any of its children.</summary>
public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>
/// A press on this object ended without a release: a drag elsewhere took it over, or the event system
/// was switched off. No up and no click follow.
/// </summary>
public interface IPointerCancelHandler : IEventHandler
{
    void OnPointerCancel(PointerEventData eventData);
}

/// <summary>A press began over this drag target; a drag may follow (scroll views stop their motion here).</summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

/// <summary>The pointer moved past the drag threshold while held.</summary>
public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>The pointer moved during a drag (also in the frame the drag began).</summary>
public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>The pointer was released (or the event system switched off) during a drag.</summary>
public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>The mouse wheel turned over this object (or a child without a scroll handler of its own).</summary>
public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>
/// The state of the primary pointer as the event system sees it. One instance per event system is
/// handed to every handler and updated as the pointer moves; copy what you need to keep.
/// All positions are screen pixels with the origin at the bottom-left.
/// </summary>
public sealed class PointerEventData
{
    private readonly List<SceneObject> _hovered = new();

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The wheel's turn in this frame, in notches: y positive away from the player (scrolls up).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Where the present (or last) press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Unscaled time of the present (or last) press.</summary>
    public float PressTime { get; internal set; }

    /// <summary>The object that handled the down (or, with no down handler, the click handler found there); null when none.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object actually hit by the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The topmost object under the pointer (null over nothing, or over a non-interactable group).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The drag target of the present press.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The objects the pointer is over: <see cref="PointerEnter"/> and its ancestors, innermost first.</summary>
    internal List<SceneObject> HoveredList => _hovered;

    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>A drag has begun and not ended.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>A release over <see cref="PointerPress"/> would still click.</summary>
    public bool EligibleForClick { get; internal set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    /// <summary>Set by <see cref="Use"/>: other handler components on the same object are skipped for this event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}
