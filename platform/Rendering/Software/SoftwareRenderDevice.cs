/*
 * Turns meshes, loose triangles and UI commands into pixels held in memory. BeginFrame resets the
 * buffers, BeginCamera sets the matrix and viewport, and the draw calls that follow use both.
 * Geometry goes to clip space, through ClipAndDraw to Raster, and its surviving fragments to Put;
 * UI commands skip the camera and the depth test and go straight to Put. The vertex and polygon
 * scratch arrays are shared by all draw calls, so one instance can't draw from two threads at
 * once.
 */
using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// A CPU rasteriser behind <see cref="IRenderDevice"/>, for pictures without a GPU or window (headless
/// screenshots, tests). Triangles are clipped at the near plane, depth-tested, lit per vertex with the
/// same light formula as the window's shader, tinted by vertex colours, textured (nearest texel, perspective-correct) and
/// alpha-blended when transparent. Text uses a 3 × 5 bitmap font laid out like
/// <see cref="ApproximateTextMetrics"/>. The picture's origin is the bottom-left pixel.
/// </summary>
public sealed partial class SoftwareRenderDevice : IRenderDevice
{
    /// <summary>
    /// A vertex in clip space, before the divide by w; near-plane cuts interpolate all three fields
    /// linearly here.
    /// </summary>
    private struct Vert
    {
        public Vector4 Clip;
        public Vector2 Uv;
        public Vector4 Color;
    }

    /// <summary>
    /// A vertex in pixels. Uv and colour are stored divided by w, because only then do they vary
    /// linearly across the screen; Raster multiplies w back for each pixel.
    /// </summary>
    private struct ScreenVert
    {
        public float X, Y, Z, InvW;
        public Vector2 UvW;
        public Vector4 ColorW;
    }

    /// <summary>
    /// Row by row from the bottom: pixel (x, y) is at y * Width + x. Values are floats and are
    /// limited to 0..1 only on the way to bytes.
    /// </summary>
    private readonly Vector4[] _color;
    /// <summary>
    /// 0 is the near plane and 1 the far plane, in the same layout as the colours.
    /// </summary>
    private readonly float[] _depth;
    private Vert[] _verts = new Vert[64];
    private readonly Vert[] _polyIn = new Vert[4];
    /// <summary>
    /// Four places are enough: cutting a triangle with one plane leaves at most four corners.
    /// </summary>
    private readonly Vert[] _polyOut = new Vert[4];
    private CameraPass _pass;
    private Matrix4x4 _viewProjection;
    /// <summary>
    /// The camera's viewport clamped to the picture. Raster loops only inside it, which keeps its
    /// array indices valid; the unclamped one stays in _pass for the projection.
    /// </summary>
    private PixelRect _viewport;

    public SoftwareRenderDevice(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The picture needs a positive size.");
        Width = width;
        Height = height;
        // New arrays hold zeros, and a depth of 0 rejects everything behind the near plane.
        // BeginFrame or a clearing camera must therefore run before geometry is drawn.
        _color = new Vector4[width * height];
        _depth = new float[width * height];
        _viewport = new PixelRect(0, 0, width, height);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Triangles that reached the rasteriser in this frame (after culling), for tests and benchmarks.</summary>
    public int TrianglesDrawn { get; private set; }

    /// <summary>
    /// Expects x in 0..Width − 1 and y in 0..Height − 1, counted from the bottom left. An x equal
    /// to Width would index the start of the next row.
    /// </summary>
    public Color GetPixel(int x, int y)
    {
        var c = _color[y * Width + x];
        return new Color(c.X, c.Y, c.Z, c.W);
    }

    /// <summary>The picture as RGBA bytes, top row first (image file order), fully opaque.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        int o = 0;
        for (int y = Height - 1; y >= 0; y--)
        {
            int row = y * Width;
            for (int x = 0; x < Width; x++)
            {
                var c = _color[row + x];
                bytes[o++] = ToByte(c.X);
                bytes[o++] = ToByte(c.Y);
                bytes[o++] = ToByte(c.Z);
                bytes[o++] = 255;
            }
        }
        return bytes;
    }

    public void SavePng(string path) => PngWriter.Write(path, Width, Height, ToRgba8());

    /// <summary>
    /// Clamping comes first so that bright values don't wrap round; adding 0.5 makes the cast round
    /// to nearest, so 0.5 becomes 128 and 1 becomes 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    // ---- frame and cameras ----

