using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Delivers the primary pointer to canvas elements. The engine has one current event system
/// (<see cref="Current"/>: the one enabled most recently that has not been destroyed); switching it
/// off (<see cref="Component.Enabled"/> false) stops all pointer delivery until it is switched on
/// again, which the game does while loading or while a dialog moves.
/// <para>
/// Once per frame, at the start of the frame before fixed steps and component updates, it raycasts
/// the pointer position against raycast-target graphics (<see cref="RaycastAll"/>) and takes the
/// topmost hit; while the pointer rests, up and unmoved, over a canvas whose hierarchy and layout have not
/// changed, the pass would find the same hit and send nothing, and is skipped. Each event goes to the first
/// object, from the hit up the parent chain, that has an enabled component implementing the event's
/// interface, and to every such component on it (unless one calls <see cref="PointerEventData.Use"/>). Enter and exit go to every object of the hovered chain
/// that the pointer came onto or left; a turn of the mouse wheel goes to the first <see cref="IScrollHandler"/>
/// above the hovered object. Order in a frame: enter/exit, scroll, down, drag, up, click, end drag.
/// </para>
/// <list type="bullet">
/// <item>Down picks <see cref="PointerEventData.PointerPress"/>; up goes to it wherever the pointer is
/// released; click goes to it only when the release is over an object whose click handler is that same object.</item>
/// <item>The drag target is the first object with an <see cref="IDragHandler"/> above the hit. The drag
/// begins once the pointer is <see cref="DragThreshold"/> pixels from the press position. If the press
/// went to another object, that press is cancelled (<see cref="IPointerCancelHandler"/>, no up, no click).</item>
/// <item>Switching the event system off ends the present press and drag without an up or click (cancel and
/// end-drag are sent) and sends exit to everything hovered.</item>
/// </list>
/// </summary>
public sealed partial class EventSystem : Component
{
    [Serialized] private float _dragThreshold = 10f;
    private readonly PointerEventData _pointer = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<SceneObject> _chain = new();
    private readonly List<SceneObject> _previous = new();
    private readonly List<RaycastResult> _queryHits = new();
    private readonly Stack<List<Component>> _sendCopies = new();
    private bool _pressActive;
    private bool _hasLastPosition;
    private Vector2 _lastPosition;
    // The canvas as the last pointer pass saw it: while it and the pointer stay as they were, the pass would
    // find the same hit and send nothing, so it is skipped.
    private bool _hasPass;
    private int _passStructure, _passLayout;

    /// <summary>The current event system of the engine on this thread, or null when there is none.</summary>
    public static EventSystem? Current => Engine.HasCurrent ? Engine.Current.GetSystem<UiRuntime>()?.CurrentEventSystem : null;

