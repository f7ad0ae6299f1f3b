using System.Numerics;
using Raylib_cs;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// Text drawn with DejaVu Sans (the built-in bitmap font when it cannot be loaded), and measured the
/// same way it is drawn. Lines are 1.15 × the font size apart; a glyph box is the font size high.
/// </summary>
internal sealed unsafe class RaylibText : ITextMetrics, IDisposable
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const float LineSpacing = 1.15f;
    private const int BaseSize = 64;

    private Font _font;
    private bool _owned;
    private bool _disposed;
    private readonly ApproximateTextMetrics _afterClose = new();

    public RaylibText(string path = DefaultFontPath)
    {
        var fallback = Raylib.GetFontDefault();
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            _font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            // A failed load gives the built-in font or a font with no glyphs rather than an error.
            if (_font.GlyphCount > 0 && _font.Texture.Id != fallback.Texture.Id)
            {
                _owned = true;
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                IsFallback = false;
                return;
            }
            if (_font.Texture.Id != fallback.Texture.Id && _font.Texture.Id != 0) Raylib.UnloadFont(_font);
        }
        Log.Warning($"Font {path} could not be loaded: text uses the built-in bitmap font.");
        _font = fallback;
        IsFallback = true;
    }

    public bool IsFallback { get; }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A]);
        return list.ToArray();
    }

    private float Spacing(float size) => IsFallback ? size / 10f : 0f;

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        if (_disposed) return _afterClose.Measure(text, fontSize); // the native font is gone with the window
        var lines = text.Split('\n');
        float widest = 0;
        foreach (var line in lines)
            if (line.Length > 0) widest = MathF.Max(widest, Raylib.MeasureTextEx(_font, line, fontSize, Spacing(fontSize)).X);
        return new Vector2(widest, lines.Length * fontSize * LineSpacing);
    }

    /// <summary>Draws a text command (rectangle in bottom-left screen pixels) in a window of the given height.</summary>
    public void Draw(in UiDrawCommand cmd, int screenHeight)
    {
        if (_disposed) return;
        float size = cmd.FontSize > 0 ? cmd.FontSize : 16f;
        var lines = cmd.Text!.Split('\n');
        float lineHeight = size * LineSpacing;
        float block = lines.Length * lineHeight;
        var r = cmd.Rect;
        int align = (int)cmd.Alignment;
        int column = align % 3, row = align / 3;
        // Top of the text block in bottom-left pixels.
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + block) * 0.5f,
            _ => r.Y + block,
        };
        var tint = GpuResources.ToRl(cmd.Color);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float width = Raylib.MeasureTextEx(_font, line, size, Spacing(size)).X;
            float left = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) * 0.5f,
                _ => r.XMax - width,
            };
            float lineTop = top - i * lineHeight - (lineHeight - size) * 0.5f;
            Raylib.DrawTextEx(_font, line, new Vector2(MathF.Round(left), MathF.Round(screenHeight - lineTop)), size, Spacing(size), tint);
        }
    }

    /// <summary>Idempotent: the engine disposes its services again after the backend closed the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_owned) Raylib.UnloadFont(_font);
        _owned = false;
    }
}
