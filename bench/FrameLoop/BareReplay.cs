/*
 * Replays captured frames in two stages: Prepare turns each captured operation into steps in an
 * ordered list, and Draw walks that list, issuing native calls. Both stages share two caches of
 * uploaded meshes and textures, whose entries are stamped with the round that last used them. The
 * expected order is BeginRound, Prepare for each frame, EndRound to drop stale uploads, then Draw
 * as often as wanted, and Dispose at the end. Construction, preparation, drawing and disposal all
 * need the raylib window open, since each of them touches GPU resources. Draw relies on every step
 * leaving the render state as the following steps expect it.
 */
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Raylib_cs;
using Mesh = Inkfolk.Platform.Mesh;
using Texture = Inkfolk.Platform.Texture;
using Image = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace Inkfolk.Bench.FrameLoop;

/// <summary>
/// Captured frames drawn by Raylib alone, in the window that is open: every camera pass (viewport,
/// clear, matrices, light), every mesh draw with the same lit shader and the same native call the window
/// device makes (one <c>DrawMesh</c> a copy, or one <c>DrawMeshInstanced</c> a group), the triangle runs
/// through the immediate batch, and the UI as rectangles, textures and text. <see cref="Prepare"/> turns a
/// captured frame into native handles and ready values (meshes and textures uploaded, text laid out) before
/// anything is timed, so <see cref="Draw"/> is draw calls only: no engine, scene graph, culling or sorting.
/// A mesh or texture that changed between frames is uploaded once per version, so each frame replays
/// what it showed.
/// </summary>
internal sealed unsafe class BareReplay : IDisposable
{
    /// <summary>
    /// Values for Rlgl.SetCullFace, each naming the side that is dropped. Camera passes drop front
    /// faces, and the UI after them returns to dropping back faces.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Two builds of the same lit shader: one takes the model matrix per call, the other reads it
    /// per instance.
    /// </summary>
    private readonly Lit _plain, _instanced;
    private readonly Font _font;
    /// <summary>
    /// The key holds the mesh version, so a changed mesh gets a new upload while frames prepared
    /// earlier keep the old one. The flag keeps a mesh drawn both ways as two separate native
    /// meshes.
    /// </summary>
    private readonly Dictionary<(Mesh, int, bool), Entry<Raylib_cs.Mesh>> _meshes = new();
    private readonly Dictionary<(Texture, int), Entry<Texture2D>> _textures = new();
    /// <summary>
    /// Stands for "no texture", so untextured surfaces go through the same shader path. It wraps
    /// rlgl's own default texture, which this class does not own and must not unload.
    /// </summary>
    private readonly Texture2D _white;
    private int _round;

    /// <summary>
    /// A cached upload, with the last round that asked for it. It is a class, so the stamp can be
    /// changed in place without storing the entry in the dictionary again.
    /// </summary>
    private sealed class Entry<T>(T gpu)
    {
        public readonly T Gpu = gpu;
        public int Round;
    }

