/*
 * Packs each character's 3 × 5 picture into the low fifteen bits of a ushort and answers which
 * pixels are set. Build turns readable rows of 0 and 1 into the table once, when the class is
 * initialised. A text drawer first asks Glyph for the bits of a character, then asks IsSet for
 * each of its cells.
 */
namespace Inkfolk.Platform;

/// <summary>
/// A 3 × 5 pixel font for the software renderer's text: digits, capitals (small letters are drawn as
/// capitals) and common punctuation. Anything else is drawn as a hollow box so that missing glyphs
/// still show where text is.
/// </summary>
internal static class BitmapFont
{
    public const int GlyphWidth = 3;
    public const int GlyphHeight = 5;

    /// <summary>
    /// Filled by a static initialiser, which runs in textual order: Build must not rely on a static
    /// field declared further down. Box may stand below because it is a constant.
    /// </summary>
    private static readonly Dictionary<char, ushort> Glyphs = Build();

    /// <summary>Five rows of three bits, top row first, leftmost pixel in the highest bit.</summary>
    public static ushort Glyph(char c)
    {
        // Folded before the lookup because the table holds capitals only; 'g' becomes 'G'. Letters
        // outside a to z are left as they are.
        if (c >= 'a' && c <= 'z') c = (char)(c - 'a' + 'A');
        return Glyphs.TryGetValue(c, out var g) ? g : Box;
    }

    /// <summary>
    /// Expects column 0 to 2 and rowFromTop 0 to 4. The top left pixel is bit (4 − 0) × 3 + 2 = 14,
    /// the bottom right one bit 0.
    /// </summary>
    public static bool IsSet(ushort glyph, int column, int rowFromTop)
        => (glyph >> ((GlyphHeight - 1 - rowFromTop) * 3 + (GlyphWidth - 1 - column)) & 1) != 0;

    private const ushort Box = 0b111_101_101_101_111;

    private static Dictionary<char, ushort> Build()
    {
        var rows = new Dictionary<char, string>
        {
            [' '] = "000 000 000 000 000",
            ['0'] = "111 101 101 101 111", ['1'] = "010 110 010 010 111", ['2'] = "111 001 111 100 111",
            ['3'] = "111 001 111 001 111", ['4'] = "101 101 111 001 001", ['5'] = "111 100 111 001 111",
            ['6'] = "111 100 111 101 111", ['7'] = "111 001 001 010 010", ['8'] = "111 101 111 101 111",
            ['9'] = "111 101 111 001 111",
            ['A'] = "010 101 111 101 101", ['B'] = "110 101 110 101 110", ['C'] = "011 100 100 100 011",
            ['D'] = "110 101 101 101 110", ['E'] = "111 100 110 100 111", ['F'] = "111 100 110 100 100",
            ['G'] = "011 100 101 101 011", ['H'] = "101 101 111 101 101", ['I'] = "111 010 010 010 111",
            ['J'] = "001 001 001 101 010", ['K'] = "101 101 110 101 101", ['L'] = "100 100 100 100 111",
            ['M'] = "101 111 111 101 101", ['N'] = "110 101 101 101 101", ['O'] = "010 101 101 101 010",
            ['P'] = "110 101 110 100 100", ['Q'] = "010 101 101 110 011", ['R'] = "110 101 110 101 101",
            ['S'] = "011 100 010 001 110", ['T'] = "111 010 010 010 010", ['U'] = "101 101 101 101 111",
            ['V'] = "101 101 101 101 010", ['W'] = "101 101 111 111 101", ['X'] = "101 101 010 101 101",
            ['Y'] = "101 101 010 010 010", ['Z'] = "111 001 010 100 111",
            ['.'] = "000 000 000 000 010", [','] = "000 000 000 010 100", [':'] = "000 010 000 010 000",
            ['!'] = "010 010 010 000 010", ['?'] = "110 001 010 000 010", ['-'] = "000 000 111 000 000",
            ['+'] = "000 010 111 010 000", ['/'] = "001 001 010 100 100", ['%'] = "101 001 010 100 101",
            ['('] = "010 100 100 100 010", [')'] = "010 001 001 001 010", ['\''] = "010 010 000 000 000",
            ['"'] = "101 101 000 000 000", ['='] = "000 111 000 111 000", ['_'] = "000 000 000 000 111",
            ['*'] = "000 101 010 101 000", ['#'] = "101 111 101 111 101", ['<'] = "001 010 100 010 001",
            ['>'] = "100 010 001 010 100", ['['] = "110 100 100 100 110", [']'] = "011 001 001 001 011",
        };
        var d = new Dictionary<char, ushort>();
        // The spaces only separate rows for the reader; without them fifteen binary digits remain.
        // For '-' only row 2 is set, so its value is 7 shifted left by 6, 448.
        foreach (var (c, s) in rows) d[c] = Convert.ToUInt16(s.Replace(" ", ""), 2);
        return d;
    }
}
