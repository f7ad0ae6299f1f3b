using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Waves a mesh with flat facets: every vertex's height is waveHeight × sin(time × 2π × frequency + 2π × c ÷ L²),
/// where c is (x − ox)² + oy² + (z − oz)² modulo L² and L is <see cref="waveLength"/>.
/// </summary>
public sealed partial class PolyWave : Component
{
    private const float TwoPi = 6.2831855f;

    public float waveHeight = 0.5f;
    public float waveFrequency = 0.5f;
    public float waveLength = 0.75f;
    public Vector3 waveOriginPosition;
    private Mesh? _mesh;
    private float _lengthSquared;

    protected override void OnCreate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Mesh == null) return;
        // Our own copy: the shared mesh of a template must not wave everywhere at once.
        _mesh = Facet(renderer.Mesh);
        renderer.Mesh = _mesh;
        _lengthSquared = waveLength * waveLength;
    }

    /// <summary>A copy in which every triangle corner has its own vertex.</summary>
    private static Mesh Facet(Mesh source)
    {
        var tris = source.Triangles;
        var verts = source.Vertices;
        var uvs = source.Uvs.Length == verts.Length ? source.Uvs : null;
        var v = new Vector3[tris.Length];
        var uv = new Vector2[tris.Length];
        var t = new int[tris.Length];
        for (int i = 0; i < tris.Length; i++)
        {
            v[i] = verts[tris[i]];
            if (uvs != null) uv[i] = uvs[tris[i]];
            t[i] = i;
        }
        var m = new Mesh(source.Name + " (faceted)") { Vertices = v, Triangles = t };
        if (uvs != null) m.Uvs = uv;
        m.RecalculateBounds();
        m.RecalculateNormals();
        return m;
    }

    /// <summary>The wave's height at a point at game time t.</summary>
    public static float Height(Vector3 p, Vector3 origin, float height, float frequency, float lengthSquared, float t)
    {
        float dx = p.X - origin.X, dz = p.Z - origin.Z;
        float c = (dx * dx + origin.Y * origin.Y + dz * dz) % lengthSquared;
        return height * MathF.Sin(t * TwoPi * frequency + TwoPi * c / lengthSquared);
    }

    protected override void OnUpdate()
    {
        if (_mesh == null || _lengthSquared <= 0) return;
        var v = _mesh.Vertices;
        float t = Engine.Time.Time;
        for (int i = 0; i < v.Length; i++)
            v[i].Y = Height(v[i], waveOriginPosition, waveHeight, waveFrequency, _lengthSquared, t);
        _mesh.Vertices = v;
        _mesh.RecalculateNormals();
    }
}
