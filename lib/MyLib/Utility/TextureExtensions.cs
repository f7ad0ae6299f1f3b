using Inkfolk.Platform;

namespace MyLib.Utility;

public static class TextureExtensions
{
    public static bool Equivalent(byte[]? bytes1, byte[]? bytes2)
        => bytes1 != null && bytes2 != null && bytes1.AsSpan().SequenceEqual(bytes2);

    /// <summary>
    /// True for a missing or empty texture. Our decoder fails loudly instead of handing back a
    /// placeholder picture, so there is no placeholder to compare against.
    /// </summary>
    public static bool isBogus(this Texture? tex) => tex == null || tex.Width <= 0 || tex.Height <= 0 || tex.Pixels is not { Length: > 0 };

    /// <summary>Bottom-row-first colours as top-row-first RGBA bytes (PNG order).</summary>
    public static byte[] ToRgba(Color[] pixels, int width, int height)
    {
        var bytes = new byte[width * height * 4];
        int o = 0;
        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                bytes[o++] = B(c.R);
                bytes[o++] = B(c.G);
                bytes[o++] = B(c.B);
                bytes[o++] = B(c.A);
            }
        }
        return bytes;

        static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
    }
}
