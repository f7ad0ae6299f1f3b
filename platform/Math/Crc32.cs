namespace Inkfolk.Platform;

/// <summary>CRC-32 with the polynomial 0xEDB88320, as PNG chunks and zip files carry it.</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Continues a running value: start with 0xFFFFFFFF and xor the end result with 0xFFFFFFFF.</summary>
    public static uint Append(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Compute(ReadOnlySpan<byte> data) => Append(data, 0xFFFFFFFFu) ^ 0xFFFFFFFFu;
}