    public BareReplay()
    {
        _plain = new Lit(LitShader.Vertex, instanced: false);
        _instanced = new Lit(LitShader.InstancedVertex, instanced: true);
        // The glyphs baked into the font are the printable ASCII range 32 to 126 and the Latin-1
        // range 160 to 255, 95 + 96 = 191 in all. The control codes between them are left out.
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 256; c++) codepoints.Add(c);
        var cp = codepoints.ToArray();
        // Glyphs are rasterised once at 64 pixels and scaled to each text's size when drawn, which
        // is why the atlas gets bilinear filtering.
        _font = Raylib.LoadFontEx(RaylibText.DefaultFontPath, 64, cp, cp.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Groups of copies drawn in one instanced call (on) or one call a copy (off), as the window device's switch of the same name.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>A frame ready to draw: native handles and values only.</summary>
    public sealed class Frame
    {
        internal readonly List<Step> Steps = new();
    }

    /// <summary>
    /// Camera and EndCamera come in pairs, as do Scissor and EndScissor, and the steps between them
    /// depend on the state the opening step has set.
    /// </summary>
    internal enum StepKind { Camera, Mesh, Triangles, EndCamera, Rect, Texture, Text, Scissor, EndScissor }

    /// <summary>
    /// One struct serves all kinds, so a step fills just the fields of its own kind and the rest
    /// stay at their defaults. Color is shared: the clear colour of a camera, the tint of a mesh,
    /// or the colour of a UI element.
    /// </summary>
    internal struct Step
    {
        public StepKind Kind;
        // Camera
        public Rectangle Viewport;
        public bool Clear, ClearDepthOnly;
        public RlColor Color;
        public Matrix4x4 Projection, View;
        public Vector3 LightDir, LightColor, Ambient;
        // Mesh
        public Raylib_cs.Mesh Gpu;
        public Matrix4x4[] Models;
        public bool Instanced, Transparent, Additive, DoubleSided, Mirrored, Lit;
        public Texture2D Main, Sub;
        public Vector4 Tiling;
        public float TexLerp;
        // Triangles: positions and colours with the tint applied
        public Vector3[] Positions;
        public Vector4[] Colors;
        // UI
        public Rectangle Dest, Source;
        public string Text;
        public Vector2 At;
        public float Size;
    }

    /// <summary>Starts a round of prepared frames: what the round's frames no longer use is released after it (<see cref="EndRound"/>).</summary>
    public void BeginRound() => _round++;

    /// <summary>Releases the uploads no frame of this round used.</summary>
    public void EndRound()
    {
        // The stale keys are gathered into a list first, so nothing is removed from the dictionary
        // while it is being enumerated. Frames hold plain copies of the handles, so a frame from
        // an earlier round must not be drawn after this if its uploads were not asked for again.
        foreach (var key in _meshes.Where(p => p.Value.Round != _round).Select(p => p.Key).ToList())
        {
            Raylib.UnloadMesh(_meshes[key].Gpu);
            _meshes.Remove(key);
        }
        foreach (var key in _textures.Where(p => p.Value.Round != _round).Select(p => p.Key).ToList())
        {
            // A texture with neither pixels nor a readable file is cached with the shared white
            // handle. Its entry is removed, but the handle has to survive.
            if (_textures[key].Gpu.Id != _white.Id) Raylib.UnloadTexture(_textures[key].Gpu);
            _textures.Remove(key);
        }
    }

    /// <summary>
    /// Keeps the captured order, because Draw sorts nothing. The Instancing switch is read here, so
    /// changing it affects only frames prepared afterwards.
    /// </summary>
    public Frame Prepare(CapturedFrame captured)
    {
        var frame = new Frame();
        int height = captured.Height;
        foreach (var op in captured.Ops)
        {
            switch (op.Kind)
            {
                case CapturedFrame.Kind.Camera:
                    var p = op.Pass;
                    var v = p.Viewport;
                    // ClearDepthOnly is true for every flag but SolidColor, even Nothing, which
                    // does no harm because Draw looks at it only when Clear is set. Matrices are
                    // transposed into the layout the native calls take, and the light's intensity
                    // is folded into its colour.
                    frame.Steps.Add(new Step
                    {
                        Kind = StepKind.Camera,
                        Viewport = new Rectangle(v.X, v.Y, v.Width, v.Height),
                        Clear = p.ClearFlags != CameraClearFlags.Nothing,
                        ClearDepthOnly = p.ClearFlags != CameraClearFlags.SolidColor,
                        Color = new RlColor(GpuResources.B(p.ClearColor.R), GpuResources.B(p.ClearColor.G), GpuResources.B(p.ClearColor.B), (byte)255),
                        Projection = Matrix4x4.Transpose(p.Projection),
                        View = Matrix4x4.Transpose(p.View),
                        LightDir = p.Light.Direction,
                        LightColor = new Vector3(p.Light.Color.R, p.Light.Color.G, p.Light.Color.B) * p.Light.Intensity,
                        Ambient = new Vector3(p.Light.Ambient.R, p.Light.Ambient.G, p.Light.Ambient.B),
                    });
                    break;
                case CapturedFrame.Kind.EndCamera:
                    frame.Steps.Add(new Step { Kind = StepKind.EndCamera });
                    break;
                case CapturedFrame.Kind.Mesh:
                    frame.Steps.Add(MeshStep(op));
                    break;
                case CapturedFrame.Kind.Triangles:
                    frame.Steps.Add(TriangleStep(op));
                    break;
                case CapturedFrame.Kind.Ui:
                    PrepareUi(op.Ui, height, frame.Steps);
                    break;
            }
        }
        return frame;
    }

    private Step MeshStep(CapturedFrame.Op op)
    {
        // A group of one is drawn with a plain call even when it was captured as instanced, so
        // instancing needs the switch, the captured flag and at least two copies.
        bool instanced = Instancing && op.Instanced && op.Models.Length >= 2;
        var models = new Matrix4x4[op.Models.Length];
        for (int i = 0; i < models.Length; i++) models[i] = Matrix4x4.Transpose(op.Models[i]);
        return MeshStep(op, instanced, models);
    }

    /// <summary>
    /// Resolves the surface into handles and flags. Additive counts only for transparent surfaces,
    /// and the second texture is uploaded only if the blend towards it is above zero. Mirroring is
    /// judged by the first copy alone, and not at all when instanced or double-sided, as culling is
    /// off for the latter.
    /// </summary>
    private Step MeshStep(CapturedFrame.Op op, bool instanced, Matrix4x4[] models)
    {
        var s = op.Surface;
        return new Step
        {
            Kind = StepKind.Mesh,
            Gpu = MeshFor(op.Mesh!, instanced),
            Models = models,
            Instanced = instanced,
            Transparent = s.Transparent,
            Additive = s.Transparent && s.Blend == Inkfolk.Platform.BlendMode.Additive,
            DoubleSided = s.DoubleSided,
            Mirrored = !instanced && !s.DoubleSided && Determinant3(op.Models[0]) < 0,
            Lit = s.Lit,
            Color = GpuResources.ToRl(s.Color),
            Main = TextureFor(s.MainTexture),
            Sub = s.SubTexture != null && s.TexLerp > 0 ? TextureFor(s.SubTexture) : default,
            Tiling = new Vector4(s.TextureScale.X, s.TextureScale.Y, s.TextureOffset.X, s.TextureOffset.Y),
            TexLerp = s.SubTexture != null ? s.TexLerp : 0f,
        };
    }

    private static Step TriangleStep(CapturedFrame.Op op)
    {
        // Drops the vertices of an unfinished last triangle: 8 vertices give 8 - 8 % 3 = 6, or two
        // whole triangles.
        int n = op.Vertices.Length - op.Vertices.Length % 3;
        var positions = new Vector3[n];
        var colors = new Vector4[n];
        var tint = op.Surface.Color;
        for (int i = 0; i < n; i++)
        {
            positions[i] = op.Vertices[i].Position;
            var c = op.Vertices[i].Color * tint;
            colors[i] = new Vector4(c.R, c.G, c.B, c.A);
        }
        return new Step { Kind = StepKind.Triangles, Positions = positions, Colors = colors, Additive = op.Surface.Blend == Inkfolk.Platform.BlendMode.Additive };
    }

    /// <summary>
    /// Turns UI commands, whose y axis points up from the bottom, into steps measured down from the
    /// top of a picture h pixels high. A rectangle's top edge is therefore h - YMax.
    /// </summary>
    private void PrepareUi(UiDrawCommand[] commands, int h, List<Step> steps)
    {
        Rect? scissor = null;
        foreach (var cmd in commands)
        {
            // Scissor steps are added only where the clip changes, so a run of commands with equal
            // clips shares one. The old region is closed before the new one opens.
            if (cmd.Clip != scissor)
            {
                if (scissor != null) steps.Add(new Step { Kind = StepKind.EndScissor });
                scissor = cmd.Clip;
                if (cmd.Clip is Rect c)
                {
                    // The edges are rounded, not the width, so clips that touch still share an
                    // edge. From X 10.4 with a width of 5.2, the edges 10.4 and 15.6 become 10 and
                    // 16, a width of 6.
                    int x0 = (int)MathF.Round(c.X), x1 = (int)MathF.Round(c.XMax), y0 = (int)MathF.Round(c.Y), y1 = (int)MathF.Round(c.YMax);
                    steps.Add(new Step { Kind = StepKind.Scissor, Dest = new Rectangle(x0, h - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)) });
                }
            }
            var color = GpuResources.ToRl(cmd.Color);
            if (cmd.Kind == UiDrawKind.Quad)
            {
                var r = cmd.Rect;
                // An empty or inverted quad adds no step, though a clip change it carried has
                // already been applied.
                if (r.Width <= 0 || r.Height <= 0) continue;
                var dest = new Rectangle(r.X, h - r.YMax, r.Width, r.Height);
                if (cmd.Texture == null)
                {
                    steps.Add(new Step { Kind = StepKind.Rect, Dest = dest, Color = color });
                    continue;
                }
                var tex = TextureFor(cmd.Texture);
                // A UV rectangle without any size means the whole texture.
                var uv = cmd.Uv.Width == 0 && cmd.Uv.Height == 0 ? new Rect(0, 0, 1, 1) : cmd.Uv;
                // The source is scaled from fractions to texels. Its negative height makes
                // DrawTexturePro flip the picture, since textures are uploaded with their bottom
                // row first.
                var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height);
                steps.Add(new Step { Kind = StepKind.Texture, Main = tex, Source = src, Dest = dest, Color = color });
            }
            else if (!string.IsNullOrEmpty(cmd.Text))
            {
                // Laid out as the window lays it out: lines of the block placed by the alignment.
                float size = cmd.FontSize > 0 ? cmd.FontSize : 16f;
                var lines = cmd.Text.Split('\n');
                float lineHeight = size * RaylibText.LineSpacing, block = lines.Length * lineHeight;
                var r = cmd.Rect;
                // The alignment is read as a three by three grid, row by row: value 5 gives column
                // 2 and row 1, so right-aligned and vertically centred.
                int column = (int)cmd.Alignment % 3, row = (int)cmd.Alignment / 3;
                // The top of the text block, still with y pointing up. Centred in a rectangle with
                // Y 100 and height 100, a block of 40 starts at 100 + (100 + 40) / 2 = 170 and
                // ends at 130.
                float top = row switch { 0 => r.YMax, 1 => r.Y + (r.Height + block) * 0.5f, _ => r.Y + block };
                for (int i = 0; i < lines.Length; i++)
                {
                    // An empty line draws nothing but still takes up its height, because the
                    // position of each line comes from its index.
                    if (lines[i].Length == 0) continue;
                    // Measured with the same font, size and zero spacing that Draw uses; if they
                    // differed, centred and right-aligned text would shift.
                    float width = Raylib.MeasureTextEx(_font, lines[i], size, 0).X;
                    float left = column switch { 0 => r.X, 1 => r.X + (r.Width - width) * 0.5f, _ => r.XMax - width };
                    // Half of the space between lines goes above the glyphs: a line height of 24
                    // for size 20 lowers the text by 2.
                    float lineTop = top - i * lineHeight - (lineHeight - size) * 0.5f;
                    steps.Add(new Step { Kind = StepKind.Text, Text = lines[i], At = new Vector2(MathF.Round(left), MathF.Round(h - lineTop)), Size = size, Color = color });
                }
            }
        }
        // Closes a clip still open after the last command, so it cannot cut off later steps.
        if (scissor != null) steps.Add(new Step { Kind = StepKind.EndScissor });
    }

    /// <summary>Draws a prepared frame and presents it; with a path, the picture is also written there as a PNG before it is shown.</summary>
    public void Draw(Frame frame, string? shot = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        // There is room for one saved pair of matrices, so camera passes may follow one another
        // but not nest.
        Matrix4x4 savedProjection = default, savedModelview = default;
        // A span lets each step be read by reference, without copying the large struct out of the
        // list. The list must not grow or shrink during the loop.
        var steps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frame.Steps);
        for (int i = 0; i < steps.Length; i++)
        {
            ref readonly var s = ref steps[i];
            switch (s.Kind)
            {
                case StepKind.Camera:
                    // Raylib's batch is drawn with the state in force when it is flushed, so
                    // pending shapes go out before the viewport and matrices change.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Viewport((int)s.Viewport.X, (int)s.Viewport.Y, (int)s.Viewport.Width, (int)s.Viewport.Height);
                    if (s.Clear)
                    {
                        // A clear ignores the viewport but obeys the scissor, so the scissor
                        // confines it to this camera's area.
                        Rlgl.EnableScissorTest();
                        Rlgl.Scissor((int)s.Viewport.X, (int)s.Viewport.Y, (int)s.Viewport.Width, (int)s.Viewport.Height);
                        // ClearScreenBuffers clears colour and depth together. Masking the colour
                        // writes keeps the picture beneath while the depth is reset.
                        if (s.ClearDepthOnly) Rlgl.ColorMask(false, false, false, false);
                        else Rlgl.ClearColor(s.Color.R, s.Color.G, s.Color.B, 255);
                        Rlgl.ClearScreenBuffers();
                        Rlgl.ColorMask(true, true, true, true);
                        Rlgl.DisableScissorTest();
                    }
                    savedProjection = Rlgl.GetMatrixProjection();
                    savedModelview = Rlgl.GetMatrixModelview();
                    Rlgl.SetMatrixProjection(s.Projection);
                    Rlgl.SetMatrixModelView(s.View);
                    // The baseline for a pass: mesh and triangle steps change parts of it and put
                    // depth writes and culling back before they end.
                    Rlgl.EnableDepthTest();
                    Rlgl.EnableDepthMask();
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(CullFront);
                    // Both shaders get the light because one pass can mix instanced and plain
                    // draws.
                    _plain.SetLight(s.LightDir, s.LightColor, s.Ambient);
                    _instanced.SetLight(s.LightDir, s.LightColor, s.Ambient);
                    break;
                case StepKind.Mesh:
                    DrawMeshStep(s);
                    break;
                case StepKind.Triangles:
                    DrawTriangleStep(s);
                    break;
                case StepKind.EndCamera:
                    // Flushes while the camera's matrices still apply, then returns to the saved
                    // matrices and full window that the UI is drawn with.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetMatrixProjection(savedProjection);
                    Rlgl.SetMatrixModelView(savedModelview);
                    Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    Rlgl.DisableDepthTest();
                    Rlgl.EnableDepthMask();
                    Rlgl.SetCullFace(CullBack);
                    Rlgl.EnableBackfaceCulling();
                    // An opaque mesh leaves blending off, and UI drawn after it needs blending for
                    // its alpha.
                    Rlgl.EnableColorBlend();
                    break;
                case StepKind.Rect:
                    Raylib.DrawRectangleRec(s.Dest, s.Color);
                    break;
                case StepKind.Texture:
                    Raylib.DrawTexturePro(s.Main, s.Source, s.Dest, Vector2.Zero, 0f, s.Color);
                    break;
                case StepKind.Text:
                    Raylib.DrawTextEx(_font, s.Text, s.At, s.Size, 0, s.Color);
                    break;
                case StepKind.Scissor:
                    Raylib.BeginScissorMode((int)s.Dest.X, (int)s.Dest.Y, (int)s.Dest.Width, (int)s.Dest.Height);
                    break;
                case StepKind.EndScissor:
                    Raylib.EndScissorMode();
                    break;
            }
        }
        // Pushes out the batched UI, so that a picture saved next contains it.
        Rlgl.DrawRenderBatchActive();
        if (shot != null) Save(shot);
        Raylib.EndDrawing();
    }

    private void DrawMeshStep(in Step s)
    {
        var lit = s.Instanced ? _instanced : _plain;
        lit.SetSurface(s);
        // Transparent surfaces are tested against depth but do not write it, so they don't hide
        // what is drawn behind them later. Blending is set on both branches, as no mesh step
        // restores it.
        if (s.Transparent) { Rlgl.EnableColorBlend(); Rlgl.DisableDepthMask(); }
        else Rlgl.DisableColorBlend();
        if (s.DoubleSided) Rlgl.DisableBackfaceCulling();
        if (s.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        // A mirroring transform reverses the winding of the triangles, so the opposite side has to
        // be culled for the outside to stay visible.
        if (s.Mirrored) Rlgl.SetCullFace(CullBack);
        if (s.Instanced)
        {
            // The array is pinned so the garbage collector cannot move it while native code reads
            // the matrices.
            fixed (Matrix4x4* m = s.Models) Raylib.DrawMeshInstanced(s.Gpu, lit.Material, m, s.Models.Length);
        }
        else
        {
            // One call a copy, each with its surface set, as the window device draws a group it does not instance.
            for (int i = 0; i < s.Models.Length; i++)
            {
                // The first copy uses the surface set at the top of the method, so the surface is
                // set exactly once for each copy.
                if (i > 0) lit.SetSurface(s);
                Raylib.DrawMesh(s.Gpu, lit.Material, s.Models[i]);
            }
        }
        if (s.Additive) Raylib.EndBlendMode();
        if (s.Transparent) Rlgl.EnableDepthMask();
        // Back to the culling of the camera pass, whatever this surface changed.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    private static void DrawTriangleStep(in Step s)
    {
        // Earlier batched shapes are drawn first, under their own state, before blending, culling
        // and depth writes change for the triangles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (s.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        // A multiple of three, so no triangle is split between chunks. With 1800 vertices the
        // chunks are 768, 768 and 264, and the limit check flushes the batch when the next chunk
        // would not fit.
        const int chunk = 3 * 256;
        for (int start = 0; start < s.Positions.Length; start += chunk)
        {
            int end = Math.Min(s.Positions.Length, start + chunk);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (int i = start; i < end; i++)
            {
                var c = s.Colors[i];
                Rlgl.Color4f(c.X, c.Y, c.Z, c.W);
                var p = s.Positions[i];
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
            Rlgl.End();
        }
        // The triangles have only been queued so far; they must be drawn before the blend mode,
        // depth writes and culling are put back.
        Rlgl.DrawRenderBatchActive();
        if (s.Additive) Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Writes the picture drawn so far as a PNG, read as the window's screenshots are read: the multisampled
    /// window resolved into a texture first (a direct read of the window resolves its edges differently).
    /// </summary>
    private static void Save(string path)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var resolved = Raylib.LoadRenderTexture(w, h);
        Rlgl.BindFramebuffer(0x8CA8, 0); // read
        Rlgl.BindFramebuffer(0x8CA9, resolved.Id); // draw
        rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, 0x00004000);
        // Binds the window's framebuffer again, so that drawing after the screenshot does not land
        // in the temporary texture.
        Rlgl.BindFramebuffer(0x8D40, 0);
        var image = Raylib.LoadImageFromTexture(resolved.Texture);
        // The picture is read back with its bottom row first, while a PNG starts at the top.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(resolved);
    }

    // The binding declares this one without its arguments.
    [System.Runtime.InteropServices.DllImport("raylib")]
    private static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>
    /// Uploads on the first request for a key and reuses the handle afterwards. Each request stamps
    /// the current round, which is what keeps the upload alive through EndRound.
    /// </summary>
    private Raylib_cs.Mesh MeshFor(Mesh mesh, bool instanced)
    {
        var key = (mesh, mesh.Version, instanced);
        if (!_meshes.TryGetValue(key, out var e)) _meshes[key] = e = new Entry<Raylib_cs.Mesh>(Upload(mesh));
        e.Round = _round;
        return e.Gpu;
    }

    private Texture2D TextureFor(Texture? texture)
    {
        // White multiplied by the surface colour leaves that colour unchanged, so a missing
        // texture needs no case of its own in the shader.
        if (texture == null) return _white;
        var key = (texture, texture.Version);
        if (!_textures.TryGetValue(key, out var e)) _textures[key] = e = new Entry<Texture2D>(Upload(texture));
        e.Round = _round;
        return e.Gpu;
    }

    private static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        // 16-bit native indices: larger meshes go up unindexed.
        bool indexed = mesh.VertexCount <= ushort.MaxValue;
        // Unindexed meshes get three vertices for each triangle, shared or not: 70,000 vertices in
        // 100,000 triangles become 300,000.
        int count = indexed ? mesh.VertexCount : mesh.TriangleCount * 3;
        var m = new Raylib_cs.Mesh(count, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<RlColor>();
        var tris = mesh.Triangles;
        int n = mesh.Vertices.Length;
        // An attribute array is used only if it has one entry for each vertex. Otherwise normals
        // and texture coordinates become zero and colours white.
        bool normals = mesh.Normals.Length == n, uvs = mesh.Uvs.Length == n, colors = n > 0 && mesh.Colors.Length == n;
        for (int i = 0; i < count; i++)
        {
            // Indexed meshes copy their vertices in order; unindexed ones look up the vertex at
            // each triangle corner.
            int s = indexed ? i : tris[i];
            pos[i] = mesh.Vertices[s];
            nor[i] = normals ? mesh.Normals[s] : default;
            uv[i] = uvs ? mesh.Uvs[s] : default;
            col[i] = colors ? GpuResources.ToRl(mesh.Colors[s]) : new RlColor(255, 255, 255, 255);
        }
        if (indexed)
        {
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        }
        // Passed by reference because the upload writes the GPU identifiers into the struct, so
        // the struct has to be returned after this call.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private Texture2D Upload(Texture texture)
    {
        Texture2D gpu;
        // Pixels in memory take precedence over a source file. They are uploaded in the order they
        // are stored, while a file's rows are flipped to start at the bottom.
        if (texture.Pixels is { } px)
        {
            var bytes = new byte[px.Length * 4];
            for (int i = 0; i < px.Length; i++)
            {
                var c = GpuResources.ToRl(px[i]);
                bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
            }
            fixed (byte* p = bytes)
                gpu = Raylib.LoadTextureFromImage(new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        else if (texture.SourcePath != null && File.Exists(texture.SourcePath))
        {
            var img = Raylib.LoadImage(texture.SourcePath);
            Raylib.ImageFlipVertical(ref img);
            gpu = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        else return _white;
        // Reached only by textures uploaded here. The white fallback returns earlier, so its
        // shared filter and wrap settings stay untouched.
        Raylib.SetTextureFilter(gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>
    /// The determinant of the upper three by three part, negative when a transform mirrors: scales
    /// of -1, 2 and 3 give -6. Transposing the matrix would not change the result.
    /// </summary>
    private static float Determinant3(in Matrix4x4 m)
        => m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    public void Dispose()
    {
        // No entry can carry the new round number, so EndRound releases every cached upload.
        _round++;
        EndRound();
        Raylib.UnloadFont(_font);
        _plain.Dispose();
        _instanced.Dispose();
    }

    /// <summary>The lit shader with its material and uniform places.</summary>
    private sealed class Lit : IDisposable
    {
        private readonly RlShader _shader;
        private readonly int _tiling, _texLerp, _lit, _lightDir, _lightColor, _ambient;
        public Raylib_cs.Material Material;

        public Lit(string vertex, bool instanced)
        {
            _shader = Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
            // DrawMeshInstanced takes the attribute for the per-instance matrices from the model
            // matrix slot, so that slot is pointed at the shader's instance attribute instead of a
            // uniform.
            if (instanced) _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            _tiling = Raylib.GetShaderLocation(_shader, "uTiling");
            _texLerp = Raylib.GetShaderLocation(_shader, "uTexLerp");
            _lit = Raylib.GetShaderLocation(_shader, "uLit");
            _lightDir = Raylib.GetShaderLocation(_shader, "uLightDir");
            _lightColor = Raylib.GetShaderLocation(_shader, "uLightColor");
            _ambient = Raylib.GetShaderLocation(_shader, "uAmbient");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = _shader;
        }

        /// <summary>
        /// Uniform values stay with the shader until they are set again, so once per camera pass is
        /// enough.
        /// </summary>
        public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
        {
            Raylib.SetShaderValue(_shader, _lightDir, direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _lightColor, color, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        }

        /// <summary>
        /// Must run before the draw call it is meant for. The maps live in native memory behind a
        /// pointer, so writing to them changes what the next draw with this material uses.
        /// </summary>
        public void SetSurface(in Step s)
        {
            Material.Maps[0].Texture = s.Main;
            Material.Maps[0].Color = s.Color;
            Material.Maps[1].Texture = s.Sub;
            Raylib.SetShaderValue(_shader, _tiling, s.Tiling, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _texLerp, s.TexLerp, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _lit, s.Lit ? 1 : 0, ShaderUniformDataType.Int);
        }

        public void Dispose()
        {
            Raylib.UnloadShader(_shader);
            // Only the map array is freed. UnloadMaterial would also unload the textures in the
            // maps, and those belong to the cache of the outer class.
            Raylib.MemFree(Material.Maps);
        }
    }
}
