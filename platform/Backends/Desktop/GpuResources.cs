/*
 * Hands out native mesh and texture handles for asset objects, which serve as dictionary keys by
 * reference. Each Get stamps its entry with the current frame number, compares versions and
 * uploads only when there is no matching copy. NextFrame advances that number, so it is the clock
 * by which idle copies age. The window's graphics context must exist before construction, which
 * reads the default texture id, and must still exist at Dispose, which unloads through it.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// GPU copies of our meshes and textures, made on first use and remade when the asset's version
/// changes. Copies unused for a while are released (they are made again if needed), so textures
/// created at run time do not pile up on the GPU. A mesh drawn instanced has a copy of its own: the
/// native instanced draw leaves a per-instance buffer attached to the copy's vertex array, which a
/// plain draw of the same copy must not inherit.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Idle age in NextFrame calls. The sweep runs at every 120th call and needs an age above 600,
    /// so a copy goes after 601 to 720 idle frames: one last used at frame 119 goes at 720, one
    /// last used at 120 goes at 840.
    /// </summary>
    private const int EvictAfterFrames = 600;

    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh Gpu;
        /// <summary>
        /// The asset's version at the time of upload; a difference from the asset's present version
        /// means the copy is stale.
        /// </summary>
        public int Version;
        public long LastUsed;
    }

    private sealed class TextureEntry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
        /// <summary>
        /// False when Gpu is the shared White texture, which other entries may also hold, so it
        /// must be neither unloaded nor written to.
        /// </summary>
        public bool Owned;
    }

    /// <summary>
    /// Keys compare by identity, so two meshes with equal contents get separate copies. An entry
    /// also keeps its asset reachable until it is evicted or disposed.
    /// </summary>
    private readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, MeshEntry> _instancedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Paths already reported, so a bad file is logged once even when eviction makes it load again.
    /// </summary>
    private readonly HashSet<string> _badFiles = new();
    private long _frame;

    /// <summary>
    /// Wraps the library's own default texture by id. It stands in for a null texture and for
    /// failed loads, and is not this class's to release.
    /// </summary>
    public Texture2D White { get; } = new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public int MeshCount => _meshes.Count + _instancedMeshes.Count;

    public void NextFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        Evict(_meshes);
        Evict(_instancedMeshes);
        foreach (var (tex, e) in _textures.Where(p => _frame - p.Value.LastUsed > EvictAfterFrames).ToList())
        {
            if (e.Owned) Raylib.UnloadTexture(e.Gpu);
            _textures.Remove(tex);
        }
    }

    private void Evict(Dictionary<Mesh, MeshEntry> meshes)
    {
        // The matches are copied to a list first, so removing entries does not disturb the
        // sequence being walked.
        foreach (var (mesh, e) in meshes.Where(p => _frame - p.Value.LastUsed > EvictAfterFrames).ToList())
        {
            Raylib.UnloadMesh(e.Gpu);
            meshes.Remove(mesh);
        }
    }

    /// <summary>The GPU copy for plain draws, or with <paramref name="instanced"/> the one for instanced draws.</summary>
    public Raylib_cs.Mesh Get(Mesh mesh, bool instanced = false)
    {
        var meshes = instanced ? _instancedMeshes : _meshes;
        if (meshes.TryGetValue(mesh, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == mesh.Version) return e.Gpu;
            // The stale copy is freed before its entry is refilled below, so handles returned
            // earlier for this mesh are dead from here on.
            Raylib.UnloadMesh(e.Gpu);
        }
        else
        {
            e = new MeshEntry();
            meshes[mesh] = e;
        }
        e.Gpu = Upload(mesh);
        e.Version = mesh.Version;
        e.LastUsed = _frame;
        return e.Gpu;
    }

    private static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        // The native indices are 16-bit: larger meshes go up unindexed, three vertices per triangle.
        bool indexed = mesh.VertexCount <= ushort.MaxValue;
        // With 70,000 vertices and 100,000 triangles this gives 300,000 vertices, one per triangle
        // corner. At 65,535 vertices the mesh is still indexed, its highest index being 65,534.
        int vertexCount = indexed ? mesh.VertexCount : mesh.TriangleCount * 3;
        var m = new Raylib_cs.Mesh(vertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        // Colours always go up (white when the mesh has none), so the shader never reads a default
        // attribute value that some other draw may have changed.
        m.AllocColors();
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        var nor = m.NormalsAs<System.Numerics.Vector3>();
        var uv = m.TexCoordsAs<System.Numerics.Vector2>();
        var col = m.ColorsAs<RlColor>();
        var srcPos = mesh.Vertices;
        var srcNor = mesh.HasNormals ? mesh.Normals : null;
        var srcUv = mesh.HasUvs ? mesh.Uvs : null;
        var srcCol = mesh.HasColors ? mesh.Colors : null;
        var white = new RlColor(255, 255, 255, 255);
        var tris = mesh.Triangles;
        if (indexed)
        {
            for (int i = 0; i < vertexCount; i++)
            {
                pos[i] = srcPos[i];
                // Missing normals become zero vectors, which the lit shader's length test turns
                // into ambient light alone.
                nor[i] = srcNor != null ? srcNor[i] : default;
                uv[i] = srcUv != null ? srcUv[i] : default;
                col[i] = srcCol != null ? ToRl(srcCol[i]) : white;
            }
            m.AllocIndices();
            var idx = m.IndicesAs<ushort>();
            for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        }
        else
        {
            for (int i = 0; i < vertexCount; i++)
            {
                // Corner i belongs to triangle i / 3; its attributes are copied from the source
                // vertex that the triangle list names.
                int s = tris[i];
                pos[i] = srcPos[s];
                nor[i] = srcNor != null ? srcNor[s] : default;
                uv[i] = srcUv != null ? srcUv[s] : default;
                col[i] = srcCol != null ? ToRl(srcCol[s]) : white;
            }
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public Texture2D Get(Texture? texture)
    {
        if (texture == null) return White;
        if (_textures.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            // Without pixels in memory a version change is ignored, so a texture loaded from a
            // file keeps its copy until eviction.
            if (e.Version == texture.Version || texture.Pixels == null) return e.Gpu;
            // Same size and owned: the pixels are replaced in place and the handle stays valid.
            // Filter and wrap stay as Upload set them.
            if (e.Owned && e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
            {
                var bytes = ToBytes(texture);
                fixed (byte* p = bytes) Raylib.UpdateTexture(e.Gpu, p);
                e.Version = texture.Version;
                return e.Gpu;
            }
            if (e.Owned) Raylib.UnloadTexture(e.Gpu);
        }
        else
        {
            e = new TextureEntry();
            _textures[texture] = e;
        }
        e.Gpu = Upload(texture, out e.Owned);
        e.Version = texture.Version;
        e.LastUsed = _frame;
        return e.Gpu;
    }

    /// <summary>Every GPU texture holds its bottom row first, like our pixels, so v = 0 is the bottom.</summary>
    private Texture2D Upload(Texture texture, out bool owned)
    {
        Texture2D gpu;
        if (texture.Pixels != null)
        {
            var bytes = ToBytes(texture);
            fixed (byte* p = bytes)
            {
                // The image only borrows the pinned managed array, so it must not go to
                // UnloadImage as the file's image does.
                var img = new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(img);
            }
        }
        else if (texture.SourcePath != null && File.Exists(texture.SourcePath))
        {
            var img = Raylib.LoadImage(texture.SourcePath);
            if (!Raylib.IsImageValid(img))
            {
                if (_badFiles.Add(texture.SourcePath)) Log.Error($"Texture '{texture.Name}': {texture.SourcePath} could not be read; drawn white.");
                owned = false;
                return White;
            }
            // Image files decode top row first, so the rows are turned over to match in-memory
            // pixels.
            Raylib.ImageFlipVertical(ref img);
            gpu = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        else
        {
            // A texture with neither pixels nor a path turns white without a log line.
            if (texture.SourcePath != null && _badFiles.Add(texture.SourcePath))
                Log.Error($"Texture '{texture.Name}': {texture.SourcePath} does not exist; drawn white.");
            owned = false;
            return White;
        }
        if (!Raylib.IsTextureValid(gpu))
        {
            Log.Error($"Texture '{texture.Name}' could not be uploaded; drawn white.");
            owned = false;
            return White;
        }
        Raylib.SetTextureFilter(gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        owned = true;
        return gpu;
    }

    /// <summary>
    /// Four bytes per pixel in R, G, B, A order, row order unchanged. Callers check that Pixels is
    /// not null.
    /// </summary>
    private static byte[] ToBytes(Texture t)
    {
        var px = t.Pixels!;
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            bytes[i * 4] = B(c.R);
            bytes[i * 4 + 1] = B(c.G);
            bytes[i * 4 + 2] = B(c.B);
            bytes[i * 4 + 3] = B(c.A);
        }
        return bytes;
    }

    /// <summary>
    /// Clamps, then rounds to nearest, since the cast truncates: 0.5 gives 127.5 + 0.5 = 128, 1
    /// gives 255.5 and so 255, and 1.7 clamps to 255.
    /// </summary>
    internal static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    internal static RlColor ToRl(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in _instancedMeshes.Values) Raylib.UnloadMesh(e.Gpu);
        _instancedMeshes.Clear();
        // Entries that fell back to White are skipped, as the library owns that texture.
        foreach (var e in _textures.Values)
            if (e.Owned) Raylib.UnloadTexture(e.Gpu);
        _meshes.Clear();
        _textures.Clear();
    }
}
