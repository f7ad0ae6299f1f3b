/*
 * Turns the bytes of a PNG file into an array of colours. Decode walks the chunks, checking bounds
 * and checksum of each, and gathers the header, palette, transparency and joined IDAT data. It
 * then inflates that data into one buffer, undoes the row filters in place and converts the rows
 * to pixels. The order matters: CheckHeader limits the size before buffers are allocated from it,
 * and ToColors needs the bytes that Unfilter has restored. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Inkfolk.Platform;

/// <summary>A decoded picture: row-major pixels, bottom row first (the texture convention).</summary>
public sealed record PngImage(int Width, int Height, Color[] Pixels);

/// <summary>
/// Reads non-interlaced PNG files: greyscale (1, 2, 4 or 8 bits), greyscale with alpha, RGB and RGBA
/// (8 bits), and palette images (1, 2, 4 or 8 bits, with palette transparency). Chunk checksums are
/// verified. Anything else fails with an <see cref="AssetDataException"/> that says what is wrong.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest side accepted; a bigger header is treated as damage rather than allocated.</summary>
    public const int MaxSide = 16384;

    /// <summary>Largest pixel count accepted (about 256 MB of decoded colours).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    /// <summary>
    /// Decode compares these eight bytes before it reads a chunk, so the chunk walk starts at
    /// offset 8.
    /// </summary>
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static PngImage Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature))
            throw new AssetDataException("not a PNG file (bad signature)");

        int pos = 8;
        bool sawHeader = false, sawEnd = false;
        int width = 0, height = 0, bitDepth = 0, colorType = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        byte[]? transparentKey = null;
        using var idat = new MemoryStream();

        while (pos < data.Length)
        {
            // A chunk takes at least 12 bytes: 4 for the length, 4 for the type and 4 for the
            // checksum, with the body before the checksum. This test also keeps the subtraction
            // below from going negative.
            if (data.Length - pos < 12) throw new AssetDataException("the file is truncated inside a chunk header");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12))
                throw new AssetDataException("the file is truncated (a chunk runs past the end)");
            var typeSpan = data.AsSpan(pos + 4, 4);
            string type = Encoding.ASCII.GetString(typeSpan);
            var body = data.AsSpan(pos + 8, (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)length));
            // The checksum covers the type and the body but not the length field, hence the start
            // at pos + 4 and the 4 extra bytes.
            if (Crc32(data.AsSpan(pos + 4, 4 + (int)length)) != storedCrc)
                throw new AssetDataException($"checksum mismatch in the {type} chunk (damaged file)");
            pos += 12 + (int)length;

            // The header must come first because the tRNS case depends on the colour type already
            // being known.
            if (!sawHeader && type != "IHDR") throw new AssetDataException("the first chunk is not IHDR");
            switch (type)
            {
                case "IHDR":
                    if (sawHeader) throw new AssetDataException("more than one IHDR chunk");
                    if (body.Length != 13) throw new AssetDataException("IHDR chunk has the wrong size");
                    sawHeader = true;
                    // A value above int.MaxValue would turn negative in the cast; clamped, it
                    // reaches CheckHeader as a huge size and is refused as too large.
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    bitDepth = body[8];
                    colorType = body[9];
                    CheckHeader(width, height, bitDepth, colorType, body[10], body[11], body[12]);
                    break;
                case "PLTE":
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length / 3 > 256)
                        throw new AssetDataException("PLTE chunk has a bad size");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // The meaning depends on the colour type: one alpha byte per palette entry, or
                    // a single colour to be made transparent (2 bytes for grey, 6 for RGB). For
                    // other types, or when too short, the chunk is ignored.
                    if (colorType == 3) paletteAlpha = body.ToArray();
                    else if (colorType == 0 && body.Length >= 2 || colorType == 2 && body.Length >= 6) transparentKey = body.ToArray();
                    break;
                case "IDAT":
                    // One compressed stream may be split over several IDAT chunks, so the bodies
                    // are joined in file order and inflated only after the walk.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // An unknown critical chunk (upper-case first letter) changes how the image reads.
                    if (char.IsUpper(type[0])) throw new AssetDataException($"unsupported critical chunk {type}");
                    break;
            }
            if (sawEnd) break;
        }

        if (!sawHeader) throw new AssetDataException("no IHDR chunk");
        // A file cut exactly between two chunks passes the bounds checks in the loop and is caught
        // only here.
        if (!sawEnd) throw new AssetDataException("the file is truncated (no IEND chunk)");
        if (idat.Length == 0) throw new AssetDataException("no image data (IDAT)");
        if (colorType == 3 && palette == null) throw new AssetDataException("palette image without a PLTE chunk");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        long rowBytesLong = ((long)width * bitsPerPixel + 7) / 8;
        int rowBytes = (int)rowBytesLong;
        // The filters look back one whole pixel, but at least one byte when several pixels share a
        // byte. RGBA gives 4, a 1-bit image gives 1.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one filter byte, so a 3x2 RGB image inflates to 2 * (9 + 1) = 20
        // bytes.
        var raw = Inflate(idat, (long)height * (rowBytes + 1));
        Unfilter(raw, height, rowBytes, bpp);
        return new PngImage(width, height, ToColors(raw, width, height, rowBytes, bitDepth, colorType, palette, paletteAlpha, transparentKey));
    }

    /// <summary>
    /// Passing these checks keeps the later size arithmetic within an int: the largest RGBA picture
    /// accepted inflates to about 67 million bytes.
    /// </summary>
    private static void CheckHeader(int width, int height, int bitDepth, int colorType, int compression, int filter, int interlace)
    {
        if (width <= 0 || height <= 0) throw new AssetDataException($"bad image size {width}x{height}");
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new AssetDataException($"image too large ({width}x{height}; at most {MaxSide} a side and {MaxPixels} pixels)");
        if (compression != 0 || filter != 0) throw new AssetDataException("unknown compression or filter method");
        if (interlace != 0) throw new AssetDataException("interlaced PNG images are not supported; save it without interlacing");
        bool ok = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth == 8,
            _ => false,
        };
        // The kinds left are all refused; 16-bit ones get their own message because the user can
        // cure them by saving again.
        if (ok) return;
        if (colorType is 0 or 2 or 4 or 6 && bitDepth == 16)
            throw new AssetDataException("16-bit PNG images are not supported; save it with 8 bits per channel");
        throw new AssetDataException($"unsupported PNG kind (colour type {colorType}, {bitDepth} bits)");
    }

    private static byte[] Inflate(MemoryStream idat, long expected)
    {
        var output = new byte[expected];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true);
            int read = 0;
            // A single Read may return fewer bytes than asked, so it repeats until the buffer is
            // full or the stream ends. Data beyond the expected size is not read.
            while (read < output.Length)
            {
                int n = z.Read(output, read, output.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < output.Length) throw new AssetDataException($"image data is too short ({read} of {expected} bytes)");
        }
        catch (InvalidDataException e)
        {
            throw new AssetDataException($"damaged image data: {e.Message}", e);
        }
        return output;
    }

    /// <summary>
    /// Restores the rows in place, top to bottom and left to right, since the filters add bytes to
    /// the left and above that must already be restored. The additions wrap at 256: 200 + 100 gives
    /// 44.
    /// </summary>
    private static void Unfilter(byte[] raw, int height, int rowBytes, int bpp)
    {
        int stride = rowBytes + 1;
        for (int y = 0; y < height; y++)
        {
            int row = y * stride + 1;
            int prev = row - stride; // valid only when y > 0
            byte filter = raw[row - 1];
            switch (filter)
            {
                case 0: break;
                case 1:
                    // The first pixel has no left neighbour, which counts as zero, so its bytes
                    // stay as they are.
                    for (int i = bpp; i < rowBytes; i++) raw[row + i] += raw[row + i - bpp];
                    break;
                case 2:
                    if (y > 0) for (int i = 0; i < rowBytes; i++) raw[row + i] += raw[prev + i];
                    break;
                case 3:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int left = i >= bpp ? raw[row + i - bpp] : 0;
                        int up = y > 0 ? raw[prev + i] : 0;
                        // The sum is made in int, so it doesn't wrap before halving: left 200 and
                        // up 101 give 150.
                        raw[row + i] += (byte)((left + up) >> 1);
                    }
                    break;
                case 4:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int a = i >= bpp ? raw[row + i - bpp] : 0;
                        int b = y > 0 ? raw[prev + i] : 0;
                        int c = i >= bpp && y > 0 ? raw[prev + i - bpp] : 0;
                        raw[row + i] += (byte)Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new AssetDataException($"unknown row filter {filter} in row {y}");
            }
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and above-left (c) is nearest to a + b - c; ties go
    /// to a, then b. For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and b is
    /// returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static Color[] ToColors(byte[] raw, int width, int height, int rowBytes, int bitDepth, int colorType,
        byte[]? palette, byte[]? paletteAlpha, byte[]? key)
    {
        var pixels = new Color[width * height];
        int stride = rowBytes + 1;
        int paletteSize = palette == null ? 0 : palette.Length / 3;
        for (int y = 0; y < height; y++)
        {
            int row = y * stride + 1;
            // With height 3 and width 4, file row 0 starts at index 8 and row 2 at index 0.
            int dst = (height - 1 - y) * width; // bottom row first
            for (int x = 0; x < width; x++)
            {
                Color c;
                switch (colorType)
                {
                    case 0:
                    {
                        int v = Sample(raw, row, x, bitDepth);
                        byte g = Scale(v, bitDepth);
                        // The key is compared with the raw sample, before scaling, because it is
                        // stored in the image's own bit depth.
                        bool clear = key != null && BinaryPrimitives.ReadUInt16BigEndian(key) == v;
                        c = Color.FromBytes(g, g, g, clear ? (byte)0 : (byte)255);
                        break;
                    }
                    case 3:
                    {
                        int i = Sample(raw, row, x, bitDepth);
                        // A palette may have fewer entries than the bit depth can address, so the
                        // index is checked before it is used.
                        if (i >= paletteSize) throw new AssetDataException($"palette index {i} out of range (palette of {paletteSize})");
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        byte a = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        c = Color.FromBytes(palette![i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                        break;
                    }
                    case 4:
                        c = Color.FromBytes(raw[row + x * 2], raw[row + x * 2], raw[row + x * 2], raw[row + x * 2 + 1]);
                        break;
                    case 2:
                    {
                        byte r = raw[row + x * 3], g = raw[row + x * 3 + 1], b = raw[row + x * 3 + 2];
                        // The key holds three 16-bit big-endian values, and a pixel turns
                        // transparent only when all three channels match exactly.
                        bool clear = key != null && BinaryPrimitives.ReadUInt16BigEndian(key) == r
                                     && BinaryPrimitives.ReadUInt16BigEndian(key.AsSpan(2)) == g
                                     && BinaryPrimitives.ReadUInt16BigEndian(key.AsSpan(4)) == b;
                        c = Color.FromBytes(r, g, b, clear ? (byte)0 : (byte)255);
                        break;
                    }
                    // Only colour type 6 (RGBA) gets here, as CheckHeader lets through just 0, 2,
                    // 3, 4 and 6.
                    default:
                        c = Color.FromBytes(raw[row + x * 4], raw[row + x * 4 + 1], raw[row + x * 4 + 2], raw[row + x * 4 + 3]);
                        break;
                }
                pixels[dst + x] = c;
            }
        }
        return pixels;
    }

    /// <summary>The x-th sample of a row of 1, 2, 4 or 8 bit samples (most significant bits first).</summary>
    private static int Sample(byte[] raw, int row, int x, int bitDepth)
    {
        if (bitDepth == 8) return raw[row + x];
        int perByte = 8 / bitDepth;
        int b = raw[row + x / perByte];
        // For 2-bit samples and x = 5, the sample is the second in byte 1: the shift is 8 - 2 * 2
        // = 4 and the mask is 3.
        int shift = 8 - bitDepth * (x % perByte + 1);
        return (b >> shift) & ((1 << bitDepth) - 1);
    }

    /// <summary>
    /// Stretches a sample to 0..255 so that the highest value becomes full brightness: at 4 bits,
    /// 15 gives 255 and 7 gives 119. 8-bit samples are unchanged.
    /// </summary>
    private static byte Scale(int v, int bitDepth) => (byte)(v * 255 / ((1 << bitDepth) - 1));

    /// <summary>The CRC-32 that PNG chunks carry (over the chunk type and data).</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes) => Inkfolk.Platform.Crc32.Compute(bytes);
}
