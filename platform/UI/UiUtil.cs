namespace Inkfolk.Platform;

internal static class UiUtil
{
    /// <summary>Canvas components all live on a rectangle; add one when the object has none yet.</summary>
    public static RectTransform EnsureRectTransform(SceneObject obj)
        => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    /// <summary>True when no enabled CanvasGroup at or above <paramref name="obj"/> is non-interactable.</summary>
    public static bool GroupsAllowInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            bool stop = false;
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) return true;
        }
        return true;
    }

    public static Rect? Intersect(Rect? a, Rect b)
    {
        if (a == null) return b;
        var r = a.Value;
        float x0 = MathF.Max(r.XMin, b.XMin), y0 = MathF.Max(r.YMin, b.YMin);
        float x1 = MathF.Min(r.XMax, b.XMax), y1 = MathF.Min(r.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
