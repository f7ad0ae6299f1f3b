using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Built-in shapes. The parameterless forms return one shared instance each: do not edit it.
/// Round shapes take how finely they are cut: the defaults look smooth up close; small, far-away parts
/// of a crowd can be cut coarsely, since the vertex count is what a software GL pays for. A person of
/// a head <c>Sphere(r, 6, 4)</c> (35 vertices) and five parts <c>Capsule(r, h, 6, 2)</c> (42 each) has
/// 245 vertices; the default cuts give about 1400.
/// </summary>
public sealed partial class Mesh
{
    /// <summary>Default slices around the axis of the round shapes.</summary>
    public const int DefaultSlices = 16;

    /// <summary>Default rings of each capsule cap (a sphere has twice as many, pole to pole).</summary>
    public const int DefaultCapRings = 6;

    private const int Slices = DefaultSlices;
    private const int MinSlices = 3;

    private static readonly Lazy<Mesh> SharedBox = new(() => CreateBox(Vector3.One, "Box"));
    private static readonly Lazy<Mesh> SharedSphere = new(() => CreateSphere(0.5f, DefaultSlices, 2 * DefaultCapRings, "Sphere"));
    private static readonly Lazy<Mesh> SharedCapsule = new(() => CreateCapsule(0.5f, 2f, DefaultSlices, DefaultCapRings, "Capsule"));
    private static readonly Lazy<Mesh> SharedCylinder = new(() => CreateCylinder(0.5f, 2f, "Cylinder"));
    private static readonly Lazy<Mesh> SharedQuad = new(CreateQuad);
    private static readonly Lazy<Mesh> SharedDisc = new(() => CreateDisc(0.5f, DefaultSlices, DefaultDiscRings, "Disc"));

    /// <summary>A 1 × 1 × 1 box centred on the origin.</summary>
    public static Mesh Box() => SharedBox.Value;

    /// <summary>A new box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => CreateBox(size, "Box");

    /// <summary>A sphere of radius 0.5 centred on the origin.</summary>
    public static Mesh Sphere() => SharedSphere.Value;

