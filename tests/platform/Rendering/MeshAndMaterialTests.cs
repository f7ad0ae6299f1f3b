/*
 * Checks the built-in meshes, the validation of hand-made ones, and how materials and shaders
 * answer for their properties. Geometry is tested through its results: bounds, vertex counts and
 * the direction each triangle's winding faces. The rest covers rules that callers depend on, such
 * as which primitives are shared instances, when a mesh notices an edit, and what an unset
 * property returns. Just the test of too few cuts makes an engine fixture, as it has to read the
 * logged errors.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Rendering;

public class MeshAndMaterialTests
{
    /// <summary>
    /// Each name must have a case in Make, which throws on others. A capsule's height includes its
    /// caps, so one of radius 1 and height 0.5 is raised to 2, the least that holds both.
    /// </summary>
    public static TheoryData<string, Vector3> Primitives => new()
    {
        // name, expected bounds size
        { "box", new Vector3(1, 1, 1) },
        { "sphere", new Vector3(1, 1, 1) },
        { "capsule", new Vector3(1, 2, 1) },
        { "capsule 0.25 x 3", new Vector3(0.5f, 3, 0.5f) },
        { "capsule too short", new Vector3(2, 2, 2) },
        { "cylinder", new Vector3(1, 2, 1) },
        // Six slices reach the full radius along x but only sin 60° of it along z.
        { "sphere 0.15, 6 x 4", new Vector3(0.3f, 0.3f, 0.3f * 0.8660254f) },
        { "sphere 4 x 2", new Vector3(1, 1, 1) },
        { "capsule 0.07 x 0.5, 6 x 2", new Vector3(0.14f, 0.5f, 0.14f * 0.8660254f) },
        { "capsule 4 x 1", new Vector3(1, 2, 1) },
        { "capsule too short, 8 x 1", new Vector3(2, 2, 2) },
    };

    /// <summary>
    /// The data rows carry a name instead of a mesh, which keeps the test names readable and builds
    /// the mesh inside the test.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(),
        "sphere" => Mesh.Sphere(),
        "capsule" => Mesh.Capsule(),
        "capsule 0.25 x 3" => Mesh.Capsule(0.25f, 3f),
        "capsule too short" => Mesh.Capsule(1f, 0.5f),
        "cylinder" => Mesh.Cylinder(),
        "sphere 0.15, 6 x 4" => Mesh.Sphere(0.15f, 6, 4),
        "sphere 4 x 2" => Mesh.Sphere(0.5f, 4, 2),
        "capsule 0.07 x 0.5, 6 x 2" => Mesh.Capsule(0.07f, 0.5f, 6, 2),
        "capsule 4 x 1" => Mesh.Capsule(0.5f, 2f, 4, 1),
        "capsule too short, 8 x 1" => Mesh.Capsule(1f, 0.5f, 8, 1),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_are_closed_outward_facing_and_sized(string name, Vector3 size)
    {
        var m = Make(name);
        Assert.Null(m.Problem);
        // A small tolerance, because the round shapes get their points from rounded arithmetic.
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 1e-4f, $"{m.Bounds}");
        Assert.True(m.Bounds.Center.Length() < 1e-4f);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
            // The cross product of two edges is zero for a triangle without area, so the strict
            // comparison below rejects collapsed triangles as well as inward ones.
            var face = Vector3.Cross(b - a, c - a);
            // Convex shapes around the origin: the winding's normal points away from the centre.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void Default_cuts_keep_the_smooth_shapes()
    {
        // The smooth shapes existing scenes were made with: 16 slices, 6 rings a cap.
        Assert.Equal(17 * 13, Mesh.Sphere().VertexCount);
        // There is one column more than slices, so 16 give 17. A cap of 6 rings has 7 rows and the
        // capsule has two caps, hence 14, while the sphere's 12 rings make 13 rows.
        Assert.Equal(17 * 14, Mesh.Capsule().VertexCount);
        Assert.Equal(Mesh.Sphere().Vertices, Mesh.Sphere(0.5f).Vertices);
        Assert.Equal(Mesh.Capsule().Vertices, Mesh.Capsule(0.5f, 2f, 16, 6).Vertices);
        // Spelling out the default sizes and cuts still returns the shared mesh, while other cuts
        // get one of their own.
        Assert.Same(Mesh.Capsule(), Mesh.Capsule(0.5f, 2f, 16, 6));
        Assert.NotSame(Mesh.Capsule(), Mesh.Capsule(0.5f, 2f, 8, 6));
    }

    /// <summary>
    /// The counts follow from the raised values. Sphere slices go from 2 to 3, giving 4 columns by
    /// 13 rows, and sphere rings from 1 to 2, giving 3 rows. Cap rings rise to 1, so two caps have
    /// 4 rows. The disc has one centre vertex plus segments times rings: 3 by 4, then 16 by 1.
    /// </summary>
    [Theory]
    [InlineData("sphere slices", "Sphere: 2 slices", 4 * 13)]
    [InlineData("sphere rings", "Sphere: 1 rings", 17 * 3)]
    [InlineData("capsule slices", "Capsule: 0 slices", 4 * 4)]
    [InlineData("capsule rings", "Capsule: -3 cap rings", 17 * 4)]
    [InlineData("disc segments", "Disc: 1 segments", 1 + 3 * 4)]
    [InlineData("disc rings", "Disc: 0 rings", 1 + 16)]
    public void Too_few_cuts_are_logged_and_raised_to_the_least_that_makes_a_solid(string which, string logged, int vertices)
    {
        using var f = new EngineFixture();
        var m = which switch
        {
            "sphere slices" => Mesh.Sphere(0.5f, 2),
            "sphere rings" => Mesh.Sphere(0.5f, 16, 1),
            "capsule slices" => Mesh.Capsule(0.5f, 2, 0, 1),
            "capsule rings" => Mesh.Capsule(0.5f, 2, 16, -3),
            "disc segments" => Mesh.Disc(0.5f, 1),
            _ => Mesh.Disc(0.5f, 16, 0),
        };
        Assert.Null(m.Problem);
        Assert.Equal(vertices, m.VertexCount);
        // The message gives the number that was asked for, not the one it was raised to.
        Assert.Contains(f.Errors, e => e.StartsWith(logged));
    }

    [Fact]
    public void The_disc_is_flat_faces_up_and_fades_from_opaque_centre_to_clear_rim()
    {
        var d = Mesh.Disc();
        Assert.Null(d.Problem);
        // Compared exactly, as a height of zero is what makes the disc flat.
        Assert.Equal(new Vector3(1, 0, 1), d.Bounds.Size);
        Assert.Equal(d.VertexCount, d.Colors.Length);
        var t = d.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(d.Vertices[t[i + 1]] - d.Vertices[t[i]], d.Vertices[t[i + 2]] - d.Vertices[t[i]]);
            Assert.True(face.Y > 0, $"triangle {i / 3} faces down");
        }
        Assert.All(d.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Opacity falls with the distance from the centre, from 1 to 0; the colour stays white.
        var byRadius = d.Vertices.Select((v, i) => (r: new Vector2(v.X, v.Z).Length(), a: d.Colors[i].A)).OrderBy(p => p.r).ToList();
        // Sorted by radius, the first entry is the centre. The rim filter below starts just under
        // 0.5 to allow for rounding in the computed radius.
        Assert.Equal(1f, byRadius[0].a);
        Assert.All(byRadius.Where(p => p.r > 0.4999f), p => Assert.Equal(0f, p.a, 4));
        // Vertices of the same ring can differ by a rounding error in either direction, so a tiny
        // rise is let through.
        for (int i = 1; i < byRadius.Count; i++) Assert.True(byRadius[i].a <= byRadius[i - 1].a + 1e-6f);
        Assert.All(d.Colors, c => Assert.Equal((1f, 1f, 1f), (c.R, c.G, c.B)));
        Assert.Equal(d.Colors, new Mesh(d).Colors); // a copy keeps them
    }

    [Fact]
    public void The_quad_faces_minus_z_with_uv_zero_at_its_lower_left()
    {
        var q = Mesh.Quad();
        var t = q.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(q.Vertices[t[i + 1]] - q.Vertices[t[i]], q.Vertices[t[i + 2]] - q.Vertices[t[i]]);
            Assert.True(face.Z < 0);
        }
        // Found by position, so the test doesn't depend on the order of the quad's vertices.
        int lowerLeft = Array.FindIndex(q.Vertices, v => v.X < 0 && v.Y < 0);
        Assert.Equal(Vector2.Zero, q.Uvs[lowerLeft]);
        Assert.All(q.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Unit_primitives_are_shared_and_other_sizes_are_new()
    {
        Assert.Same(Mesh.Box(), Mesh.Box());
        Assert.Same(Mesh.Capsule(), Mesh.Capsule(0.5f, 2f));
        Assert.NotSame(Mesh.Capsule(), Mesh.Capsule(0.5f, 3f));
        // A radius of zero is refused with an exception, unlike too few cuts, which are logged and
        // raised.
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.Capsule(0, 1));
    }

    /// <summary>
    /// Two indices don't make a triangle, 3 is one past the last of three vertices, and -1 lies
    /// before the first. The message must contain the offending index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "whole number")]
    [InlineData(new[] { 0, 1, 3 }, "index 3")]
    [InlineData(new[] { 0, -1, 2 }, "index -1")]
    public void Bad_triangle_lists_are_named(int[] triangles, string problem)
    {
        var m = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Triangles = triangles };
        Assert.Contains(problem, m.Problem);
        // Problem follows the current triangle list, so assigning a valid one clears it.
        m.Triangles = [0, 1, 2];
        Assert.Null(m.Problem);
    }

    [Fact]
    public void Changing_a_mesh_bumps_its_version_and_bounds()
    {
        var m = new Mesh { Vertices = [Vector3.Zero, new Vector3(2, 0, 0)] };
        int v = m.Version;
        // Writing into the array bypasses the property's setter, so MarkChanged is needed for the
        // version and the bounds to follow.
        m.Vertices[1] = new Vector3(4, 0, 0);
        m.MarkChanged();
        Assert.True(m.Version > v);
        Assert.Equal(new Vector3(4, 0, 0), m.Bounds.Max);
    }

    [Fact]
    public void Material_properties_answer_by_name_and_by_id()
    {
        var m = new Material();
        // An id stays the same for a name and differs between names, so values can be set by one
        // and read by the other, as below.
        int lerp = Shader.PropertyToID("_TexLerp");
        Assert.Equal(lerp, Shader.PropertyToID("_TexLerp"));
        Assert.NotEqual(lerp, Shader.PropertyToID("_SubTex"));
        m.SetFloat(lerp, 0.25f);
        Assert.Equal(0.25f, m.GetFloat("_TexLerp"));
        var tex = Texture.Solid(Color.Red);
        m.SetTexture("_MainTex", tex);
        // MainTexture and Color are views of the "_MainTex" and "_Color" properties, not values
        // stored apart.
        Assert.Same(tex, m.MainTexture);
        Assert.Same(tex, m.GetTexture(Shader.PropertyToID("_MainTex")));
        m.SetColor("_Color", Color.Green);
        Assert.Equal(Color.Green, m.Color);

        // True although nothing has set it, while "_Glow" exists just after its first assignment.
        Assert.True(m.HasProperty("_SubTex"));
        Assert.False(m.HasProperty("_Glow"));
        m.SetFloat("_Glow", 2);
        Assert.True(m.HasProperty("_Glow"));
        // Reading a property that was never set gives zero or null and doesn't throw.
        Assert.Equal(0f, m.GetFloat("_Unset"));
        Assert.Null(m.GetTexture("_Unset"));

        var copy = new Material(m);
        // The copy takes over the values but has its own storage, so its 3 leaves the 2 in the
        // source alone.
        copy.SetFloat("_Glow", 3);
        Assert.Equal(2f, m.GetFloat("_Glow"));
        Assert.Equal(0.25f, copy.GetFloat("_TexLerp"));
    }

    [Fact]
    public void Shaders_are_found_by_name_and_decide_lighting()
    {
        Assert.Same(Shader.Lit, Shader.Find("Inkfolk/Lit"));
        Assert.Null(Shader.Find("Hidden/Outline"));
        var m = new Material(Shader.Unlit);
        Assert.False(m.Lit);
        // Lighting is decided by the current shader, so swapping it on an existing material
        // changes the answer.
        m.Shader = Shader.Lit;
        Assert.True(m.Lit);
    }
}
