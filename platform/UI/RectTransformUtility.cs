using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Conversions between screen pixels (origin bottom-left, as the engine reports the pointer) and
/// canvas rectangles. Canvases are overlays drawn straight to the screen, so the camera argument —
/// the camera that renders the canvas, kept for callers written against camera-rendered canvases —
/// may be null and is not used.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The screen point in the local units of <paramref name="rect"/> (relative to its pivot, as
    /// <see cref="RectTransform.Rect"/>). False only when the rectangle is turned edge-on to the screen.
    /// The point need not lie inside the rectangle.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Component? camera, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.EnsureLayout();
        return ScreenToLocal(rect.Transform, screenPoint, out localPoint);
    }

    /// <summary>Whether the screen point lies in the rectangle; points on the edges count as inside.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Component? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.LocalRect.Contains(local);

    /// <summary>World point to screen pixels for an overlay canvas (world space is screen space there).</summary>
    public static Vector2 WorldToScreenPoint(Component? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    internal static bool ScreenToLocal(Transform t, Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!ScreenToPlane(t, screenPoint, out var world))
        {
            localPoint = default;
            return false;
        }
        var local = Vector3.Transform(world, t.WorldToLocal);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Where the line through the screen point along the view axis meets the rectangle's plane.</summary>
    private static bool ScreenToPlane(Transform t, Vector2 screenPoint, out Vector3 world)
    {
        var m = t.LocalToWorld;
        var origin = m.Translation;
        // The plane's normal from its two in-plane axes, so a zero z scale does not matter.
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        var start = new Vector3(screenPoint.X, screenPoint.Y, 0f);
        if (MathF.Abs(normal.Z) <= 1e-6f * normal.Length())
        {
            world = start;
            return false;
        }
        float s = Vector3.Dot(origin - start, normal) / normal.Z;
        world = start + new Vector3(0, 0, s);
        return true;
    }
}
