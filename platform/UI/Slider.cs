using System.Numerics;
using R3;

namespace Inkfolk.Platform;

/// <summary>
/// A horizontal slider: a press on it, or a drag, sets <see cref="Value"/> from where the pointer is
/// across <see cref="FillArea"/> (its own rectangle unless set), between <see cref="MinValue"/> and
/// <see cref="MaxValue"/>. <see cref="FillRect"/> is stretched from the left to the value and
/// <see cref="HandleRect"/> sits at the value (both by their anchors, so they follow any size).
/// Every change of value raises <see cref="OnValueChanged"/>, while the finger moves; a component on the
/// same object that handles pointer-up sees the release (a slider that reports on release builds on that).
/// </summary>
public partial class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    [Serialized] private float _minValue;
    [Serialized] private float _maxValue = 1f;
    [Serialized] private bool _wholeNumbers;
    [Serialized] private float _value;
    [Serialized] private RectTransform? _fillRect;
    [Serialized] private RectTransform? _handleRect;
    [Serialized] private RectTransform? _fillArea;
    private readonly Subject<float> _onValueChanged = new();

    public Observable<float> OnValueChanged => _onValueChanged;

    public float MinValue
    {
        get => _minValue;
        set { _minValue = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = value; Set(_value, true); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    /// <summary>The rectangle the pointer is read across; the slider's own unless set.</summary>
    public RectTransform? FillArea
    {
        get => _fillArea;
        set => _fillArea = value;
    }

    /// <summary>The value, limited to the range (and rounded with <see cref="WholeNumbers"/>); a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 across the range.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = _minValue;
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) _onValueChanged.OnNext(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect != null)
        {
            _fillRect.AnchorMin = new Vector2(0, _fillRect.AnchorMin.Y);
            _fillRect.AnchorMax = new Vector2(n, _fillRect.AnchorMax.Y);
        }
        if (_handleRect != null)
        {
            _handleRect.AnchorMin = new Vector2(n, _handleRect.AnchorMin.Y);
            _handleRect.AnchorMax = new Vector2(n, _handleRect.AnchorMax.Y);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) FollowPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) FollowPointer(eventData.Position);
    }

    private void FollowPointer(Vector2 screenPoint)
    {
        var area = _fillArea ?? RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, screenPoint, null, out var local)) return;
        var r = area.Rect;
        if (r.Width <= 0) return;
        NormalizedValue = Math.Clamp((local.X - r.XMin) / r.Width, 0f, 1f);
    }

    protected override void OnDestroy()
    {
        _onValueChanged.OnCompleted();
        _onValueChanged.Dispose();
    }
}
