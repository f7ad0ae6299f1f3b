using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Moves its object in its parent's child order as an animated value says (rounded, halves to even).</summary>
public sealed partial class AnimateHierarchyOrder : Component
{
    public float siblingOrder;

    protected override void OnCreate() => siblingOrder = Transform.SiblingIndex;

    protected override void OnLateUpdate() => UpdateOrder();

    public void UpdateOrder(float order)
    {
        siblingOrder = order;
        UpdateOrder();
    }

    public void UpdateOrder()
    {
        int wanted = (int)MathF.Round(siblingOrder, MidpointRounding.ToEven);
        if (wanted == Transform.SiblingIndex) return;
        Transform.SiblingIndex = wanted;
        siblingOrder = Transform.SiblingIndex;
    }
}
