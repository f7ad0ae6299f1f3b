/*
 * Finds the silhouette of the outlined objects, spreads it by blurring and paints the result as a
 * halo. BeginOutlineMask binds the mask target and raises a flag; while it is up, the device's
 * ordinary mesh and triangle draws turn white and its gizmo and text draws do nothing.
 * EndOutlineMask lowers the flag, blurs the mask into the two other targets and lays the halo over
 * the viewport. Shaders and targets are made on first use and kept, the targets until the viewport
 * size changes. Begin and End must be given the same camera pass.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// The outline passes on the GPU: the outlined objects draw flat white into a mask target, two blur
/// passes (along y, then x) go through our blur shader, and our halo shader lays the blur over the
/// camera's viewport in the outline colour, cut out where the mask is when asked.
/// </summary>
internal sealed unsafe partial class RaylibRenderDevice : IOutlineRenderDevice
{
    private const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Nine taps of a Gaussian along _Offsets (pixels a tap), on the red channel of the mask.
    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 _Offsets;
        uniform vec2 uTexel;
        out vec4 finalColor;
        const float w[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
        void main()
        {
            float s = texture(texture0, fragTexCoord).r * w[0];
            for (int i = 1; i < 5; i++)
            {
                vec2 o = _Offsets * uTexel * float(i);
                s += (texture(texture0, fragTexCoord + o).r + texture(texture0, fragTexCoord - o).r) * w[i];
            }
            finalColor = vec4(s, s, s, 1.0);
        }
        """;

    /// <summary>
    /// Alpha carries the halo, so it needs blending on. With _CutOut set, a blur of 0.6 gives 0
    /// where the mask is 1 and stays 0.6 where it is 0.
    /// </summary>
    private const string HaloFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _GlowTex;
        uniform vec4 _GlowColor;
        uniform float _CutOut;
        out vec4 finalColor;
        void main()
        {
            float blur = texture(texture0, fragTexCoord).r;
            float mask = texture(_GlowTex, fragTexCoord).r;
            float a = clamp(_CutOut > 0.5 ? blur * (1.0 - mask) : blur, 0.0, 1.0);
            finalColor = vec4(_GlowColor.rgb, _GlowColor.a * a);
        }
        """;

    /// <summary>
    /// True only between a successful BeginOutlineMask and its EndOutlineMask.
    /// </summary>
    private bool _outlineMask;
    /// <summary>
    /// Once set it stays set, so a failed compile is logged once and not retried every frame.
    /// </summary>
    private bool _outlineBroken;
    private bool _outlineReady;
    private RlShader _blur, _halo;
    private int _locOffsets, _locTexel, _locGlowTex, _locGlowColor, _locCutOut;
    private RenderTexture2D _mask, _blurA, _blurB;
    private int _targetWidth, _targetHeight;

    /// <summary>
    /// Ends the recursion in DrawMesh and DrawMeshInstanced: whatever MaskSurface returns must pass
    /// this test, or they would call themselves forever.
    /// </summary>
    private static bool IsMaskSurface(in SurfaceParams s)
        => s.Color == Color.White && s.MainTexture == null && s.SubTexture == null && !s.Lit && !s.Transparent;

    /// <summary>
    /// Keeps DoubleSided so that the mask covers the same faces as the normal draw. Texture and
    /// transparency are dropped, so see-through parts of a mesh count as covered.
    /// </summary>
    private static SurfaceParams MaskSurface(in SurfaceParams s) => new()
    {
        Color = Color.White,
        TextureScale = Vector2.One,
        DoubleSided = s.DoubleSided,
    };

    private bool PrepareOutline(int width, int height)
    {
        if (_outlineBroken) return false;
        if (!_outlineReady)
        {
            _blur = Raylib.LoadShaderFromMemory(QuadVertex, BlurFragment);
            _halo = Raylib.LoadShaderFromMemory(QuadVertex, HaloFragment);
            // raylib falls back to its default shader when a compile fails, so a valid id alone
            // proves nothing.
            if (!Raylib.IsShaderValid(_blur) || !Raylib.IsShaderValid(_halo) || _blur.Id == Rlgl.GetShaderIdDefault() || _halo.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error("The outline shaders did not compile; outlines are not drawn.");
                _outlineBroken = true;
                return false;
            }
            _locOffsets = Raylib.GetShaderLocation(_blur, "_Offsets");
            _locTexel = Raylib.GetShaderLocation(_blur, "uTexel");
            _locGlowTex = Raylib.GetShaderLocation(_halo, "_GlowTex");
            _locGlowColor = Raylib.GetShaderLocation(_halo, "_GlowColor");
            _locCutOut = Raylib.GetShaderLocation(_halo, "_CutOut");
            _outlineReady = true;
        }
        // The size must match exactly, because the later passes draw and sample whole targets.
        if (width == _targetWidth && height == _targetHeight) return true;
        UnloadTargets();
        _mask = Raylib.LoadRenderTexture(width, height);
        _blurA = Raylib.LoadRenderTexture(width, height);
        _blurB = Raylib.LoadRenderTexture(width, height);
        // Blur offsets may be fractional; bilinear filtering then mixes neighbouring texels.
        foreach (var t in new[] { _mask, _blurA, _blurB }) Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targetWidth = width;
        _targetHeight = height;
        return true;
    }

    public bool BeginOutlineMask(in CameraPass pass)
    {
        var v = pass.Viewport;
        if (v.Width <= 0 || v.Height <= 0 || !PrepareOutline(v.Width, v.Height)) return false;
        // Vertices still queued belong to the target bound until now.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_mask);
        // Clears the mask's own depth too. Scene objects outside the mask therefore never hide an
        // outlined one.
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        // Must follow BeginTextureMode, which loads a 2D projection of its own.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        _outlineMask = true;
        return true;
    }

    public void EndOutlineMask(in CameraPass pass, in OutlineSettings settings)
    {
        // Makes the call harmless after BeginOutlineMask returned false.
        if (!_outlineMask) return;
        Rlgl.DrawRenderBatchActive();
        _outlineMask = false;
        Raylib.EndTextureMode();
        // The mask draws left 3D state behind, and opaque ones switched blending off; the flat
        // quads below need the reverse.
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        SetBlending(true);
        int w = _targetWidth, h = _targetHeight;
        var texel = new Vector2(1f / w, 1f / h);
        var flip = new Rectangle(0, 0, w, -h); // targets hold their bottom row first

        // Blurring one axis at a time takes 9 + 9 samples a pixel instead of 81. With an Offset of
        // 2 the outermost tap lies 4 * 2 = 8 pixels away. The mask itself stays unblurred for the
        // cut-out.
        BlurInto(_blurA, _mask, new Vector2(0, settings.Offset), texel, flip);
        BlurInto(_blurB, _blurA, new Vector2(settings.Offset, 0), texel, flip);

        var v = pass.Viewport;
        var c = settings.Color;
        Raylib.BeginShaderMode(_halo);
        // Has to come after BeginShaderMode: raylib forgets extra textures whenever the batch is
        // drawn, and changing shader draws it.
        Raylib.SetShaderValueTexture(_halo, _locGlowTex, _mask.Texture);
        Raylib.SetShaderValue(_halo, _locGlowColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_halo, _locCutOut, settings.CutOut ? 1f : 0f, ShaderUniformDataType.Float);
        // Viewports count up from the bottom, raylib's 2D from the top: with Height 720 and YMax
        // 360 the quad starts at y 360.
        Raylib.DrawTexturePro(_blurB.Texture, flip, new Rectangle(v.X, Height - v.YMax, w, h), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Source and target must differ, since GL leaves reading a texture while drawing into it
    /// undefined.
    /// </summary>
    private void BlurInto(RenderTexture2D target, RenderTexture2D source, Vector2 offsets, Vector2 texel, Rectangle flip)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _locOffsets, offsets, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_blur, _locTexel, texel, ShaderUniformDataType.Vec2);
        Raylib.DrawTextureRec(source.Texture, flip, Vector2.Zero, new Raylib_cs.Color(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void UnloadTargets()
    {
        // Zero width means no targets exist, so repeated calls free nothing twice.
        if (_targetWidth == 0) return;
        Raylib.UnloadRenderTexture(_mask);
        Raylib.UnloadRenderTexture(_blurA);
        Raylib.UnloadRenderTexture(_blurB);
        _targetWidth = _targetHeight = 0;
    }

    private void DisposeOutline()
    {
        UnloadTargets();
        if (!_outlineReady) return;
        Raylib.UnloadShader(_blur);
        Raylib.UnloadShader(_halo);
        _outlineReady = false;
    }
}
