/*
 * Decodes a PNG file into plain RGBA bytes for tests to inspect. Read walks the chunks in file
 * order, checks each one with Crc, takes the size and format from IHDR and gathers the IDAT data.
 * It then inflates that data and passes it to Unfilter, which undoes the filter of each row.
 * Malformed input ends in a failed assertion or an exception, so a returned Png has passed these
 * checks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Inkfolk.Tests.Platform.Rendering;

/// <summary>
/// Reads back the PNGs our writer makes (8-bit RGBA, not interlaced), checking every chunk's CRC and
/// undoing the row filters itself, so the writer is checked against something other than our decoder.
/// </summary>
internal static class PngTestReader
{
    public static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <param name="Rgba">The unfiltered pixels, top row first, 4 bytes each.</param>
    public sealed record Png(int Width, int Height, byte BitDepth, byte ColorType, byte[] Rgba, List<string> Chunks)
    {
        /// <summary>RGBA of pixel (x, y) counted from the top-left.</summary>
        public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
        {
            // Rows follow each other without gaps, four bytes a pixel. In an image 10 wide, pixel
            // (3, 2) starts at (2 * 10 + 3) * 4 = 92.
            int o = (y * Width + x) * 4;
            return (Rgba[o], Rgba[o + 1], Rgba[o + 2], Rgba[o + 3]);
        }
    }

    public static Png Read(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(Signature), "PNG signature");
        int pos = 8, width = 0, height = 0;
        byte depth = 0, type = 0;
        // The IDAT chunks are pieces of one zlib stream that may be cut anywhere, so they are
        // joined before inflating.
        var idat = new MemoryStream();
        var chunks = new List<string>();
        while (pos < file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string name = Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            // The CRC covers the chunk's name and data but not its length, hence the start at pos
            // + 4 and the 4 + len bytes.
            Assert.Equal(Crc(file.AsSpan(pos + 4, 4 + len)), crc);
            chunks.Add(name);
            if (name == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                type = data[9];
            }
            else if (name == "IDAT") idat.Write(data);
            // The 12 bytes around the data are the length, the name and the CRC, four each.
            pos += 12 + len;
        }
        // Writing left the position at the end, where the inflater would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        // Checked before unfiltering, which takes four bytes a pixel for granted.
        Assert.Equal(((byte)8, (byte)6), (depth, type));
        return new Png(width, height, depth, type, Unfilter(raw.ToArray(), width, height), chunks);
    }

    private static byte[] Unfilter(byte[] raw, int width, int height)
    {
        int stride = width * 4;
        // Each row has one filter byte ahead of its pixels, so a 2 x 2 image inflates to 2 * (8 +
        // 1) = 18 bytes.
        Assert.Equal(height * (stride + 1), raw.Length);
        var rgba = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are read from finished output, so rows must be decoded from the
                // top and bytes from the left. They are the same channel of the pixel to the left,
                // above and above left, and count as 0 outside the image.
                int a = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int b = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                int p = a + b - c;
                // Picks the neighbour closest to p, with ties going to left and then above. For a
                // = 10, b = 20, c = 15, p is 15, so c is chosen.
                int paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a
                    : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                int pred = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => paeth, _ => throw new InvalidDataException($"row filter {filter}") };
                // The sum wraps at 256 as the format requires: 200 + 100 gives 44. The average
                // above is taken in int, so its own sum doesn't wrap.
                rgba[y * stride + i] = (byte)(raw[y * (stride + 1) + 1 + i] + pred);
            }
        }
        return rgba;
    }

    // An independent bitwise CRC-32, so the writer's table is checked against something else.
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // Bits are taken lowest first, which is why the register shifts right and the
            // polynomial is in its reflected form.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
