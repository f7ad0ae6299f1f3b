/*
 * Checks which draw calls the scene renderer makes for copies that share a mesh and a material,
 * and in what order. The tests place copies in front of a camera at z = -10, render one frame into
 * a RecordingDevice and compare its list of calls with the expected text. Calls are told apart by
 * material colour, so a name has to be in the shared table before the frame is rendered. The last
 * test renders into a device that does nothing and compares allocated bytes instead.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Rendering;

/// <summary>How the scene renderer hands copies of one mesh with one material to the device together.</summary>
public class InstancingTests : IDisposable
{
    private readonly EngineFixture _f = new();
    /// <summary>
    /// Maps a material's colour to the name shown in the recorded calls; two materials of one
    /// colour would overwrite each other here.
    /// </summary>
    private readonly Dictionary<Color, string> _names = new();
    private int _next;

    /// <summary>
    /// xUnit builds the class anew for each test, so each starts with this camera, an empty name
    /// table and a counter at zero.
    /// </summary>
    public InstancingTests()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
    }

    public void Dispose() => _f.Dispose();

    private Material NewMaterial(string name, bool transparent = false)
    {
        // The counter keeps the red channel, and so the dictionary key, unique: the first material
        // gets 0.001, the second 0.002.
        var color = new Color(++_next / 1000f, 0.5f, 0.5f, transparent ? 0.5f : 1f);
        _names[color] = name;
        return new Material { Color = color, Transparent = transparent };
    }

    private static MeshRenderer Copy(Mesh mesh, Material material, Vector3 at)
    {
        var r = new SceneObject("copy").AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Set through SharedMaterial so that the copies really hold one material and can be
        // grouped.
        r.SharedMaterial = material;
        r.Transform.Position = at;
        r.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        return r;
    }

    /// <summary>
    /// Copy i stands at x = -2 + i * dx, all at one z. Scaled to 0.2, unit boxes leave gaps of 0.1
    /// at the default step.
    /// </summary>
    private List<MeshRenderer> Copies(int count, Mesh mesh, Material material, float z, float dx = 0.3f)
        => Enumerable.Range(0, count).Select(i => Copy(mesh, material, new Vector3(-2 + i * dx, 0, z))).ToList();

    private RecordingDevice Render()
    {
        var d = new RecordingDevice(_names);
        SceneRenderer.Render(_f.Engine, d);
        return d;
    }

    private static string[] Draws(RecordingDevice d) => d.Calls.Where(c => c.StartsWith("mesh") || c.StartsWith("instanced")).ToArray();

    /// <summary>
    /// The expected order follows depth, z = 0, 1, 2, 4, 8. The red spheres and red boxes share a
    /// material but not a mesh, so 3 + 5 copies do not become one group of 8.
    /// </summary>
    [Fact]
    public void Opaque_copies_go_in_one_call_per_mesh_and_material_where_the_nearest_comes()
    {
        var red = NewMaterial("red");
        var blue = NewMaterial("blue");
        var box = Mesh.Box();
        Copy(box, NewMaterial("near single"), new Vector3(0, 1, 0));
        Copies(5, box, red, 2);
        Copies(3, Mesh.Sphere(), red, 1); // another mesh: its own group, too small to instance
        Copies(6, box, blue, 4);
        Copy(box, NewMaterial("far single"), new Vector3(0, 1, 8));
        var d = Render();
        Assert.Equal(new[] { "mesh near single", "mesh red", "mesh red", "mesh red", "instanced red x5", "instanced blue x6", "mesh far single" }, Draws(d));
    }

    [Fact]
    public void Every_copy_arrives_with_its_own_matrix()
    {
        var material = NewMaterial("m");
        var copies = Copies(7, Mesh.Capsule(), material, 3);
        copies[2].Transform.Rotation = MathUtil.Euler(0, 40, 10);
        var d = Render();
        // The order of arrival is left open, so both sides are sorted by M41, the x translation,
        // which is 0.3 apart from copy to copy.
        Assert.Equal(copies.Select(c => c.Transform.LocalToWorld).OrderBy(m => m.M41).ThenBy(m => m.M11),
            d.Meshes.Select(m => m.Model).OrderBy(m => m.M41).ThenBy(m => m.M11));
    }

    [Fact]
    public void Mirrored_copies_and_copies_with_their_own_material_are_drawn_alone()
    {
        var material = NewMaterial("shared");
        var copies = Copies(6, Mesh.Box(), material, 2);
        // A negative scale on one axis reverses the triangle winding, so this copy cannot share a
        // call with the rest. Without it and the next one, four of the six remain, still enough
        // for an instanced call.
        copies[0].Transform.LocalScale = new Vector3(-0.2f, 0.2f, 0.2f);
        copies[1].Material.Color = Color.Red; // reading Material gives the renderer its own copy
        _names[Color.Red] = "own";
        var draws = Draws(Render());
        // Ordinal sorting makes the check independent of drawing order, which is not the point
        // here.
        Assert.Equal(new[] { "instanced shared x4", "mesh own", "mesh shared" }, draws.OrderBy(c => c, StringComparer.Ordinal));
    }

    /// <summary>
    /// Blending depends on back-to-front order, so the twelve glass discs must not be merged across
    /// the smoke between them. The run lengths also pin the limit: four in a row are instanced,
    /// three are not.
    /// </summary>
    [Fact]
    public void Transparent_copies_are_grouped_only_where_they_follow_each_other_back_to_front()
    {
        var glass = NewMaterial("glass", transparent: true);
        var smoke = NewMaterial("smoke", transparent: true);
        var disc = Mesh.Disc();
        Copies(4, disc, glass, 6);         // farthest: a run of four
        Copy(disc, smoke, new Vector3(0, 0, 5));
        Copies(3, disc, glass, 4);         // between the smokes: a run of three, drawn one by one
        Copy(disc, smoke, new Vector3(0, 0, 3));
        Copies(5, disc, glass, 2, dx: 0.5f); // nearest: a run of five
        var draws = Draws(Render());
        Assert.Equal(new[] { "instanced glass x4", "mesh smoke", "mesh glass", "mesh glass", "mesh glass", "mesh smoke", "instanced glass x5" }, draws);
    }

    /// <summary>Does nothing; for measuring what the scene renderer itself costs.</summary>
    private sealed class NullDevice : IRenderDevice
    {
        public int Width => 540;
        public int Height => 960;
        public void BeginFrame() { }
        public void BeginCamera(in CameraPass pass) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 model, in SurfaceParams surface) { }
        public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, in SurfaceParams surface) { }
        public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface) { }
        public void EndCamera() { }
        public void DrawUi(IReadOnlyList<UiDrawCommand> commands) { }
        public void EndFrame() { }
    }

    [Fact]
    public void Grouping_allocates_nothing_per_copy_in_a_steady_frame()
    {
        // Returns the average bytes allocated by one frame, with the given number of boxes and as
        // many discs in a fixture of its own.
        long PerFrame(int copies)
        {
            using var f = new EngineFixture();
            new SceneObject("cam").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
            var opaque = new Material();
            var glass = new Material { Transparent = true };
            for (int i = 0; i < copies; i++)
            {
                // Dividing by the count keeps x from -2 up to just under 2, so 8 and 400 copies
                // span the same width.
                Copy(Mesh.Box(), opaque, new Vector3(-2 + i * 4f / copies, 0, 2 + i % 5));
                Copy(Mesh.Disc(), glass, new Vector3(-2 + i * 4f / copies, -1, 3));
            }
            var device = new NullDevice();
            // Five unmeasured frames come first, so one-time work and growing buffers do not count
            // as steady cost.
            for (int i = 0; i < 5; i++) SceneRenderer.Render(f.Engine, device);
            // The counter covers this thread only, which keeps tests running in parallel out of
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) SceneRenderer.Render(f.Engine, device);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        }

        // The second run has 392 more copies of each kind, so even one byte per copy would exceed
        // the 64 bytes of slack.
        long few = PerFrame(8), many = PerFrame(400);
        // Anything allocated per copy would show 400 times over.
        Assert.True(many <= few + 64, $"{few} bytes a frame with 8 copies, {many} with 400");
    }
}
