using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Turns one graphic's rectangles, given in its local units, into screen-pixel draw commands: applies
/// the object's world transform (position, scale, z rotation), the canvas-group alpha and the mask clip.
/// Reused for every graphic of a frame.
/// </summary>
public sealed class UiPopulateContext
{
    private List<UiDrawCommand> _output = null!;
    private Matrix4x4 _world;

    internal void Begin(List<UiDrawCommand> output, Graphic graphic, float alpha, Rect? clip, ITextMetrics metrics)
    {
        _output = output;
        _world = graphic.Transform.LocalToWorld;
        Rect = graphic.RectTransform.LocalRect;
        GroupAlpha = alpha;
        Clip = clip;
        TextMetrics = metrics;
        var up = Vector3.TransformNormal(Vector3.UnitY, _world);
        PixelScale = new Vector2(up.X, up.Y).Length();
        var right = Vector3.TransformNormal(Vector3.UnitX, _world);
        PixelScaleX = new Vector2(right.X, right.Y).Length();
    }

    /// <summary>The graphic's rectangle in local units.</summary>
    public Rect Rect { get; private set; }

    /// <summary>Product of the canvas-group alphas above the graphic.</summary>
    public float GroupAlpha { get; private set; }

    public Rect? Clip { get; private set; }

    public ITextMetrics TextMetrics { get; private set; } = null!;

    /// <summary>Screen pixels per local unit, vertically (text sizes scale by it).</summary>
    public float PixelScale { get; private set; }

    /// <summary>Screen pixels per local unit, horizontally.</summary>
    public float PixelScaleX { get; private set; }

    /// <summary>A textured (or, with no texture, plain) quad over <paramref name="localRect"/>.</summary>
    public void AddQuad(Rect localRect, Color color, Texture? texture, Rect uv)
    {
        if (!ToScreen(localRect, out var rect, out float rotation, out bool mirrored)) return;
        color.A *= GroupAlpha;
        if (color.A <= 0) return;
        if (mirrored) uv = new Rect(uv.X + uv.Width, uv.Y, -uv.Width, uv.Height);
        _output.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Quad, Rect = rect, Rotation = rotation, Color = color, Texture = texture, Uv = uv, Clip = Clip,
        });
    }

    /// <summary>One line of text laid into <paramref name="localRect"/>; <paramref name="fontSize"/> is in local units.</summary>
    public void AddText(Rect localRect, string text, float fontSize, TextAlignment alignment, Color color)
        => AddText(localRect, text, fontSize, alignment, color, FontStyle.Normal);

    /// <summary>One line (or run) of text in a face of the font.</summary>
    public void AddText(Rect localRect, string text, float fontSize, TextAlignment alignment, Color color, FontStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!ToScreen(localRect, out var rect, out float rotation, out _)) return;
        color.A *= GroupAlpha;
        if (color.A <= 0) return;
        _output.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Rect = rect, Rotation = rotation, Color = color, Text = text,
            FontSize = fontSize * PixelScale, Alignment = alignment, Style = style, Uv = new Rect(0, 0, 1, 1), Clip = Clip,
        });
    }

    private bool ToScreen(Rect local, out Rect rect, out float rotationDegrees, out bool mirrored)
    {
        var c0 = Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), _world);
        var c1 = Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), _world);
        var c3 = Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), _world);
        var right = new Vector2(c3.X - c0.X, c3.Y - c0.Y);
        var up = new Vector2(c1.X - c0.X, c1.Y - c0.Y);
        float w = right.Length(), h = up.Length();
        var centre = new Vector2(c0.X, c0.Y) + (right + up) / 2f;
        rect = new Rect(centre.X - w / 2f, centre.Y - h / 2f, w, h);
        // A mirrored quad is drawn as a horizontally flipped one turned the other way.
        mirrored = right.X * up.Y - right.Y * up.X < 0;
        var axis = mirrored ? -right : right;
        rotationDegrees = w > 0 ? MathF.Atan2(axis.Y, axis.X) * MathUtil.Rad2Deg : 0f;
        if (MathF.Abs(rotationDegrees) < 1e-3f) rotationDegrees = 0f;
        return w > 0 && h > 0 && float.IsFinite(w) && float.IsFinite(h);
    }
}
