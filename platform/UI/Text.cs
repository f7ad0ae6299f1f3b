using System.Numerics;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>
/// A text label. <see cref="FontSize"/> is in canvas units (the line's height before scaling).
/// Lines break at '\n' and, with <see cref="WordWrap"/>, at spaces so that no line is wider than the
/// rectangle (a single word wider than the rectangle keeps a line of its own). The block of lines is
/// placed by the vertical part of <see cref="Alignment"/>; each line is handed to the backend with the
/// horizontal part. Text that does not fit simply overflows the rectangle.
/// <para>
/// With <see cref="RichText"/> the text's tags (see <see cref="RichTextMarkup"/>) colour, embolden and
/// size runs of it; lines are broken and aligned on the visible characters alone, and each run goes to the
/// backend as a text command of its own, placed where it stands in the line. A coloured run takes its
/// colour (times the tint, with the label's alpha); a run with alpha 0 is not drawn but keeps its place.
/// </para>
/// </summary>
public partial class Text : Graphic
{
    [Serialized] private string _text = "";
    [Serialized] private float _fontSize = 40f;
    [Serialized] private TextAlignment _alignment = TextAlignment.MiddleCenter;
    [Serialized] private bool _wordWrap;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private bool _richText;
    private readonly List<string> _lines = new();
    // The lines of the last draw, kept while nothing that decides them changes.
    private string? _linesText;
    private float _linesWidth, _linesSize, _linesHeight, _linesSpacing;
    private ITextMetrics? _linesMetrics;
    // The rich layout of the last draw, kept on the same terms.
    private readonly RichLabelLayout _rich = new();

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

    /// <summary>Reads the text's tags (false: every character is shown as it stands).</summary>
    public bool RichText
    {
        get => _richText;
        set { if (_richText == value) return; _richText = value; SetVisualDirty(); SetLayoutDirty(); }
    }

    private ITextMetrics Metrics => Engine.GetService<ITextMetrics>() ?? UiRuntime.DefaultMetrics;

    /// <summary>Width of the widest line, unwrapped, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_text.Length == 0 || _fontSize <= 0) return 0;
            if (_richText) return _rich.Layout(_text, _fontSize, 1f, float.PositiveInfinity, _lineSpacing, Metrics).Width;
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
            if (_richText)
                return _rich.Layout(_text, _fontSize, 1f, _wordWrap ? RectTransform.Size.X : float.PositiveInfinity, _lineSpacing, Metrics).Height;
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
        float scaleX = context.PixelScaleX > 0 ? context.PixelScaleX : scale;
        float maxWidthPx = _wordWrap ? rect.Width * scaleX : float.PositiveInfinity;
        if (_richText)
        {
            PopulateRich(context, rect, scale, scaleX, maxWidthPx, metrics);
            return;
        }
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

    private void PopulateRich(UiPopulateContext context, Rect rect, float scale, float scaleX, float maxWidthPx, ITextMetrics metrics)
    {
        var layout = _rich.Layout(_text, _fontSize, scale, maxWidthPx, _lineSpacing, metrics);
        var placed = _rich.Placed;
        layout.Place(rect, _alignment, scaleX, scale, placed);
        var own = DrawColor;
        var tint = Tint;
        foreach (var run in placed)
        {
            var color = own;
            if (run.Color is Color c)
            {
                color = c * tint;
                color.A *= Color.A;
            }
            context.AddText(run.Rect, run.Text, run.Size, TextAlignment.MiddleLeft, color, run.Style);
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

/// <summary>
/// The parsed runs and the layout of a rich label, made again only when the text, the size, the scale,
/// the width, the spacing or the metrics change.
/// </summary>
internal sealed class RichLabelLayout
{
    private readonly List<TextRun> _runs = new();
    private readonly TextLayout _layout = new();
    private string? _text;
    private float _size = float.NaN, _scale, _width, _spacing;
    private bool _tags;
    private ITextMetrics? _metrics;

    /// <summary>Reused list for placing the runs of a draw.</summary>
    public readonly List<TextLayout.PlacedRun> Placed = new();

    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>The layout of <paramref name="text"/>; with <paramref name="tags"/> false the text is one plain run.</summary>
    public TextLayout Layout(string text, float size, float pixelsPerUnit, float maxWidth, float spacing, ITextMetrics metrics, bool tags = true)
    {
        bool reparse = !ReferenceEquals(text, _text) || size != _size || tags != _tags;
        if (reparse)
        {
            if (tags) RichTextMarkup.Parse(text, size, _runs);
            else
            {
                _runs.Clear();
                if (text.Length > 0) _runs.Add(new TextRun(text, null, size, FontStyle.Normal));
            }
        }
        if (reparse || _metrics != metrics || pixelsPerUnit != _scale || maxWidth != _width || spacing != _spacing)
        {
            _layout.Build(_runs, pixelsPerUnit, maxWidth, spacing, size, metrics);
            (_text, _size, _tags, _scale, _width, _spacing, _metrics) = (text, size, tags, pixelsPerUnit, maxWidth, spacing, metrics);
        }
        return _layout;
    }
}
