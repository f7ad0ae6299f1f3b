using System.Numerics;

namespace Inkfolk.Platform;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a canvas element, laid out inside the rectangle of its parent's RectTransform
/// (or, on a root canvas, sized to the screen by the canvas).
/// <para>
/// Anchors are normalised points of the parent rectangle; the element's corners sit at the anchors
/// plus <see cref="SizeDelta"/>, and its pivot sits at the pivot-weighted anchor point plus
/// <see cref="AnchoredPosition"/>. The layout is written into the object's <see cref="Transform"/>
/// (local x and y; z, rotation and scale stay the transform's own), so world space is screen pixels
/// for overlay canvases and ordinary transform code, tweens included, moves UI elements. A write to
/// the transform's local x/y moves <see cref="AnchoredPosition"/> by the same amount; it is picked up
/// at the next layout query. The first layout places the transform from the anchored position
/// ((0, 0) unless set), not the other way round.
/// </para>
/// Layout is redone only where something changed: a setter here, a write to the transform, a new
/// parent or a change of the parent's size marks the rectangle dirty, and the next query or canvas pass
/// lays out the dirty rectangles (parents first). An unchanged rectangle costs nothing per frame.
/// </summary>
public sealed partial class RectTransform : Component
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);

    // What the last layout wrote into the transform, to tell our own writes from other code's.
    [Serialized] private Vector2 _anchorReference;
    [Serialized] private Vector2 _writtenLocal;
    [Serialized] private bool _hasWritten;
    private Vector2 _size;
    private bool _drivenByCanvas;
    private bool _dirty = true;
    private bool _writing;
    private UiRuntime? _runtime;
    // The screen and scale a root canvas was last sized to.
    private Vector3 _drivenFor = new(-1, -1, -1);

    /// <summary>Moves whenever this rectangle's size or driven state changes (draw caches compare it).</summary>
    internal int SizeVersion { get; private set; }

    internal override void OnAttached()
    {
        SceneObject.Transform.UiRect = this;
        Register();
    }

    /// <summary>Lower-left anchor, normalised in the parent rectangle (0..1 each axis).</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; Sync(); _anchorMin = value; Changed(); }
    }

    /// <summary>Upper-right anchor, normalised in the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; Sync(); _anchorMax = value; Changed(); }
    }

    /// <summary>The point (normalised in this rectangle) that the position refers to and that rotation and scale turn about.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; Sync(); _pivot = value; Changed(); }
    }

    /// <summary>Position of the pivot relative to the pivot-weighted anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get { EnsureLayout(); return _anchoredPosition; }
        set { Sync(); if (_anchoredPosition == value) return; _anchoredPosition = value; Changed(); }
    }

    /// <summary>Size added to the distance between the anchors (the plain size when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; Sync(); _sizeDelta = value; Changed(); }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { EnsureLayout(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var change = value - (_anchoredPosition - _sizeDelta * _pivot);
            if (change == Vector2.Zero) return;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { EnsureLayout(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var change = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            if (change == Vector2.Zero) return;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
            Changed();
        }
    }
    /// <summary>The rectangle in local units, relative to the pivot (the pivot is the local origin).</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return LocalRect;
        }
    }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size
    {
        get { EnsureLayout(); return _size; }
    }

    /// <summary>True when a root canvas sizes this rectangle to the screen (its own settings are then ignored).</summary>
    public bool IsDrivenByCanvas
    {
        get { EnsureLayout(); return _drivenByCanvas; }
    }

    internal Rect LocalRect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Sets the width or height, keeping the anchors (the size delta takes up the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentRt = ParentRectTransform();
        parentRt?.EnsureLayout();
        var parent = parentRt?.LocalRect ?? default;
        Sync();
        int i = axis == RectAxis.Horizontal ? 0 : 1;
        float span = (i == 0 ? parent.Width : parent.Height) * (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y);
        var before = _sizeDelta;
        if (i == 0) _sizeDelta.X = size - span;
        else _sizeDelta.Y = size - span;
        if (before != _sizeDelta) Changed();
    }

    /// <summary>
    /// The four corners in world space (screen pixels on an overlay canvas), in the order
    /// bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The corners in screen pixels (origin bottom-left), same order as <see cref="GetWorldCorners(Span{Vector3})"/>.
    /// Overlay canvases draw world space straight to the screen, so these are the world corners' x and y.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Span<Vector3> w = stackalloc Vector3[4];
        GetWorldCorners(w);
        for (int i = 0; i < 4; i++) corners[i] = new Vector2(w[i].X, w[i].Y);
    }

    /// <summary>Axis-aligned bounds of the corners on the screen.</summary>
    public Rect GetScreenBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMax(min, max);
    }

    // ---- layout ----

    /// <summary>Brings this rectangle and every rectangle above it up to date.</summary>
    public void EnsureLayout()
    {
        if (IsDestroyed) return;
        var parent = ParentRectTransform();
        parent?.EnsureLayout();
        var canvas = DrivingCanvas();
        if (canvas != null)
        {
            DriveAsRootCanvas(canvas);
            return;
        }
        if (_dirty || _drivenByCanvas) LayoutIn(parent?.LocalRect ?? default);
    }

    /// <summary>Something that decides this rectangle changed: lay it out at the next query or pass.</summary>
    internal void MarkDirty()
    {
        UiChange.Layout++;
        if (_dirty || IsDestroyed) return;
        _dirty = true;
        Register();
    }

    /// <summary>Other code wrote the transform (a move, a scale tween): take it in at the next layout.</summary>
    internal void OnTransformWritten()
    {
        if (_writing) return;
        MarkDirty();
    }

    private void Register()
    {
        _runtime ??= SceneObject.Engine.GetSystem<UiRuntime>();
        _runtime?.AddDirty(this);
    }

    private void Changed()
    {
        MarkDirty();
        EnsureLayout();
    }

    /// <summary>The root canvas on this object, if it is one.</summary>
    private Canvas? DrivingCanvas()
    {
        var c = SceneObject.GetComponent<Canvas>();
        return c != null && c.IsActiveAndEnabled && c.IsRootCanvas ? c : null;
    }

    private RectTransform? ParentRectTransform() => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Takes in a write to the transform's local x/y made since the last layout.</summary>
    private void Sync()
    {
        if (!_hasWritten || IsDestroyed) return;
        var local = Transform.LocalPosition;
        if (local.X != _writtenLocal.X || local.Y != _writtenLocal.Y)
        {
            _anchoredPosition = new Vector2(local.X, local.Y) - _anchorReference;
            _writtenLocal = new Vector2(local.X, local.Y);
        }
    }

    /// <summary>Lays this rectangle out inside <paramref name="parent"/> (the parent's local rectangle).</summary>
    internal void LayoutIn(Rect parent)
    {
        if (IsDestroyed) return;
        Sync();
        _dirty = false;
        bool wasDriven = _drivenByCanvas;
        _drivenByCanvas = false;
        var amin = parent.Min + parent.Size * _anchorMin;
        var amax = parent.Min + parent.Size * _anchorMax;
        var size = amax - amin + _sizeDelta;
        _anchorReference = amin + (amax - amin) * _pivot;
        var target = _anchorReference + _anchoredPosition;
        var local = Transform.LocalPosition;
        if (!_hasWritten || local.X != target.X || local.Y != target.Y)
        {
            _writing = true;
            try { Transform.LocalPosition = new Vector3(target.X, target.Y, local.Z); }
            finally { _writing = false; }
        }
        _writtenLocal = target;
        _hasWritten = true;
        SetSize(size, wasDriven);
    }

    private void SetSize(Vector2 size, bool force)
    {
        if (size == _size && !force) return;
        _size = size;
        SizeVersion++;
        UiChange.Layout++;
        // Children are laid out in this rectangle; a layout group here or above reads the sizes.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].UiRect?.MarkDirty();
        _runtime?.OnRectResized(this);
    }

    /// <summary>A root canvas covers the screen: its size is the screen in canvas units and its world
    /// scale is the scale factor, so world units below it are screen pixels.</summary>
    internal void DriveAsRootCanvas(Canvas canvas)
    {
        var engine = Engine;
        float w = engine.Device.ScreenWidth, h = engine.Device.ScreenHeight;
        float factor = canvas.ScaleFactor;
        var t = Transform;
        var key = new Vector3(w, h, factor);
        if (_drivenByCanvas && !_dirty && key == _drivenFor) return;
        _drivenFor = key;
        _dirty = false;
        bool wasDriven = _drivenByCanvas;
        _drivenByCanvas = true;
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        var size = new Vector2(w / factor, h / factor);
        _sizeDelta = size;
        _anchoredPosition = Vector2.Zero;

        _writing = true;
        try
        {
            var position = new Vector3(w / 2f, h / 2f, 0f);
            if (t.Position != position) t.Position = position;
            if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
            var parentScale = t.Parent?.LossyScale ?? Vector3.One;
            var scale = new Vector3(Div(factor, parentScale.X), Div(factor, parentScale.Y), Div(factor, parentScale.Z));
            if (t.LocalScale != scale) t.LocalScale = scale;
        }
        finally { _writing = false; }
        _writtenLocal = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        _anchorReference = _writtenLocal;
        _hasWritten = true;
        UiChange.Layout++;
        SetSize(size, !wasDriven);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;
}