    /// <summary>
    /// A new sphere centred on the origin, cut into <paramref name="slices"/> around y and
    /// <paramref name="rings"/> from pole to pole ((slices + 1) × (rings + 1) vertices). Counts below
    /// 3 slices or 2 rings are logged and raised to those.
    /// </summary>
    public static Mesh Sphere(float radius, int slices = DefaultSlices, int rings = 2 * DefaultCapRings)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), "A sphere needs a positive radius.");
        return CreateSphere(radius, Cuts("Sphere", "slices", slices, MinSlices), Cuts("Sphere", "rings", rings, 2), "Sphere");
    }

    /// <summary>A capsule of radius 0.5 and total height 2 along y, centred on the origin.</summary>
    public static Mesh Capsule() => SharedCapsule.Value;

    /// <summary>
    /// A capsule along y: <paramref name="height"/> is the total height, caps included (raised to
    /// 2 × radius when smaller). The unit size returns the shared mesh; other sizes build a new one.
    /// </summary>
    public static Mesh Capsule(float radius, float height) => Capsule(radius, height, DefaultSlices, DefaultCapRings);

    /// <summary>
    /// A capsule along y cut into <paramref name="slices"/> around its axis and
    /// <paramref name="capRings"/> rings on each cap ((slices + 1) × (2 × capRings + 2) vertices when it
    /// has a straight middle). Counts below 3 slices or 1 ring are logged and raised to those. The unit
    /// size at the default cuts returns the shared mesh.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int slices, int capRings)
    {
        if (radius == 0.5f && height == 2f && slices == DefaultSlices && capRings == DefaultCapRings) return SharedCapsule.Value;
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), "A capsule needs a positive radius.");
        return CreateCapsule(radius, MathF.Max(height, 2 * radius), Cuts("Capsule", "slices", slices, MinSlices),
            Cuts("Capsule", "cap rings", capRings, 1), "Capsule");
    }

    /// <summary>A cylinder of radius 0.5 and height 2 along y, centred on the origin.</summary>
    public static Mesh Cylinder() => SharedCylinder.Value;

    /// <summary>
    /// A 1 × 1 square in the xy plane centred on the origin, facing −z (towards a camera that looks
    /// along +z from in front of it), with texture coordinates 0..1 from its lower-left corner.
    /// </summary>
    public static Mesh Quad() => SharedQuad.Value;

    /// <summary>Default rings of the disc between its centre and its rim.</summary>
    public const int DefaultDiscRings = 4;

    /// <summary>
    /// A flat round disc of radius 0.5 in the xz plane facing +y, white and opaque at its centre and
    /// fading smoothly to clear at its rim through its vertex colours: drawn with a dark transparent
    /// material just above the ground it is a soft shadow blob.
    /// </summary>
    public static Mesh Disc() => SharedDisc.Value;

    /// <summary>
    /// A new soft disc (see <see cref="Disc()"/>) cut into <paramref name="segments"/> around its
    /// centre and <paramref name="rings"/> out to its rim (1 + segments × rings vertices). Counts below
    /// 3 segments or 1 ring are logged and raised to those.
    /// </summary>
    public static Mesh Disc(float radius, int segments = DefaultSlices, int rings = DefaultDiscRings)
    {
        if (!(radius > 0)) throw new ArgumentOutOfRangeException(nameof(radius), "A disc needs a positive radius.");
        return CreateDisc(radius, Cuts("Disc", "segments", segments, MinSlices), Cuts("Disc", "rings", rings, 1), "Disc");
    }

    /// <summary>Opacity of the soft disc at a fraction of its radius: 1 at the centre, 0 at the rim, smooth at both.</summary>
    public static float DiscAlpha(float fraction)
    {
        float t = Math.Clamp(fraction, 0f, 1f);
        return 1f - t * t * (3f - 2f * t);
    }

    private static Mesh CreateDisc(float radius, int segments, int rings, string name)
    {
        int count = 1 + segments * rings;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var colors = new Color[count];
        positions[0] = Vector3.Zero;
        uvs[0] = new Vector2(0.5f, 0.5f);
        colors[0] = Color.White;
        for (int ring = 1; ring <= rings; ring++)
        {
            float f = (float)ring / rings;
            var colour = new Color(1f, 1f, 1f, DiscAlpha(f));
            for (int j = 0; j < segments; j++)
            {
                float a = MathF.Tau * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                int i = 1 + (ring - 1) * segments + j;
                positions[i] = new Vector3(radius * f * c, 0, radius * f * s);
                uvs[i] = new Vector2(0.5f + 0.5f * f * c, 0.5f + 0.5f * f * s);
                colors[i] = colour;
            }
        }
        Array.Fill(normals, Vector3.UnitY);
        var triangles = new List<int>(3 * segments * (2 * rings - 1));
        // Seen from above (+y) with x right and z up the screen, a front face runs clockwise: centre, next, this.
        for (int j = 0; j < segments; j++) triangles.AddRange([0, 1 + (j + 1) % segments, 1 + j]);
        for (int ring = 1; ring < rings; ring++)
        {
            int inner = 1 + (ring - 1) * segments, outer = inner + segments;
            for (int j = 0; j < segments; j++)
            {
                int j1 = (j + 1) % segments;
                triangles.AddRange([inner + j, inner + j1, outer + j1]);
                triangles.AddRange([inner + j, outer + j1, outer + j]);
            }
        }
        return new Mesh(name) { Vertices = positions, Normals = normals, Uvs = uvs, Colors = colors, Triangles = triangles.ToArray() };
    }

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

    private static int Cuts(string shape, string what, int count, int min)
    {
        if (count >= min) return count;
        Log.Error($"{shape}: {count} {what} is too few to make a solid; {min} are used.");
        return min;
    }

    private static Mesh CreateSphere(float radius, int slices, int rings, string name)
    {
        var profile = new List<(float r, float y, Vector2 n)>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * i / rings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * n.X, radius * n.Y, n));
        }
        var b = new Builder();
        Lathe(b, profile, 2 * radius, slices);
        return b.Build(name);
    }

    private static Mesh CreateCapsule(float radius, float height, int slices, int capRings, string name)
    {
        // A lathe of a profile from the bottom pole to the top pole; with no middle it is a sphere.
        float middle = MathF.Max(0, height * 0.5f - radius);
        if (middle == 0) return CreateSphere(radius, slices, 2 * capRings, name);
        var profile = new List<(float r, float y, Vector2 n)>(2 * capRings + 2);
        for (int i = 0; i <= capRings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * n.X, -middle + radius * n.Y, n));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2 * i / capRings;
            var n = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * n.X, middle + radius * n.Y, n));
        }
        var b = new Builder();
        Lathe(b, profile, height, slices);
        return b.Build(name);
    }

    private static Mesh CreateCylinder(float radius, float height, string name)
    {
        float h = height * 0.5f;
        var b = new Builder();
        Lathe(b, [(radius, -h, Vector2.UnitX), (radius, h, Vector2.UnitX)], height, Slices);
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

    private static void Lathe(Builder b, IReadOnlyList<(float r, float y, Vector2 n)> profile, float height, int slices)
    {
        int first = b.Count;
        float bottom = profile[0].y;
        foreach (var (r, y, n) in profile)
        {
            for (int j = 0; j <= slices; j++)
            {
                float a = MathF.Tau * j / slices;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                b.Add(new Vector3(r * c, y, r * s), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * s)),
                    new Vector2((float)j / slices, height > 0 ? (y - bottom) / height : 0));
            }
        }
        int ring = slices + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            for (int j = 0; j < slices; j++)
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
