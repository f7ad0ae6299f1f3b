/*
 * Checks how gizmo drawing is gathered from components and passed to a render device. A test
 * places drawers, each running an action given to it, then Render sends one frame through
 * SceneRenderer into a recording device whose batches are inspected. The lines arrive in the order
 * the drawers were placed, and several tests rely on that to tell whose vertices they are looking
 * at. Colour and matrix are static state of Gizmos, so the tests also check that it doesn't leak
 * from one drawer to the next.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Rendering;

/// <summary>Components' debug drawing: collected once a drawn frame, only when switched on, and handed to each camera.</summary>
public partial class GizmoTests : IDisposable
{
    private readonly EngineFixture _f = new(new EngineOptions { DrawGizmos = true });

    public void Dispose() => _f.Dispose();

    /// <summary>Draws what its action says each time it is asked, and counts the asks.</summary>
    private sealed partial class Drawer : Component
    {
        /// <summary>
        /// Does nothing by default, so a drawer can be asked before a test has given it an action.
        /// </summary>
        public Action Draw = () => { };
        public int Asked;

        protected override void OnDrawGizmos()
        {
            // Counted before drawing, so an action that throws has still been asked.
            Asked++;
            Draw();
        }
    }

    /// <summary>A stand-in device that keeps the gizmo batches it is given, one entry a camera pass.</summary>
    private sealed class GizmoDevice : IRenderDevice
    {
        public readonly List<(ColorVertex[] Lines, ColorVertex[] Triangles)> Batches = new();
        /// <summary>
        /// Counts camera passes apart from batches, so a missing batch can be told from a camera
        /// that wasn't rendered.
        /// </summary>
        public int Cameras;

        public int Width => 540;
        public int Height => 960;
        public void BeginFrame() { }
        public void BeginCamera(in CameraPass pass) => Cameras++;
        public void DrawMesh(Mesh mesh, in Matrix4x4 model, in SurfaceParams surface) { }
        public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, in SurfaceParams surface) { }
        public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface) { }
        /// <summary>
        /// The spans are valid just during the call, so their contents are copied to be looked at
        /// after the frame.
        /// </summary>
        public void DrawGizmos(ReadOnlySpan<ColorVertex> lines, ReadOnlySpan<ColorVertex> triangles) => Batches.Add((lines.ToArray(), triangles.ToArray()));
        public void EndCamera() { }
        public void DrawUi(IReadOnlyList<UiDrawCommand> commands) { }
        public void EndFrame() { }
    }

    private static Camera MakeCamera(Rect? viewport = null)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        if (viewport is Rect v) cam.Viewport = v;
        return cam;
    }

    /// <summary>
    /// The action is set before the step. Calling this several times also fixes the order in which
    /// the drawers' vertices are expected.
    /// </summary>
    private Drawer Place(Action draw)
    {
        var d = new SceneObject("drawer").AddComponent<Drawer>();
        d.Draw = draw;
        _f.Step(); // started, as every drawer is by the time a frame is drawn
        return d;
    }

    /// <summary>
    /// A new device for each call, so its batches belong to a single frame.
    /// </summary>
    private GizmoDevice Render()
    {
        var device = new GizmoDevice();
        SceneRenderer.Render(_f.Engine, device);
        return device;
    }

    [Fact]
    public void Each_camera_gets_the_frames_gizmos_in_one_batch_in_colour_and_through_the_matrix()
    {
        MakeCamera(new Rect(0, 0, 0.5f, 1));
        MakeCamera(new Rect(0.5f, 0, 0.5f, 1));
        var red = new Color(1, 0, 0, 1);
        var drawer = Place(() =>
        {
            // Drawn before colour and matrix are set, so this line must come out white and where
            // it was given.
            Gizmos.DrawLine(Vector3.Zero, Vector3.UnitX);
            Gizmos.Color = red;
            // Vectors are multiplied from the left, so the scale acts before the move. The ray's
            // end at y = 1 becomes 2 and then 7, and its start goes from 0 to 5.
            Gizmos.Matrix = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 5, 0);
            Gizmos.DrawRay(Vector3.Zero, Vector3.UnitY);
            Gizmos.DrawCube(Vector3.Zero, Vector3.One);
        });

        var device = Render();
        Assert.Equal(1, drawer.Asked); // asked once a frame, whatever the number of cameras
        Assert.Equal(2, device.Batches.Count);
        foreach (var (lines, triangles) in device.Batches)
        {
            Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0, 5, 0), new Vector3(0, 7, 0) }, lines.Select(v => v.Position));
            Assert.Equal(new[] { Color.White, Color.White, red, red }, lines.Select(v => v.Color));
            Assert.Equal(36, triangles.Length); // six faces, two triangles each
            Assert.All(triangles, v => Assert.Equal(red, v.Color));
            // The unit cube reaches 0.5 from its centre, which the scale makes 1. Its corners
            // therefore have x at -1 or 1 and y at 4 or 6.
            Assert.All(triangles, v => Assert.True(MathF.Abs(MathF.Abs(v.Position.X) - 1) < 1e-5f && MathF.Abs(MathF.Abs(v.Position.Y - 5) - 1) < 1e-5f, $"{v.Position}"));
        }

        // The queue is the frame's: the next frame holds only what is drawn for it.
        device = Render();
        Assert.Equal(2, drawer.Asked);
        // Two lines of two vertices. Eight would mean the first frame's queue had been kept.
        Assert.Equal(4, device.Batches[0].Lines.Length);
    }

    [Fact]
    public void A_camera_shows_the_gizmos_of_the_layers_it_sees()
    {
        var course = MakeCamera(new Rect(0, 0.5f, 1, 0.5f));
        // Each bit of the mask stands for a layer, so this camera sees all of them except Draw,
        // and the next one sees just Draw.
        course.CullingMask = ~(1 << Layers.Draw);
        var panel = MakeCamera(new Rect(0, 0, 1, 0.5f));
        panel.CullingMask = 1 << Layers.Draw;
        Place(() => Gizmos.DrawLine(Vector3.Zero, Vector3.UnitX));
        var onDraw = Place(() => Gizmos.DrawWireCube(Vector3.Zero, Vector3.One));
        onDraw.SceneObject.Layer = Layers.Draw;
        var hidden = MakeCamera();
        hidden.CullingMask = 1 << Layers.UI;

        var batches = Render().Batches;
        Assert.Equal(2, batches.Count); // the camera that sees neither layer gets no batch
        // Batches come in the order the cameras were made, so the first belongs to course and
        // holds the line from the other layer, without the wire cube.
        Assert.Equal(new[] { Vector3.Zero, Vector3.UnitX }, batches[0].Lines.Select(v => v.Position));
        // A box has 12 edges, each a line with two ends.
        Assert.Equal(24, batches[1].Lines.Length);
        Assert.Empty(batches[1].Triangles);
    }

    [Fact]
    public void Colour_and_matrix_start_afresh_for_each_drawer_and_outside_the_pass_nothing_is_queued()
    {
        MakeCamera();
        Place(() =>
        {
            Gizmos.Color = new Color(0, 1, 0, 1);
            Gizmos.Matrix = Matrix4x4.CreateTranslation(100, 0, 0);
            Gizmos.DrawLine(Vector3.Zero, Vector3.UnitY);
        });
        // Placed after the drawer that sets colour and matrix, so anything left over from it would
        // turn this line green or shift it by 100.
        Place(() => Gizmos.DrawLine(Vector3.Zero, Vector3.UnitZ));
        Gizmos.DrawLine(new Vector3(9, 9, 9), new Vector3(8, 8, 8)); // not in a gizmo pass: dropped

        var (lines, _) = Render().Batches.Single();
        Assert.Equal(new[] { new Vector3(100, 0, 0), new Vector3(100, 1, 0), Vector3.Zero, Vector3.UnitZ }, lines.Select(v => v.Position));
        Assert.Equal(Color.White, lines[2].Color);
        // The static state is back at its defaults once the frame is done, not just between two
        // drawers.
        Assert.Equal(Color.White, Gizmos.Color);
        Assert.Equal(Matrix4x4.Identity, Gizmos.Matrix);
    }

    [Fact]
    public void Wire_shapes_lie_on_the_sphere_and_the_box_they_describe()
    {
        MakeCamera();
        var center = new Vector3(1, 2, 3);
        Place(() => Gizmos.DrawWireSphere(center, 0.5f));
        Place(() => Gizmos.DrawWireCube(center, new Vector3(2, 4, 6)));
        Place(() => Gizmos.DrawSphere(center, 0.5f));

        var (lines, triangles) = Render().Batches.Single();
        // The sphere is three circles of 24 segments with two ends each, 144 vertices. It was
        // placed first, so its lines lead the batch and the rest is the box.
        var sphere = lines.Take(3 * 24 * 2).ToArray();
        var box = lines.Skip(sphere.Length).ToArray();
        Assert.All(sphere, v => Assert.Equal(0.5f, Vector3.Distance(v.Position, center), 4));
        Assert.Equal(12 * 2, box.Length);
        for (int i = 0; i < box.Length; i += 2)
        {
            var d = Vector3.Abs(box[i].Position - center);
            // The size is (2, 4, 6), so a corner lies 1, 2 and 3 from the centre along the axes.
            // That these match the centre's own coordinates is a coincidence.
            Assert.Equal(new Vector3(1, 2, 3), d);
            // Each edge runs along one axis only, across the whole box.
            var edge = Vector3.Abs(box[i + 1].Position - box[i].Position);
            Assert.Equal(1, new[] { edge.X, edge.Y, edge.Z }.Count(c => c > 0));
        }
        // Each edge is reduced to its lowest and highest corner, so the same edge drawn backwards
        // counts as a repeat. Twelve distinct ones mean that no edge is missing.
        Assert.Equal(12, box.Select(v => v.Position).Chunk(2).Select(e => (e.Min(p => p.X), e.Min(p => p.Y), e.Min(p => p.Z), e.Max(p => p.X), e.Max(p => p.Y), e.Max(p => p.Z))).Distinct().Count());
        Assert.True(triangles.Length > 0 && triangles.Length % 3 == 0);
        // The filled sphere's vertices are checked against the radius too, to four decimals.
        Assert.All(triangles, v => Assert.Equal(0.5f, Vector3.Distance(v.Position, center), 4));
    }

    [Fact]
    public void A_drawer_that_throws_is_logged_once_and_the_others_still_draw()
    {
        MakeCamera();
        Place(() =>
        {
            Gizmos.DrawLine(Vector3.Zero, Vector3.One);
            throw new InvalidOperationException("broken drawer");
        });
        Place(() => Gizmos.DrawLine(Vector3.Zero, Vector3.UnitX));
        // The first frame's device is dropped. Rendering twice makes the drawer throw twice, which
        // is what gives the single logged error below its meaning.
        Render();
        var (lines, _) = Render().Batches.Single();
        // Two lines: the one queued before the exception is kept, and the next drawer's follows
        // it.
        Assert.Equal(4, lines.Length);
        Assert.Single(_f.Errors, e => e.Contains("broken drawer"));
        Assert.Equal(Color.White, Gizmos.Color);
    }

    [Fact]
    public void Disabled_drawers_are_not_asked()
    {
        MakeCamera();
        var drawer = Place(() => Gizmos.DrawLine(Vector3.Zero, Vector3.One));
        drawer.Enabled = false;
        // With nothing queued the device gets no batch at all, not an empty one.
        Assert.Empty(Render().Batches);
        Assert.Equal(0, drawer.Asked);
        drawer.Enabled = true;
        Assert.Single(Render().Batches);
    }

    /// <summary>The same scene with gizmos off, the default.</summary>
    public sealed class WhenOff : IDisposable
    {
        private readonly EngineFixture _f = new();

        public void Dispose() => _f.Dispose();

        [Fact]
        public void Nothing_is_asked_or_drawn()
        {
            MakeCamera();
            // Set up by hand because Place and Render are instance methods of the outer class and
            // use its engine, which has gizmos switched on.
            var d = new SceneObject("drawer").AddComponent<Drawer>();
            d.Draw = () => Gizmos.DrawLine(Vector3.Zero, Vector3.One);
            _f.Step();
            var device = new GizmoDevice();
            SceneRenderer.Render(_f.Engine, device);
            // The camera was rendered, so the empty batch list below is down to the switch and not
            // to a frame that never ran.
            Assert.Equal(1, device.Cameras);
            Assert.Empty(device.Batches);
            Assert.Equal(0, d.Asked);
        }
    }
}
