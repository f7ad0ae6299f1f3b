using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// What the scene renderer needs from a graphics backend (the GPU renderer, in a window or off
/// screen). Matrices use System.Numerics' row-vector convention; view space is x right, y up,
/// z forward; the projection maps it to clip space with depth −1 (near) to 1 (far). Pixel rectangles
/// have their origin at the bottom-left of the target.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Size of the target in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Starts a frame: the whole target is cleared to black.</summary>
    void BeginFrame();

    /// <summary>Starts one camera's pass: clears inside its viewport as its flags say and takes its matrices.</summary>
    void BeginCamera(in CameraPass pass);

    /// <summary>Draws a mesh with a model matrix (local to world).</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 model, in SurfaceParams surface);

    /// <summary>
    /// Draws a mesh once per model matrix, in order, all with one surface; the picture is the one
    /// <see cref="DrawMesh"/> would give for each matrix in turn. No matrix mirrors (the scene renderer
    /// draws those on their own, as their faces wind the other way).
    /// </summary>
    void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, in SurfaceParams surface);

    /// <summary>
    /// Draws world-space triangles, three vertices each, with their own colours, unlit, from both sides.
    /// Line strips arrive this way. The surface gives the tint and blending.
    /// </summary>
    void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface);

    /// <summary>
    /// Draws the frame's debug gizmos over the camera's scene: world-space lines (two vertices each) and
    /// solid triangles (three each, from both sides), unlit, over the scene (no depth test), blended by their
    /// alpha, the triangles first. A device without debug drawing draws nothing.
    /// </summary>
    void DrawGizmos(ReadOnlySpan<ColorVertex> lines, ReadOnlySpan<ColorVertex> triangles) { }

    /// <summary>
    /// Draws runs of text laid in world space, unlit and blended, depth-tested without writing depth, from
    /// both sides. A device that cannot draw text draws nothing (the default).
    /// </summary>
    void DrawWorldText(ReadOnlySpan<WorldTextRun> runs) { }

    void EndCamera();

    /// <summary>Draws the UI list in screen pixels over everything, in list order.</summary>
    void DrawUi(IReadOnlyList<UiDrawCommand> commands);

    /// <summary>Ends the frame (the window backend presents it elsewhere).</summary>
    void EndFrame();
}

/// <summary>A rectangle of whole pixels, origin bottom-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
}

/// <summary>Everything a device needs to know about one camera.</summary>
public readonly struct CameraPass
{
    public PixelRect Viewport { get; init; }
    public CameraClearFlags ClearFlags { get; init; }
    public Color ClearColor { get; init; }
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    public Vector3 CameraPosition { get; init; }
    public Vector3 CameraForward { get; init; }
    public bool Orthographic { get; init; }
    public LightSetup Light { get; init; }
    /// <summary>View × projection.</summary>
    public Matrix4x4 ViewProjection => View * Projection;
}

/// <summary>
/// The scene's light as the lit shader sees it: lit colour = surface × (ambient + colour × intensity ×
/// max(0, n · −direction)). With no light in the scene the ambient is white and the light is off.
/// </summary>
public readonly struct LightSetup
{
    /// <summary>Unit direction in which the light travels.</summary>
    public Vector3 Direction { get; init; }
    public Color Color { get; init; }
    public float Intensity { get; init; }
    public Color Ambient { get; init; }

    public static LightSetup None => new() { Direction = -Vector3.UnitY, Color = Color.Black, Intensity = 0, Ambient = Color.White };

    /// <summary>The light factor for a world-space unit normal (alpha 1).</summary>
    public Color Shade(Vector3 normal)
    {
        float d = MathF.Max(0, -Vector3.Dot(normal, Direction)) * Intensity;
        return new Color(Ambient.R + Color.R * d, Ambient.G + Color.G * d, Ambient.B + Color.B * d, 1f);
    }
}

/// <summary>A material resolved for one draw.</summary>
public struct SurfaceParams
{
    public Color Color;
    public Texture? MainTexture;
    public Texture? SubTexture;
    /// <summary>0 shows <see cref="MainTexture"/>, 1 shows <see cref="SubTexture"/>.</summary>
    public float TexLerp;
    public Vector2 TextureScale;
    public Vector2 TextureOffset;
    public bool Lit;
    public bool Transparent;
    /// <summary>Combination with the target when <see cref="Transparent"/>.</summary>
    public BlendMode Blend;
    /// <summary>Drawn from both sides (sprites, lines, mirrored quads).</summary>
    public bool DoubleSided;

    public static SurfaceParams From(Material m) => new()
    {
        Color = m.Color,
        MainTexture = m.MainTexture,
        SubTexture = m.SubTexture,
        TexLerp = m.SubTexture != null ? Math.Clamp(m.TexLerp, 0f, 1f) : 0f,
        TextureScale = m.TextureScale,
        TextureOffset = m.TextureOffset,
        Lit = m.Lit,
        Transparent = m.Transparent,
        Blend = m.Blend,
    };
}

/// <summary>
/// One run of world text: <see cref="Origin"/> is the bottom-left of its glyph box, the text runs along
/// <see cref="Right"/> and stands along <see cref="Up"/> (world vectors of one unit of text each way), and
/// the glyph box is <see cref="Size"/> units high.
/// </summary>
public readonly record struct WorldTextRun(string Text, Vector3 Origin, Vector3 Right, Vector3 Up, float Size, Color Color, FontStyle Style);

public struct ColorVertex
{
    public Vector3 Position;
    public Color Color;

    public ColorVertex(Vector3 position, Color color)
    {
        Position = position;
        Color = color;
    }
}
