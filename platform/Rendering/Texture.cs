namespace Inkfolk.Platform;

public enum FilterMode { Point, Bilinear }

public enum WrapMode { Clamp, Repeat }

/// <summary>
/// A picture. Made from pixels in memory (<see cref="FromPixels"/>) or from an image file; the
/// backend uploads it to the GPU on first use and keeps its own handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Row-major pixels, bottom row first, or null for a texture known only by its file.</summary>
    public Color[]? Pixels { get; private set; }

    /// <summary>Image file this texture was loaded from, if any.</summary>
    public string? SourcePath { get; init; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;

    /// <summary>Bumped whenever the pixels change, so the backend re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Owned by the backend (its GPU texture); opaque to everyone else.</summary>
    public object? BackendHandle { get; set; }

    public static Texture FromPixels(int width, int height, Color[] pixels, string name = "Texture")
    {
        if (pixels.Length != width * height) throw new ArgumentException($"expected {width * height} pixels, got {pixels.Length}");
        var t = new Texture(width, height) { Name = name };
        t.Pixels = (Color[])pixels.Clone();
        return t;
    }

    public static Texture Solid(Color color, int width = 2, int height = 2, string name = "Solid")
    {
        var px = new Color[width * height];
        Array.Fill(px, color);
        return FromPixels(width, height, px, name);
    }

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException($"expected {Width * Height} pixels, got {pixels.Length}");
        Pixels = (Color[])pixels.Clone();
        Version++;
    }

    public Color GetPixel(int x, int y) => Pixels == null ? Color.White : Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
}

/// <summary>A rectangle of a texture with a pivot, drawn by sprite renderers and UI images.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture, Rect? rect = null, System.Numerics.Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>Pixels at the left, bottom, right and top edges (x, y, z, w) that a sliced image keeps
    /// unstretched: the rounded corners of a panel stay round at any size.</summary>
    public System.Numerics.Vector4 Border { get; init; }

    /// <summary>Pixels of the texture, origin bottom-left.</summary>
    public Rect Rect { get; }
    /// <summary>0..1 within the rectangle.</summary>
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The rectangle in texture coordinates (0..1).</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
