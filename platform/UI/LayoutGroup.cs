using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
[Serializable]
public struct RectPadding
{
    public float Left, Right, Top, Bottom;

    public RectPadding(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public static RectPadding All(float value) => new(value, value, value, value);
}

/// <summary>
/// Sizes a child of a layout group or a fitted object differently from its own rectangle: a negative
/// value leaves that figure to the element (its text, its own group, or its present size).
/// <see cref="IgnoreLayout"/> keeps the object out of its parent's group altogether.
/// </summary>
public sealed partial class LayoutElement : Component
{
    [Serialized] private float _preferredWidth = -1;
    [Serialized] private float _preferredHeight = -1;
    [Serialized] private float _flexibleWidth = -1;
    [Serialized] private float _flexibleHeight = -1;
    [Serialized] private bool _ignoreLayout;

    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Changed(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Changed(); } }
    /// <summary>Share of the spare room this element takes in an expanding group (0 or less: none).</summary>
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Changed(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Changed(); } }
    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Changed(); } }

    private void Changed()
    {
        if (Transform.Parent is { } p) UiRuntime.Of(Engine).SetLayoutDirty(p.SceneObject);
    }

    protected override void OnCreate() => UiUtil.EnsureRectTransform(SceneObject);
}

/// <summary>
/// Preferred sizes as the layout system reads them: a <see cref="LayoutElement"/>'s figure, else a layout
/// group's, else a text's, else the rectangle's present size.
/// </summary>
public static class LayoutUtility
{
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var element = rt.SceneObject.GetComponent<LayoutElement>();
        if (element != null && element.IsActiveAndEnabled)
        {
            float v = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            if (v >= 0) return v;
        }
        var group = rt.SceneObject.GetComponent<LayoutGroup>();
        if (group != null && group.IsActiveAndEnabled) return group.GetPreferredSize(axis);
        var text = rt.SceneObject.GetComponent<Text>();
        if (text != null && text.IsActiveAndEnabled) return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        return axis == 0 ? rt.Size.X : rt.Size.Y;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var element = rt.SceneObject.GetComponent<LayoutElement>();
        if (element == null || !element.IsActiveAndEnabled) return 0;
        return MathF.Max(0, axis == 0 ? element.FlexibleWidth : element.FlexibleHeight);
    }

    internal static bool Ignored(RectTransform rt)
    {
        var element = rt.SceneObject.GetComponent<LayoutElement>();
        return element != null && element.IsActiveAndEnabled && element.IgnoreLayout;
    }
}

/// <summary>
/// Places the active children of its object one after another, left to right
/// (<see cref="HorizontalLayoutGroup"/>) or top to bottom (<see cref="VerticalLayoutGroup"/>), inside
/// <see cref="Padding"/> with <see cref="Spacing"/> between them. With <see cref="ChildControlWidth"/> /
/// <see cref="ChildControlHeight"/> it also sets their sizes: their preferred size, plus an equal share of
/// the spare room along the row when <see cref="ChildForceExpandWidth"/> / <see cref="ChildForceExpandHeight"/>
/// (or their flexible share), and the full inner size across the row when forced to expand.
/// What is left over is placed by <see cref="ChildAlignment"/>. Children are anchored to the group's
/// upper-left corner. The group runs only when its rectangle, a child's size or the set of children
/// changes.
/// </summary>
public abstract partial class LayoutGroup : Component, ILayoutController
{
    [Serialized] private RectPadding _padding;
    [Serialized] private float _spacing;
    [Serialized] private TextAlignment _childAlignment = TextAlignment.UpperLeft;
    [Serialized] private bool _childControlWidth;
    [Serialized] private bool _childControlHeight;
    [Serialized] private bool _childForceExpandWidth;
    [Serialized] private bool _childForceExpandHeight;
    private readonly List<RectTransform> _children = new();

