/*
 * Checks PngDecoder.Decode by comparing decoded pixels, or the exception it throws, with values
 * written out in each test. Nearly all inputs come from TestPng, so a test chooses colour type,
 * bit depth, row filter and transparency itself; one input is a ready-made file. Expected pixels
 * are listed as the picture looks, top row first, while img.Pixels holds the bottom row first, so
 * lookups go through TopLeft, which flips the row. Broken inputs are collected in BadFiles and
 * must each end in an AssetDataException.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Assets;

public class PngDecoderTests
{
    private static Color C(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    /// <summary>Pixel (x, y) counted from the top-left, as the picture looks.</summary>
    private static Color TopLeft(PngImage img, int x, int y) => img.Pixels[(img.Height - 1 - y) * img.Width + x];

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
        // The filter only changes how the rows are stored, so all five cases must decode to the
        // same nine colours.
        var img = PngDecoder.Decode(TestPng.Rgba(3, 3, px, filter));
        Assert.Equal((3, 3), (img.Width, img.Height));
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 3; x++)
        {
            // Colours are packed as 0xRRGGBBAA: 0x10203040 gives red 16, green 32, blue 48, alpha
            // 64.
            uint v = px[y * 3 + x];
            Assert.Equal(C((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v), TopLeft(img, x, y));
        }
        // Bottom row first in memory: the first stored pixel is the picture's bottom-left.
        Assert.Equal(C(1, 2, 3, 4), img.Pixels[0]);
    }

    [Fact]
    public void A_file_made_by_another_encoder_reads_correctly()
    {
        // 3x2 RGB, written by an independent zlib/CRC implementation.
        var bytes = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAIAAAASFvFNAAAAFUlEQVR42mP4z8DAAMH//4PohoYGAEfPB3tiIY+BAAAAAElFTkSuQmCC");
        // These bytes bypass TestPng, so a mistake shared by that encoder and the decoder cannot
        // cancel itself out here.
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
        var rows = new[] { new byte[] { 10, 20, 30, 1, 2, 3 } };
        // For RGB the tRNS data is one 16-bit big-endian value per channel, so 0,1,0,2,0,3 names
        // the colour (1, 2, 3). The pixel that matches gets alpha 0 but keeps its colour; the
        // other stays opaque.
        var img = PngDecoder.Decode(TestPng.Encode(2, 1, 2, 8, rows, filter: 1, trns: [0, 1, 0, 2, 0, 3]));
        Assert.Equal(C(10, 20, 30), TopLeft(img, 0, 0));
        Assert.Equal(C(1, 2, 3, 0), TopLeft(img, 1, 0));
    }

    [Fact]
    public void Greyscale_and_greyscale_with_alpha()
    {
        // Filter 2 subtracts the row above, so the second row's 64 under 255 is stored as 65 (64 -
        // 255 + 256) and the decoder has to wrap when adding it back.
        var grey = PngDecoder.Decode(TestPng.Encode(2, 2, 0, 8, [[0, 255], [128, 64]], filter: 2));
        Assert.Equal(C(0, 0, 0), TopLeft(grey, 0, 0));
        Assert.Equal(C(255, 255, 255), TopLeft(grey, 1, 0));
        Assert.Equal(C(64, 64, 64), TopLeft(grey, 1, 1));

        // With no row above, the Paeth predictor falls back to the left pixel, two bytes earlier:
        // 50 after 200 is stored as 106.
        var ga = PngDecoder.Decode(TestPng.Encode(2, 1, 4, 8, [[200, 10, 50, 255]], filter: 4));
        Assert.Equal(C(200, 200, 200, 10), TopLeft(ga, 0, 0));
        Assert.Equal(C(50, 50, 50, 255), TopLeft(ga, 1, 0));
    }

    [Fact]
    public void One_bit_greyscale_row_crossing_a_byte_boundary()
    {
        // 10 pixels: 1011001110 -> bytes 10110011, 10xxxxxx
        var img = PngDecoder.Decode(TestPng.Encode(10, 1, 0, 1, [[0b1011_0011, 0b1000_0000]]));
        // Bits are read from the most significant down; the last six bits of the second byte are
        // padding and must not become pixels.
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
        // Each byte holds two indices, high half first: 0x20 is 2 then 0, and 0x10 is 1 followed
        // by padding. Index 1 is green with alpha 128, so it appears as the third pixel.
        Assert.Equal(C(0, 0, 255), TopLeft(img, 0, 0));
        Assert.Equal(C(255, 0, 0), TopLeft(img, 1, 0));
        Assert.Equal(C(0, 255, 0, 128), TopLeft(img, 2, 0));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = TestPng.Rgba(2, 2, [0xFF0000FF, 0x00FF00FF, 0x0000FFFF, 0xFFFFFFFF]);
        var flipped = (byte[])good.Clone();
        // The signature takes 8 bytes, IHDR 25, and the IDAT length and type 8 more, so chunk data
        // starts at offset 41.
        flipped[42] ^= 0x55; // inside the data of the first IDAT chunk: checksum no longer matches
        // Each key is a piece of text the error message must contain. The 20 bytes cut for
        // "truncated" remove the 12-byte IEND and the end of the last IDAT. "too short" supplies
        // one row where the height promises two, and the mangled entry keeps only the two-byte
        // zlib header.
        var data = new TheoryData<string, byte[]>
        {
            { "signature", [1, 2, 3, 4, 5, 6, 7, 8, 9] },
            { "checksum", flipped },
            { "truncated", good[..(good.Length - 20)] },
            { "interlaced", TestPng.Encode(1, 1, 6, 8, [[1, 2, 3, 4]], interlace: 1) },
            { "16-bit", TestPng.Encode(1, 1, 2, 16, [[0, 1, 0, 2, 0, 3]]) },
            { "palette index", TestPng.Encode(1, 1, 3, 8, [[5]], palette: [1, 2, 3]) },
            { "without a PLTE", TestPng.Encode(1, 1, 3, 8, [[0]]) },
            { "too large", TestPng.Encode(20000, 1, 0, 8, [[0]]) },
            { "too short", TestPng.Encode(2, 2, 6, 8, [[1, 2, 3, 4, 5, 6, 7, 8]]) },
            { "damaged image data", TestPng.Encode(2, 1, 6, 8, [[1, 2, 3, 4, 5, 6, 7, 8]], mangleIdat: z => [.. z[..2], .. Enumerable.Repeat((byte)0xFF, z.Length - 2)]) },
            { "unknown row filter", TestPng.Encode(1, 1, 0, 8, [[7]], filter: 9) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Damaged_or_unsupported_files_fail_with_a_message_naming_the_problem(string expectedFragment, byte[] bytes)
    {
        // Assert.Throws accepts this exact type only, so another exception escaping from the
        // decoder, such as an index error, fails the test.
        var e = Assert.Throws<AssetDataException>(() => PngDecoder.Decode(bytes));
        Assert.Contains(expectedFragment, e.Message, StringComparison.OrdinalIgnoreCase);
    }
}
