using System.Numerics;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>
/// A text label. <see cref="FontSize"/> is in canvas units (the line's height before scaling).
/// Lines break at '\n' and, with <see cref="WordWrap"/>, at spaces so that no line is wider than the
/// rectangle (a single word wider than the rectangle keeps a line of its own). The block of lines is
/// placed by the vertical part of <see cref="Alignment"/>; each line is handed to the backend with the
/// horizontal part. Text that does not fit simply overflows the rectangle.
/// </summary>
public class Text : Graphic
{
    [Serialized] private string _text = "";
    [Serialized] private float _fontSize = 40f;
    [Serialized] private TextAlignment _alignment = TextAlignment.MiddleCenter;
    [Serialized] private bool _wordWrap;
    [Serialized] private float _lineSpacing = 1f;
    private readonly List<string> _lines = new();
    // The lines of the last draw, kept while nothing that decides them changes.
    private string? _linesText;
    private float _linesWidth, _linesSize, _linesHeight, _linesSpacing;
    private ITextMetrics? _linesMetrics;

    public Text()
    {
        Color = Color.Black;
    }

    public string Value
    {
        get => _text;
        set { var v = value ?? ""; if (v == _text) return; _text = v; SetVisualDirty(); SetLayoutDirty(); }
    }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { _fontSize = value; SetVisualDirty(); SetLayoutDirty(); }
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set { _alignment = value; SetVisualDirty(); }
    }

    public bool WordWrap
    {
        get => _wordWrap;
        set { _wordWrap = value; SetVisualDirty(); }
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; SetVisualDirty(); }
    }

    private ITextMetrics Metrics => Engine.GetService<ITextMetrics>() ?? UiRuntime.DefaultMetrics;

    /// <summary>Width of the widest line, unwrapped, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_text.Length == 0 || _fontSize <= 0) return 0;
            float widest = 0;
            foreach (var line in _text.Split('\n')) widest = MathF.Max(widest, Metrics.Measure(line, _fontSize).X);
            return widest;
        }
    }

    /// <summary>Height of all lines (wrapped to the present width when <see cref="WordWrap"/>), in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            if (_text.Length == 0 || _fontSize <= 0) return 0;
            var lines = new List<string>();
            BreakLines(_text, _wordWrap ? RectTransform.Size.X : float.PositiveInfinity, _fontSize, Metrics, lines);
            return lines.Count * LineHeight(Metrics, _fontSize);
        }
    }

    private float LineHeight(ITextMetrics metrics, float size) => metrics.Measure("X", size).Y * _lineSpacing;

    protected internal override void Populate(UiPopulateContext context)
    {
        if (_text.Length == 0 || !(_fontSize > 0)) return;
        var rect = context.Rect;
        var metrics = context.TextMetrics;
        // Measure at the drawn pixel size, as the backend will lay the glyphs out.
        float scale = context.PixelScale > 0 ? context.PixelScale : 1f;
        float px = _fontSize * scale;
        float maxWidthPx = _wordWrap ? rect.Width * (context.PixelScaleX > 0 ? context.PixelScaleX : scale) : float.PositiveInfinity;
        if (!ReferenceEquals(_linesText, _text) || _linesWidth != maxWidthPx || _linesSize != px || _linesMetrics != metrics || _linesSpacing != _lineSpacing)
        {
            BreakLines(_text, maxWidthPx, px, metrics, _lines);
            _linesHeight = LineHeight(metrics, px);
            (_linesText, _linesWidth, _linesSize, _linesMetrics, _linesSpacing) = (_text, maxWidthPx, px, metrics, _lineSpacing);
        }
        float lineHeight = _linesHeight / scale;
        float block = _lines.Count * lineHeight;
        int row = (int)_alignment / 3; // 0 upper, 1 middle, 2 lower
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + block / 2f,
            _ => rect.YMin + block,
        };
        var lineAlignment = (TextAlignment)(3 + (int)_alignment % 3);
        var color = DrawColor;
        for (int i = 0; i < _lines.Count; i++)
        {
            float y = top - (i + 1) * lineHeight;
            context.AddText(new Rect(rect.X, y, rect.Width, lineHeight), _lines[i], _fontSize, lineAlignment, color);
        }
    }

    /// <summary>Splits <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (same units as the metrics at <paramref name="size"/>).</summary>
    internal static void BreakLines(string text, float maxWidth, float size, ITextMetrics metrics, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || metrics.Measure(paragraph, size).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                if (line.Length == 0) { line.Append(word); continue; }
                string candidate = line + " " + word;
                if (metrics.Measure(candidate, size).X <= maxWidth) line.Append(' ').Append(word);
                else
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
            }
            lines.Add(line.ToString());
        }
    }
}
