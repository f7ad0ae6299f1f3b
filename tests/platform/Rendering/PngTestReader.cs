/*
 * Decodes a PNG independently of the writer so that tests can compare pixels and structure. Read
 * checks the signature, walks the chunks in file order while checking each CRC, gathers the image
 * data and inflates it once the walk is done. The resulting Png keeps the rows with their filter
 * bytes, which lets tests look at those as well.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Inkfolk.Tests.Platform.Rendering;

/// <summary>Reads back the PNGs our writer makes (8-bit RGBA, unfiltered rows), checking every chunk's CRC.</summary>
internal static class PngTestReader
{
    public static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public sealed record Png(int Width, int Height, byte BitDepth, byte ColorType, byte[] Inflated, List<string> Chunks)
    {
        /// <summary>RGBA of pixel (x, y) counted from the top-left, skipping each row's filter byte.</summary>
        public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
        {
            // A row takes 1 + Width * 4 bytes. With a width of 3, pixel (1, 1) starts at 13 + 1 +
            // 4 = 18. x must stay below Width, or the offset runs into the next row.
            int o = y * (1 + Width * 4) + 1 + x * 4;
            return (Inflated[o], Inflated[o + 1], Inflated[o + 2], Inflated[o + 3]);
        }
    }

    public static Png Read(byte[] file)
    {
        Assert.True(file.AsSpan(0, 8).SequenceEqual(Signature), "PNG signature");
        int pos = 8, width = 0, height = 0;
        byte depth = 0, type = 0;
        var idat = new MemoryStream();
        var chunks = new List<string>();
        while (pos < file.Length)
        {
            // A chunk is a 4-byte length, a 4-byte name, the data and a 4-byte CRC, with numbers
            // in big-endian order.
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string name = Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(pos + 8 + len));
            // The CRC covers name and data but not the length, so even an empty IEND has four
            // bytes to check.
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
            // 12 is the length, name and CRC around the data.
            pos += 12 + len;
        }
        // Writing left the position at the end; without the rewind there would be nothing to
        // inflate.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        return new Png(width, height, depth, type, raw.ToArray(), chunks);
    }

    // An independent bitwise CRC-32, so the writer's table is checked against something else.
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // Handles one bit per pass, lowest first, and applies the reversed CRC-32 polynomial
            // when the bit shifted out is 1.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320 : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
