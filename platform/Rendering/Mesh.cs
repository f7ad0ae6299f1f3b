using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates (origin bottom-left), optional vertex
/// colours and indices, three per triangle. Front faces wind clockwise when seen from outside, which in our left-handed frame
/// (x right, y up, z forward) means <c>Vector3.Cross(b - a, c - a)</c> points out of the surface.
/// Backends upload a mesh once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed partial class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private int _checkedVersion = -1;
    private string? _problem;

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    /// <summary>A deep copy (the shared primitives must not be edited; copy them first).</summary>
    public Mesh(Mesh source) : this(source.Name)
    {
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _uvs = (Vector2[])source._uvs.Clone();
        _colors = (Color[])source._colors.Clone();
        _triangles = (int[])source._triangles.Clone();
        Bounds = source.Bounds;
    }

    /// <summary>Setting it recomputes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>One per vertex; a mesh without them is lit by the ambient colour alone.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? []; Version++; }
    }

    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] Uvs
    {
        get => _uvs;
        set { _uvs = value ?? []; Version++; }
    }

    /// <summary>
    /// One per vertex, or empty (white). They multiply the material's colour and texture, alpha included,
    /// so a transparent material can fade a mesh out towards its edges.
    /// </summary>
    public Color[] Colors
    {
        get => _colors;
        set { _colors = value ?? []; Version++; }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; Version++; }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Bumped on every change of the arrays (or by <see cref="MarkChanged"/> after editing them in place).</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted face normals summed per vertex).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>
    /// Null when the mesh can be drawn, else why not (index out of range, partial triangle). A backend
    /// must never hand bad indices to the GPU, so renderers check this and log the reason once per version.
    /// </summary>
    public string? Problem
    {
        get
        {
            if (_checkedVersion == Version) return _problem;
            _checkedVersion = Version;
            _problem = null;
            if (_triangles.Length % 3 != 0) _problem = $"{_triangles.Length} indices is not a whole number of triangles";
            else
            {
                foreach (int i in _triangles)
                {
                    if ((uint)i >= (uint)_vertices.Length)
                    {
                        _problem = $"index {i} is outside its {_vertices.Length} vertices";
                        break;
                    }
                }
            }
            return _problem;
        }
    }

    internal bool HasNormals => _normals.Length == _vertices.Length;
    internal bool HasUvs => _uvs.Length == _vertices.Length;
    internal bool HasColors => _colors.Length == _vertices.Length && _colors.Length > 0;
}
