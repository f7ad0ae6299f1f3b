using System.Text;

namespace Inkfolk.Platform;

/// <summary>
/// Lines of rich text runs, measured at pixel sizes: breaks at '\n' and, with a finite width, at spaces
/// so that no line is wider than it (a word wider than the width keeps a line of its own). Every visible
/// character takes its place whatever its colour, so a run with alpha 0 still holds its space. A line is
/// as high as its tallest run; smaller runs stand on the same bottom.
/// </summary>
public sealed class TextLayout
{
    /// <summary>One run placed in a box: <see cref="Rect"/> in the box's units (y up), <see cref="Size"/> its font size in them.</summary>
    public readonly record struct PlacedRun(string Text, Rect Rect, float Size, Color? Color, FontStyle Style);

    private readonly record struct LineRun(string Text, float X, float Width, float Height, float Size, Color? Color, FontStyle Style);

    private readonly record struct Line(int First, int Count, float Width, float Height);

    private readonly List<LineRun> _runs = new();
    private readonly List<Line> _lines = new();

    /// <summary>Widest line, in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>All lines, in pixels.</summary>
    public float Height { get; private set; }

    /// <summary>
    /// Lays <paramref name="runs"/> (sizes in units) out at <paramref name="pixelsPerUnit"/>, breaking lines at
    /// <paramref name="maxWidth"/> pixels (infinity: only at '\n'); <paramref name="emptyLineSize"/> (units) is
    /// the height of a line with no text.
    /// </summary>
    public void Build(IReadOnlyList<TextRun> runs, float pixelsPerUnit, float maxWidth, float lineSpacing, float emptyLineSize, ITextMetrics metrics)
    {
        _runs.Clear();
        _lines.Clear();
        var line = new List<Piece>();
        var word = new List<Piece>();
        bool wrap = !float.IsPositiveInfinity(maxWidth);

        float Measure(in Piece p) => p.Text.Length == 0 ? 0 : metrics.Measure(p.Text, p.Run.Size * pixelsPerUnit, p.Run.Style).X;
        float MeasureAll(List<Piece> pieces)
        {
            float w = 0;
            foreach (var p in Merge(pieces)) w += Measure(p);
            return w;
        }

        void EndLine()
        {
            int first = _runs.Count;
            float x = 0, height = 0;
            foreach (var p in Merge(line))
            {
                float px = p.Run.Size * pixelsPerUnit;
                float w = Measure(p);
                float h = metrics.Measure("X", px, p.Run.Style).Y * lineSpacing;
                _runs.Add(new LineRun(p.Text, x, w, h, px, p.Run.Color, p.Run.Style));
                x += w;
                height = MathF.Max(height, h);
            }
            if (height == 0) height = metrics.Measure("X", emptyLineSize * pixelsPerUnit).Y * lineSpacing;
            _lines.Add(new Line(first, _runs.Count - first, x, height));
            line.Clear();
        }

        void AddWord()
        {
            if (word.Count == 0) return;
            if (wrap && line.Count > 0)
            {
                var candidate = new List<Piece>(line);
                candidate.AddRange(word);
                float w = MeasureAll(candidate);
                if (w > maxWidth)
                {
                    // The space that led to this word ends the full line and is not drawn.
                    if (line.Count > 0 && line[^1].Text == " ") line.RemoveAt(line.Count - 1);
                    EndLine();
                    if (word.Count > 0 && word[0].Text == " ") word.RemoveAt(0);
                }
            }
            line.AddRange(word);
            word.Clear();
        }

        foreach (var run in runs)
        {
            int start = 0;
            for (int k = 0; k <= run.Text.Length; k++)
            {
                bool end = k == run.Text.Length;
                char c = end ? '\0' : run.Text[k];
                if (!end && c != '\n' && c != ' ') continue;
                if (k > start) word.Add(new Piece(run, run.Text.Substring(start, k - start)));
                start = k + 1;
                if (end) { start = k; break; }
                if (c == '\n')
                {
                    AddWord();
                    EndLine();
                }
                else
                {
                    AddWord();
                    // A space starts the next word, so that it goes with it to a new line.
                    word.Add(new Piece(run, " "));
                }
            }
        }
        AddWord();
        EndLine();

        Width = 0;
        Height = 0;
        foreach (var l in _lines)
        {
            Width = MathF.Max(Width, l.Width);
            Height += l.Height;
        }
    }

    /// <summary>
    /// The runs placed in <paramref name="box"/> (its units are <paramref name="pixelsX"/> and
    /// <paramref name="pixelsY"/> pixels each way) as <paramref name="alignment"/> says: the block of lines by
    /// its vertical part, each line by the horizontal part. A zero-sized box places the text about a point.
    /// </summary>
    public void Place(Rect box, TextAlignment alignment, float pixelsX, float pixelsY, List<PlacedRun> output)
    {
        output.Clear();
        if (!(pixelsX > 0) || !(pixelsY > 0)) return;
        float block = Height / pixelsY;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float top = row switch
        {
            0 => box.YMax,
            1 => box.Center.Y + block / 2f,
            _ => box.YMin + block,
        };
        foreach (var line in _lines)
        {
            float lineHeight = line.Height / pixelsY;
            float bottom = top - lineHeight;
            float width = line.Width / pixelsX;
            float left = column switch
            {
                0 => box.XMin,
                1 => box.Center.X - width / 2f,
                _ => box.XMax - width,
            };
            float tallest = 0;
            for (int k = line.First; k < line.First + line.Count; k++) tallest = MathF.Max(tallest, _runs[k].Height);
            float floor = bottom + (line.Height - tallest) / 2f / pixelsY;
            for (int k = line.First; k < line.First + line.Count; k++)
            {
                var r = _runs[k];
                output.Add(new PlacedRun(r.Text, new Rect(left + r.X / pixelsX, floor, r.Width / pixelsX, r.Height / pixelsY), r.Size / pixelsY, r.Color, r.Style));
            }
            top = bottom;
        }
    }

    private readonly record struct Piece(TextRun Run, string Text);

    /// <summary>Neighbouring pieces of one run as one (measured and drawn together, as the font lays them).</summary>
    private static List<Piece> Merge(List<Piece> pieces)
    {
        var merged = new List<Piece>(pieces.Count);
        var sb = new StringBuilder();
        for (int i = 0; i < pieces.Count; i++)
        {
            var run = pieces[i].Run;
            sb.Clear().Append(pieces[i].Text);
            while (i + 1 < pieces.Count && pieces[i + 1].Run == run)
            {
                i++;
                sb.Append(pieces[i].Text);
            }
            merged.Add(new Piece(run, sb.ToString()));
        }
        return merged;
    }
}
