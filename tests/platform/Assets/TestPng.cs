/*
 * Turns rows of raw samples into the bytes of a PNG file. Encode and EncodeInterlaced both filter
 * their rows through WriteRows and hand the result to Assemble, which compresses it and lays out
 * the chunks; Rgba packs colours into rows and goes through Encode. Sizes, row lengths and colour
 * types are not checked here, so a caller can also describe a picture that does not match its
 * data. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Inkfolk.Tests.Assets;

/// <summary>
/// Builds small PNG files by hand for the decoder tests: any colour type and bit depth, a chosen row
/// filter, optional palette and transparency. Its CRC is computed bit by bit, independently of the decoder.
/// </summary>
public static class TestPng
{
    /// <param name="rows">Unfiltered scanlines, top row first, already packed to the bit depth.</param>
    /// <param name="interlace">Only written into the header: the rows are stored as given (see <see cref="EncodeInterlaced"/>).</param>
    public static byte[] Encode(int width, int height, int colorType, int bitDepth, byte[][] rows, int filter = 0,
        byte[]? palette = null, byte[]? trns = null, int interlace = 0, Func<byte[], byte[]>? mangleIdat = null)
    {
        using var raw = new MemoryStream();
        WriteRows(raw, rows, filter, BytesPerPixel(colorType, bitDepth));
        return Assemble(width, height, colorType, bitDepth, raw.ToArray(), palette, trns, interlace, mangleIdat);
    }

    /// <summary>An Adam7-interlaced image of whole-byte pixels (8 or 16 bits a sample).</summary>
    /// <param name="rows">The full picture's unfiltered scanlines, top row first.</param>
    public static byte[] EncodeInterlaced(int width, int height, int colorType, int bitDepth, byte[][] rows, int filter = 0,
        byte[]? palette = null, byte[]? trns = null)
    {
        if (bitDepth < 8) throw new ArgumentException("whole-byte pixels only", nameof(bitDepth));
        int bpp = BytesPerPixel(colorType, bitDepth);
        (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        using var raw = new MemoryStream();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Counts the columns x0, x0 + dx, ... below width, rounding up. For the pass starting
            // at column 4 with step 8, width 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0.
            int passWidth = (width - x0 + dx - 1) / dx;
            if (passWidth <= 0 || y0 >= height) continue; // an empty pass stores nothing, not even filter bytes
            var passRows = new List<byte[]>();
            for (int y = y0; y < height; y += dy)
            {
                var row = new byte[passWidth * bpp];
                for (int i = 0; i < passWidth; i++) Array.Copy(rows[y], (x0 + i * dx) * bpp, row, i * bpp, bpp);
                passRows.Add(row);
            }
            // Each pass is filtered as a picture of its own: a separate WriteRows call means its
            // first row has no row above it.
            WriteRows(raw, [.. passRows], filter, bpp);
        }
        return Assemble(width, height, colorType, bitDepth, raw.ToArray(), palette, trns, 1, null);
    }

    /// <summary>
    /// Distance in bytes to the matching byte of the pixel on the left, as the filters need it.
    /// 16-bit RGB gives 3 * 16 / 8 = 6; 1-bit grey gives 0 and is raised to 1, since packed pixels
    /// are filtered against the previous byte.
    /// </summary>
    private static int BytesPerPixel(int colorType, int bitDepth)
    {
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 1 };
        return Math.Max(1, channels * bitDepth / 8);
    }

    private static void WriteRows(Stream raw, byte[][] rows, int filter, int bpp)
    {
        byte[]? prev = null;
        foreach (var row in rows)
        {
            raw.WriteByte((byte)filter);
            raw.Write(ApplyFilter(filter, row, prev, bpp));
            // Keeps the unfiltered row, because the predictions are made from original bytes,
            // which a decoder has restored by then.
            prev = row;
        }
    }

    private static byte[] Assemble(int width, int height, int colorType, int bitDepth, byte[] raw,
        byte[]? palette, byte[]? trns, int interlace, Func<byte[], byte[]>? mangleIdat)
    {
        using var z = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this must happen before
        // z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        var idat = z.ToArray();
        // Damage is done before the chunks are written, so their CRCs match the damaged bytes and
        // a decoder meets the fault in the compressed data instead.
        if (mangleIdat != null) idat = mangleIdat(idat);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        // Bytes 10 and 11 stay zero: PNG's one compression method and one filter method.
        ihdr[12] = (byte)interlace;
        Chunk(png, "IHDR", ihdr);
        if (palette != null) Chunk(png, "PLTE", palette);
        if (trns != null) Chunk(png, "tRNS", trns);
        // Split the data over two chunks: decoders must join them.
        int half = idat.Length / 2;
        Chunk(png, "IDAT", idat[..half]);
        Chunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0made by hand"));
        Chunk(png, "IDAT", idat[half..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An RGBA image from colours given top row first as 0xRRGGBBAA.</summary>
    public static byte[] Rgba(int width, int height, uint[] topFirst, int filter = 0)
    {
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
        {
            rows[y] = new byte[width * 4];
            // Big-endian order puts red first and alpha last, as colour type 6 wants.
            for (int x = 0; x < width; x++)
                BinaryPrimitives.WriteUInt32BigEndian(rows[y].AsSpan(x * 4), topFirst[y * width + x]);
        }
        return Encode(width, height, 6, 8, rows, filter);
    }

    /// <summary>
    /// Subtracts from each byte a prediction made from its left (a), upper (b) and upper-left (c)
    /// neighbours; neighbours outside the picture count as 0. A filter number outside 0 to 4 leaves
    /// the bytes unchanged, though WriteRows still stores that number.
    /// </summary>
    private static byte[] ApplyFilter(int filter, byte[] row, byte[]? prev, int bpp)
    {
        var o = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prev != null ? prev[i] : 0;
            int c = prev != null && i >= bpp ? prev[i - bpp] : 0;
            int pred = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The cast wraps modulo 256: 3 - 5 is stored as 254, and adding 5 back gives 3.
            o[i] = (byte)(row[i] - pred);
        }
        return o;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. Ties go to a, then b, and a decoder must break
    /// them alike: for a = 10, b = 25, c = 20 the estimate is 15, a and c are both 5 away, and a
    /// wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        // The CRC covers the type and the data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(crc, BitwiseCrc(typeBytes.Concat(data).ToArray()));
        s.Write(crc);
    }

    private static uint BitwiseCrc(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones or zero, so the polynomial is mixed in
            // just when a 1 is shifted out.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
