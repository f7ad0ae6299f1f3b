/*
 * Fills the current engine with a fixed set of scene objects in one pass, then hands it a source
 * of UI commands. Build places the camera and light first, then the solids, the line and the
 * sprite, and nothing here moves them afterwards. Solid gives each mesh object a material of its
 * own, which lets the fade quad be altered without touching its neighbours. Checker and Stripes
 * compute small textures texel by texel, while Banner works out its commands again whenever they
 * are collected.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Project.Debug;

/// <summary>
/// A small fixed scene for looking at a backend's output: a lit floor, boxes and capsules, a
/// cross-faded textured quad, a line strip, a sprite and a UI banner with text. Used by
/// "--render-check"; it uses the engine alone, none of the game's parts.
/// </summary>
public static class RenderCheckScene
{
    public static void Build(Engine engine)
    {
        // None of the constructors below is given an engine, so the one to fill is made current
        // before them.
        engine.MakeCurrent();
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.ClearColor = new Color(0.55f, 0.72f, 0.9f);
        camObj.Transform.Position = new Vector3(0, 4, -10);
        // Comes after the position is set, because the direction depends on where the camera
        // stands: from (0, 4, -10) it looks 3 down over 10 forward.
        camObj.Transform.LookAt(new Vector3(0, 1, 0));

        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        sun.Intensity = 0.9f;

        // With a unit box, the floor's top is at -0.25 + 0.25 = 0, and both boxes have a centre
        // height of half their scale, so they stand on it.
        Solid("Floor", Mesh.Box(), new Vector3(0, -0.25f, 2), new Vector3(12, 0.5f, 12), new Color(0.45f, 0.6f, 0.35f), Quaternion.Identity);
        Solid("Red Box", Mesh.Box(), new Vector3(-2.5f, 0.75f, 0), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.85f, 0.2f, 0.2f), MathUtil.Euler(0, 30, 0));
        Solid("Blue Box", Mesh.Box(), new Vector3(2.5f, 0.5f, 2), Vector3.One, new Color(0.2f, 0.35f, 0.85f), MathUtil.Euler(0, -20, 0));
        // Five capsules run from x = -1.6 to 1.6, with z alternating between -1 and -0.4. Dividing
        // by 4f keeps the fraction, giving blends of 0, 0.25, 0.5, 0.75 and 1.
        for (int i = 0; i < 5; i++)
            Solid($"Capsule {i}", Mesh.Capsule(), new Vector3(-1.6f + i * 0.8f, 0.5f, -1f + (i % 2) * 0.6f), new Vector3(0.5f, 0.5f, 0.5f),
                Color.Lerp(new Color(1f, 0.8f, 0.2f), new Color(0.9f, 0.4f, 0.8f), i / 4f), Quaternion.Identity);
        Solid("Sphere", Mesh.Sphere(), new Vector3(0, 2.2f, 2.5f), new Vector3(1.2f, 1.2f, 1.2f), Color.White, Quaternion.Identity);
        Solid("Cylinder", Mesh.Cylinder(), new Vector3(3.2f, 0.75f, 5f), new Vector3(0.8f, 0.75f, 0.8f), new Color(0.7f, 0.7f, 0.7f), Quaternion.Identity);

        // A checker cross-faded half-way into stripes.
        var quad = Solid("Fade Quad", Mesh.Quad(), new Vector3(0, 1.5f, 6f), new Vector3(4, 3, 1), Color.White, Quaternion.Identity);
        // Solid has just created this material for the quad alone, so it is not null and the
        // changes stay on this object.
        var m = quad.SharedMaterial!;
        m.Lit = false;
        m.MainTexture = Checker(8, new Color(1, 1, 1), new Color(0.1f, 0.1f, 0.1f));
        m.SetTexture("_SubTex", Stripes(8, new Color(1f, 0.5f, 0f), new Color(0f, 0.5f, 1f)));
        m.SetFloat("_TexLerp", 0.5f);
        m.TextureScale = new Vector2(2, 2);

        var line = new SceneObject("Stroke").AddComponent<LineRenderer>();
        line.StartWidth = 0.15f;
        line.EndWidth = 0.05f;
        line.StartColor = new Color(0.1f, 0.1f, 0.1f);
        line.EndColor = new Color(0.9f, 0.1f, 0.5f, 0.8f);
        var pts = new List<Vector3>();
        // The 25 points go from x = -4 to x = 4 in thirds, on a sine wave that stays between y =
        // 2.6 and 3.8.
        for (int i = 0; i <= 24; i++) pts.Add(new Vector3(-4f + i / 3f, 3.2f + MathF.Sin(i * 0.5f) * 0.6f, 0.5f));
        line.SetPositions(pts);

        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        // Four texels at 4 pixels per unit make the sprite one unit wide; the second colour has
        // zero alpha, so those squares are holes.
        sprite.Sprite = new Sprite(Checker(4, new Color(1, 1, 0), new Color(0, 0, 0, 0)), pixelsPerUnit: 4);
        sprite.Transform.Position = new Vector3(-2.2f, 2.6f, 3f);

        engine.SetService<IUiDrawSource>(new Banner());
    }

    private static MeshRenderer Solid(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, Quaternion rotation)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.Transform.Rotation = rotation;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(Shader.Lit) { Color = color, Name = name };
        return r;
    }

    /// <summary>
    /// The parity of x + y picks the colour: (0,0) and (1,1) get a, (1,0) gets b. Point filtering
    /// keeps the few texels hard-edged when enlarged.
    /// </summary>
    public static Texture Checker(int n, Color a, Color b)
    {
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                px[y * n + x] = ((x + y) & 1) == 0 ? a : b;
        var t = Texture.FromPixels(n, n, px, "Checker");
        t.Filter = FilterMode.Point;
        return t;
    }

    /// <summary>
    /// Division binds tighter than &amp;, so the bands are two texels wide and y plays no part:
    /// with n = 8, columns 0-1 and 4-5 get a, 2-3 and 6-7 get b.
    /// </summary>
    private static Texture Stripes(int n, Color a, Color b)
    {
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                px[y * n + x] = (x / 2 & 1) == 0 ? a : b;
        var t = Texture.FromPixels(n, n, px, "Stripes");
        t.Filter = FilterMode.Point;
        return t;
    }

    private sealed class Banner : IUiDrawSource
    {
        public void CollectUi(Engine engine, List<UiDrawCommand> output)
        {
            // Read at each collection, so the banner follows a change of screen size: at 1000 by
            // 800 its rect is (100, 690, 800, 80).
            float w = engine.Device.ScreenWidth, h = engine.Device.ScreenHeight;
            var rect = new Rect(w * 0.1f, h - 110, w * 0.8f, 80);
            output.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = rect, Color = new Color(0, 0, 0, 0.55f) });
            output.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Text, Rect = rect, Color = Color.White, Text = $"Render check\nframe {engine.Time.FrameCount}",
                FontSize = 28, Alignment = TextAlignment.MiddleCenter,
            });
            // A clipped quad: only its left half shows.
            output.Add(new UiDrawCommand
            {
                Kind = UiDrawKind.Quad, Rect = new Rect(20, 20, 120, 60), Color = new Color(1, 0.3f, 0.3f, 1),
                Clip = new Rect(20, 20, 60, 60),
            });
        }
    }
}
