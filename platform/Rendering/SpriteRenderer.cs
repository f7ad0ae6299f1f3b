using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Draws a sprite as a rectangle in its object's xy plane, facing −z, sized by the sprite's pixels and
/// pixels per unit and placed so that the sprite's pivot sits on the object's origin. Always blended,
/// drawn from both sides. The material (unlit by default) can cross-fade "_SubTex" over the sprite.
/// </summary>
public sealed partial class SpriteRenderer : Renderer
{
    internal static readonly Material Default = new(Shader.Unlit) { Name = "Sprite", Transparent = true };

    [Serialized] private Sprite? _sprite;
    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _flipX;
    [Serialized] private bool _flipY;

    public Sprite? Sprite { get => _sprite; set => _sprite = value; }
    public Color Color { get => _color; set => _color = value; }
    public bool FlipX { get => _flipX; set => _flipX = value; }
    public bool FlipY { get => _flipY; set => _flipY = value; }

    private protected override Material DefaultMaterial => Default;

    internal override bool IsTransparent => true;

    /// <summary>The sprite's rectangle in local units around the object's origin.</summary>
    internal Matrix4x4 LocalQuadMatrix()
    {
        var s = _sprite!;
        float w = s.Rect.Width / s.PixelsPerUnit, h = s.Rect.Height / s.PixelsPerUnit;
        float fx = _flipX ? -1 : 1, fy = _flipY ? -1 : 1;
        // The unit quad spans −0.5..0.5: move its pivot to the origin, size it, then mirror about the pivot.
        return Matrix4x4.CreateTranslation(0.5f - s.Pivot.X, 0.5f - s.Pivot.Y, 0) * Matrix4x4.CreateScale(w * fx, h * fy, 1);
    }

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        if (_sprite == null || _sprite.PixelsPerUnit <= 0) { bounds = default; return false; }
        bounds = Mesh.Quad().Bounds.Transformed(LocalQuadMatrix() * Transform.LocalToWorld);
        return true;
    }

    internal override void Draw(RenderContext context)
    {
        var sprite = _sprite;
        if (sprite == null || sprite.PixelsPerUnit <= 0) return;
        var m = EffectiveMaterial;
        var uv = sprite.Uv;
        var surface = SurfaceParams.From(m);
        surface.Color = m.Color * _color;
        surface.MainTexture = sprite.Texture;
        surface.TextureScale = new Vector2(uv.Width, uv.Height);
        surface.TextureOffset = new Vector2(uv.X, uv.Y);
        surface.Transparent = true;
        surface.DoubleSided = true;
        context.Device.DrawMesh(Mesh.Quad(), LocalQuadMatrix() * Transform.LocalToWorld, surface);
    }
}
