/*
 * Opens a Raylib window, replays one captured frame over and over and hands back the milliseconds
 * each timed replay took. Run loads the lit fragment shader twice, once for single draws and once
 * for instanced ones, and keeps each with its material and uniform locations in a Surface. Each
 * replay sets the camera matrices and the light once, then the surface before each native draw
 * call. The window has to be open before anything is loaded and closes last, since shaders and
 * meshes live in its graphics context.
 */
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Inkfolk.Bench.FrameLoop;

/// <summary>
/// The people scene drawn by Raylib alone: a frame captured from the scene renderer is replayed every
/// frame with the same shaders, meshes, matrices and native calls the window device makes (one
/// <c>DrawMesh</c> a copy, or one <c>DrawMeshInstanced</c> a group), with no engine, scene graph,
/// culling, sorting or grouping. The gap to the window mode is the engine's own cost.
/// </summary>
internal static unsafe class BareWindow
{
    private const int CullFront = 0;

    /// <summary>
    /// The result is shorter than the asked-for count when the window is closed early, and empty
    /// when that happens during warm-up.
    /// </summary>
    public static double[] Run(CapturedFrame frame, bool instanced, int frames, int warmup)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(frame.Width, frame.Height, "Inkfolk bare");
        Raylib.SetTargetFPS(0);
        var plain = Load(LitShader.Vertex, instancedShader: false);
        var inst = Load(LitShader.InstancedVertex, instancedShader: true);
        var resources = new GpuResources();
        var transposed = new Matrix4x4[1024];
        var pass = frame.Pass;
        try
        {
            return Repeat.Frames(warmup, frames, () =>
            {
                if (Raylib.WindowShouldClose()) return false;
                Raylib.BeginDrawing();
                var c = pass.ClearColor;
                Raylib.ClearBackground(GpuResources.ToRl(new Inkfolk.Platform.Color(c.R, c.G, c.B, 1f)));
                // Flushes what Raylib has batched so far, so that it is drawn under the old
                // matrices and not the camera's.
                Rlgl.DrawRenderBatchActive();
                var saveProjection = Rlgl.GetMatrixProjection();
                var saveModelview = Rlgl.GetMatrixModelview();
                // System.Numerics multiplies row vectors and Raylib column vectors, so each matrix
                // is transposed on its way over.
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
                Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFront);
                SetLight(plain, pass.Light);
                SetLight(inst, pass.Light);
                foreach (var draw in frame.Draws)
                {
                    var s = draw.Surface;
                    // Transparent surfaces blend and leave the depth buffer as it is, so they
                    // cannot hide what is drawn after them; this makes the captured order matter.
                    if (s.Transparent) { Rlgl.EnableColorBlend(); Rlgl.DisableDepthMask(); }
                    else Rlgl.DisableColorBlend();
                    // A group of one takes the plain path even in an instanced run.
                    if (instanced && draw.Models.Length >= 2)
                    {
                        SetSurface(inst, resources, s);
                        // The buffer outlives the frame and the draws stay the same, so it grows
                        // only in the first replay: a group of 1,500 copies makes it 3,000 long.
                        if (transposed.Length < draw.Models.Length) transposed = new Matrix4x4[draw.Models.Length * 2];
                        for (int i = 0; i < draw.Models.Length; i++) transposed[i] = Matrix4x4.Transpose(draw.Models[i]);
                        fixed (Matrix4x4* p = transposed)
                            Raylib.DrawMeshInstanced(resources.Get(draw.Mesh, instanced: true), inst.Material, p, draw.Models.Length);
                    }
                    else
                    {
                        foreach (var model in draw.Models)
                        {
                            SetSurface(plain, resources, s);
                            Raylib.DrawMesh(resources.Get(draw.Mesh), plain.Material, Matrix4x4.Transpose(model));
                        }
                    }
                    // Depth writes must be back on before the next opaque draw, and before the
                    // next frame's clear, which could not reset the depth buffer with the mask
                    // off.
                    if (s.Transparent) Rlgl.EnableDepthMask();
                }
                Rlgl.EnableColorBlend();
                Rlgl.SetMatrixProjection(saveProjection);
                Rlgl.SetMatrixModelView(saveModelview);
                Rlgl.DisableDepthTest();
                Raylib.EndDrawing();
                return true;
            }).Milliseconds;
        }
        finally
        {
            resources.Dispose();
            Unload(plain);
            Unload(inst);
            Raylib.CloseWindow();
        }
    }

    private sealed class Surface
    {
        public RlShader Shader;
        public Raylib_cs.Material Material;
        public int Tiling, TexLerp, Lit, LightDir, LightColor, Ambient;
    }

    private static Surface Load(string vertex, bool instancedShader)
    {
        var s = new Surface { Shader = Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment) };
        // DrawMeshInstanced feeds the per-copy matrices to the attribute held in the model matrix
        // slot, so that slot must point at instanceTransform.
        if (instancedShader) s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s.Shader, "instanceTransform");
        s.Tiling = Raylib.GetShaderLocation(s.Shader, "uTiling");
        s.TexLerp = Raylib.GetShaderLocation(s.Shader, "uTexLerp");
        s.Lit = Raylib.GetShaderLocation(s.Shader, "uLit");
        s.LightDir = Raylib.GetShaderLocation(s.Shader, "uLightDir");
        s.LightColor = Raylib.GetShaderLocation(s.Shader, "uLightColor");
        s.Ambient = Raylib.GetShaderLocation(s.Shader, "uAmbient");
        s.Material = Raylib.LoadMaterialDefault();
        s.Material.Shader = s.Shader;
        return s;
    }

    private static void Unload(Surface s)
    {
        // Only the maps array is freed beside the shader: UnloadMaterial would unload the textures
        // in it too, and those come from GpuResources.
        Raylib.UnloadShader(s.Shader);
        Raylib.MemFree(s.Material.Maps);
    }

    private static void SetLight(Surface s, in LightSetup light)
    {
        Raylib.SetShaderValue(s.Shader, s.LightDir, light.Direction, ShaderUniformDataType.Vec3);
        // Intensity is folded into the light's colour, so a channel of 0.5 at intensity 2 reaches
        // the shader as 1; ambient is sent unscaled.
        Raylib.SetShaderValue(s.Shader, s.LightColor, new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s.Shader, s.Ambient, new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B), ShaderUniformDataType.Vec3);
    }

    /// <summary>The uniforms and maps the window device sets before each draw.</summary>
    private static void SetSurface(Surface s, GpuResources resources, in SurfaceParams surface)
    {
        s.Material.Maps[0].Texture = resources.Get(surface.MainTexture);
        s.Material.Maps[0].Color = GpuResources.ToRl(surface.Color);
        s.Material.Maps[1].Texture = default;
        var tiling = new Vector4(surface.TextureScale.X, surface.TextureScale.Y, surface.TextureOffset.X, surface.TextureOffset.Y);
        Raylib.SetShaderValue(s.Shader, s.Tiling, tiling, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s.Shader, s.TexLerp, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s.Shader, s.Lit, surface.Lit ? 1 : 0, ShaderUniformDataType.Int);
    }
}
