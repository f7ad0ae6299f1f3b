using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Base of everything a canvas draws. A graphic draws while its object is active in the hierarchy and
/// the component is enabled; with <see cref="RaycastTarget"/> it also catches the pointer over its
/// rectangle. Its drawn colour is <see cref="Color"/> × the selectable tint (see <see cref="CrossFadeTint"/>),
/// with the alpha multiplied by the canvas groups above it.
/// </summary>
public abstract partial class Graphic : Component
{
    [Serialized] private Material? _material;

    /// <summary>Optional material; images honour "_MainTex", "_SubTex" and "_TexLerp" for cross-fades.</summary>
    public Material? Material
    {
        get => _material;
        set { _material = value; SetVisualDirty(); }
    }

    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _raycastTarget = true;

    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _tintStart;
    private float _tintDuration;

    /// <summary>The graphic's own colour.</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; SetVisualDirty(); }
    }

    /// <summary>Catches pointer raycasts over its rectangle (true unless set).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set { if (_raycastTarget == value) return; _raycastTarget = value; UiChange.Structure++; }
    }

    public RectTransform RectTransform => UiUtil.EnsureRectTransform(SceneObject);

    /// <summary>The root canvas this graphic draws on, or null when it is not under one.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>The present tint, a colour multiplied into <see cref="Color"/> when drawn (white by default).</summary>
    public Color Tint
    {
        get
        {
            if (_tintDuration <= 0) return _tintTo;
            float t = (Engine.Time.UnscaledTime - _tintStart) / _tintDuration;
            return t >= 1 ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>
    /// Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds of unscaled
    /// time (immediately when 0), so transitions keep running while the game is paused. Selectables use
    /// it for their state colours; the graphic's own <see cref="Color"/> stays as set.
    /// </summary>
    public void CrossFadeTint(Color target, float duration)
    {
        if (target == _tintTo && (_tintDuration <= 0 || Tint == target)) return;
        _tintFrom = Tint;
        _tintTo = target;
        _tintStart = Engine.Time.UnscaledTime;
        _tintDuration = duration > 0 && float.IsFinite(duration) ? duration : 0f;
        SetVisualDirty();
    }

    /// <summary>Moves whenever what this graphic draws changes (the draw pass reuses its last commands otherwise).</summary>
    internal int VisualVersion { get; private set; }

    /// <summary>Draws differently from one frame to the next without a change of its own (a running tint
    /// fade, a material whose values may change): never reused from an earlier pass.</summary>
    internal virtual bool IsAnimating
        => _material != null || (_tintDuration > 0 && Engine.Time.UnscaledTime - _tintStart < _tintDuration);

    /// <summary>Call from any setter that changes what the graphic draws.</summary>
    protected void SetVisualDirty()
    {
        VisualVersion++;
        UiChange.Visual++;
    }

    /// <summary>Call when the graphic's preferred size changed: a layout group or fitter reading it runs again.</summary>
    protected void SetLayoutDirty()
    {
        if (IsAttached && !IsDestroyed) Engine.GetSystem<UiRuntime>()?.OnRectResized(RectTransform);
    }

    /// <summary>The colour to draw with: <see cref="Color"/> × <see cref="Tint"/>.</summary>
    protected Color DrawColor => _color * Tint;

    /// <summary>Whether a point in local units (relative to the pivot) hits this graphic; only points inside its rectangle are asked.</summary>
    public virtual bool HitTest(Vector2 localPoint) => RectTransform.LocalRect.Contains(localPoint);

    /// <summary>Adds this graphic's draw commands through <paramref name="context"/>.</summary>
    protected internal abstract void Populate(UiPopulateContext context);

    protected override void OnCreate() => UiUtil.EnsureRectTransform(SceneObject);
}
