using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// A text label in the world. The text lies in its object's local xy plane, reading along local +x with
/// local +y up, so it turns, tilts and scales with the object (as a sprite does; seen from behind it
/// reads mirrored); it faces a camera that looks along +z, as the course camera does. Sizes are world
/// units: <see cref="FontSize"/> is the font's size (a glyph box's height; lines stand about 1.15 of it
/// apart), <see cref="MaxWidth"/> (0: none) the width at which lines break at spaces. <see cref="Alignment"/> places the block of lines about the object's origin
/// (middle centre: centred on it; upper left: hanging to the right of and below it).
/// With <see cref="RichText"/> the text's tags colour, embolden and size runs of it, as on a canvas label
/// (see <see cref="RichTextMarkup"/>). Drawn with the transparent things, depth-tested against the course
/// without hiding what is behind it, unlit. A run's colour is multiplied by the material's colour.
/// The layout is kept with the component and made again only when something that decides it changes, so
/// a headless run that draws nothing still has it (<see cref="Runs"/>, <see cref="Size"/>).
/// </summary>
public partial class WorldText : Renderer
{
    internal static readonly Material Default = new(Shader.Unlit) { Name = "World Text", Transparent = true };

    /// <summary>Pixels at which one line of <see cref="FontSize"/> is measured (layout only: drawing scales freely).</summary>
    private const float MeasurePixels = 64f;

    [Serialized] private string _text = "";
    [Serialized] private float _fontSize = 0.5f;
    [Serialized] private Color _color = Color.White;
    [Serialized] private TextAlignment _alignment = TextAlignment.MiddleCenter;
    [Serialized] private bool _richText;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private float _maxWidth;

    private readonly RichLabelLayout _layout = new();
    private readonly List<TextLayout.PlacedRun> _placed = new();
    private WorldTextRun[] _draw = new WorldTextRun[8];

    public string Value { get => _text; set => _text = value ?? ""; }

    /// <summary>The font's size in world units.</summary>
    public float FontSize { get => _fontSize; set => _fontSize = value; }

    public Color Color { get => _color; set => _color = value; }

    public TextAlignment Alignment { get => _alignment; set => _alignment = value; }

    /// <summary>Reads the text's tags (false: every character is shown as it stands).</summary>
    public bool RichText { get => _richText; set => _richText = value; }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>Width in world units past which lines break at spaces; 0 or less: lines break only at '\n'.</summary>
    public float MaxWidth { get => _maxWidth; set => _maxWidth = value; }

    /// <summary>The runs as laid out now, in the object's local units (the plane z = 0), y up.</summary>
    public IReadOnlyList<TextLayout.PlacedRun> Runs
    {
        get
        {
            Lay();
            return _placed;
        }
    }

    /// <summary>Width of the widest line and height of all lines, in local units.</summary>
    public Vector2 Size
    {
        get
        {
            var layout = Lay();
            return layout == null ? Vector2.Zero : new Vector2(layout.Width, layout.Height) * (_fontSize / MeasurePixels);
        }
    }

    private protected override Material DefaultMaterial => Default;

    internal override bool IsTransparent => true;

    /// <summary>Lays the text out (when anything that decides it changed) and places its runs; null when there is nothing to show.</summary>
    private TextLayout? Lay()
    {
        _placed.Clear();
        if (_text.Length == 0 || !(_fontSize > 0) || !float.IsFinite(_fontSize)) return null;
        float pixelsPerUnit = MeasurePixels / _fontSize;
        float maxWidth = _maxWidth > 0 ? _maxWidth * pixelsPerUnit : float.PositiveInfinity;
        var metrics = Engine.GetService<ITextMetrics>() ?? UiRuntime.DefaultMetrics;
        var layout = _layout.Layout(_text, _fontSize, pixelsPerUnit, maxWidth, _lineSpacing, metrics, _richText);
        layout.Place(default, _alignment, pixelsPerUnit, pixelsPerUnit, _placed);
        return layout;
    }

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        bounds = default;
        if (Lay() == null || _placed.Count == 0) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var run in _placed)
        {
            x0 = MathF.Min(x0, run.Rect.XMin);
            y0 = MathF.Min(y0, run.Rect.YMin);
            x1 = MathF.Max(x1, run.Rect.XMax);
            y1 = MathF.Max(y1, run.Rect.YMax);
        }
        var local = new Bounds(new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, 0), new Vector3(x1 - x0, y1 - y0, 0));
        bounds = local.Transformed(Transform.LocalToWorld);
        return true;
    }

    internal override void Draw(RenderContext context)
    {
        if (Lay() == null || _placed.Count == 0) return;
        var world = Transform.LocalToWorld;
        var right = Vector3.TransformNormal(Vector3.UnitX, world);
        var up = Vector3.TransformNormal(Vector3.UnitY, world);
        var tint = EffectiveMaterial.Color;
        if (_draw.Length < _placed.Count) _draw = new WorldTextRun[Math.Max(_placed.Count, _draw.Length * 2)];
        int count = 0;
        foreach (var run in _placed)
        {
            var color = _color;
            if (run.Color is Color c)
            {
                color = c;
                color.A *= _color.A;
            }
            color *= tint;
            if (color.A <= 0) continue; // a hidden run keeps its place but draws nothing
            // The glyph box stands in the middle of the run's line box, as on the canvas.
            var origin = Vector3.Transform(new Vector3(run.Rect.X, run.Rect.Y + (run.Rect.Height - run.Size) / 2f, 0), world);
            _draw[count++] = new WorldTextRun(run.Text, origin, right, up, run.Size, color, run.Style);
        }
        if (count > 0) context.Device.DrawWorldText(_draw.AsSpan(0, count));
    }
}
