namespace Inkfolk.Platform;

/// <summary>
/// Settings for a whole subtree of canvas elements. Groups nest: alphas multiply and the flags combine
/// with AND down the hierarchy, unless a group has <see cref="IgnoreParentGroups"/>, which starts afresh.
/// <list type="bullet">
/// <item><see cref="Alpha"/> multiplies the alpha of every graphic below.</item>
/// <item><see cref="BlocksRaycasts"/> false: the graphics below are not hit at all; the pointer passes through to whatever is below them.</item>
/// <item><see cref="Interactable"/> false: the graphics below are still hit, so they still cover what is below,
/// but nothing inside the group receives pointer events, and its selectables read as not interactable.</item>
/// </list>
/// A disabled CanvasGroup component has no effect.
/// </summary>
public sealed partial class CanvasGroup : Component
{
    [Serialized] private float _alpha = 1f;
    [Serialized] private bool _interactable = true;
    [Serialized] private bool _blocksRaycasts = true;
    [Serialized] private bool _ignoreParentGroups;

    /// <summary>0..1 (clamped).</summary>
    public float Alpha
    {
        get => _alpha;
        set { var a = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); if (a == _alpha) return; _alpha = a; UiChange.Structure++; }
    }

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; UiChange.Structure++; }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set { if (_blocksRaycasts == value) return; _blocksRaycasts = value; UiChange.Structure++; }
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (_ignoreParentGroups == value) return; _ignoreParentGroups = value; UiChange.Structure++; }
    }
}
