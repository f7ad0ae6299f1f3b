using System.Buffers.Binary;
using StbImageSharp;

namespace Inkfolk.Platform;

/// <summary>A decoded picture: row-major pixels, bottom row first (the texture convention).</summary>
public sealed record PngImage(int Width, int Height, Color[] Pixels);

/// <summary>
/// Reads PNG files of every standard kind (greyscale, RGB, palette, with or without alpha or
/// transparency, 1 to 16 bits, interlaced or not) into 8-bit colours. The pixels are decoded by
/// StbImageSharp; before that the file's chunks are walked here, because that decoder neither checks
/// chunk checksums nor bounds the size it allocates: a damaged, truncated or oversized file fails with an
/// <see cref="AssetDataException"/> that says what is wrong, and nothing is allocated for a hostile header.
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
        var header = CheckChunks(data);
        int width = header.Width, height = header.Height;
        byte[] rgba;
        try
        {
            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (result.Width != width || result.Height != height || result.Data.Length < width * height * 4)
                throw new AssetDataException($"the decoded image ({result.Width}x{result.Height}) does not match its header ({width}x{height})");
            rgba = result.Data;
        }
        // The decoder reports bad data as InvalidOperationException with a short reason; the others are
        // what its pointer-walking code can throw on data it did not expect.
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException
                                      or NullReferenceException or OverflowException)
        {
            throw new AssetDataException("damaged image data: " + Describe(e.Message), e);
        }
        if (header.IndexCanMissPalette && HasUnsetPaletteColour(rgba))
            throw new AssetDataException($"a palette index is out of range (palette of {header.PaletteEntries})");
        return new PngImage(width, height, ToColors(rgba, width, height));
    }

    /// <summary>
    /// The decoder's short reasons, in words for whoever made the file. The decoder keeps its last reason
    /// in one process-wide field, so two files failing at the same moment may swap reasons; each still fails.
    /// </summary>
    private static string Describe(string reason) => reason switch
    {
        "not enough pixels" => "the image data is too short (not enough pixels)",
        "invalid filter" => "a row has an unknown row filter",
        _ => reason,
    };

    /// <summary>What the chunk walk learnt about the file.</summary>
    /// <param name="IndexCanMissPalette">A palette image whose indices can point past its palette, and
    /// none of whose entries is transparent black: the decoder gives such an index transparent black
    /// (its unset palette entries), so that colour in the result means the file is damaged.</param>
    private readonly record struct Header(int Width, int Height, int PaletteEntries, bool IndexCanMissPalette);

    private static bool HasUnsetPaletteColour(byte[] rgba)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        return words.Contains(0u);
    }

    /// <summary>
    /// Walks the chunks: signature, lengths within the file, checksums, a sound header first, image data,
    /// a palette where one is needed, and the end chunk. Returns the size the header announces.
    /// </summary>
    private static Header CheckChunks(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature))
            throw new AssetDataException("not a PNG file (bad signature)");

        int pos = 8;
        bool sawHeader = false, sawEnd = false, sawData = false;
        int width = 0, height = 0, colorType = 0, bitDepth = 0;
        byte[]? palette = null, paletteAlpha = null;
        while (pos < data.Length && !sawEnd)
        {
            if (data.Length - pos < 12) throw new AssetDataException("the file is truncated inside a chunk header");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            if (length > (uint)(data.Length - pos - 12))
                throw new AssetDataException("the file is truncated (a chunk runs past the end)");
            var typeSpan = data.AsSpan(pos + 4, 4);
            string type = System.Text.Encoding.ASCII.GetString(typeSpan);
            var body = data.AsSpan(pos + 8, (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)length));
            if (Crc32.Compute(data.AsSpan(pos + 4, 4 + (int)length)) != storedCrc)
                throw new AssetDataException($"checksum mismatch in the {type} chunk (damaged file)");
            pos += 12 + (int)length;

            if (!sawHeader && type != "IHDR") throw new AssetDataException("the first chunk is not IHDR");
            switch (type)
            {
                case "IHDR":
                    if (sawHeader) throw new AssetDataException("more than one IHDR chunk");
                    if (body.Length != 13) throw new AssetDataException("IHDR chunk has the wrong size");
                    sawHeader = true;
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
                    paletteAlpha = body.ToArray();
                    break;
                case "IDAT":
                    sawData = true;
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // An unknown critical chunk (upper-case first letter) changes how the image reads.
                    if (char.IsUpper(type[0])) throw new AssetDataException($"unsupported critical chunk {type}");
                    break;
            }
        }

        if (!sawHeader) throw new AssetDataException("no IHDR chunk");
        if (!sawEnd) throw new AssetDataException("the file is truncated (no IEND chunk)");
        if (!sawData) throw new AssetDataException("no image data (IDAT)");
        if (colorType == 3 && palette == null) throw new AssetDataException("palette image without a PLTE chunk");
        if (colorType != 3) return new Header(width, height, 0, false);
        int entries = palette!.Length / 3;
        bool clearBlack = false;
        for (int i = 0; i < entries && paletteAlpha != null && i < paletteAlpha.Length; i++)
            clearBlack |= paletteAlpha[i] == 0 && palette[i * 3] == 0 && palette[i * 3 + 1] == 0 && palette[i * 3 + 2] == 0;
        return new Header(width, height, entries, entries < 1 << bitDepth && !clearBlack);
    }

    private static void CheckHeader(int width, int height, int bitDepth, int colorType, int compression, int filter, int interlace)
    {
        if (width <= 0 || height <= 0) throw new AssetDataException($"bad image size {width}x{height}");
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new AssetDataException($"image too large ({width}x{height}; at most {MaxSide} a side and {MaxPixels} pixels)");
        if (compression != 0 || filter != 0) throw new AssetDataException("unknown compression or filter method");
        if (interlace > 1) throw new AssetDataException($"unknown interlace method {interlace}");
        bool ok = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!ok) throw new AssetDataException($"unsupported PNG kind (colour type {colorType}, {bitDepth} bits)");
    }

    /// <summary>Top-row-first RGBA bytes to colours, bottom row first.</summary>
    private static Color[] ToColors(byte[] rgba, int width, int height)
    {
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            int src = y * width * 4;
            int dst = (height - 1 - y) * width;
            for (int x = 0; x < width; x++, src += 4)
                pixels[dst + x] = Color.FromBytes(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        return pixels;
    }
}
