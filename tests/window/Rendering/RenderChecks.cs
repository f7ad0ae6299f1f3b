using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Rendering;

/// <summary>
/// Small scenes whose picture is known, each with the pixels it must show (x, y from the bottom-left).
/// The picture program draws them off screen with the real renderer; the render check tests read
/// the pictures back.
/// </summary>
internal static partial class RenderChecks
{
    public const int W = 120, H = 200;
    public static readonly Color Sky = new(0, 0, 1);

    /// <summary>
    /// A scene and what its picture must show: fixed pixels and, where a rule is not a pixel, a verdict on the
    /// picture (null when it holds, else what is wrong) given the same scene built headless.
    /// </summary>
    public sealed record Check(string Name, Action<Engine> Build, (int X, int Y, Color Expected)[] Pixels, Func<Engine, PngImage, string?>? Verify = null);

    public static readonly Check[] All =
    [
        new("box-ahead", _ =>
            {
                MakeCamera(new Vector3(0, 0, -5), Sky);
                Solid(Mesh.Box(), Vector3.Zero, Color.Red);
            },
            [(W / 2, H / 2, Color.Red), (0, 0, Sky), (W - 1, H - 1, Sky)]),
        new("second-camera-viewport", _ =>
            {
                MakeCamera(new Vector3(0, 0, -5), Sky);
                MakeCamera(new Vector3(0, 0, -5), Color.Green, depth: 1, viewport: new Rect(0.5f, 0, 0.5f, 0.4f));
                Solid(Mesh.Box(), new Vector3(0, 0, 3), Color.Red);
            },
            [
                (W / 2, H / 2, Color.Red),                 // first camera's box
                (W - 2, 2, Color.Green),                   // second camera's clear
                (W * 3 / 4, (int)(H * 0.2f), Color.Red),   // its own view of the box, at its centre
                (2, 2, Sky),                               // left of its viewport
                (W - 2, (int)(H * 0.4f) + 2, Sky),         // just above it
            ]),
        new("second-camera-clears-nothing", _ =>
            {
                MakeCamera(new Vector3(0, 0, -5), Sky);
                var second = MakeCamera(new Vector3(0, 0, -5), Color.Green, depth: 1, viewport: new Rect(0.5f, 0, 0.5f, 0.4f));
                second.ClearFlags = CameraClearFlags.DepthOnly;
                second.CullingMask = 0;
                Solid(Mesh.Box(), new Vector3(0, 0, 3), Color.Red);
            },
            [(W - 2, 2, Sky)]),
        // Light pitch about x (0 travels along +z straight into the front face): ambient plus the light on the normal.
        Lit("lit-facing", 0f, 0.3f + 0.6f),
        Lit("lit-at-60", 60f, 0.3f + 0.6f * 0.5f),
        Lit("lit-from-behind", 180f, 0.3f),
        new("floor-through-near-plane", _ =>
            {
                var cam = MakeCamera(new Vector3(0, 1, 0), Sky);
                cam.Transform.Rotation = MathUtil.Euler(20, 0, 0);
                Solid(Mesh.Quad(), Vector3.Zero, Color.Green, scale: new Vector3(200, 200, 1)).Transform.Rotation = MathUtil.Euler(90, 0, 0);
            },
            [(W / 2, 0, Color.Green), (0, H / 4, Color.Green), (W / 2, H - 1, Sky)]),
        new("texture-uv-origin", _ =>
            {
                MakeCamera(new Vector3(0, 0, -1.2f), Sky);
                var tex = Texture.FromPixels(2, 2, [Color.Red, Color.White, Color.White, Color.White]);
                tex.Filter = FilterMode.Point;
                Solid(Mesh.Quad(), Vector3.Zero, Color.White).SharedMaterial!.MainTexture = tex;
            },
            [(W / 2 - 10, H / 2 - 10, Color.Red), (W / 2 + 10, H / 2 - 10, Color.White), (W / 2 - 10, H / 2 + 10, Color.White)]),
        TexLerp("tex-lerp-0", 0f, new Color(1, 0, 0)),
        TexLerp("tex-lerp-half", 0.5f, new Color(0.5f, 0, 0.5f)),
        TexLerp("tex-lerp-1", 1f, new Color(0, 0, 1)),
        new("transparent-blends", _ =>
            {
                MakeCamera(new Vector3(0, 0, -3), Color.Black);
                Solid(Mesh.Quad(), Vector3.Zero, new Color(1, 1, 1, 0.5f)).SharedMaterial!.Transparent = true;
                Solid(Mesh.Quad(), new Vector3(0, 0, 1), new Color(1, 0, 0, 1));
            },
            [(W / 2, H / 2, new Color(1f, 0.5f, 0.5f))]),
        new("vertex-colours", _ =>
            {
                MakeCamera(new Vector3(0, 0, -3), Color.Black);
                var quad = new Mesh(Mesh.Quad()) { Colors = [new(0, 1, 1), new(0, 1, 1), new(0, 1, 1), new(0, 1, 1)] };
                Solid(quad, Vector3.Zero, new Color(1, 0.5f, 1));
            },
            [(W / 2, H / 2, new Color(0, 0.5f, 1))]),
        new("gizmos-over-the-scene", engine =>
            {
                engine.RequireService<GizmoDrawing>().Enabled = true;
                var cam = MakeCamera(new Vector3(0, 0, -5), Sky);
                Solid(Mesh.Box(), Vector3.Zero, Color.Red);
                // Half a pixel right of the centre at the line's depth, so the line lights one column.
                float halfPixel = 5 * MathF.Tan(cam.FieldOfView * MathF.PI / 360) / H;
                new SceneObject("gizmos").AddComponent<GizmoCheck>().LineX = halfPixel;
            },
            [
                (W / 2 - 3, H / 2, Color.Green),    // the solid gizmo behind the box shows over it
                (W / 2 + 12, H / 2, Color.Red),     // the box around it
                (W / 2, H / 2, new Color(1, 1, 0)), // the line, drawn after the solid shapes
                (W / 2, 10, new Color(1, 1, 0)),    // and below the box
                (W / 2 + 3, 10, Sky),
            ]),
        ..TextChecks(),
    ];

