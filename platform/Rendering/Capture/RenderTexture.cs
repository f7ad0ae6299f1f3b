namespace Inkfolk.Platform;

/// <summary>
/// A picture a camera draws into (<see cref="Camera.TargetTexture"/>, <see cref="Camera.Render"/>).
/// After a render its pixels are read back into <see cref="Pixels"/>, bottom row first, and can be
/// copied into an ordinary <see cref="Texture"/>. <see cref="Release"/> frees the pixels and the
/// backend's copy; a released texture can be rendered into again.
/// </summary>
public sealed class RenderTexture : Asset
{
    public const int MaxSide = 8192;

    public RenderTexture(int width, int height, int depth = 16)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a size of 1 to {MaxSide} a side (got {width}x{height}).");
        Width = width;
        Height = height;
        Depth = depth;
        Name = "RenderTexture";
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Bits of the depth buffer (0 for none); kept for the caller, every target has one.</summary>
    public int Depth { get; }

    /// <summary>The last rendered picture, bottom row first; null before the first render or after release.</summary>
    public Color[]? Pixels { get; private set; }

    public bool IsCreated => Pixels != null;

    /// <summary>Owned by the backend (its GPU target); opaque to everyone else.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>Called by the capture service with the picture it read back.</summary>
    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}");
        Pixels = pixels;
    }

    /// <summary>A new texture holding the last picture (black when nothing was rendered).</summary>
    public Texture ToTexture(string name = "RenderTexture copy")
    {
        var px = Pixels ?? new Color[Width * Height];
        if (Pixels == null) Array.Fill(px, Color.Black);
        return Texture.FromPixels(Width, Height, px, name);
    }

    public void Release()
    {
        Pixels = null;
        BackendHandle?.Dispose();
        BackendHandle = null;
    }
}
