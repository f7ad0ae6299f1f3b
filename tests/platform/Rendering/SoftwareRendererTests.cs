/*
 * Checks the pixels that SceneRenderer produces on a SoftwareRenderDevice. The constructor steps
 * the engine once with the screen size that Render later gives its device; tests then place
 * cameras and solids, render, and read single pixels with GetPixel. Near compares them with the
 * expected colour. Pixel row 0 is the bottom of the image, so a larger y is higher up. The shadow
 * disc and crowd tests build ready-made scenes and use devices of their own size.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Rendering;

public class SoftwareRendererTests : IDisposable
{
    private const int W = 120, H = 200;
    /// <summary>
    /// Blue stands for "nothing drawn here" and differs from the red and green of the surfaces
    /// drawn against it.
    /// </summary>
    private static readonly Color Sky = new(0, 0, 1);
    private readonly EngineFixture _f = new();

    public SoftwareRendererTests()
    {
        // Without this step the engine would not have been told the 120 by 200 screen that the
        // tests' pixel positions assume.
        _f.Engine.Step(new InputFrame { Delta = 1.0 / 60, ScreenWidth = W, ScreenHeight = H });
    }

    public void Dispose() => _f.Dispose();

    private static Camera MakeCamera(Vector3 position, Color clear, float depth = 0, Rect? viewport = null)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.ClearColor = clear;
        cam.Depth = depth;
        if (viewport is Rect v) cam.Viewport = v;
        return cam;
    }

    /// <summary>
    /// Surfaces are unlit unless asked, so a pixel shows the material colour itself and no light is
    /// needed. The scale is nullable because Vector3.One is not a constant and cannot be a default
    /// value.
    /// </summary>
    private static MeshRenderer Solid(Mesh mesh, Vector3 position, Color color, bool lit = false, Vector3? scale = null)
    {
        var obj = new SceneObject("solid");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Each solid gets a material of its own, so a test may edit it through SharedMaterial
        // without touching other solids.
        r.SharedMaterial = new Material(lit ? Shader.Lit : Shader.Unlit) { Color = color };
        return r;
    }

    private SoftwareRenderDevice Render()
    {
        var d = new SoftwareRenderDevice(W, H);
        SceneRenderer.Render(_f.Engine, d);
        return d;
    }

    /// <summary>
    /// Compares red, green and blue but not alpha. The default tolerance of 0.02 is about five
    /// steps of an 8-bit channel.
    /// </summary>
    private static void Near(Color expected, Color actual, float tolerance = 0.02f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_red_box_ahead_paints_the_centre_and_leaves_the_corners_clear()
    {
        MakeCamera(new Vector3(0, 0, -5), Sky);
        Solid(Mesh.Box(), Vector3.Zero, Color.Red);
        var d = Render();
        Near(Color.Red, d.GetPixel(W / 2, H / 2));
        Near(Sky, d.GetPixel(0, 0));
        Near(Sky, d.GetPixel(W - 1, H - 1));
        // A box has 12 triangles, and at most three of its faces, or 6 triangles, can face a
        // camera at once. The 2 of the front face are the least that can show.
        Assert.True(d.TrianglesDrawn >= 2 && d.TrianglesDrawn <= 6, $"{d.TrianglesDrawn} triangles: back faces should be culled");
    }

    [Fact]
    public void A_second_camera_draws_only_inside_its_viewport()
    {
        MakeCamera(new Vector3(0, 0, -5), Sky);
        // On the 120 by 200 image this viewport covers x from 60 to 119 and y from 0 to 79. Its
        // centre is pixel (90, 40), while the image centre (60, 100) stays with the first camera.
        var second = MakeCamera(new Vector3(0, 0, -5), Color.Green, depth: 1, viewport: new Rect(0.5f, 0, 0.5f, 0.4f));
        Solid(Mesh.Box(), new Vector3(0, 0, 3), Color.Red);
        var d = Render();
        Near(Color.Red, d.GetPixel(W / 2, H / 2));                // first camera's box
        Near(Color.Green, d.GetPixel(W - 2, 2));                  // second camera's clear
        Near(Color.Red, d.GetPixel(W * 3 / 4, (int)(H * 0.2f)));  // its own view of the box, at its centre
        Near(Sky, d.GetPixel(2, 2));                              // left of its viewport
        Near(Sky, d.GetPixel(W - 2, (int)(H * 0.4f) + 2));        // just above it

        // DepthOnly keeps the colours already there and a mask of 0 matches no layer, so the first
        // camera's sky must show through.
        second.ClearFlags = CameraClearFlags.DepthOnly;
        second.CullingMask = 0;
        d = Render();
        Near(Sky, d.GetPixel(W - 2, 2));                          // nothing cleared, nothing drawn
    }

    /// <summary>
    /// The factor is ambient 0.3 plus intensity 0.6 times the cosine between the light and the
    /// face. 60 degrees gives 0.3 + 0.6 * 0.5 = 0.6. At 180 degrees the cosine is negative and must
    /// count as zero, or the face would fall below its ambient 0.3.
    /// </summary>
    public static TheoryData<float, float> LightAngles => new()
    {
        // light pitch (degrees about x; 0 travels along +z straight into the front face), expected factor
        { 0f, 0.3f + 0.6f },
        { 60f, 0.3f + 0.6f * 0.5f },
        { 180f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(LightAngles))]
    public void Lit_surfaces_get_ambient_plus_the_light_on_their_normal(float pitch, float factor)
    {
        MakeCamera(new Vector3(0, 0, -5), Sky);
        var light = new SceneObject("sun").AddComponent<DirectionalLight>();
        light.Transform.Rotation = MathUtil.Euler(pitch, 0, 0);
        light.Intensity = 0.6f;
        light.AmbientColor = new Color(0.3f, 0.3f, 0.3f);
        // The half blue shows that light scales each channel of the colour: at pitch 0 the result
        // is (0.9, 0.9, 0.45).
        Solid(Mesh.Box(), Vector3.Zero, new Color(1, 1, 0.5f), lit: true);
        Near(new Color(factor, factor, 0.5f * factor), Render().GetPixel(W / 2, H / 2));
    }

    [Fact]
    public void A_floor_reaching_behind_the_camera_is_clipped_at_the_near_plane()
    {
        var cam = MakeCamera(new Vector3(0, 1, 0), Sky);
        cam.Transform.Rotation = MathUtil.Euler(20, 0, 0);
        // Turned by 90 degrees the quad lies flat, one unit below the camera, and reaches 100
        // units to each side. Its rear corners are behind the eye, where projection gives no
        // usable position, so the triangles must be cut before they are projected.
        Solid(Mesh.Quad(), Vector3.Zero, Color.Green, scale: new Vector3(200, 200, 1)).Transform.Rotation = MathUtil.Euler(90, 0, 0);
        var d = Render();
        Near(Color.Green, d.GetPixel(W / 2, 0));
        Near(Color.Green, d.GetPixel(0, H / 4));
        // The top row looks above the horizon, so floor colour here would mean that a badly
        // projected triangle had spilled over.
        Near(Sky, d.GetPixel(W / 2, H - 1));
    }

    [Fact]
    public void Textures_keep_their_bottom_left_at_uv_zero()
    {
        MakeCamera(new Vector3(0, 0, -1.2f), Sky);
        // The pixels are listed from the bottom row up, left to right, so the single red one
        // belongs at the lower left.
        var tex = Texture.FromPixels(2, 2, [Color.Red, Color.White, Color.White, Color.White]);
        // Point sampling keeps the four texels as flat blocks; smoothing would mix red and white
        // near the middle, where the pixels are read.
        tex.Filter = FilterMode.Point;
        var quad = Solid(Mesh.Quad(), Vector3.Zero, Color.White);
        quad.SharedMaterial!.MainTexture = tex;
        var d = Render();
        Near(Color.Red, d.GetPixel(W / 2 - 10, H / 2 - 10));
        Near(Color.White, d.GetPixel(W / 2 + 10, H / 2 - 10));
        Near(Color.White, d.GetPixel(W / 2 - 10, H / 2 + 10));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(1f, 0f, 0f, 1f)]
    public void Tex_lerp_cross_fades_main_into_sub(float lerp, float r, float g, float b)
    {
        MakeCamera(new Vector3(0, 0, -1.2f), Sky);
        var m = Solid(Mesh.Quad(), Vector3.Zero, Color.White).SharedMaterial!;
        m.SetTexture("_MainTex", Texture.Solid(Color.Red));
        // One texture is set by name and the other by property id, so both ways must reach the
        // material. At a lerp of 0.5 the mix is half red and half blue, (0.5, 0, 0.5).
        m.SetTexture(Shader.PropertyToID("_SubTex"), Texture.Solid(Color.Blue));
        m.SetFloat("_TexLerp", lerp);
        Near(new Color(r, g, b), Render().GetPixel(W / 2, H / 2));
    }

    [Fact]
    public void Transparent_surfaces_blend_over_what_is_behind()
    {
        MakeCamera(new Vector3(0, 0, -3), Color.Black);
        // The glass is created before the red quad behind it, so a correct blend depends on opaque
        // surfaces being drawn first. Half white over red gives (1, 0.5, 0.5).
        Solid(Mesh.Quad(), Vector3.Zero, new Color(1, 1, 1, 0.5f)).SharedMaterial!.Transparent = true;
        Solid(Mesh.Quad(), new Vector3(0, 0, 1), new Color(1, 0, 0, 1));
        Near(new Color(1f, 0.5f, 0.5f), Render().GetPixel(W / 2, H / 2));
    }

    [Fact]
    public void Vertex_colours_multiply_the_material_colour()
    {
        MakeCamera(new Vector3(0, 0, -3), Color.Black);
        // There is one colour for each of the quad's four vertices. Multiplied by the material,
        // (0, 1, 1) * (1, 0.5, 1) gives (0, 0.5, 1).
        var quad = new Mesh(Mesh.Quad()) { Colors = [new(0, 1, 1), new(0, 1, 1), new(0, 1, 1), new(0, 1, 1)] };
        Solid(quad, Vector3.Zero, new Color(1, 0.5f, 1));
        Near(new Color(0, 0.5f, 1), Render().GetPixel(W / 2, H / 2));
    }

    [Fact]
    public void Soft_shadow_discs_darken_the_floor_under_them_and_fade_at_the_edge()
    {
        ShadowDiscScene.Build(_f.Engine);
        var d = new SoftwareRenderDevice(400, 400);
        SceneRenderer.Render(_f.Engine, d);
        // The callback reduces each pixel to one brightness, the mean of its three channels. The
        // size passed here must match the device's 400 by 400, or the profile would read the wrong
        // pixels.
        var profile = ShadowDiscScene.RadialProfile(400, (x, y) =>
        {
            var c = d.GetPixel(x, y);
            return (c.R + c.G + c.B) / 3f;
        });
        Assert.Equal("", ShadowDiscScene.CheckProfile(profile));
    }

    [Fact]
    public void A_crowd_drawn_in_groups_looks_as_drawn_one_by_one()
    {
        // Animation is off so that the people stand alike in both renders and any difference comes
        // from how they were drawn.
        CrowdCheckScene.Build(_f.Engine, new CrowdCheckScene.Options { People = 40, Animate = false });
        var grouped = new SoftwareRenderDevice(270, 480);
        SceneRenderer.Render(_f.Engine, grouped);
        // A material of its own on every renderer leaves no two copies to group.
        for (int i = 0; i < 40; i++)
            foreach (var r in SceneObject.Find($"Person {i}")!.GetComponentsInChildren<MeshRenderer>()) _ = r.Material;
        var single = new SoftwareRenderDevice(270, 480);
        SceneRenderer.Render(_f.Engine, single);
        // The first counter takes pixels whose summed channel difference exceeds 0.001. The second
        // takes clearly red ones, since two images without any people would also match.
        int differing = 0, figure = 0;
        for (int y = 0; y < 480; y++)
        {
            for (int x = 0; x < 270; x++)
            {
                Color a = grouped.GetPixel(x, y), b = single.GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 1e-3f) differing++;
                if (a.R > a.G + 0.3f) figure++; // red shirts
            }
        }
        Assert.True(differing < 20, $"{differing} pixels differ");
        Assert.True(figure > 50, $"only {figure} red pixels: the figures are not drawn");
    }

    [Fact]
    public void A_mirrored_box_still_shows_its_front()
    {
        MakeCamera(new Vector3(0, 0, -5), Sky);
        // A negative scale on one axis reverses the winding of the triangles. Culling has to allow
        // for that, or it would drop the front and keep the back.
        Solid(Mesh.Box(), Vector3.Zero, Color.Red, scale: new Vector3(-1, 1, 1));
        Near(Color.Red, Render().GetPixel(W / 2, H / 2));
    }

    [Fact]
    public void Lines_are_drawn_as_camera_facing_strips()
    {
        MakeCamera(new Vector3(0, 0, -5), Sky);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.Width = 0.4f;
        line.Color = Color.Green;
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(2, 0, 0)]);
        var d = Render();
        Near(Color.Green, d.GetPixel(W / 2, H / 2));
        // The strip is 0.4 wide, so it reaches only 0.2 above the centre line, and 20 pixels up is
        // already sky.
        Near(Sky, d.GetPixel(W / 2, H / 2 + 20));
        // Seen from above the strip still faces the camera.
        var top = MakeCamera(new Vector3(0, 5, 0), Sky, depth: 1);
        top.Transform.Rotation = MathUtil.Euler(90, 0, 0);
        // The camera with depth 1 draws last over the whole screen, so this pixel is the view from
        // above. A strip fixed in the x-y plane would be edge-on from there and leave only sky.
        Near(Color.Green, Render().GetPixel(W / 2, H / 2));
    }

    [Fact]
    public void Ui_quads_honour_their_clip_and_text_leaves_ink_inside_its_rectangle()
    {
        MakeCamera(new Vector3(0, 0, -5), Color.Black);
        var ui = new ListUi
        {
            new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = new Rect(10, 10, 40, 20), Color = Color.Red, Clip = new Rect(10, 10, 20, 20) },
            new UiDrawCommand { Kind = UiDrawKind.Text, Rect = new Rect(0, 100, W, 40), Color = Color.White, Text = "OK 12", FontSize = 20, Alignment = TextAlignment.MiddleCenter },
        };
        _f.Engine.SetService<IUiDrawSource>(ui);
        var d = Render();
        Near(Color.Red, d.GetPixel(15, 15));
        // Pixel 40 is inside the quad's rectangle, x 10 to 50, but outside its clip, which ends at
        // 30.
        Near(Color.Black, d.GetPixel(40, 15));
        int ink = 0, stray = 0;
        // Green marks the white text, because the red quad has none. Rows 100 to 139 are the text
        // rectangle, and anything found elsewhere counts as stray.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (d.GetPixel(x, y).G > 0.5f) { if (y >= 100 && y < 140) ink++; else stray++; }
        Assert.True(ink > 20, $"{ink} text pixels");
        Assert.Equal(0, stray);
    }

    /// <summary>
    /// The source is itself the list of its commands, which lets a test write them in a collection
    /// initializer.
    /// </summary>
    private sealed class ListUi : List<UiDrawCommand>, IUiDrawSource
    {
        public void CollectUi(Engine engine, List<UiDrawCommand> output) => output.AddRange(this);
    }
}
