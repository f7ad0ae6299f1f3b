using System.Numerics;

namespace Inkfolk.Platform;

public enum UiDrawKind { Quad, Text }

/// <summary>Where a text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One thing the UI canvas asks the backend to draw, in screen pixels with the origin at the
/// bottom-left. Commands are drawn in list order (later on top), after every camera.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    /// <summary>
    /// Degrees counter-clockwise about the centre of <see cref="Rect"/>; 0 for upright elements (nearly
    /// all). <see cref="Rect"/> then holds the unrotated size placed at the rotated element's centre.
    /// </summary>
    public float Rotation;
    /// <summary>Colour with the canvas-group alpha already applied.</summary>
    public Color Color;
    /// <summary>Null draws a plain coloured quad.</summary>
    public Texture? Texture;
    /// <summary>Texture coordinates (0..1, origin bottom-left) of the part of the texture shown; a negative
    /// width shows it mirrored left to right.</summary>
    public Rect Uv;
    public string? Text;
    /// <summary>Pixel height of the text's line.</summary>
    public float FontSize;
    public TextAlignment Alignment;
    /// <summary>The face of the text (rich text runs); the backend draws a face it lacks in the regular one.</summary>
    public FontStyle Style;
    /// <summary>Clip rectangle in screen pixels (scroll views); null: none.</summary>
    public Rect? Clip;
}

/// <summary>Produces the UI draw list of a frame; registered on the engine by the UI module.</summary>
public interface IUiDrawSource
{
    void CollectUi(Engine engine, List<UiDrawCommand> output);
}

/// <summary>Measures text as the backend will draw it; the headless default approximates.</summary>
public interface ITextMetrics
{
    Vector2 Measure(string text, float fontSize);

    /// <summary>Measures text in one face; metrics that know a single face measure every face as it.</summary>
    Vector2 Measure(string text, float fontSize, FontStyle style) => Measure(text, fontSize);
}

/// <summary>Text measured as if every glyph were 0.55 of the font size wide (a DejaVu Sans average).</summary>
public sealed class ApproximateTextMetrics : ITextMetrics
{
    public Vector2 Measure(string text, float fontSize)
    {
        var lines = text.Split('\n');
        int widest = lines.Max(l => l.Length);
        return new Vector2(widest * fontSize * 0.55f, lines.Length * fontSize * 1.15f);
    }
}