    /// <summary>A small solid cube behind the check's box and an upright line through the middle.</summary>
    private sealed partial class GizmoCheck : Component
    {
        public float LineX;

        protected override void OnDrawGizmos()
        {
            Gizmos.Color = Color.Green;
            Gizmos.DrawCube(new Vector3(0, 0, 2), new Vector3(0.4f));
            Gizmos.Color = new Color(1, 1, 0);
            Gizmos.DrawLine(new Vector3(LineX, -10, 0), new Vector3(LineX, 10, 0));
        }
    }

    private static Check Lit(string name, float pitch, float factor) => new(name, _ =>
        {
            MakeCamera(new Vector3(0, 0, -5), Sky);
            var light = new SceneObject("sun").AddComponent<DirectionalLight>();
            light.Transform.Rotation = MathUtil.Euler(pitch, 0, 0);
            light.Intensity = 0.6f;
            light.AmbientColor = new Color(0.3f, 0.3f, 0.3f);
            Solid(Mesh.Box(), Vector3.Zero, new Color(1, 1, 0.5f), lit: true);
        },
        [(W / 2, H / 2, new Color(factor, factor, 0.5f * factor))]);

    private static Check TexLerp(string name, float lerp, Color expected) => new(name, _ =>
        {
            MakeCamera(new Vector3(0, 0, -1.2f), Sky);
            var m = Solid(Mesh.Quad(), Vector3.Zero, Color.White).SharedMaterial!;
            m.SetTexture("_MainTex", Texture.Solid(Color.Red));
            m.SetTexture(Shader.PropertyToID("_SubTex"), Texture.Solid(Color.Blue));
            m.SetFloat("_TexLerp", lerp);
        },
        [(W / 2, H / 2, expected)]);

    private static Camera MakeCamera(Vector3 position, Color clear, float depth = 0, Rect? viewport = null)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.ClearColor = clear;
        cam.Depth = depth;
        if (viewport is Rect v) cam.Viewport = v;
        return cam;
    }

    private static MeshRenderer Solid(Mesh mesh, Vector3 position, Color color, bool lit = false, Vector3? scale = null)
    {
        var obj = new SceneObject("solid");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(lit ? Shader.Lit : Shader.Unlit) { Color = color };
        return r;
    }
}
