namespace Inkfolk.Platform;

/// <summary>
/// Clips everything below this object to this object's rectangle (its axis-aligned screen bounds), in
/// drawing and in pointer raycasts; nested masks intersect. The object's own graphic is not clipped by
/// itself. Scroll views use one on their viewport.
/// </summary>
public sealed class RectMask : Component
{
    protected override void OnCreate() => UiUtil.EnsureRectTransform(SceneObject);
}
