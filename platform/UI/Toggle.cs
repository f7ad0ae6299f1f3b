using System.Numerics;
using R3;

namespace Inkfolk.Platform;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>.
/// <see cref="Graphic"/> (a check mark or the "on" colour of a track) shows exactly while on;
/// <see cref="Knob"/>, if set, slides to the right end while on and to the left end while off
/// (by its anchors).
/// </summary>
public partial class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] private bool _isOn;
    [Serialized] private Graphic? _graphic;
    [Serialized] private RectTransform? _knob;
    private readonly Subject<bool> _onValueChanged = new();

    public Observable<bool> OnValueChanged => _onValueChanged;

    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; UpdateVisuals(); }
    }

    public RectTransform? Knob
    {
        get => _knob;
        set { _knob = value; UpdateVisuals(); }
    }

    /// <summary>The state; setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        bool changed = value != _isOn;
        _isOn = value;
        UpdateVisuals();
        if (changed && notify) _onValueChanged.OnNext(value);
    }

    private void UpdateVisuals()
    {
        if (_graphic.Exists()) _graphic!.Enabled = _isOn;
        if (_knob.Exists())
        {
            float x = _isOn ? 1f : 0f;
            _knob!.AnchorMin = new Vector2(x, _knob.AnchorMin.Y);
            _knob.AnchorMax = new Vector2(x, _knob.AnchorMax.Y);
            _knob.Pivot = new Vector2(x, _knob.Pivot.Y);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateVisuals();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected override void OnDestroy()
    {
        _onValueChanged.OnCompleted();
        _onValueChanged.Dispose();
    }
}