    public RectPadding Padding { get => _padding; set { _padding = value; Changed(); } }
    public float Spacing { get => _spacing; set { _spacing = value; Changed(); } }
    public TextAlignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; Changed(); } }
    public bool ChildControlWidth { get => _childControlWidth; set { _childControlWidth = value; Changed(); } }
    public bool ChildControlHeight { get => _childControlHeight; set { _childControlHeight = value; Changed(); } }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set { _childForceExpandWidth = value; Changed(); } }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set { _childForceExpandHeight = value; Changed(); } }

    /// <summary>0 for a row (along x), 1 for a column (along y).</summary>
    protected abstract int MainAxis { get; }

    public RectTransform RectTransform => UiUtil.EnsureRectTransform(SceneObject);

    private void Changed()
    {
        if (SceneObject != null) UiRuntime.Of(Engine).SetLayoutDirty(SceneObject);
    }

    protected override void OnCreate() => UiUtil.EnsureRectTransform(SceneObject);

    private List<RectTransform> Children()
    {
        _children.Clear();
        foreach (var t in Transform.Children)
        {
            if (!t.SceneObject.ActiveSelf || t.UiRect == null || t.UiRect.IsDestroyed || LayoutUtility.Ignored(t.UiRect)) continue;
            _children.Add(t.UiRect);
        }
        return _children;
    }

    private float PaddingAlong(int axis) => axis == 0 ? _padding.Left + _padding.Right : _padding.Top + _padding.Bottom;

    /// <summary>The size the group needs along an axis for its children's preferred sizes.</summary>
    public float GetPreferredSize(int axis)
    {
        var children = Children();
        float total = 0;
        if (axis == MainAxis)
        {
            foreach (var c in children) total += ChildSize(c, axis, controlled: Controls(axis));
            if (children.Count > 1) total += _spacing * (children.Count - 1);
        }
        else
        {
            foreach (var c in children) total = MathF.Max(total, ChildSize(c, axis, controlled: Controls(axis)));
        }
        return total + PaddingAlong(axis);
    }

    private bool Controls(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;
    private bool Expands(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

    private static float ChildSize(RectTransform c, int axis, bool controlled)
        => controlled ? LayoutUtility.GetPreferredSize(c, axis) : (axis == 0 ? c.Size.X : c.Size.Y);

    public void SetLayout()
    {
        var children = Children();
        if (children.Count == 0) return;
        var rect = RectTransform.Rect;
        int main = MainAxis, cross = 1 - main;
        float innerMain = (main == 0 ? rect.Width : rect.Height) - PaddingAlong(main);
        float innerCross = (cross == 0 ? rect.Width : rect.Height) - PaddingAlong(cross);

        Span<float> sizes = children.Count <= 64 ? stackalloc float[children.Count] : new float[children.Count];
        float used = _spacing * (children.Count - 1), flexible = 0;
        for (int i = 0; i < children.Count; i++)
        {
            sizes[i] = ChildSize(children[i], main, Controls(main));
            used += sizes[i];
            flexible += LayoutUtility.GetFlexibleSize(children[i], main);
        }
        float spare = innerMain - used;
        if (Controls(main) && spare > 0)
        {
            for (int i = 0; i < children.Count; i++)
            {
                float share = Expands(main) ? spare / children.Count
                    : flexible > 0 ? spare * LayoutUtility.GetFlexibleSize(children[i], main) / flexible : 0;
                sizes[i] += share;
            }
            spare = Expands(main) || flexible > 0 ? 0 : spare;
        }
        // Alignment: columns 0/1/2 of the enum are left/centre/right, rows upper/middle/lower.
        int col = (int)_childAlignment % 3, row = (int)_childAlignment / 3;
        float mainAlign = main == 0 ? col / 2f : row / 2f;
        float crossAlign = cross == 0 ? col / 2f : row / 2f;
        float pos = (main == 0 ? _padding.Left : _padding.Top) + MathF.Max(0, spare) * mainAlign;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float crossSize = Controls(cross)
                ? (Expands(cross) ? innerCross : MathF.Min(innerCross, LayoutUtility.GetPreferredSize(c, cross)))
                : (cross == 0 ? c.Size.X : c.Size.Y);
            float crossPos = (cross == 0 ? _padding.Left : _padding.Top) + (innerCross - crossSize) * crossAlign;
            Place(c, main, pos, sizes[i], crossPos, crossSize);
            pos += sizes[i] + _spacing;
        }
    }

    /// <summary>Puts a child at an offset from the group's upper-left corner (x right, y down), with its size.</summary>
    private void Place(RectTransform c, int main, float mainPos, float mainSize, float crossPos, float crossSize)
    {
        float x = main == 0 ? mainPos : crossPos, y = main == 0 ? crossPos : mainPos;
        float w = main == 0 ? mainSize : crossSize, h = main == 0 ? crossSize : mainSize;
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(0, 1);
        var size = new Vector2(Controls(0) ? w : c.SizeDelta.X, Controls(1) ? h : c.SizeDelta.Y);
        c.SizeDelta = size;
        var pivot = c.Pivot;
        c.AnchoredPosition = new Vector2(x + pivot.X * size.X, -(y + (1 - pivot.Y) * size.Y));
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override int MainAxis => 1;
}

public enum FitMode
{
    Unconstrained,
    /// <summary>The rectangle takes the preferred size of what it holds (its layout group or its text).</summary>
    PreferredSize,
}

/// <summary>
/// Sizes its own rectangle to its content's preferred size along the chosen axes (a list that grows with
/// its items, a label as wide as its text). Runs only when the content changes.
/// </summary>
public sealed partial class ContentSizeFitter : Component, ILayoutController
{
    [Serialized] private FitMode _horizontalFit;
    [Serialized] private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; Changed(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; Changed(); } }

    private void Changed()
    {
        if (SceneObject != null) UiRuntime.Of(Engine).SetLayoutDirty(SceneObject);
    }

    protected override void OnCreate() => UiUtil.EnsureRectTransform(SceneObject);

    public void SetLayout()
    {
        var rt = UiUtil.EnsureRectTransform(SceneObject);
        if (_horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, PreferredOwn(rt, 0));
        if (_verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, PreferredOwn(rt, 1));
    }

    private static float PreferredOwn(RectTransform rt, int axis)
    {
        var group = rt.SceneObject.GetComponent<LayoutGroup>();
        if (group != null && group.IsActiveAndEnabled) return group.GetPreferredSize(axis);
        var text = rt.SceneObject.GetComponent<Text>();
        if (text != null && text.IsActiveAndEnabled) return axis == 0 ? text.PreferredWidth : text.PreferredHeight;
        return axis == 0 ? rt.Size.X : rt.Size.Y;
    }
}
