/*
 * Checks PngDecoder.Decode against PNG bytes from four sources: images built by TestPng, files
 * written by PngWriter, chunks assembled by hand, and output of other encoders. A successful
 * decode is compared pixel by pixel, usually through TopLeft, because the decoder stores the
 * bottom row first while the test data is written top row first. A failed decode must throw
 * AssetDataException with a message that contains an expected fragment. Static TheoryData members
 * supply the cases by name through MemberData, and the class has no fields, so tests do not depend
 * on each other's order.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Assets;

public class PngDecoderTests
{
    /// <summary>
    /// Alpha defaults to 255, so an expected colour written with three values also asserts that the
    /// decoded pixel is fully opaque.
    /// </summary>
    private static Color C(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    /// <summary>Pixel (x, y) counted from the top-left, as the picture looks.</summary>
    private static Color TopLeft(PngImage img, int x, int y) => img.Pixels[(img.Height - 1 - y) * img.Width + x];

    /// <summary>
    /// PNG defines row filters 0 to 4: None, Sub, Up, Average and Paeth. Three rows of three pixels
    /// cover the edge cases, where the left or upper neighbour is missing and counts as zero, as
    /// well as pixels that have both.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Rgba_image_reads_the_same_through_every_row_filter(int filter)
    {
        // 3x3 with values that make each predictor differ from the others.
        uint[] px =
        [
            0xFF000080, 0x00FF00FF, 0x0000FFFF,
            0x10203040, 0xF0E0D0C0, 0x7F7F7F7F,
            0x01020304, 0xFFFFFFFF, 0x00000000,
        ];
        var img = PngDecoder.Decode(TestPng.Rgba(3, 3, px, filter));
        Assert.Equal((3, 3), (img.Width, img.Height));
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 3; x++)
        {
            // Each value is packed as RRGGBBAA, so 0x10203040 at x 0, y 1 is expected as red 16,
            // green 32, blue 48, alpha 64.
            uint v = px[y * 3 + x];
            Assert.Equal(C((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v), TopLeft(img, x, y));
        }
        // Bottom row first in memory: the first stored pixel is the picture's bottom-left.
        Assert.Equal(C(1, 2, 3, 4), img.Pixels[0]);
    }

    /// <summary>
    /// The expected colours do not pass through TestPng here, so a mistake shared by that encoder
    /// and the decoder would still show up.
    /// </summary>
    [Fact]
    public void A_file_made_by_another_encoder_reads_correctly()
    {
        // 3x2 RGB, written by an independent zlib/CRC implementation.
        var bytes = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAIAAAASFvFNAAAAFUlEQVR42mP4z8DAAMH//4PohoYGAEfPB3tiIY+BAAAAAElFTkSuQmCC");
        var img = PngDecoder.Decode(bytes);
        Assert.Equal(C(255, 0, 0), TopLeft(img, 0, 0));
        Assert.Equal(C(0, 255, 0), TopLeft(img, 1, 0));
        Assert.Equal(C(0, 0, 255), TopLeft(img, 2, 0));
        Assert.Equal(C(255, 255, 255), TopLeft(img, 0, 1));
        Assert.Equal(C(0, 0, 0), TopLeft(img, 1, 1));
        Assert.Equal(C(128, 128, 128), TopLeft(img, 2, 1));
    }

    [Fact]
    public void Rgb_with_a_transparent_key_colour()
    {
        // The six tRNS bytes are three big-endian 16-bit samples, giving the key (1, 2, 3). Only
        // the second pixel matches it in all channels, so it gets alpha 0 but keeps its colour.
        var rows = new[] { new byte[] { 10, 20, 30, 1, 2, 3 } };
        var img = PngDecoder.Decode(TestPng.Encode(2, 1, 2, 8, rows, filter: 1, trns: [0, 1, 0, 2, 0, 3]));
        Assert.Equal(C(10, 20, 30), TopLeft(img, 0, 0));
        Assert.Equal(C(1, 2, 3, 0), TopLeft(img, 1, 0));
    }

    [Fact]
    public void Greyscale_and_greyscale_with_alpha()
    {
        // Filter 2 predicts each byte from the row above, so the second row decodes properly only
        // if the first was restored before it.
        var grey = PngDecoder.Decode(TestPng.Encode(2, 2, 0, 8, [[0, 255], [128, 64]], filter: 2));
        Assert.Equal(C(0, 0, 0), TopLeft(grey, 0, 0));
        Assert.Equal(C(255, 255, 255), TopLeft(grey, 1, 0));
        Assert.Equal(C(64, 64, 64), TopLeft(grey, 1, 1));

        // Each pixel is a grey byte followed by an alpha byte: 200, 10 becomes red, green and blue
        // 200 with alpha 10.
        var ga = PngDecoder.Decode(TestPng.Encode(2, 1, 4, 8, [[200, 10, 50, 255]], filter: 4));
        Assert.Equal(C(200, 200, 200, 10), TopLeft(ga, 0, 0));
        Assert.Equal(C(50, 50, 50, 255), TopLeft(ga, 1, 0));
    }

    [Fact]
    public void One_bit_greyscale_row_crossing_a_byte_boundary()
    {
        // 10 pixels: 1011001110 -> bytes 10110011, 10xxxxxx
        var img = PngDecoder.Decode(TestPng.Encode(10, 1, 0, 1, [[0b1011_0011, 0b1000_0000]]));
        // Samples are packed from the highest bit down. Pixels 8 and 9 come from the top two bits
        // of the second byte, and its other six bits are padding that must not become pixels.
        var expected = new[] { 1, 0, 1, 1, 0, 0, 1, 1, 1, 0 };
        for (int x = 0; x < 10; x++)
            Assert.Equal(expected[x] == 1 ? Color.White : Color.Black, TopLeft(img, x, 0));
    }

    [Fact]
    public void Four_bit_palette_with_palette_transparency()
    {
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255];
        byte[] alpha = [255, 128]; // third entry keeps full alpha
        // 3 pixels: indices 2, 0, 1 -> 0x20, 0x10
        var img = PngDecoder.Decode(TestPng.Encode(3, 1, 3, 4, [[0x20, 0x10]], palette: palette, trns: alpha));
        // The high half of a byte is the left pixel: 0x20 gives indices 2 and 0, and 0x10 gives
        // index 1 plus a padding half. Index 2 lies past the two alpha entries and so stays
        // opaque, while index 1 takes alpha 128.
        Assert.Equal(C(0, 0, 255), TopLeft(img, 0, 0));
        Assert.Equal(C(255, 0, 0), TopLeft(img, 1, 0));
        Assert.Equal(C(0, 255, 0, 128), TopLeft(img, 2, 0));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = TestPng.Rgba(2, 2, [0xFF0000FF, 0x00FF00FF, 0x0000FFFF, 0xFFFFFFFF]);
        // The array is copied because the truncated, critical chunk and IHDR cases below still
        // need the undamaged bytes.
        var flipped = (byte[])good.Clone();
        // The signature takes 8 bytes, the IHDR chunk 25 and the next chunk's length and type 8,
        // so its data starts at offset 41 and 42 is the second data byte.
        flipped[42] ^= 0x55; // inside the data of the first IDAT chunk: checksum no longer matches
        // Each key is the text the error must contain, so a case fails if the decoder stops for
        // some other reason first. The truncated case loses the 12-byte IEND and 8 bytes before
        // it. The palette index case uses 5 with a single palette entry. The damaged data case
        // keeps the two zlib header bytes and fills the rest with 0xFF, whose low bits select the
        // reserved deflate block type.
        var data = new TheoryData<string, byte[]>
        {
            { "signature", [1, 2, 3, 4, 5, 6, 7, 8, 9] },
            { "checksum", flipped },
            { "truncated", good[..(good.Length - 20)] },
            { "interlace method", TestPng.Encode(1, 1, 6, 8, [[1, 2, 3, 4]], interlace: 2) },
            { "unsupported PNG kind", TestPng.Encode(1, 1, 3, 16, [[0, 0]], palette: [1, 2, 3]) },
            { "critical chunk", WithChunkBeforeEnd(good, "ZZZZ", [1]) },
            { "not IHDR", [.. good[..8], .. Chunk("IDAT", [1, 2])] },
            { "palette index", TestPng.Encode(1, 1, 3, 8, [[5]], palette: [1, 2, 3]) },
            { "without a PLTE", TestPng.Encode(1, 1, 3, 8, [[0]]) },
            { "too large", TestPng.Encode(20000, 1, 0, 8, [[0]]) },
            { "too short", TestPng.Encode(2, 2, 6, 8, [[1, 2, 3, 4, 5, 6, 7, 8]]) },
            { "damaged image data", TestPng.Encode(2, 1, 6, 8, [[1, 2, 3, 4, 5, 6, 7, 8]], mangleIdat: z => [.. z[..2], .. Enumerable.Repeat((byte)0xFF, z.Length - 2)]) },
            { "unknown row filter", TestPng.Encode(1, 1, 0, 8, [[7]], filter: 9) },
        };
        return data;
    }

    /// <summary>
    /// Building the chunk with TestPng gives it a matching checksum, so the decoder reaches the
    /// fault under test instead of reporting the checksum.
    /// </summary>
    private static byte[] Chunk(string type, byte[] data)
    {
        using var s = new MemoryStream();
        TestPng.Chunk(s, type, data);
        return s.ToArray();
    }

    /// <summary>The file with one more chunk just before its IEND chunk (the last 12 bytes).</summary>
    private static byte[] WithChunkBeforeEnd(byte[] png, string type, byte[] data) => [.. png[..^12], .. Chunk(type, data), .. png[^12..]];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Damaged_or_unsupported_files_fail_with_a_message_naming_the_problem(string expectedFragment, byte[] bytes)
    {
        // Assert.Throws accepts this exact exception type only, so neither a derived type nor an
        // index or stream exception escaping from the decoder would pass.
        var e = Assert.Throws<AssetDataException>(() => PngDecoder.Decode(bytes));
        Assert.Contains(expectedFragment, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Rows of whole-byte pixels with every byte different, so a misplaced pixel shows.</summary>
    private static byte[][] Pattern(int width, int height, int bytesPerPixel, int seed)
    {
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            rows[y] = new byte[width * bytesPerPixel];
            // The cast keeps the value modulo 256. Within a row the step is 17 * 13 = 221, which
            // is odd, so a value returns only after 256 bytes. With seed 1 the first row starts
            // 13, 234, 199, 164.
            for (int i = 0; i < rows[y].Length; i++) rows[y][i] = (byte)((y * 31 + i * 17 + seed) * 13);
        }
        return rows;
    }

    /// <summary>
    /// Interlacing splits the picture into seven passes, and a pass without pixels has no rows in
    /// the data. The second pass starts at column 4 and the third at row 4, so 5x5 is the smallest
    /// size that fills all seven, while the widths 1 and 3 leave the second empty.
    /// </summary>
    public static TheoryData<int, int, int, int, int> InterlacedKinds() => new()
    {
        // width, height, colour type, bit depth, row filter
        { 1, 1, 6, 8, 0 },   // only the first pass holds a pixel
        { 5, 5, 6, 8, 4 },   // every pass, some of them one pixel wide
        { 9, 10, 2, 8, 1 },
        { 3, 7, 4, 8, 3 },   // greyscale with alpha
        { 8, 8, 0, 16, 2 },  // 16-bit greyscale
        { 6, 3, 6, 16, 4 },  // 16-bit RGBA
    };

    [Theory]
    [MemberData(nameof(InterlacedKinds))]
    public void An_interlaced_image_reads_the_same_as_the_plain_one(int width, int height, int colorType, int bitDepth, int filter)
    {
        // The last arm stands for colour type 6. A palette case (type 3) would also land there and
        // get the wrong row size, so it needs its own arm before being added to the data.
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        var rows = Pattern(width, height, channels * bitDepth / 8, seed: width * height);
        var plain = PngDecoder.Decode(TestPng.Encode(width, height, colorType, bitDepth, rows, filter));
        var interlaced = PngDecoder.Decode(TestPng.EncodeInterlaced(width, height, colorType, bitDepth, rows, filter));
        Assert.Equal((width, height), (interlaced.Width, interlaced.Height));
        Assert.Equal(plain.Pixels, interlaced.Pixels);
        // Comparing two decodes cannot reveal an error common to both. For 8-bit RGBA the source
        // bytes are the expected colours themselves, so they are checked directly as well.
        if (colorType == 6 && bitDepth == 8)
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var px = rows[y].AsSpan(x * 4, 4);
                Assert.Equal(C(px[0], px[1], px[2], px[3]), TopLeft(interlaced, x, y));
            }
    }

    /// <summary>
    /// The high byte of each sample is kept without rounding: 0x0AFF becomes 10, not 11. The
    /// transparent key must be compared at full 16 bits before that reduction: 0x7FFF and 0x7FFE
    /// both become 0x7F, yet only the second matches the key 0x7FFE.
    /// </summary>
    public static TheoryData<string, int, byte[], byte[]?, Color[]> SixteenBitKinds() => new()
    {
        // case, colour type, the one row, tRNS, the colours left to right
        { "grey", 0, [0x7F, 0xFF, 0x01, 0x00], null, [C(0x7F, 0x7F, 0x7F), C(1, 1, 1)] },
        { "grey with a transparent key", 0, [0x7F, 0xFF, 0x7F, 0xFE], [0x7F, 0xFE], [C(0x7F, 0x7F, 0x7F), C(0x7F, 0x7F, 0x7F, 0)] },
        { "grey with alpha", 4, [0xC8, 0x00, 0x0A, 0xFF, 0x32, 0x99, 0xFF, 0xFF], null, [C(200, 200, 200, 10), C(50, 50, 50, 255)] },
        { "rgb", 2, [0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x00, 0, 0, 0, 0, 0, 0], null, [C(0x12, 0xAB, 0xFF), C(0, 0, 0)] },
        {
            "rgb with a transparent key", 2, [0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x00, 0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x01],
            [0x12, 0x34, 0xAB, 0xCD, 0xFF, 0x01], [C(0x12, 0xAB, 0xFF), C(0x12, 0xAB, 0xFF, 0)]
        },
        { "rgba", 6, [0x80, 0x01, 0x40, 0x02, 0x20, 0x03, 0x10, 0x04, 0xFF, 0xFF, 0, 0, 0xFF, 0xFF, 0, 0], null, [C(0x80, 0x40, 0x20, 0x10), C(255, 0, 255, 0)] },
    };

    [Theory]
    [MemberData(nameof(SixteenBitKinds))]
    public void A_16_bit_image_reads_as_8_bit_colours(string kind, int colorType, byte[] row, byte[]? trns, Color[] expected)
    {
        // A picture one row high has the same order in memory as on screen, so Pixels can be
        // compared directly with the left-to-right list.
        var img = PngDecoder.Decode(TestPng.Encode(2, 1, colorType, 16, [row], filter: 1, trns: trns));
        Assert.True(expected.SequenceEqual(img.Pixels), $"{kind}: got {string.Join(", ", img.Pixels)}");
    }

    /// <summary>
    /// The 1, 2 and 4 bit rows do not end on a byte boundary: nine 1-bit indices need two bytes,
    /// and five 4-bit indices need three.
    /// </summary>
    public static TheoryData<int, int[]> PaletteDepths() => new()
    {
        // bit depth, indices of one row (the palette has 2^depth entries, at most 256)
        { 1, [1, 0, 0, 1, 1, 1, 0, 1, 0] },
        { 2, [3, 2, 1, 0, 3] },
        { 4, [15, 0, 7, 8, 1] },
        { 8, [255, 0, 128, 17] },
    };

    [Theory]
    [MemberData(nameof(PaletteDepths))]
    public void A_palette_image_reads_its_colours_at_every_bit_depth(int bitDepth, int[] indices)
    {
        int entries = 1 << bitDepth;
        var palette = new byte[entries * 3];
        for (int i = 0; i < entries; i++) (palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2]) = ((byte)(i * 7), (byte)(255 - i), (byte)(i * 3 + 1));
        // Depth 8 gives 128 alpha entries, 255 down to 128. Index 17 therefore has alpha 238, and
        // index 128 is the first without an entry, which tests the boundary.
        byte[] alpha = [.. Enumerable.Range(0, entries / 2).Select(i => (byte)(255 - i))]; // the later half stays opaque
        var row = new byte[(indices.Length * bitDepth + 7) / 8];
        // Indices are packed from the high bits down, and the row length above is rounded up to
        // whole bytes. At depth 2 the indices 3, 2, 1, 0 are shifted by 6, 4, 2 and 0 into 0xE4,
        // and the fifth index, 3, starts a new byte as 0xC0.
        for (int x = 0; x < indices.Length; x++)
            row[x * bitDepth / 8] |= (byte)(indices[x] << (8 - bitDepth - x * bitDepth % 8));
        var img = PngDecoder.Decode(TestPng.Encode(indices.Length, 1, 3, bitDepth, [row], palette: palette, trns: alpha));
        for (int x = 0; x < indices.Length; x++)
        {
            int i = indices[x];
            byte a = i < alpha.Length ? alpha[i] : (byte)255;
            Assert.Equal(C(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a), TopLeft(img, x, 0));
        }
    }

    [Fact]
    public void A_palette_with_a_transparent_black_entry_reads_it()
    {
        // Index 1 is transparent black: a legal colour, not a sign of an index past the palette.
        var img = PngDecoder.Decode(TestPng.Encode(2, 1, 3, 8, [[1, 0]], palette: [9, 8, 7, 0, 0, 0], trns: [255, 0]));
        Assert.Equal(C(0, 0, 0, 0), TopLeft(img, 0, 0));
        Assert.Equal(C(9, 8, 7), TopLeft(img, 1, 0));
    }

    public static TheoryData<int, int> RoundTripSizes() => new()
    {
        { 1, 1 }, { 3, 2 }, { 17, 5 }, { 64, 48 }, { 1, 300 },
    };

    [Theory]
    [MemberData(nameof(RoundTripSizes))]
    public void What_the_writer_encodes_decodes_to_the_same_pixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The seed comes from the size, so a failing case produces the same bytes on every run.
        new Random(width * 1000 + height).NextBytes(rgba);
        rgba[3] = 0; // a clear pixel keeps its colour
        var img = PngDecoder.Decode(PngWriter.Encode(width, height, rgba));
        Assert.Equal((width, height), (img.Width, img.Height));
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            // PngWriter takes four bytes per pixel, top row first. In the 3x2 case pixel (1, 1)
            // starts at (1 * 3 + 1) * 4 = 16.
            int o = (y * width + x) * 4;
            Assert.Equal(C(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]), TopLeft(img, x, y));
        }
    }

    /// <summary>
    /// The signature ends at offset 8 and IHDR at 33, so 12 cuts a chunk header, 30 cuts the IHDR
    /// checksum and 33 falls exactly between chunks. A negative count is taken off the end: -12
    /// removes the whole IEND chunk, and -1 leaves 11 of its 12 bytes, which is still expected to
    /// be reported as a header cut.
    /// </summary>
    public static TheoryData<int, string> Cuts() => new()
    {
        // bytes kept of a written 4x4 picture, fragment of the error
        { 0, "signature" },
        { 7, "signature" },
        { 8, "no IHDR" },
        { 12, "truncated inside a chunk header" },
        { 30, "chunk runs past the end" },
        { 33, "no IEND" },
        { 50, "chunk runs past the end" },
        { -12, "no IEND" },
        { -1, "truncated inside a chunk header" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_truncated_file_fails_with_a_message_naming_the_problem(int keep, string expectedFragment)
    {
        var whole = PngWriter.Encode(4, 4, Enumerable.Range(0, 64).Select(i => (byte)(i * 5)).ToArray());
        var cut = whole[..(keep < 0 ? whole.Length + keep : keep)];
        var e = Assert.Throws<AssetDataException>(() => PngDecoder.Decode(cut));
        Assert.Contains(expectedFragment, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Sizes are unsigned because the header field is; uint.MaxValue would read as -1 in a signed
    /// int, and the product of two such sides overflows a signed 64-bit value. In the last
    /// fragment, 0x5 means width 0 by height 5, not a hexadecimal number.
    /// </summary>
    public static TheoryData<uint, uint, string> Oversized() => new()
    {
        // width, height, fragment of the error
        { 16385, 1, "too large (16385x1" },
        { 1, 16385, "too large (1x16385" },
        { 5000, 5000, "too large (5000x5000" },   // each side allowed, the pixel count not
        { 16384, 16384, "too large (16384x16384" },
        { uint.MaxValue, uint.MaxValue, "too large" },
        { 0, 5, "bad image size 0x5" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void An_oversized_header_is_refused_before_the_image_data_is_read(uint width, uint height, string expectedFragment)
    {
        // The image data is a single byte: had the decoder been handed this file, it would say so instead.
        var ihdr = new byte[13];
        // PNG stores integers big-endian: width in bytes 0 to 3, height in 4 to 7. Bytes 8 and 9
        // are bit depth 8 and colour type 6, and the last three stay zero for compression, filter
        // and interlace method.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        (ihdr[8], ihdr[9]) = (8, 6);
        byte[] file = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", [0]), .. Chunk("IEND", [])];
        var e = Assert.Throws<AssetDataException>(() => PngDecoder.Decode(file));
        Assert.Contains(expectedFragment, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The path starts at the test assembly's folder and not the current directory, so the picture
    /// files must be present in the build output.
    /// </summary>
    private static PngImage Fixture(string name) =>
        PngDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name)));

    [Fact]
    public void The_plain_file_from_another_encoder_holds_the_colour_pattern()
    {
        // The interlaced and 16-bit RGBA files are later compared with this picture, so checking
        // it against a formula ties them to known colours too. The products stay within a byte (at
        // most 224 and 200, and blue no lower than 115), and alpha is 128 where x + y is a
        // multiple of 5, as at (0, 0) and (5, 0).
        var img = Fixture("rgba8.png");
        Assert.Equal((8, 6), (img.Width, img.Height));
        for (int y = 0; y < 6; y++)
        for (int x = 0; x < 8; x++)
            Assert.Equal(C((byte)(x * 32), (byte)(y * 40), (byte)(255 - x * 20), (x + y) % 5 == 0 ? (byte)128 : (byte)255), TopLeft(img, x, y));
    }

    public static TheoryData<string, string> OtherEncoderKinds() => new()
    {
        // file, the plain 8-bit RGBA file of the same pattern
        { "rgba8-interlaced.png", "rgba8.png" },
        { "rgba16.png", "rgba8.png" },
        { "rgba16-interlaced.png", "rgba8.png" },
        { "palette8.png", "binary-rgba8.png" },
        { "palette8-interlaced.png", "binary-rgba8.png" },
        { "greyalpha8.png", "greyalpha-as-rgba8.png" },
        { "greyalpha8-interlaced.png", "greyalpha-as-rgba8.png" },
        { "greyalpha16.png", "greyalpha-as-rgba8.png" },
    };

    [Theory]
    [MemberData(nameof(OtherEncoderKinds))]
    public void Files_from_another_encoder_read_the_same_in_every_kind(string file, string plain)
    {
        var img = Fixture(file);
        var expected = Fixture(plain);
        // Checking the size first keeps the index loop meaningful: with another width the same
        // index would refer to a different position, or run past the end.
        Assert.Equal((expected.Width, expected.Height), (img.Width, img.Height));
        for (int i = 0; i < expected.Pixels.Length; i++)
        {
            // A clear pixel's colour is not kept by every kind (a palette has one clear entry).
            if (expected.Pixels[i].A == 0) Assert.Equal(0f, img.Pixels[i].A);
            else Assert.Equal(expected.Pixels[i], img.Pixels[i]);
        }
    }
}
