using System.Globalization;
using Inkfolk.Platform;

namespace MyLib.Utility;

public static class ColorExtensions
{
    public static readonly Color invisibleWhite = new(1, 1, 1, 0);

    private static float C01(float v) => Math.Clamp(v, 0f, 1f);

    public static Color Add(this Color a, Color b) => new(C01(a.R + b.R), C01(a.G + b.G), C01(a.B + b.B), C01(a.A + b.A));
    public static Color AddR(this Color c, float v) => new(C01(c.R + v), c.G, c.B, c.A);
    public static Color AddG(this Color c, float v) => new(c.R, C01(c.G + v), c.B, c.A);
    public static Color AddB(this Color c, float v) => new(c.R, c.G, C01(c.B + v), c.A);
    public static Color AddA(this Color c, float v) => new(c.R, c.G, c.B, C01(c.A + v));
    public static Color SetR(this Color c, float v) => new(C01(v), c.G, c.B, c.A);
    public static Color SetG(this Color c, float v) => new(c.R, C01(v), c.B, c.A);
    public static Color SetB(this Color c, float v) => new(c.R, c.G, C01(v), c.A);
    public static Color SetA(this Color c, float v) => new(c.R, c.G, c.B, C01(v));

    /// <summary>"#RRGGBB": each channel clamped, × 255, rounded halves to even ((1, 0.5, 0) → #FF8000); alpha is left out.</summary>
    public static string ToColorCode(this Color c)
    {
        static int B(float v) => (int)MathF.Round(C01(v) * 255f, MidpointRounding.ToEven);
        return "#" + B(c.R).ToString("X2", CultureInfo.InvariantCulture) + B(c.G).ToString("X2", CultureInfo.InvariantCulture) + B(c.B).ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The substring from num with length − 1 characters ("#FF8000" from 1 gives "FF8000"). Past the
    /// end of the text it stops at the end instead of throwing.
    /// </summary>
    public static string Slice(this string text, int num)
    {
        if (num < 0 || num >= text.Length) return "";
        int count = Math.Min(text.Length - 1, text.Length - num);
        return count > 0 ? text.Substring(num, count) : "";
    }
}