    public void BeginFrame()
    {
        Array.Fill(_color, new Vector4(0, 0, 0, 1));
        Array.Fill(_depth, 1f);
        TrianglesDrawn = 0;
    }

    public void EndFrame()
    {
    }

    public void BeginCamera(in CameraPass pass)
    {
        _pass = pass;
        _viewProjection = pass.ViewProjection;
        var v = pass.Viewport;
        int x0 = Math.Clamp(v.X, 0, Width), y0 = Math.Clamp(v.Y, 0, Height);
        int x1 = Math.Clamp(v.XMax, 0, Width), y1 = Math.Clamp(v.YMax, 0, Height);
        _viewport = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        // Returns only after the matrix and viewport are set, so a camera that clears nothing
        // draws over what is there, against the existing depths.
        if (pass.ClearFlags == CameraClearFlags.Nothing) return;
        var clear = new Vector4(pass.ClearColor.R, pass.ClearColor.G, pass.ClearColor.B, 1f);
        for (int y = y0; y < y1; y++)
        {
            int row = y * Width;
            if (pass.ClearFlags == CameraClearFlags.SolidColor) Array.Fill(_color, clear, row + x0, x1 - x0);
            // Depth is cleared for every flag except Nothing, colour only for SolidColor, and both
            // only inside this camera's rectangle.
            Array.Fill(_depth, 1f, row + x0, x1 - x0);
        }
    }

    public void EndCamera()
    {
        // Only the clamped rectangle is widened again; _pass and _viewProjection keep the last
        // camera's values until the next BeginCamera.
        _viewport = new PixelRect(0, 0, Width, Height);
    }

    // ---- geometry ----

