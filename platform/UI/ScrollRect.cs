using System.Numerics;
using R3;

namespace Inkfolk.Platform;

public enum ScrollMovementType
{
    /// <summary>The content may be dragged anywhere.</summary>
    Unrestricted,
    /// <summary>The content springs back when dragged past its edges.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> (a child of <see cref="Viewport"/>, its own
/// rectangle unless set) along the enabled axes; on release it keeps its speed and slows down
/// (<see cref="Inertia"/>, <see cref="DecelerationRate"/> of the speed left after one second), and it is
/// held inside the viewport by <see cref="MovementType"/>. Put a <see cref="RectMask"/> on the viewport
/// to clip the content to it. Motion runs on unscaled time, so a list scrolls in a paused game.
/// A press stops the motion; a turn of the mouse wheel over it moves the content by
/// <see cref="ScrollSensitivity"/> a notch (along the vertical axis, or the horizontal one when that is the only
/// one), kept inside the viewport unless unrestricted. <see cref="OnValueChanged"/> reports <see cref="NormalizedPosition"/>
/// whenever the content moves.
/// </summary>
public partial class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serialized] private RectTransform? _content;
    [Serialized] private RectTransform? _viewport;
    [Serialized] private bool _horizontal = true;
    [Serialized] private bool _vertical = true;
    [Serialized] private ScrollMovementType _movementType = ScrollMovementType.Elastic;
    [Serialized] private float _elasticity = 0.1f;
    [Serialized] private bool _inertia = true;
    [Serialized] private float _decelerationRate = 0.135f;
    [Serialized] private float _scrollSensitivity = 100f;
    private readonly Subject<Vector2> _onValueChanged = new();
    private Vector2 _velocity;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private Vector2 _springVelocity;
    private bool _dragging;

    public RectTransform? Content { get => _content; set => _content = value; }
    public RectTransform Viewport { get => _viewport ?? UiUtil.EnsureRectTransform(SceneObject); set => _viewport = value; }
    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public ScrollMovementType MovementType { get => _movementType; set => _movementType = value; }
    /// <summary>Seconds an elastic overshoot takes to settle back (roughly).</summary>
    public float Elasticity { get => _elasticity; set => _elasticity = MathF.Max(0.01f, value); }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    /// <summary>Share of the speed left after one second of coasting (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = Math.Clamp(value, 0f, 1f); }
    /// <summary>Viewport units the content moves for one notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = MathF.Max(0f, value); }
    public Observable<Vector2> OnValueChanged => _onValueChanged;

    /// <summary>Content speed in viewport units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    public void StopMovement()
    {
        _velocity = Vector2.Zero;
        _springVelocity = Vector2.Zero;
    }

    /// <summary>0..1 on each axis: x 0 shows the left end, y 0 the bottom end (1 the top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content)) return Vector2.Zero;
            return new Vector2(Normalized(view.XMin, content.XMin, content.Width - view.Width),
                Normalized(view.YMin, content.YMin, content.Height - view.Height));
        }
        set
        {
            if (!Bounds(out var view, out var content) || _content == null) return;
            var offset = Vector2.Zero;
            if (_horizontal && content.Width > view.Width)
                offset.X = view.XMin - value.X * (content.Width - view.Width) - content.XMin;
            if (_vertical && content.Height > view.Height)
                offset.Y = view.YMin - value.Y * (content.Height - view.Height) - content.YMin;
            Move(offset);
        }
    }

    private static float Normalized(float viewMin, float contentMin, float range)
        => range <= 0 ? 0f : Math.Clamp((viewMin - contentMin) / range, 0f, 1f);

    /// <summary>Viewport and content rectangles in viewport-local units.</summary>
    private bool Bounds(out Rect view, out Rect content)
    {
        view = Viewport.Rect;
        content = default;
        if (_content == null || !_content.Exists()) return false;
        var inv = Viewport.Transform.WorldToLocal;
        Span<Vector3> c = stackalloc Vector3[4];
        _content.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(c[i], inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        content = Rect.MinMax(min, max);
        return true;
    }

    /// <summary>How far the content must move to sit inside the viewport (content smaller than the view is held at its pivot's side).</summary>
    private Vector2 OutOfBounds(Vector2 extra)
    {
        if (!Bounds(out var view, out var content) || _content == null) return Vector2.Zero;
        content = new Rect(content.X + extra.X, content.Y + extra.Y, content.Width, content.Height);
        var pivot = _content.Pivot;
        return new Vector2(
            _horizontal ? AxisOffset(view.XMin, view.Width, content.XMin, content.Width, pivot.X) : 0f,
            _vertical ? AxisOffset(view.YMin, view.Height, content.YMin, content.Height, pivot.Y) : 0f);
    }

    private static float AxisOffset(float viewMin, float viewSize, float contentMin, float contentSize, float pivot)
    {
        if (contentSize <= viewSize) return viewMin + (viewSize - contentSize) * pivot - contentMin;
        if (contentMin > viewMin) return viewMin - contentMin;
        float contentMax = contentMin + contentSize, viewMax = viewMin + viewSize;
        if (contentMax < viewMax) return viewMax - contentMax;
        return 0f;
    }

    private void Move(Vector2 delta)
    {
        if (_content == null || delta == Vector2.Zero) return;
        if (!_horizontal) delta.X = 0;
        if (!_vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        _content.AnchoredPosition += delta;
        _onValueChanged.OnNext(NormalizedPosition);
    }

    private bool PointerInView(Vector2 screen, out Vector2 local)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, screen, null, out local);

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => StopMovement();

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (_content == null || !PointerInView(eventData.Position, out _pointerStart)) return;
        _contentStart = _content.AnchoredPosition;
        _previousPosition = _contentStart;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _content == null || !PointerInView(eventData.Position, out var local)) return;
        var target = _contentStart + (local - _pointerStart);
        var delta = target - _content.AnchoredPosition;
        if (_movementType == ScrollMovementType.Clamped) delta += OutOfBounds(delta);
        else if (_movementType == ScrollMovementType.Elastic)
        {
            // Past an edge the content follows the finger less and less.
            var over = OutOfBounds(delta);
            var view = Viewport.Rect.Size;
            if (over.X != 0) delta.X += over.X - RubberDelta(over.X, view.X);
            if (over.Y != 0) delta.Y += over.Y - RubberDelta(over.Y, view.Y);
        }
        Move(delta);
    }

    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        // The finger has the content during a drag.
        if (_content == null || _dragging) return;
        float notches = eventData.ScrollDelta.Y;
        if (notches == 0) return;
        StopMovement();
        // Turning the wheel away shows what lies above (or, on a row, to the left): the content moves down (right).
        var delta = _vertical ? new Vector2(0, -notches * _scrollSensitivity) : new Vector2(notches * _scrollSensitivity, 0);
        if (_movementType != ScrollMovementType.Unrestricted)
        {
            // Settle any overshoot first, then stay inside: a wheel has no finger to rubber-band against.
            delta += OutOfBounds(delta);
        }
        Move(delta);
    }

    protected override void OnLateUpdate()
    {
        if (_content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var position = _content.AnchoredPosition;
        if (_dragging)
        {
            if (_inertia) _velocity = Vector2.Lerp(_velocity, (position - _previousPosition) / dt, MathF.Min(1f, dt * 10f));
            _previousPosition = position;
            return;
        }
        var offset = OutOfBounds(Vector2.Zero);
        if (_velocity == Vector2.Zero && offset == Vector2.Zero) return;
        var delta = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float off = axis == 0 ? offset.X : offset.Y;
            float v = axis == 0 ? _velocity.X : _velocity.Y;
            float d;
            if (_movementType == ScrollMovementType.Elastic && off != 0)
            {
                float spring = axis == 0 ? _springVelocity.X : _springVelocity.Y;
                float moved = SmoothTowards(off, ref spring, _elasticity, dt);
                if (axis == 0) _springVelocity.X = spring; else _springVelocity.Y = spring;
                d = moved;
                v = 0;
            }
            else if (_inertia)
            {
                v *= MathF.Pow(_decelerationRate, dt);
                if (MathF.Abs(v) < 1f) v = 0;
                d = v * dt;
            }
            else
            {
                v = 0;
                d = 0;
            }
            if (axis == 0) { delta.X = d; _velocity.X = v; } else { delta.Y = d; _velocity.Y = v; }
        }
        if (_movementType == ScrollMovementType.Clamped)
        {
            var over = OutOfBounds(delta);
            if (over.X != 0) _velocity.X = 0;
            if (over.Y != 0) _velocity.Y = 0;
            delta += over;
        }
        Move(delta);
    }

    /// <summary>How far to move this step to close <paramref name="distance"/> with a critically damped spring.</summary>
    private static float SmoothTowards(float distance, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = -distance;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float remaining = (change + temp) * exp;
        if (MathF.Abs(remaining) < 0.01f) { velocity = 0; remaining = 0; }
        return remaining - change; // from -distance to -distance's remainder
    }

    protected override void OnDestroy()
    {
        _onValueChanged.OnCompleted();
        _onValueChanged.Dispose();
    }
}
