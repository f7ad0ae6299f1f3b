namespace Inkfolk.Platform;

public enum SelectableTransition
{
    None,
    /// <summary>The target graphic's tint follows the state through <see cref="Selectable.Colors"/>.</summary>
    ColorTint,
}

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>State colours of a selectable, multiplied into its target graphic's colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color DisabledColor;
    /// <summary>Scales every state colour (1: as given).</summary>
    public float ColorMultiplier;
    /// <summary>Seconds of unscaled time for a change of state colour.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = Color.White,
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public readonly Color ColorFor(SelectableState state) => state switch
    {
        SelectableState.Highlighted => HighlightedColor,
        SelectableState.Pressed => PressedColor,
        SelectableState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

/// <summary>
/// Base of the pointer-driven widgets (buttons, toggles, sliders). Tracks whether the pointer is over
/// it and pressed on it, and whether it can be used: <see cref="IsInteractable"/> needs its own
/// <see cref="Interactable"/> flag, the component active and enabled, and no non-interactable canvas
/// group above. With <see cref="SelectableTransition.ColorTint"/> it tints <see cref="TargetGraphic"/>
/// (by default the graphic on its own object) by state; the state is re-read late in every frame, so
/// a canvas group changing above it shows within the frame.
/// </summary>
public partial class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerCancelHandler
{
    [Serialized] private bool _interactable = true;
    [Serialized] private SelectableTransition _transition = SelectableTransition.ColorTint;
    [Serialized] private ColorBlock _colors = ColorBlock.Default;
    [Serialized] private Graphic? _targetGraphic;
    private SelectableState? _shownState;
    // The canvas structure the shown state was read at: a group above can only change with it.
    private int _shownStructure = int.MinValue;

    /// <summary>This widget's own flag; see <see cref="IsInteractable"/> for the effective one.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            RefreshState(instant: false);
        }
    }

    public SelectableTransition Transition
    {
        get => _transition;
        set => _transition = value;
    }

    public ColorBlock Colors
    {
        get => _colors;
        set => _colors = value;
    }

    /// <summary>The graphic tinted by state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set => _targetGraphic = value;
    }

    /// <summary>The pointer is over this widget (or one of its children).</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>A press that began on this widget is in progress.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>Usable now: own flag on, active and enabled, and every canvas group above interactable.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && UiUtil.GroupsAllowInteraction(SceneObject);

    public SelectableState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectableState.Disabled;
            if (IsPointerDown && IsPointerInside) return SelectableState.Pressed;
            if (IsPointerInside) return SelectableState.Highlighted;
            return SelectableState.Normal;
        }
    }

    public RectTransform RectTransform => UiUtil.EnsureRectTransform(SceneObject);

    protected override void OnCreate()
    {
        UiUtil.EnsureRectTransform(SceneObject);
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => RefreshState(instant: true);

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        _shownState = null;
        if (_transition == SelectableTransition.ColorTint && _targetGraphic.Exists()) _targetGraphic!.CrossFadeTint(Color.White, 0f);
    }

    protected override void OnLateUpdate()
    {
        if (_shownState != null && _shownStructure == UiChange.Structure) return;
        RefreshState(instant: false);
    }

    private void RefreshState(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        _shownStructure = UiChange.Structure;
        var state = CurrentState;
        if (_shownState == state) return;
        bool first = _shownState == null;
        _shownState = state;
        instant |= first;
        if (_transition == SelectableTransition.ColorTint && _targetGraphic.Exists())
            _targetGraphic!.CrossFadeTint(_colors.ColorFor(state) * _colors.ColorMultiplier, instant ? 0f : _colors.FadeDuration);
        OnStateChanged(state, instant);
    }

    /// <summary>Called when <see cref="CurrentState"/> changes (and once when enabled); widgets add their own visuals here.</summary>
    protected virtual void OnStateChanged(SelectableState state, bool instant)
    {
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerCancel(PointerEventData eventData)
    {
        IsPointerDown = false;
        RefreshState(instant: false);
    }
}
