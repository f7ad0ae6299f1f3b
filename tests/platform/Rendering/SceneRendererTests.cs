/*
 * Checks what SceneRenderer.Render asks of a device by comparing the calls that a RecordingDevice
 * logs as text. A test fills the fixture's engine, mostly through MakeCamera and Box, and then
 * calls Render, which makes a fresh device so that calls from an earlier render do not mix in. Box
 * files each material colour under a name in the map that the device receives, and this is how a
 * mesh call can say which box was drawn. The tests on copied materials and copied renderers draw
 * nothing and look at the components directly.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Rendering;

public class SceneRendererTests : IDisposable
{
    private readonly EngineFixture _f = new();
    /// <summary>
    /// Keyed by colour alone, so two boxes with the same colour would be recorded under one name.
    /// </summary>
    private readonly Dictionary<Color, string> _names = new();
    private int _next;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The camera stands at z = -10 and looks along +z, so a larger z means farther away and
    /// anything below -10 is behind it.
    /// </summary>
    private static Camera MakeCamera(float depth = 0, Rect? viewport = null)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.Depth = depth;
        if (viewport is Rect v) cam.Viewport = v;
        return cam;
    }

    /// <summary>A unit box whose material colour is unique, so the recording can name it.</summary>
    private MeshRenderer Box(string name, Vector3 position, bool transparent = false, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box();
        // The counter goes into the red channel in thousandths (0.001, 0.002, ...), which keeps
        // the colours apart within a test. It is raised before use, so the first box does not get
        // zero.
        var color = new Color(++_next / 1000f, 0.5f, 0.5f, transparent ? 0.5f : 1f);
        _names[color] = name;
        r.SharedMaterial = new Material { Color = color, Transparent = transparent };
        return r;
    }

    private RecordingDevice Render()
    {
        var d = new RecordingDevice(_names);
        SceneRenderer.Render(_f.Engine, d);
        return d;
    }

    [Fact]
    public void Cameras_draw_in_depth_order_with_equal_depths_in_creation_order()
    {
        // The depths are 2, -1, 2, so the second camera must draw first and the other two must
        // keep their creation order. The expected rectangles are the viewport fractions of a 540
        // by 960 screen: a left half gives 0,0,270,960 and an upper half 0,480,540,480.
        MakeCamera(2, new Rect(0, 0, 0.5f, 1));
        MakeCamera(-1, new Rect(0.5f, 0, 0.5f, 1));
        MakeCamera(2, new Rect(0, 0.5f, 1, 0.5f));
        var d = Render();
        Assert.Equal(new[] { "frame", "camera 270,0,270,960", "end camera", "camera 0,0,270,960", "end camera", "camera 0,480,540,480", "end camera", "end frame" }, d.Calls);
    }

    [Fact]
    public void The_culling_mask_picks_the_layers_a_camera_draws()
    {
        var all = MakeCamera(0);
        var only3 = MakeCamera(1);
        // The mask has one bit per layer, so 1 << 3 lets through layer 3 and nothing else.
        only3.CullingMask = 1 << 3;
        Box("on0", new Vector3(-1, 0, 0), layer: 0);
        Box("on3", new Vector3(1, 0, 0), layer: 3);
        var d = Render();
        Assert.Equal(new[] { "frame", "camera 0,0,540,960", "mesh on0", "mesh on3", "end camera", "camera 0,0,540,960", "mesh on3", "end camera", "end frame" }, d.Calls);
        only3.CullingMask = 0;
        // The first camera still draws on3, so its calls are dropped up to and including its "end
        // camera", which leaves the second camera's calls to check.
        Assert.DoesNotContain("mesh on3", Render().Calls.SkipWhile(c => c != "end camera").Skip(1));
    }

    [Fact]
    public void Inactive_disabled_and_off_screen_renderers_are_skipped()
    {
        MakeCamera();
        Box("shown", Vector3.Zero);
        Box("inactive", Vector3.Zero).SceneObject.SetActive(false);
        Box("disabled", Vector3.Zero).Enabled = false;
        // This is 20 units behind the camera. The next two boxes fail in other ways: one lies 200
        // to the side at a distance of 10, the other 5010 ahead, past the far plane.
        Box("behind", new Vector3(0, 0, -30));
        Box("aside", new Vector3(200, 0, 0));
        Box("too far", new Vector3(0, 0, 5000));
        var parent = new SceneObject("parent");
        Box("child of inactive", Vector3.Zero).Transform.SetParent(parent.Transform);
        // The parent is switched off after the child is attached. The child's own active flag is
        // untouched, so it must be skipped on account of its parent.
        parent.SetActive(false);
        Box("no mesh", Vector3.Zero).Mesh = null;
        Assert.Equal(new[] { "mesh shown" }, Render().Calls.Where(c => c.StartsWith("mesh")));
    }

    [Fact]
    public void Opaque_go_first_near_to_far_then_transparent_far_to_near_with_sorting_order_first()
    {
        MakeCamera();
        Box("glass far", new Vector3(0, 0, 8), transparent: true);
        Box("solid far", new Vector3(0, 0, 9));
        Box("glass near", new Vector3(0, 0, 1), transparent: true);
        Box("solid near", new Vector3(0, 0, 2));
        // At 8 units from the camera this is the nearest glass, so distance alone would put it
        // last of the transparent boxes. Its sorting order of -1 must move it ahead of the others,
        // but not ahead of the opaque ones.
        Box("glass nearest but under", new Vector3(0, 0, -2), transparent: true).SortingOrder = -1;
        var meshes = Render().Calls.Where(c => c.StartsWith("mesh")).ToArray();
        Assert.Equal(new[] { "mesh solid near", "mesh solid far", "mesh glass nearest but under", "mesh glass far", "mesh glass near" }, meshes);
    }

    [Fact]
    public void Sprites_and_lines_are_drawn_in_the_transparent_pass()
    {
        MakeCamera();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        // The line is 15 units from the camera, the sprite 13 and the solid box 11. Far to near
        // alone would draw the box last; it comes first because it is opaque.
        line.SetPositions([new Vector3(-1, 0, 5), new Vector3(0, 1, 5), new Vector3(1, 0, 5)]);
        Box("solid", new Vector3(0, 0, 1));
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(Texture.Solid(Color.White, 4, 4), pixelsPerUnit: 4);
        sprite.Transform.Position = new Vector3(0, 0, 3);
        var calls = Render().Calls.Where(c => c.StartsWith("mesh") || c.StartsWith("triangles")).ToArray();
        Assert.Equal("mesh solid", calls[0]);
        Assert.Equal("triangles 12", calls[1]); // the farther line first: two segments, six vertices each
        // Box did not register the sprite's colour, so only the start of the call is compared.
        Assert.StartsWith("mesh", calls[2]);
    }

    [Fact]
    public void The_ui_list_is_drawn_after_every_camera()
    {
        MakeCamera(0);
        MakeCamera(1);
        _f.Engine.SetService<IUiDrawSource>(new FixedUi(2));
        var d = Render();
        // The last call is "end frame", so ^2 is the one just before it. The number in the text is
        // the count of commands that the source added.
        Assert.Equal("ui 2", d.Calls[^2]);
        Assert.Equal(2, d.Calls.Count(c => c == "end camera"));
        Assert.True(d.Calls.LastIndexOf("end camera") < d.Calls.IndexOf("ui 2"));
    }

    [Fact]
    public void A_failing_ui_source_is_logged_and_the_frame_still_ends()
    {
        MakeCamera();
        // A negative count makes FixedUi throw while the list is being collected. The exception
        // must not escape Render, or the device would be left with an open frame.
        _f.Engine.SetService<IUiDrawSource>(new FixedUi(-1));
        var d = Render();
        Assert.Equal("end frame", d.Calls[^1]);
        Assert.Contains(_f.Errors, e => e.Contains("UI draw list"));
    }

    [Fact]
    public void A_mesh_with_bad_indices_is_reported_once_and_not_drawn()
    {
        MakeCamera();
        var r = Box("broken", Vector3.Zero);
        var mesh = new Mesh(Mesh.Box()) { Name = "bad mesh" };
        // Index 99 points past the box's vertices, and the logged message has to name both it and
        // the mesh.
        mesh.Triangles = [0, 1, 99];
        r.Mesh = mesh;
        // The first render logs the error. The second must still leave the mesh out but add no
        // further message, as Assert.Single fails on two matches.
        Render();
        var d = Render();
        Assert.DoesNotContain("mesh broken", d.Calls);
        Assert.Single(_f.Errors, e => e.Contains("bad mesh") && e.Contains("index 99"));
    }

    [Fact]
    public void Only_the_first_enabled_light_lights_the_pass_and_no_light_means_white_ambient()
    {
        MakeCamera();
        Assert.Equal(Color.White, Render().Passes[0].Light.Ambient);
        var off = new SceneObject("off").AddComponent<DirectionalLight>();
        // The disabled light is created first, so simply taking the first light found would give
        // the wrong one. The third light's intensity of 0.1 would show if the last one won.
        off.Enabled = false;
        var sun = new SceneObject("sun").AddComponent<DirectionalLight>();
        // A pitch of 90 degrees turns the forward axis +z to -y, so this light shines straight
        // down.
        sun.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        sun.Intensity = 0.7f;
        new SceneObject("second").AddComponent<DirectionalLight>().Intensity = 0.1f;
        var light = Render().Passes[0].Light;
        Assert.Equal(0.7f, light.Intensity);
        Assert.True(Vector3.Distance(light.Direction, -Vector3.UnitY) < 1e-4f, $"{light.Direction}");
    }

    [Fact]
    public void Reading_a_renderers_material_gives_it_its_own_copy()
    {
        var shared = new Material { Color = Color.Red };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material swaps the renderer's shared material for a private copy. The blue
        // therefore lands in the copy, and SharedMaterial on the same renderer returns that copy
        // from then on.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Blue, a.SharedMaterial!.Color);
        Assert.Same(a.Material, a.Material); // copied once

        // With no material set there is still one to edit, and the shared default is untouched.
        var sprite = new SceneObject("s").AddComponent<SpriteRenderer>();
        sprite.Material.SetFloat("_TexLerp", 0.5f);
        Assert.Equal(0.5f, sprite.SharedMaterial!.GetFloat("_TexLerp"));
        // A second sprite without a material still reads 0, which shows that the 0.5 above went
        // into a copy and not into the default both sprites start from.
        Assert.Equal(0f, new SceneObject("t").AddComponent<SpriteRenderer>().Material.GetFloat("_TexLerp"));
        Assert.True(sprite.Material.Transparent);
    }

    [Fact]
    public void A_copied_renderer_keeps_mesh_material_and_line_points()
    {
        var r = Box("template", Vector3.Zero);
        r.SortingOrder = 4;
        var line = r.SceneObject.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One]);
        var copy = SceneObject.Instantiate(r.SceneObject);
        var cr = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(r.Mesh, cr.Mesh);
        Assert.Same(r.SharedMaterial, cr.SharedMaterial);
        Assert.Equal(4, cr.SortingOrder);
        var cl = copy.GetComponent<LineRenderer>()!;
        // Mesh and material are shared by reference, but the points must be copied. Moving point 1
        // of the copy would otherwise move the template's line too.
        cl.SetPosition(1, new Vector3(5, 5, 5));
        Assert.Equal(Vector3.One, line.GetPosition(1));
    }

    /// <summary>
    /// Supplies a fixed number of quads as UI, or throws when the count is negative.
    /// </summary>
    private sealed class FixedUi(int count) : IUiDrawSource
    {
        public void CollectUi(Engine engine, List<UiDrawCommand> output)
        {
            if (count < 0) throw new InvalidOperationException("broken canvas");
            for (int i = 0; i < count; i++) output.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = new Rect(0, 0, 10, 10), Color = Color.White });
        }
    }
}
