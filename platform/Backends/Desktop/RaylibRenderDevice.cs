using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// Draws through the window's GPU. Meshes are uploaded once (see <see cref="GpuResources"/>) and
/// drawn with the lit shader; our row-vector matrices go to the native side transposed. Our front
/// faces are clockwise on screen, so the 3D passes cull the counter-clockwise side. Opaque surfaces
/// are written as they are and transparent ones alpha-blended without writing depth. A group of copies of one mesh goes out in one instanced draw (unless
/// <see cref="Instancing"/> is off) through a twin of the lit shader that reads each copy's model
/// matrix per instance. UI goes through the native 2D batch with the default (unlit) shader.
/// </summary>
internal sealed unsafe partial class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly SurfaceShader _plain;
    private readonly SurfaceShader _instanced;
    private Matrix4x4[] _transposed = new Matrix4x4[64];
    private bool _blending = true;
    private Matrix4x4 _savedProjection, _savedModelview;
    private Rect? _scissor;

    public RaylibRenderDevice()
    {
        _plain = new SurfaceShader(LitShader.Vertex, LitShader.Fragment, instanced: false);
        try
        {
            _instanced = new SurfaceShader(LitShader.InstancedVertex, LitShader.Fragment, instanced: true);
        }
        catch
        {
            _plain.Dispose();
            throw;
        }
        Resources = new GpuResources();
        Text = new RaylibText();
    }

    public GpuResources Resources { get; }
    public RaylibText Text { get; }

    /// <summary>
    /// Groups of copies go out in one instanced draw (on, the default) or one plain draw a copy (off,
    /// the same picture; for comparing the two).
    /// </summary>
    public bool Instancing { get; set; } = true;

    /// <summary>The size of the render target being drawn into, when it is not the window.</summary>
    public (int Width, int Height)? Target { get; set; }

    public int Width => Target?.Width ?? Raylib.GetRenderWidth();
    public int Height => Target?.Height ?? Raylib.GetRenderHeight();

    public void BeginFrame()
    {
        Resources.NextFrame();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    public void EndFrame()
    {
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
    }

    public void BeginCamera(in CameraPass pass)
    {
        Rlgl.DrawRenderBatchActive();
        var v = pass.Viewport;
        Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
        if (pass.ClearFlags != CameraClearFlags.Nothing)
        {
            // Clearing is limited to the viewport by the scissor box (GL coordinates: bottom-left, as ours).
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(v.X, v.Y, v.Width, v.Height);
            if (pass.ClearFlags == CameraClearFlags.SolidColor)
            {
                var c = pass.ClearColor;
                Rlgl.ClearColor(GpuResources.B(c.R), GpuResources.B(c.G), GpuResources.B(c.B), 255);
            }
            else
            {
                Rlgl.ColorMask(false, false, false, false);
            }
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        _plain.SetLight(pass.Light);
        _instanced.SetLight(pass.Light);
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelview);
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        SetBlending(true); // the UI batch blends
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, in SurfaceParams surface)
    {
        if (_outlineMask && !IsMaskSurface(surface))
        {
            DrawMesh(mesh, model, MaskSurface(surface));
            return;
        }
        var gpu = Resources.Get(mesh);
        _plain.SetSurface(Resources, surface);
        BeginSurface(surface);
        if (!surface.DoubleSided && Determinant3(model) < 0) Rlgl.SetCullFace(CullBack); // a mirroring matrix turns the winding

        Raylib.DrawMesh(gpu, _plain.Material, Matrix4x4.Transpose(model));

        EndSurface(surface);
    }

    public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, in SurfaceParams surface)
    {
        if (_outlineMask && !IsMaskSurface(surface))
        {
            DrawMeshInstanced(mesh, models, MaskSurface(surface));
            return;
        }
        if (!Instancing || models.Length < 2)
        {
            foreach (ref readonly var model in models) DrawMesh(mesh, model, surface);
            return;
        }
        var gpu = Resources.Get(mesh, instanced: true);
        _instanced.SetSurface(Resources, surface);
        if (_transposed.Length < models.Length) _transposed = new Matrix4x4[Math.Max(models.Length, _transposed.Length * 2)];
        for (int i = 0; i < models.Length; i++) _transposed[i] = Matrix4x4.Transpose(models[i]);
        BeginSurface(surface);

        fixed (Matrix4x4* p = _transposed) Raylib.DrawMeshInstanced(gpu, _instanced.Material, p, models.Length);

        EndSurface(surface);
    }

    private void BeginSurface(in SurfaceParams surface)
    {
        SetBlending(surface.Transparent);
        if (surface.DoubleSided) Rlgl.DisableBackfaceCulling();
        if (surface.Transparent) Rlgl.DisableDepthMask();
        if (surface.Transparent && surface.Blend == BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
    }

    private static void EndSurface(in SurfaceParams surface)
    {
        if (surface.Transparent && surface.Blend == BlendMode.Additive) Raylib.EndBlendMode();
        if (surface.Transparent) Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>Switches blending on or off (the native side leaves it on); both meshes and the batch obey it.</summary>
    private void SetBlending(bool on)
    {
        if (on == _blending) return;
        _blending = on;
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
    }

    public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface)
    {
        if (vertices.Length < 3) return;
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        bool additive = surface.Blend == BlendMode.Additive && !_outlineMask;
        if (additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        var tint = surface.Color;
        const int chunk = 3 * 256;
        for (int start = 0; start + 2 < vertices.Length; start += chunk)
        {
            int end = Math.Min(vertices.Length - vertices.Length % 3, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (int i = start; i < end; i++)
            {
                var c = vertices[i].Color * tint;
                if (_outlineMask) c = new Color(1f, 1f, 1f, c.A); // the mask is coverage only
                Rlgl.Color4f(c.R, c.G, c.B, c.A);
                var p = vertices[i].Position;
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        if (additive) Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawGizmos(ReadOnlySpan<ColorVertex> lines, ReadOnlySpan<ColorVertex> triangles)
    {
        if (_outlineMask) return;
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
        Rlgl.DisableBackfaceCulling();
        // Over everything: a marker buried in the ground or behind the crowd is still what one looks for.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Emit(triangles, DrawMode.Triangles, 3);
        Emit(lines, DrawMode.Lines, 2);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawWorldText(ReadOnlySpan<WorldTextRun> runs)
    {
        if (runs.IsEmpty || _outlineMask) return; // text casts no outline
        Rlgl.DrawRenderBatchActive();
        SetBlending(true);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Text.DrawWorld(runs);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Feeds whole primitives of <paramref name="perPrimitive"/> vertices to the native batch, in chunks it can hold.</summary>
    private static void Emit(ReadOnlySpan<ColorVertex> vertices, DrawMode mode, int perPrimitive)
    {
        int usable = vertices.Length - vertices.Length % perPrimitive;
        int chunk = perPrimitive * 256;
        for (int start = 0; start < usable; start += chunk)
        {
            int end = Math.Min(usable, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin((int)mode);
            for (int i = start; i < end; i++)
            {
                var c = vertices[i].Color;
                Rlgl.Color4f(c.R, c.G, c.B, c.A);
                var p = vertices[i].Position;
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
    }

    public void DrawUi(IReadOnlyList<UiDrawCommand> commands)
    {
        int h = Height;
        foreach (var cmd in commands)
        {
            SetScissor(cmd.Clip);
            if (cmd.Kind == UiDrawKind.Quad)
            {
                var r = cmd.Rect;
                if (r.Width <= 0 || r.Height <= 0) continue;
                var dest = new Rectangle(r.X, h - r.YMax, r.Width, r.Height);
                if (cmd.Texture == null)
                {
                    Raylib.DrawRectangleRec(dest, GpuResources.ToRl(cmd.Color));
                    continue;
                }
                var tex = Resources.Get(cmd.Texture);
                var uv = cmd.Uv.Width == 0 && cmd.Uv.Height == 0 ? new Rect(0, 0, 1, 1) : cmd.Uv;
                // Textures hold their bottom row first: a negative source height shows them upright.
                var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height);
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, GpuResources.ToRl(cmd.Color));
            }
            else if (!string.IsNullOrEmpty(cmd.Text))
            {
                Text.Draw(cmd, h);
            }
        }
        SetScissor(null);
    }

    private void SetScissor(Rect? clip)
    {
        if (clip == _scissor) return;
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is Rect c)
        {
            int x0 = (int)MathF.Round(c.X), x1 = (int)MathF.Round(c.XMax);
            int y0 = (int)MathF.Round(c.Y), y1 = (int)MathF.Round(c.YMax);
            Raylib.BeginScissorMode(x0, Height - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private static float Determinant3(in Matrix4x4 m)
        => m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    public void Dispose()
    {
        DisposeReadback();
        DisposeOutline();
        Text.Dispose();
        Resources.Dispose();
        _plain.Dispose();
        _instanced.Dispose();
    }

    /// <summary>One compiled variant of the lit shader with its native material and uniform locations.</summary>
    private sealed class SurfaceShader : IDisposable
    {
        private readonly RlShader _shader;
        private readonly int _locTiling, _locTexLerp, _locLit, _locLightDir, _locLightColor, _locAmbient;
        public Raylib_cs.Material Material;

        public SurfaceShader(string vertex, string fragment, bool instanced)
        {
            _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
                throw new WindowUnavailableException("The lit shader did not compile (OpenGL 3.3 with GLSL 330 is needed).");
            if (instanced)
            {
                // The native instanced draw feeds the copies' matrices to the attribute at the model-matrix slot.
                int loc = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
                if (loc < 0)
                {
                    Raylib.UnloadShader(_shader);
                    throw new WindowUnavailableException("The instanced lit shader has no per-instance matrix.");
                }
                _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
            }
            _locTiling = Raylib.GetShaderLocation(_shader, "uTiling");
            _locTexLerp = Raylib.GetShaderLocation(_shader, "uTexLerp");
            _locLit = Raylib.GetShaderLocation(_shader, "uLit");
            _locLightDir = Raylib.GetShaderLocation(_shader, "uLightDir");
            _locLightColor = Raylib.GetShaderLocation(_shader, "uLightColor");
            _locAmbient = Raylib.GetShaderLocation(_shader, "uAmbient");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = _shader;
        }

        public void SetLight(in LightSetup light)
        {
            var lc = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
            var amb = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
            Raylib.SetShaderValue(_shader, _locLightDir, light.Direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locLightColor, lc, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locAmbient, amb, ShaderUniformDataType.Vec3);
        }

        public void SetSurface(GpuResources resources, in SurfaceParams surface)
        {
            Material.Maps[0].Texture = resources.Get(surface.MainTexture);
            Material.Maps[0].Color = GpuResources.ToRl(surface.Color);
            // An unused second unit stays unbound: every bound unit costs state changes on each draw.
            Material.Maps[1].Texture = surface.SubTexture != null && surface.TexLerp > 0 ? resources.Get(surface.SubTexture) : default;
            var tiling = new Vector4(surface.TextureScale.X, surface.TextureScale.Y, surface.TextureOffset.X, surface.TextureOffset.Y);
            Raylib.SetShaderValue(_shader, _locTiling, tiling, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _locTexLerp, surface.SubTexture != null ? surface.TexLerp : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _locLit, surface.Lit ? 1 : 0, ShaderUniformDataType.Int);
        }

        public void Dispose()
        {
            Raylib.UnloadShader(_shader);
            // The material's maps were allocated natively; the shader is released above, textures elsewhere.
            Raylib.MemFree(Material.Maps);
        }
    }
}