    /// <summary>One copy after another: the rasteriser gains nothing from drawing them together.</summary>
    public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, in SurfaceParams surface)
    {
        foreach (ref readonly var model in models) DrawMesh(mesh, model, surface);
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, in SurfaceParams surface)
    {
        if (mesh.Problem != null) return;
        int n = mesh.VertexCount;
        // Growing drops the old contents, which is fine because the loop below rewrites the first
        // n entries. 100 vertices after a buffer of 64 give 128 places.
        if (_verts.Length < n) _verts = new Vert[Math.Max(n, _verts.Length * 2)];
        // Vectors are rows multiplied from the left, so the model matrix comes first.
        var mvp = model * _viewProjection;
        Matrix4x4.Invert(model, out var inv);
        // The inverse transpose keeps normals perpendicular to their surface under uneven scaling.
        // A matrix without an inverse yields NaNs, which fail the length test below and so get
        // ambient light only.
        var normalMatrix = Matrix4x4.Transpose(inv);
        // A negative determinant means the matrix flips the winding of the triangles; Raster then
        // swaps its front-face test.
        bool mirrored = Determinant3(model) < 0;
        var positions = mesh.Vertices;
        var normals = mesh.HasNormals ? mesh.Normals : null;
        var uvs = mesh.HasUvs ? mesh.Uvs : null;
        var colors = mesh.HasColors ? mesh.Colors : null;
        var baseTint = ToVector(surface.Color);
        var light = _pass.Light;
        for (int i = 0; i < n; i++)
        {
            ref var v = ref _verts[i];
            v.Clip = Vector4.Transform(new Vector4(positions[i], 1f), mvp);
            var uv = uvs != null ? uvs[i] : Vector2.Zero;
            v.Uv = uv * surface.TextureScale + surface.TextureOffset;
            var tint = colors != null ? baseTint * ToVector(colors[i]) : baseTint;
            if (surface.Lit)
            {
                var nw = normals != null ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.Zero;
                // A missing or near-zero normal can't be normalised, so it takes the ambient
                // colour alone. Lighting changes the colour but not the alpha.
                var shade = nw.LengthSquared() > 1e-20f ? light.Shade(Vector3.Normalize(nw)) : light.Ambient;
                v.Color = new Vector4(tint.X * shade.R, tint.Y * shade.G, tint.Z * shade.B, tint.W);
            }
            else
            {
                v.Color = tint;
            }
        }
        var tris = mesh.Triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
            ClipAndDraw(_verts[tris[t]], _verts[tris[t + 1]], _verts[tris[t + 2]], surface, mirrored);
    }

    /// <summary>
    /// Positions are already in world space, so only the camera matrix applies. Each three vertices
    /// form a triangle and an incomplete rest is ignored. The colours are not lit, whatever the
    /// surface says.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface)
    {
        var tint = ToVector(surface.Color);
        var s = surface;
        // These overrides make the triangles blend, show both sides and leave depth unwritten.
        // With no textures the vertices need no Uv.
        s.Transparent = true;
        s.DoubleSided = true;
        s.MainTexture = null;
        s.SubTexture = null;
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            var a = Make(vertices[i]);
            var b = Make(vertices[i + 1]);
            var c = Make(vertices[i + 2]);
            ClipAndDraw(a, b, c, s, false);
        }

        Vert Make(in ColorVertex cv) => new()
        {
            Clip = Vector4.Transform(new Vector4(cv.Position, 1f), _viewProjection),
            Color = ToVector(cv.Color) * tint,
        };
    }

    /// <summary>
    /// Only the near plane needs real cutting, since ToScreen divides by w. Parts beyond the sides
    /// are dropped by Raster's pixel box, and parts beyond the far plane by its depth test.
    /// </summary>
    private void ClipAndDraw(in Vert a, in Vert b, in Vert c, in SurfaceParams surface, bool mirrored)
    {
        // Trivial rejection against each side of the view volume.
        if (a.Clip.X > a.Clip.W && b.Clip.X > b.Clip.W && c.Clip.X > c.Clip.W) return;
        if (a.Clip.X < -a.Clip.W && b.Clip.X < -b.Clip.W && c.Clip.X < -c.Clip.W) return;
        if (a.Clip.Y > a.Clip.W && b.Clip.Y > b.Clip.W && c.Clip.Y > c.Clip.W) return;
        if (a.Clip.Y < -a.Clip.W && b.Clip.Y < -b.Clip.W && c.Clip.Y < -c.Clip.W) return;
        if (a.Clip.Z > a.Clip.W && b.Clip.Z > b.Clip.W && c.Clip.Z > c.Clip.W) return;
        // Signed measure against the near plane: zero on it, positive in front of the camera,
        // negative on the side to be cut off.
        float da = a.Clip.Z + a.Clip.W, db = b.Clip.Z + b.Clip.W, dc = c.Clip.Z + c.Clip.W;
        if (da >= 0 && db >= 0 && dc >= 0)
        {
            Raster(a, b, c, surface, mirrored);
            return;
        }
        if (da < 0 && db < 0 && dc < 0) return;
        // Cut at the near plane (z = −w): one or two triangles remain.
        _polyIn[0] = a; _polyIn[1] = b; _polyIn[2] = c;
        int count = 0;
        // Walks the edges p to q, keeping each p that is inside and adding a point wherever an
        // edge crosses. With da = 1, db = −1, dc = 1 the result is a, the cut on ab, the cut on
        // bc, and c.
        for (int i = 0; i < 3; i++)
        {
            ref var p = ref _polyIn[i];
            ref var q = ref _polyIn[(i + 1) % 3];
            float dp = p.Clip.Z + p.Clip.W, dq = q.Clip.Z + q.Clip.W;
            if (dp >= 0) _polyOut[count++] = p;
            if ((dp >= 0) != (dq >= 0))
            {
                // The share of the way from p to q at which the measure reaches zero: 1 and −3
                // give 0.25. The signs differ here, so the divisor isn't zero.
                float t = dp / (dp - dq);
                _polyOut[count++] = new Vert
                {
                    Clip = Vector4.Lerp(p.Clip, q.Clip, t),
                    Uv = Vector2.Lerp(p.Uv, q.Uv, t),
                    Color = Vector4.Lerp(p.Color, q.Color, t),
                };
            }
        }
        // A fan around the first corner: three corners give one triangle, four give two, with the
        // winding preserved.
        for (int i = 1; i + 1 < count; i++) Raster(_polyOut[0], _polyOut[i], _polyOut[i + 1], surface, mirrored);
    }

    /// <summary>
    /// Maps −1..1 onto the unclamped viewport, so a viewport that hangs over the picture's edge is
    /// cropped, not squeezed. Depth goes from −1..1 to 0..1.
    /// </summary>
    private ScreenVert ToScreen(in Vert v)
    {
        float iw = 1f / v.Clip.W;
        return new ScreenVert
        {
            X = _pass.Viewport.X + (v.Clip.X * iw + 1f) * 0.5f * _pass.Viewport.Width,
            Y = _pass.Viewport.Y + (v.Clip.Y * iw + 1f) * 0.5f * _pass.Viewport.Height,
            Z = v.Clip.Z * iw * 0.5f + 0.5f,
            InvW = iw,
            UvW = v.Uv * iw,
            ColorW = v.Color * iw,
        };
    }

    /// <summary>
    /// Fills one triangle by testing the centre of each pixel in its bounding box. Expects vertices
    /// already cut at the near plane.
    /// </summary>
    private void Raster(in Vert va, in Vert vb, in Vert vc, in SurfaceParams surface, bool mirrored)
    {
        var s0 = ToScreen(va);
        var s1 = ToScreen(vb);
        var s2 = ToScreen(vc);
        // Twice the signed area. Corners (0,0), (0,4), (4,0) run clockwise with y up and give −16,
        // a front face. Slivers and NaNs are dropped next, before the division by area.
        float area = (s1.X - s0.X) * (s2.Y - s0.Y) - (s1.Y - s0.Y) * (s2.X - s0.X);
        if (MathF.Abs(area) < 1e-10f || float.IsNaN(area)) return;
        // Front faces are clockwise on screen (negative area); a mirroring model matrix swaps that.
        bool front = mirrored ? area > 0 : area < 0;
        if (!front && !surface.DoubleSided) return;

        var vp = _viewport;
        int minX = Math.Max(vp.X, (int)MathF.Floor(MathF.Min(s0.X, MathF.Min(s1.X, s2.X))));
        int maxX = Math.Min(vp.XMax - 1, (int)MathF.Ceiling(MathF.Max(s0.X, MathF.Max(s1.X, s2.X))));
        int minY = Math.Max(vp.Y, (int)MathF.Floor(MathF.Min(s0.Y, MathF.Min(s1.Y, s2.Y))));
        int maxY = Math.Min(vp.YMax - 1, (int)MathF.Ceiling(MathF.Max(s0.Y, MathF.Max(s1.Y, s2.Y))));
        if (minX > maxX || minY > maxY) return;
        // Counted per rasterised piece: a mesh triangle cut into two at the near plane counts
        // twice, and triangles drawn into the outline mask count too.
        TrianglesDrawn++;

        float invArea = 1f / area;
        // Edge functions: e0 opposite s0, e1 opposite s1, e2 opposite s2; each is linear in x and y.
        float e0dx = -(s2.Y - s1.Y), e0dy = s2.X - s1.X;
        float e1dx = -(s0.Y - s2.Y), e1dy = s0.X - s2.X;
        float e2dx = -(s1.Y - s0.Y), e2dy = s1.X - s0.X;
        float px0 = minX + 0.5f, py0 = minY + 0.5f;
        float e0row = (s2.X - s1.X) * (py0 - s1.Y) - (s2.Y - s1.Y) * (px0 - s1.X);
        float e1row = (s0.X - s2.X) * (py0 - s2.Y) - (s0.Y - s2.Y) * (px0 - s2.X);
        float e2row = (s1.X - s0.X) * (py0 - s0.Y) - (s1.Y - s0.Y) * (px0 - s0.X);

        bool textured = surface.MainTexture != null || surface.SubTexture != null;
        bool blend = surface.Transparent;
        bool additive = blend && surface.Blend == BlendMode.Additive;
        // Transparent surfaces are tested against depth but don't write it, so they don't hide
        // what is drawn later; their result depends on the draw order.
        bool writeDepth = !surface.Transparent;
        var main = surface.MainTexture;
        var sub = surface.SubTexture;
        float lerp = surface.TexLerp;

        for (int y = minY; y <= maxY; y++)
        {
            float e0 = e0row, e1 = e1row, e2 = e2row;
            int row = y * Width;
            for (int x = minX; x <= maxX; x++, e0 += e0dx, e1 += e1dx, e2 += e2dx)
            {
                // Dividing by the signed area makes the weights positive inside for either
                // winding, and they sum to 1. For the corners (0,0), (0,4), (4,0), the centre
                // (0.5, 0.5) gets 0.75, 0.125 and 0.125.
                float l0 = e0 * invArea, l1 = e1 * invArea, l2 = e2 * invArea;
                if (l0 < 0 || l1 < 0 || l2 < 0) continue;
                float z = l0 * s0.Z + l1 * s1.Z + l2 * s2.Z;
                int idx = row + x;
                // An equal depth passes, so of two opaque surfaces at the same depth the later one
                // shows.
                if (z < 0f || z > 1f || z > _depth[idx]) continue;
                float iw = l0 * s0.InvW + l1 * s1.InvW + l2 * s2.InvW;
                // Undoes the divide by w. Halfway on screen between w = 1 and w = 3, 1/w is 2/3
                // and w is 1.5; a uv running from 0 to 1 is then 0.25, not 0.5.
                float w = 1f / iw;
                var col = (s0.ColorW * l0 + s1.ColorW * l1 + s2.ColorW * l2) * w;
                if (textured)
                {
                    var uv = (s0.UvW * l0 + s1.UvW * l1 + s2.UvW * l2) * w;
                    col *= SampleSurface(main, sub, lerp, uv);
                }
                // Comes after shading so that the alpha survives: transparent objects leave a
                // partial mask, opaque ones full white.
                if (_outlineMask) col = new Vector4(1f, 1f, 1f, col.W);
                if (writeDepth) _depth[idx] = z;
                Put(idx, col, blend, additive);
            }
            e0row += e0dy;
            e1row += e1dy;
            e2row += e2dy;
        }
    }

    /// <summary>
    /// A missing main texture counts as white, so the sub texture then fades in from the plain
    /// tint. The sub texture isn't sampled while lerp is 0 or less.
    /// </summary>
    private static Vector4 SampleSurface(Texture? main, Texture? sub, float lerp, Vector2 uv)
    {
        var a = main != null ? ToVector(main.Sample(uv.X, uv.Y)) : Vector4.One;
        if (sub == null || lerp <= 0f) return a;
        var b = ToVector(sub.Sample(uv.X, uv.Y));
        return Vector4.Lerp(a, b, lerp);
    }

    /// <summary>
    /// The last step for geometry and UI alike; depth is the caller's concern. Opaque writes force
    /// alpha to 1. Blending 0.8 at alpha 0.25 over 0.4 gives 0.2 + 0.3 = 0.5.
    /// </summary>
    private void Put(int idx, Vector4 src, bool blend, bool additive = false)
    {
        if (!blend)
        {
            _color[idx] = new Vector4(src.X, src.Y, src.Z, 1f);
            return;
        }
        float a = Math.Clamp(src.W, 0f, 1f);
        var dst = _color[idx];
        if (additive)
        {
            // The GPU target saturates at 1; so does this one, for the same picture.
            _color[idx] = new Vector4(
                MathF.Min(1f, src.X * a + dst.X),
                MathF.Min(1f, src.Y * a + dst.Y),
                MathF.Min(1f, src.Z * a + dst.Z),
                MathF.Min(1f, a + dst.W));
            return;
        }
        _color[idx] = new Vector4(
            src.X * a + dst.X * (1 - a),
            src.Y * a + dst.Y * (1 - a),
            src.Z * a + dst.Z * (1 - a),
            a + dst.W * (1 - a));
    }

    // ---- UI ----

    public void DrawUi(IReadOnlyList<UiDrawCommand> commands)
    {
        // Commands are painted in list order, so later ones lie on top.
        foreach (var cmd in commands)
        {
            if (cmd.Kind == UiDrawKind.Quad) DrawUiQuad(cmd);
            else if (!string.IsNullOrEmpty(cmd.Text)) DrawUiText(cmd);
        }
    }

    /// <summary>
    /// Limits an area to the whole picture and the command's clip rectangle. The upper bounds are
    /// exclusive: 1.2 to 3.6 gives pixels 1, 2 and 3. Areas that don't meet give an end at or below
    /// the start, and the callers' loops do nothing.
    /// </summary>
    private (int x0, int y0, int x1, int y1) ClipBox(in UiDrawCommand cmd, Rect area)
    {
        float x0 = MathF.Max(0, area.X), y0 = MathF.Max(0, area.Y);
        float x1 = MathF.Min(Width, area.XMax), y1 = MathF.Min(Height, area.YMax);
        if (cmd.Clip is Rect c)
        {
            x0 = MathF.Max(x0, c.X); y0 = MathF.Max(y0, c.Y);
            x1 = MathF.Min(x1, c.XMax); y1 = MathF.Min(y1, c.YMax);
        }
        // A pixel belongs to the area when its centre does.
        return ((int)MathF.Round(x0), (int)MathF.Round(y0), (int)MathF.Round(x1), (int)MathF.Round(y1));
    }

    private void DrawUiQuad(in UiDrawCommand cmd)
    {
        var r = cmd.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var (x0, y0, x1, y1) = ClipBox(cmd, r);
        var tint = ToVector(cmd.Color);
        var tex = cmd.Texture;
        // A uv rectangle of zero size means the whole texture.
        var uv = cmd.Uv.Width == 0 && cmd.Uv.Height == 0 ? new Rect(0, 0, 1, 1) : cmd.Uv;
        for (int y = y0; y < y1; y++)
        {
            // Measured against the full rectangle, not the clipped box, so clipping cuts the image
            // off without shifting or squeezing it.
            float v = uv.Y + (y + 0.5f - r.Y) / r.Height * uv.Height;
            for (int x = x0; x < x1; x++)
            {
                var col = tint;
                if (tex != null)
                {
                    float u = uv.X + (x + 0.5f - r.X) / r.Width * uv.Width;
                    col *= ToVector(tex.Sample(u, v));
                }
                Put(y * Width + x, col, true);
            }
        }
    }

    private void DrawUiText(in UiDrawCommand cmd)
    {
        float size = cmd.FontSize > 0 ? cmd.FontSize : 16f;
        float advance = size * 0.55f, lineHeight = size * 1.15f;
        // A character cell is four units wide: three for the glyph and one for spacing. Size 16
        // gives an advance of 8.8, a unit of 2.2 and a glyph height of 11.
        float unit = advance / (BitmapFont.GlyphWidth + 1);
        float glyphHeight = unit * BitmapFont.GlyphHeight;
        var lines = cmd.Text!.Split('\n');
        float blockHeight = lines.Length * lineHeight;
        var r = cmd.Rect;
        int align = (int)cmd.Alignment;
        // For example, 5 gives column 2 and row 1: right-aligned, in the middle.
        int column = align % 3, rowAlign = align / 3; // 0 upper/left, 1 middle/centre, 2 lower/right
        // The y axis points up, so top is the upper edge of the text block and lines go down from
        // it. One line of 18.4 centred in a rectangle from 0 to 100 has its top at 59.2.
        float top = rowAlign switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + blockHeight) * 0.5f,
            _ => r.Y + blockHeight,
        };
        var (cx0, cy0, cx1, cy1) = ClipBox(cmd, new Rect(0, 0, Width, Height));
        var tint = ToVector(cmd.Color);
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            float width = line.Length * advance;
            float left = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - width) * 0.5f,
                _ => r.XMax - width,
            };
            // Centres the glyph in its line: from a top of 59.2 it spans 44.5 to 55.5, around 50.
            float glyphBottom = top - li * lineHeight - (lineHeight + glyphHeight) * 0.5f;
            for (int ci = 0; ci < line.Length; ci++)
            {
                if (line[ci] == ' ') continue;
                ushort glyph = BitmapFont.Glyph(line[ci]);
                float gx = left + ci * advance + unit * 0.5f;
                for (int gy = 0; gy < BitmapFont.GlyphHeight; gy++)
                {
                    for (int gxi = 0; gxi < BitmapFont.GlyphWidth; gxi++)
                    {
                        if (!BitmapFont.IsSet(glyph, gxi, gy)) continue;
                        float bx = gx + gxi * unit, by = glyphBottom + (BitmapFont.GlyphHeight - 1 - gy) * unit;
                        // Rounding both edges rather than the width lets neighbouring cells meet
                        // without blending twice. At a unit of 2.2 a cell is 2 or 3 pixels wide;
                        // far smaller units can round it away.
                        int x0 = Math.Max(cx0, (int)MathF.Round(bx)), x1 = Math.Min(cx1, (int)MathF.Round(bx + unit));
                        int y0 = Math.Max(cy0, (int)MathF.Round(by)), y1 = Math.Min(cy1, (int)MathF.Round(by + unit));
                        for (int y = y0; y < y1; y++)
                            for (int x = x0; x < x1; x++)
                                Put(y * Width + x, tint, true);
                    }
                }
            }
        }
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Determinant of the upper-left 3 × 3 part, which holds rotation and scale; translation has no
    /// say in mirroring.
    /// </summary>
    private static float Determinant3(in Matrix4x4 m)
        => m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
}
