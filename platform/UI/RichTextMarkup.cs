using System.Globalization;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>Font faces a run of text can ask for.</summary>
[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
}

/// <summary>A piece of visible text with one look. A null <see cref="Color"/> is the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color, float Size, FontStyle Style);

/// <summary>
/// Reads the tags of a rich text label into runs of visible text:
/// <list type="bullet">
/// <item><c>&lt;color=#rrggbb&gt;</c>, <c>&lt;color=#rrggbbaa&gt;</c> or a colour name (<see cref="NamedColors"/>), ended by <c>&lt;/color&gt;</c>;</item>
/// <item><c>&lt;b&gt;</c>…<c>&lt;/b&gt;</c> and <c>&lt;i&gt;</c>…<c>&lt;/i&gt;</c> (drawn in the font's bold and oblique faces where the backend has them, else in the regular face);</item>
/// <item><c>&lt;size=N&gt;</c> (N in the label's units, or <c>N%</c> of the label's size), ended by <c>&lt;/size&gt;</c>.</item>
/// </list>
/// Tags nest: each kind keeps its own stack and a closing tag ends the innermost open tag of its kind.
/// Tag names and colour names ignore case; a value may stand in double quotes. Anything else (an unknown
/// tag, a bad value, a closing tag with nothing open, a '&lt;' with no '&gt;') is shown as the literal
/// text it is, and a tag left open runs to the end: no character is ever dropped and nothing throws.
/// </summary>
public static class RichTextMarkup
{
    /// <summary>The colour names a <c>color</c> tag accepts.</summary>
    public static readonly IReadOnlyDictionary<string, Color> NamedColors = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["white"] = Color.White,
        ["red"] = Color.Red,
        ["green"] = Color.FromBytes(0, 128, 0),
        ["lime"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.FromBytes(255, 255, 0),
        ["cyan"] = Color.FromBytes(0, 255, 255),
        ["magenta"] = Color.FromBytes(255, 0, 255),
        ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128),
        ["brown"] = Color.FromBytes(165, 42, 42),
        ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128),
        ["silver"] = Color.FromBytes(192, 192, 192),
        ["navy"] = Color.FromBytes(0, 0, 128),
        ["teal"] = Color.FromBytes(0, 128, 128),
        ["maroon"] = Color.FromBytes(128, 0, 0),
        ["olive"] = Color.FromBytes(128, 128, 0),
    };

    /// <summary>The text with its tags taken out, as <see cref="Parse"/> would show it.</summary>
    public static string VisibleText(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, 1f, runs);
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Fills <paramref name="runs"/> with the visible text of <paramref name="text"/>, split wherever the
    /// look changes; <paramref name="baseSize"/> is the label's size (runs outside a size tag have it).
    /// Runs are never empty.
    /// </summary>
    public static void Parse(string text, float baseSize, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var colors = new List<Color>();
        var sizes = new List<float>();
        int bold = 0, italic = 0;
        var pending = new StringBuilder();

        void Flush()
        {
            if (pending.Length == 0) return;
            var style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            runs.Add(new TextRun(pending.ToString(), colors.Count > 0 ? colors[^1] : null, sizes.Count > 0 ? sizes[^1] : baseSize, style));
            pending.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                pending.Append(c);
                i++;
                continue;
            }
            var body = text.AsSpan(i + 1, close - i - 1);
            var tag = Read(body, baseSize);
            bool applies = tag.Kind switch
            {
                TagKind.Bold or TagKind.Italic or TagKind.Color or TagKind.Size => true,
                TagKind.EndBold => bold > 0,
                TagKind.EndItalic => italic > 0,
                TagKind.EndColor => colors.Count > 0,
                TagKind.EndSize => sizes.Count > 0,
                _ => false,
            };
            if (!applies)
            {
                // Only the '<' is literal here: what follows is read again, so a tag inside ("<<b>") still counts.
                pending.Append(c);
                i++;
                continue;
            }
            Flush();
            switch (tag.Kind)
            {
                case TagKind.Bold: bold++; break;
                case TagKind.EndBold: bold--; break;
                case TagKind.Italic: italic++; break;
                case TagKind.EndItalic: italic--; break;
                case TagKind.Color: colors.Add(tag.Color); break;
                case TagKind.EndColor: colors.RemoveAt(colors.Count - 1); break;
                case TagKind.Size: sizes.Add(tag.Size); break;
                case TagKind.EndSize: sizes.RemoveAt(sizes.Count - 1); break;
            }
            i = close + 1;
        }
        Flush();
    }

    private enum TagKind { None, Bold, EndBold, Italic, EndItalic, Color, EndColor, Size, EndSize }

    private readonly record struct Tag(TagKind Kind, Color Color = default, float Size = 0);

    private static Tag Read(ReadOnlySpan<char> body, float baseSize)
    {
        if (Is(body, "b")) return new Tag(TagKind.Bold);
        if (Is(body, "/b")) return new Tag(TagKind.EndBold);
        if (Is(body, "i")) return new Tag(TagKind.Italic);
        if (Is(body, "/i")) return new Tag(TagKind.EndItalic);
        if (Is(body, "/color")) return new Tag(TagKind.EndColor);
        if (Is(body, "/size")) return new Tag(TagKind.EndSize);
        int eq = body.IndexOf('=');
        if (eq <= 0) return default;
        var name = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (Is(name, "color")) return TryColor(value, out var color) ? new Tag(TagKind.Color, color) : default;
        if (Is(name, "size")) return TrySize(value, baseSize, out float size) ? new Tag(TagKind.Size, Size: size) : default;
        return default;
    }

    private static bool Is(ReadOnlySpan<char> s, string word) => s.Equals(word, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
        => v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;

    /// <summary>"#rrggbb", "#rrggbbaa" or a name; anything else is no colour.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            Span<byte> b = stackalloc byte[4];
            b[3] = 255;
            for (int k = 0; k < hex.Length / 2; k++)
                if (!byte.TryParse(hex.Slice(k * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out b[k])) return false;
            color = Color.FromBytes(b[0], b[1], b[2], b[3]);
            return true;
        }
        return NamedColors.TryGetValue(value.ToString(), out color);
    }

    private static bool TrySize(ReadOnlySpan<char> value, float baseSize, out float size)
    {
        bool percent = value.Length > 0 && value[^1] == '%';
        if (percent) value = value[..^1];
        size = 0;
        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float n) || !(n > 0) || !float.IsFinite(n)) return false;
        size = percent ? baseSize * n / 100f : n;
        return true;
    }
}