    /// <summary>Screen pixels the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = MathF.Max(0f, value);
    }

    /// <summary>The live pointer state (read-only view for queries).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>Every raycast-target graphic under the screen point, topmost first (see <see cref="UiRuntime.RaycastAll"/>).</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => UiRuntime.Of(Engine).RaycastAll(screenPoint, results);

    /// <summary>Whether the pointer is over any raycast-target graphic now (including ones in non-interactable groups).</summary>
    public bool IsPointerOverUi() => IsPointerOverUi(Engine.Input.PointerPosition);

    public bool IsPointerOverUi(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _queryHits);
        return _queryHits.Count > 0;
    }

    protected override void OnCreate() => UiRuntime.Of(Engine).AddEventSystem(this);

    protected override void OnEnable() => UiRuntime.Of(Engine).AddEventSystem(this);

    protected override void OnDisable() => CancelPointer();

    protected override void OnDestroy() => UiRuntime.Of(Engine).RemoveEventSystem(this);

    // ---- the frame ----

    internal void Process(InputState input)
    {
        var p = _pointer;
        var position = input.PointerPosition;
        if (!_hasLastPosition) { _lastPosition = position; _hasLastPosition = true; }
        p.Delta = position - _lastPosition;
        p.Position = position;
        p.ScrollDelta = new Vector2(0, input.Wheel);
        _lastPosition = position;

        // A press whose release was never reported (focus lost) ends when the pointer is seen up.
        if (_pressActive && !input.PointerHeld && !input.PointerPressed && !input.PointerReleased) Release(null);

        var ui = UiRuntime.Of(Engine);
        if (p.Delta == Vector2.Zero && input.Wheel == 0 && !input.PointerPressed && !input.PointerReleased && !input.PointerHeld && !_pressActive && _hasPass)
        {
            ui.CollectElements(); // the layout stays current: it may move the canvas under a still pointer
            if (_passStructure == UiChange.Structure && _passLayout == UiChange.Layout && HitsAlive()) return;
        }
        ui.RaycastAll(position, _hits);
        _hasPass = true;
        _passStructure = UiChange.Structure;
        _passLayout = UiChange.Layout;
        var current = _hits.Count > 0 ? _hits[0] : default;
        p.PointerCurrentRaycast = current;
        var target = current.IsValid && current.Interactable ? current.SceneObject : null;

        UpdateHover(target);
        if (input.Wheel != 0 && target != null) Bubble<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
        if (input.PointerPressed) Press(target, current);
        if (_pressActive) ProcessDrag();
        if (input.PointerReleased && _pressActive) Release(target);
    }

    private bool HitsAlive()
    {
        for (int i = 0; i < _hits.Count; i++)
            if (!_hits[i].IsValid) return false;
        return true;
    }

    private void Press(SceneObject? target, RaycastResult hit)
    {
        var p = _pointer;
        if (_pressActive) Release(null); // a second press without a release in between
        _pressActive = true;
        p.PressPosition = p.Position;
        p.PressTime = Engine.Time.UnscaledTime;
        p.PointerPressRaycast = hit;
        p.RawPointerPress = target;
        p.EligibleForClick = true;
        p.Dragging = false;

        var press = Bubble<IPointerDownHandler>(target, static (h, e) => h.OnPointerDown(e));
        p.PointerPress = press ?? FindHandler<IPointerClickHandler>(target);

        p.PointerDrag = FindHandler<IDragHandler>(target);
        if (p.PointerDrag != null) Send<IInitializePotentialDragHandler>(p.PointerDrag, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void ProcessDrag()
    {
        var p = _pointer;
        var drag = p.PointerDrag;
        if (!drag.Exists()) return;
        bool began = false;
        if (!p.Dragging && Vector2.Distance(p.Position, p.PressPosition) >= _dragThreshold && p.Position != p.PressPosition)
        {
            p.Dragging = true;
            began = true;
            Send<IBeginDragHandler>(drag!, static (h, e) => h.OnBeginDrag(e));
            var press = p.PointerPress;
            if (press != drag && press.Exists())
            {
                p.EligibleForClick = false;
                p.PointerPress = null;
                Send<IPointerCancelHandler>(press!, static (h, e) => h.OnPointerCancel(e));
            }
        }
        if (p.Dragging && (began || p.IsPointerMoving) && drag.Exists()) Send<IDragHandler>(drag!, static (h, e) => h.OnDrag(e));
    }

    private void Release(SceneObject? target)
    {
        var p = _pointer;
        // The press is over from here on: a handler below that switches the event system off must not
        // cancel what has just been released.
        _pressActive = false;
        var press = p.PointerPress;
        if (press.Exists()) Send<IPointerUpHandler>(press!, static (h, e) => h.OnPointerUp(e));
        if (press.Exists() && p.EligibleForClick && FindHandler<IPointerClickHandler>(target) == press)
            Send<IPointerClickHandler>(press!, static (h, e) => h.OnPointerClick(e));
        if (p.Dragging && p.PointerDrag.Exists()) Send<IEndDragHandler>(p.PointerDrag!, static (h, e) => h.OnEndDrag(e));
        EndPress();
    }

    private void EndPress()
    {
        var p = _pointer;
        _pressActive = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
        p.EligibleForClick = false;
    }

    /// <summary>Ends the present press and hover without a release (the event system was switched off).</summary>
    private void CancelPointer()
    {
        var p = _pointer;
        if (_pressActive)
        {
            if (p.PointerPress.Exists()) Send<IPointerCancelHandler>(p.PointerPress!, static (h, e) => h.OnPointerCancel(e));
            if (p.Dragging && p.PointerDrag.Exists()) Send<IEndDragHandler>(p.PointerDrag!, static (h, e) => h.OnEndDrag(e));
            EndPress();
        }
        UpdateHover(null);
        _hasLastPosition = false;
        _hasPass = false;
    }

    private void UpdateHover(SceneObject? target)
    {
        var p = _pointer;
        _chain.Clear();
        for (var t = target?.Transform; t != null; t = t.Parent) _chain.Add(t.SceneObject);
        var old = p.HoveredList;
        // Exits first, innermost first, for what the pointer left; then enters, innermost first, for what is new.
        for (int i = 0; i < old.Count; i++)
            if (!_chain.Contains(old[i]) && old[i].Exists()) Send<IPointerExitHandler>(old[i], static (h, e) => h.OnPointerExit(e));
        _previous.Clear();
        _previous.AddRange(old);
        old.Clear();
        old.AddRange(_chain);
        p.PointerEnter = target;
        foreach (var o in _chain)
            if (!_previous.Contains(o) && o.Exists()) Send<IPointerEnterHandler>(o, static (h, e) => h.OnPointerEnter(e));
    }

    // ---- dispatch ----

    /// <summary>The first object from <paramref name="start"/> up whose enabled components include a <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return obj;
        }
        return null;
    }

    private SceneObject? Bubble<T>(SceneObject? start, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        var handler = FindHandler<T>(start);
        if (handler != null) Send(handler, call);
        return handler;
    }

    /// <summary>Calls every enabled <typeparamref name="T"/> component on <paramref name="obj"/>; a handler's exception is logged.</summary>
    private void Send<T>(SceneObject obj, Action<T, PointerEventData> call) where T : class, IEventHandler
    {
        _pointer.ResetUsed();
        // A copy, as a handler may add or remove components; the copies are reused (a handler may send
        // again, so one per depth), so that hovering makes no garbage.
        var components = _sendCopies.Count > 0 ? _sendCopies.Pop() : new List<Component>();
        components.AddRange(obj.Components);
        try
        {
            foreach (var c in components)
            {
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                try { call(handler, _pointer); }
                catch (Exception e) { Log.Exception(e, c); }
                if (_pointer.Used) break;
            }
        }
        finally
        {
            components.Clear();
            _sendCopies.Push(components);
        }
    }
}
