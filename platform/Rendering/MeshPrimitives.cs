using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>Built-in shapes. The parameterless forms return one shared instance each: do not edit it.</summary>
public sealed partial class Mesh
{
    private const int Slices = 16;
    private const int HemisphereRings = 6;

    private static readonly Lazy<Mesh> SharedBox = new(() => CreateBox(Vector3.One, "Box"));
    private static readonly Lazy<Mesh> SharedSphere = new(() => CreateCapsule(0.5f, 1f, "Sphere"));
    private static readonly Lazy<Mesh> SharedCapsule = new(() => CreateCapsule(0.5f, 2f, "Capsule"));
    private static readonly Lazy<Mesh> SharedCylinder = new(() => CreateCylinder(0.5f, 2f, "Cylinder"));
    private static readonly Lazy<Mesh> SharedQuad = new(CreateQuad);

    /// <summary>A 1 × 1 × 1 box centred on the origin.</summary>
    public static Mesh Box() => SharedBox.Value;

    /// <summary>A new box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => CreateBox(size, "Box");

    /// <summary>A sphere of radius 0.5 centred on the origin.</summary>
    public static Mesh Sphere() => SharedSphere.Value;

    /// <summary>A capsule of radius 0.5 and total height 2 along y, centred on the origin.</summary>
    public static Mesh Capsule() => SharedCapsule.Value;

    /// <summary>
    /// A capsule along y: <paramref name="height"/> is the total height, caps included (raised to
    /// 2 × radius when smaller). The unit size returns the shared mesh; other sizes build a new one.
    /// </summary>
    public static Mesh Capsule(float radius, float height)
    {
        if (radius == 0.5f && height == 2f) return SharedCapsule.Value;
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), "A capsule needs a positive radius.");
        return CreateCapsule(radius, MathF.Max(height, 2 * radius), "Capsule");
    }

    /// <summary>A cylinder of radius 0.5 and height 2 along y, centred on the origin.</summary>
    public static Mesh Cylinder() => SharedCylinder.Value;

    /// <summary>
    /// A 1 × 1 square in the xy plane centred on the origin, facing −z (towards a camera that looks
    /// along +z from in front of it), with texture coordinates 0..1 from its lower-left corner.
    /// </summary>
    public static Mesh Quad() => SharedQuad.Value;

    private static Mesh CreateQuad()
    {
        var m = new Mesh("Quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        return m;
    }

    private static Mesh CreateBox(Vector3 size, string name)
    {
        // Each face: outward normal n and in-face axes u (right) and v (up) as seen from outside.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        var b = new Builder();
        var half = size * 0.5f;
        foreach (var (n, u, v) in faces)
        {
            int i0 = b.Count;
            b.Add((n - u - v) * half, n, new Vector2(0, 0));
            b.Add((n - u + v) * half, n, new Vector2(0, 1));
            b.Add((n + u + v) * half, n, new Vector2(1, 1));
            b.Add((n + u - v) * half, n, new Vector2(1, 0));
            b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        }
        return b.Build(name);
    }

    private static Mesh CreateCapsule(float radius, float height, string name)
    {
        // A lathe of a profile from the bottom pole to the top pole; a sphere is a capsule with no middle.
        float middle = MathF.Max(0, height * 0.5f - radius);
        var profile = new List<(float r, float y, Vector2 n)>();
        for (int i = 0; i <= HemisphereRings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * i / HemisphereRings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * n.X, -middle + radius * n.Y, n));
        }
        for (int i = 0; i <= HemisphereRings; i++)
        {
            float phi = MathF.PI / 2 * i / HemisphereRings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            if (i == 0 && middle == 0) continue; // the two equators coincide
            profile.Add((radius * n.X, middle + radius * n.Y, n));
        }
        var b = new Builder();
        Lathe(b, profile, height);
        return b.Build(name);
    }

    private static Mesh CreateCylinder(float radius, float height, string name)
    {
        float h = height * 0.5f;
        var b = new Builder();
        Lathe(b, [(radius, -h, Vector2.UnitX), (radius, h, Vector2.UnitX)], height);
        foreach (float side in new[] { -1f, 1f })
        {
            var n = new Vector3(0, side, 0);
            int centre = b.Count;
            b.Add(new Vector3(0, side * h, 0), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= Slices; j++)
            {
                float a = MathF.Tau * j / Slices;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                b.Add(new Vector3(radius * c, side * h, radius * s), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
            }
            for (int j = 0; j < Slices; j++) b.Triangle(centre, centre + 1 + j, centre + 2 + j);
        }
        return b.Build(name);
    }

    private static void Lathe(Builder b, IReadOnlyList<(float r, float y, Vector2 n)> profile, float height)
    {
        int first = b.Count;
        float bottom = profile[0].y;
        foreach (var (r, y, n) in profile)
        {
            for (int j = 0; j <= Slices; j++)
            {
                float a = MathF.Tau * j / Slices;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                b.Add(new Vector3(r * c, y, r * s), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * s)),
                    new Vector2((float)j / Slices, height > 0 ? (y - bottom) / height : 0));
            }
        }
        int ring = Slices + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            for (int j = 0; j < Slices; j++)
            {
                int a = first + i * ring + j;
                b.Quad(a, a + ring, a + ring + 1, a + 1);
            }
        }
    }

    /// <summary>Collects vertices and triangles, turning each triangle to face along its vertices' normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _p.Count;

        public void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p);
            _n.Add(n);
            _uv.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (face.LengthSquared() < 1e-14f) return; // collapsed at a pole
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(string name) => new(name)
        {
            Vertices = _p.ToArray(),
            Normals = _n.ToArray(),
            Uvs = _uv.ToArray(),
            Triangles = _t.ToArray(),
        };
    }
}
