using StbImageWriteSharp;

namespace Inkfolk.Platform;

/// <summary>Writes 8-bit RGBA PNG files from pixels given top row first (encoded by StbImageWriteSharp).</summary>
public static class PngWriter
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A PNG needs a positive size.");
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"expected {(long)width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        using var ms = new MemoryStream();
        unsafe
        {
            fixed (byte* p = rgba)
                new ImageWriter().WritePng(p, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        }
        return ms.ToArray();
    }

    /// <summary>Writes through a temporary file beside <paramref name="path"/> (see <see cref="SafeFile"/>), creating the folder.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
        => SafeFile.WriteAllBytes(path, Encode(width, height, rgba));
}
