using System.Numerics;

namespace Inkfolk.Platform;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only a part of the rectangle, <see cref="Image.FillAmount"/> of it, shown from <see cref="Image.FillOrigin"/>.</summary>
    Filled,
    /// <summary>Nine pieces: the sprite's <see cref="Sprite.Border"/> keeps its size (one pixel a canvas unit,
    /// shrunk evenly where the rectangle is smaller), the middle stretches.</summary>
    Sliced,
}

public enum FillMethod { Horizontal, Vertical }

public enum FillOrigin
{
    /// <summary>Left for a horizontal fill, bottom for a vertical one.</summary>
    Start,
    /// <summary>Right for a horizontal fill, top for a vertical one.</summary>
    End,
}

/// <summary>
/// Draws a sprite (or, with none, a plain quad in <see cref="Graphic.Color"/>) over its rectangle.
/// A filled image cuts both the rectangle and the texture coordinates, so the visible part of the
/// picture does not stretch as the fill changes. Raycasts hit the whole rectangle whatever the fill.
/// </summary>
public partial class Image : Graphic
{
    [Serialized] private Sprite? _sprite;
    [Serialized] private ImageType _type = ImageType.Simple;
    [Serialized] private FillMethod _fillMethod = FillMethod.Horizontal;
    [Serialized] private FillOrigin _fillOrigin = FillOrigin.Start;
    [Serialized] private float _fillAmount = 1f;
    [Serialized] private bool _preserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; SetVisualDirty(); }
    }

    public ImageType Type
    {
        get => _type;
        set { _type = value; SetVisualDirty(); }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set { _fillMethod = value; SetVisualDirty(); }
    }

    public FillOrigin FillOrigin
    {
        get => _fillOrigin;
        set { _fillOrigin = value; SetVisualDirty(); }
    }

    /// <summary>0..1 (clamped); used by <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); SetVisualDirty(); }
    }

    /// <summary>Keep the sprite's aspect ratio: drawn as large as fits, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { _preserveAspect = value; SetVisualDirty(); }
    }

    /// <summary>The local rectangle and texture coordinates this image draws, or false when nothing shows.</summary>
    public bool ComputeDrawnArea(Rect rect, out Rect drawn, out Rect uv)
    {
        uv = _sprite?.Uv ?? new Rect(0, 0, 1, 1);
        drawn = rect;
        if (_preserveAspect && _sprite != null && _sprite.Rect.Width > 0 && _sprite.Rect.Height > 0 && rect.Width > 0 && rect.Height > 0)
        {
            float aspect = _sprite.Rect.Width / _sprite.Rect.Height;
            float w = rect.Width, h = rect.Height;
            if (w / h > aspect) w = h * aspect;
            else h = w / aspect;
            var c = rect.Center;
            drawn = new Rect(c.X - w / 2f, c.Y - h / 2f, w, h);
        }
        if (_type == ImageType.Filled)
        {
            float a = _fillAmount;
            if (a <= 0) return false;
            bool end = _fillOrigin == FillOrigin.End;
            if (_fillMethod == FillMethod.Horizontal)
            {
                float cut = drawn.Width * (1 - a), uvCut = uv.Width * (1 - a);
                drawn = new Rect(end ? drawn.X + cut : drawn.X, drawn.Y, drawn.Width * a, drawn.Height);
                uv = new Rect(end ? uv.X + uvCut : uv.X, uv.Y, uv.Width * a, uv.Height);
            }
            else
            {
                float cut = drawn.Height * (1 - a), uvCut = uv.Height * (1 - a);
                drawn = new Rect(drawn.X, end ? drawn.Y + cut : drawn.Y, drawn.Width, drawn.Height * a);
                uv = new Rect(uv.X, end ? uv.Y + uvCut : uv.Y, uv.Width, uv.Height * a);
            }
        }
        return drawn.Width > 0 && drawn.Height > 0;
    }

    protected internal override void Populate(UiPopulateContext context)
    {
        if (_type == ImageType.Sliced && _sprite != null && _sprite.Border != Vector4.Zero && Material == null)
        {
            PopulateSliced(context);
            return;
        }
        if (!ComputeDrawnArea(context.Rect, out var drawn, out var uv)) return;
        // A material with "_SubTex" and "_TexLerp" cross-fades from the main picture to the second one.
        var m = Material;
        float lerp = m != null ? Math.Clamp(m.GetFloat(Material.TexLerpId), 0f, 1f) : 0f;
        var main = m?.GetTexture(Material.MainTexId) ?? _sprite?.Texture;
        var sub = m?.GetTexture(Material.SubTexId);
        if (sub == null || lerp <= 0f)
        {
            context.AddQuad(drawn, DrawColor, main, uv);
            return;
        }
        var c = DrawColor;
        if (lerp < 1f) context.AddQuad(drawn, c.WithAlpha(c.A * (1f - lerp)), main, uv);
        context.AddQuad(drawn, c.WithAlpha(c.A * lerp), sub, uv);
    }
}

public partial class Image
{
    private void PopulateSliced(UiPopulateContext context)
    {
        var rect = context.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var sprite = _sprite!;
        var b = sprite.Border;
        // Borders in canvas units, shrunk together when they do not fit.
        float sx = b.X + b.Z > rect.Width ? rect.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > rect.Height ? rect.Height / (b.Y + b.W) : 1f;
        float s = MathF.Min(sx, sy);
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + b.X * s, rect.XMax - b.Z * s, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + b.Y * s, rect.YMax - b.W * s, rect.YMax };
        var uv = sprite.Uv;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax };
        var color = DrawColor;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
                context.AddQuad(new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), color, sprite.Texture,
                    new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]));
            }
    }
}

/// <summary>Draws a texture region (<see cref="UvRect"/>, may lie outside 0..1 for repeating textures) over its rectangle.</summary>
public sealed partial class RawImage : Graphic
{
    [Serialized] private Texture? _texture;
    [Serialized] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set { _texture = value; SetVisualDirty(); }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set { _uvRect = value; SetVisualDirty(); }
    }

    protected internal override void Populate(UiPopulateContext context)
        => context.AddQuad(context.Rect, DrawColor, _texture, _uvRect);
}
