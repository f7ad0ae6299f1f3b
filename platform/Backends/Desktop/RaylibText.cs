using System.Numerics;
using Raylib_cs;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// Text drawn with DejaVu Sans (the built-in bitmap font when it cannot be loaded), and measured the
/// same way it is drawn. Lines are 1.15 × the font size apart; a glyph box is the font size high.
/// Bold, oblique and bold oblique runs use the family's files beside the regular one, loaded when first
/// asked for; a face whose file is missing is drawn (and measured) in the nearest one there is: bold
/// oblique in bold, the others in regular.
/// </summary>
internal sealed unsafe class RaylibText : ITextMetrics, IDisposable
{
    public const string DefaultFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const float LineSpacing = 1.15f;
    private const int BaseSize = 64;

    private Font _font;
    private bool _owned;
    private bool _disposed;
    // The other faces, by FontStyle (index 0 is the regular face, _font); null until first asked for.
    private readonly Font?[] _faces = new Font?[4];
    private readonly bool[] _facesOwned = new bool[4];
    private readonly string _path;
    private readonly ApproximateTextMetrics _afterClose = new();

    public RaylibText(string path = DefaultFontPath)
    {
        _path = path;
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

    private static readonly string[] FaceSuffixes = ["", "-Bold", "-Oblique", "-BoldOblique"];

    /// <summary>The font for a face: its own file when there is one, else the nearest face (see the class).</summary>
    private Font Face(FontStyle style)
    {
        int index = (int)style & 3;
        if (index == 0 || IsFallback) return _font;
        if (_faces[index] is Font known) return known;
        var font = _font;
        string file = Path.Combine(Path.GetDirectoryName(_path) ?? "", Path.GetFileNameWithoutExtension(_path) + FaceSuffixes[index] + Path.GetExtension(_path));
        if (File.Exists(file))
        {
            var codepoints = Codepoints();
            var loaded = Raylib.LoadFontEx(file, BaseSize, codepoints, codepoints.Length);
            if (loaded.GlyphCount > 0 && loaded.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                font = loaded;
                _facesOwned[index] = true;
            }
        }
        if (!_facesOwned[index])
        {
            var nearest = index == 3 ? FontStyle.Bold : FontStyle.Normal;
            font = Face(nearest);
            Log.Info($"Font face {file} is not there: {style} text is drawn in the {nearest} face.");
        }
        _faces[index] = font;
        return font;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A]);
        return list.ToArray();
    }

    private float Spacing(float size) => IsFallback ? size / 10f : 0f;

    public Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, FontStyle.Normal);

    public Vector2 Measure(string text, float fontSize, FontStyle style)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        if (_disposed) return _afterClose.Measure(text, fontSize); // the native font is gone with the window
        var font = Face(style);
        var lines = text.Split('\n');
        float widest = 0;
        foreach (var line in lines)
            if (line.Length > 0) widest = MathF.Max(widest, Raylib.MeasureTextEx(font, line, fontSize, Spacing(fontSize)).X);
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
        var font = Face(cmd.Style);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float width = Raylib.MeasureTextEx(font, line, size, Spacing(size)).X;
            float left = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) * 0.5f,
                _ => r.XMax - width,
            };
            float lineTop = top - i * lineHeight - (lineHeight - size) * 0.5f;
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(left), MathF.Round(screenHeight - lineTop)), size, Spacing(size), tint);
        }
    }

    /// <summary>
    /// Draws runs of text in the world as textured quads, a glyph each, through the current batch: the pen
    /// starts at a run's origin (the bottom-left of its glyph box) and moves along its right axis; the glyph
    /// box is <see cref="WorldTextRun.Size"/> high along its up axis. The caller sets depth and blending.
    /// </summary>
    public void DrawWorld(ReadOnlySpan<WorldTextRun> runs)
    {
        if (_disposed) return;
        foreach (ref readonly var run in runs)
        {
            if (string.IsNullOrEmpty(run.Text) || !(run.Size > 0) || run.Color.A <= 0) continue;
            var font = Face(run.Style);
            float scale = run.Size / font.BaseSize;
            float spacing = IsFallback ? run.Size / 10f : 0f;
            float pad = font.GlyphPadding;
            var tint = GpuResources.ToRl(run.Color);
            float pen = 0;
            var normal = Vector3.Cross(run.Up, run.Right);
            Vector3 origin = run.Origin, right = run.Right, up = run.Up;
            Vector3 At(float x, float y) => origin + right * x + up * y;
            int i = 0;
            while (i < run.Text.Length)
            {
                int codepoint = char.IsSurrogatePair(run.Text, i) ? char.ConvertToUtf32(run.Text[i], run.Text[i + 1]) : run.Text[i];
                i += codepoint > 0xFFFF ? 2 : 1;
                int index = Raylib.GetGlyphIndex(font, codepoint);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (codepoint != ' ' && codepoint != '\t')
                {
                    float x0 = pen + (glyph.OffsetX - pad) * scale, x1 = x0 + (rec.Width + 2 * pad) * scale;
                    float y1 = run.Size - (glyph.OffsetY - pad) * scale, y0 = y1 - (rec.Height + 2 * pad) * scale;
                    float tw = font.Texture.Width, th = font.Texture.Height;
                    float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                    float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(font.Texture.Id);
                    Rlgl.Begin((int)DrawMode.Quads);
                    Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                    Rlgl.Normal3f(normal.X, normal.Y, normal.Z);
                    Vertex(At(x0, y1), u0, v0);
                    Vertex(At(x0, y0), u0, v1);
                    Vertex(At(x1, y0), u1, v1);
                    Vertex(At(x1, y1), u1, v0);
                    Rlgl.End();
                }
                pen += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale + spacing;
            }
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Idempotent: the engine disposes its services again after the backend closed the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_owned) Raylib.UnloadFont(_font);
        _owned = false;
        for (int i = 1; i < _faces.Length; i++)
        {
            if (_facesOwned[i] && _faces[i] is Font f) Raylib.UnloadFont(f);
            _facesOwned[i] = false;
            _faces[i] = null;
        }
    }
}
