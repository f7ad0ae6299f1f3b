using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Inkfolk.Platform;

/// <summary>Text functions: packing into compressed Base64 and back, version checks and small converters.</summary>
public static partial class StringExtensions
{
    // An empty raw DEFLATE stream: one final fixed-Huffman block holding only its end code. The compressor
    // writes nothing at all for empty input, which is not a stream.
    private static readonly byte[] EmptyDeflateStream = { 0x03, 0x00 };

    private static readonly Lazy<Encoding> ShiftJis = new(() => CodePagesEncodingProvider.Instance.GetEncoding("Shift_JIS")
        ?? throw new PlatformNotSupportedException("The Shift_JIS encoding is not available."));

    /// <summary>UTF-8, raw DEFLATE, then Base64 with a CR LF after every 76 characters.</summary>
    public static string Compression(this string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(Encoding.UTF8.GetBytes(str));
        byte[] packed = output.Length == 0 ? EmptyDeflateStream : output.ToArray();
        return Convert.ToBase64String(packed, Base64FormattingOptions.InsertLineBreaks);
    }

    /// <summary>Unpacks a <see cref="Compression"/> text (line breaks and white space are skipped).</summary>
    public static string DeCompression(this string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        byte[] packed = Convert.FromBase64String(str);
        using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
        var output = new MemoryStream();
        inflate.CopyTo(output);
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>Whether the text contains three dot-separated digit runs anywhere ("v1.2.3-beta" is true).</summary>
    public static bool IsVersion(this string str) => VersionPattern().IsMatch(str);

    public static int ToInt(this string str) => int.Parse(str, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The numbers between the commas; an empty list for null. An empty part is an error.</summary>
    public static List<int> ToIntList(this string? str)
    {
        if (str == null) return new List<int>();
        return str.Split(',').Select(ToInt).ToList();
    }

    /// <summary>"#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name; magenta for anything else.</summary>
    public static Color ToColor(this string str)
        => TryParseHtmlColor(str, out var c) ? c : new Color(1, 0, 1, 1);

    /// <summary>The layer index of the layer name, or -1.</summary>
    public static int ToLayer(this string str) => Layers.NameToLayer(str);

    /// <summary>The mask bit of the layer name; a name with no layer (-1) gives bit 31.</summary>
    public static int ToLayerMask(this string str) => 1 << (str.ToLayer() & 31);

    public static int ToLayerMask(this string[] strArray)
    {
        int mask = 0;
        foreach (var s in strArray) mask |= s.ToLayerMask();
        return mask;
    }

    /// <summary>Whether the text holds characters Shift_JIS cannot represent (pictographs, emoji).</summary>
    public static bool CheckPictograph(this string text)
    {
        var enc = ShiftJis.Value;
        return enc.GetString(enc.GetBytes(text)) != text;
    }

    [GeneratedRegex("[0-9]+\\.[0-9]+\\.[0-9]+", RegexOptions.CultureInvariant)]
    private static partial Regex VersionPattern();

    private static bool TryParseHtmlColor(string? s, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(s)) return false;
        if (s[0] == '#')
        {
            var hex = s.AsSpan(1);
            foreach (char ch in hex)
                if (!char.IsAsciiHexDigit(ch)) return false;
            switch (hex.Length)
            {
                case 3:
                case 4:
                    color = new Color(Nibble(hex[0]), Nibble(hex[1]), Nibble(hex[2]), hex.Length == 4 ? Nibble(hex[3]) : 1f);
                    return true;
                case 6:
                case 8:
                    color = new Color(Byte(hex, 0), Byte(hex, 2), Byte(hex, 4), hex.Length == 8 ? Byte(hex, 6) : 1f);
                    return true;
                default:
                    return false;
            }
        }
        if (!NamedColors.TryGetValue(s, out var rgba)) return false;
        color = Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;

        static float Nibble(char c) => Convert.ToInt32(c.ToString(), 16) * 17 / 255f;
        static float Byte(ReadOnlySpan<char> h, int i) => int.Parse(h.Slice(i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture) / 255f;
    }

    private static readonly Dictionary<string, uint> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = 0xFF0000FF, ["cyan"] = 0x00FFFFFF, ["aqua"] = 0x00FFFFFF, ["blue"] = 0x0000FFFF,
        ["darkblue"] = 0x0000A0FF, ["lightblue"] = 0xADD8E6FF, ["purple"] = 0x800080FF, ["yellow"] = 0xFFFF00FF,
        ["lime"] = 0x00FF00FF, ["fuchsia"] = 0xFF00FFFF, ["magenta"] = 0xFF00FFFF, ["white"] = 0xFFFFFFFF,
        ["silver"] = 0xC0C0C0FF, ["grey"] = 0x808080FF, ["gray"] = 0x808080FF, ["black"] = 0x000000FF,
        ["orange"] = 0xFFA500FF, ["brown"] = 0xA52A2AFF, ["maroon"] = 0x800000FF, ["green"] = 0x008000FF,
        ["olive"] = 0x808000FF, ["navy"] = 0x000080FF, ["teal"] = 0x008080FF,
    };
}
