using System.Numerics;
using Inkfolk.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Inkfolk.Bench.UiCanvas;

/// <summary>
/// The canvas's picture drawn by Raylib alone, in the window that is open: the rectangles and texts of one
/// draw list, placed and coloured once beforehand, then drawn each frame with no engine, layout or events.
/// Texts are drawn one line at the rectangle's top-left, in a font loaded the way the window loads its own.
/// The list's order is kept: it is the picture's (what overlaps what), and each change between the font's
/// texture and the rectangles' is a draw call of the native batch on either side.
/// </summary>
internal sealed class BareRectangles : IDisposable
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly Item[] _items;
    private readonly Font _font;

    public BareRectangles(IReadOnlyList<UiDrawCommand> commands, int screenHeight)
    {
        var items = new List<Item>();
        foreach (var c in commands)
        {
            var r = c.Rect;
            var color = new RlColor(B(c.Color.R), B(c.Color.G), B(c.Color.B), B(c.Color.A));
            if (c.Kind == UiDrawKind.Quad && r.Width > 0 && r.Height > 0)
                items.Add(new Item(null, new Rectangle(r.X, screenHeight - r.YMax, r.Width, r.Height), 0, color));
            else if (c.Kind == UiDrawKind.Text && !string.IsNullOrEmpty(c.Text))
                items.Add(new Item(c.Text, new Rectangle(r.X, screenHeight - r.YMax, 0, 0), c.FontSize > 0 ? c.FontSize : 16f, color));
        }
        _items = items.ToArray();
        Rectangles = items.Count(i => i.Text == null);
        Texts = items.Count - Rectangles;
        var codepoints = Enumerable.Range(32, 95).ToArray();
        _font = Raylib.LoadFontEx(FontPath, 64, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    private readonly record struct Item(string? Text, Rectangle Rect, float Size, RlColor Color);

    public int Rectangles { get; }
    public int Texts { get; }

    public void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        foreach (ref readonly var item in _items.AsSpan())
        {
            if (item.Text == null) Raylib.DrawRectangleRec(item.Rect, item.Color);
            else Raylib.DrawTextEx(_font, item.Text, new Vector2(item.Rect.X, item.Rect.Y), item.Size, 0, item.Color);
        }
        Raylib.EndDrawing();
    }

    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose() => Raylib.UnloadFont(_font);
}
