using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Draws one frame of an engine through a device: every enabled camera in depth order (each clears its
/// viewport as its flags say, then draws the visible opaque renderers front to back and the transparent
/// ones, sprites and lines back to front), then the UI list of the <see cref="IUiDrawSource"/> service
/// on top. A renderer is visible to a camera when it is enabled on an active object, the camera sees
/// its layer and its bounds touch the camera's view.
/// </summary>
public static partial class SceneRenderer
{
    private readonly struct Item(Renderer renderer, float viewZ)
    {
        public readonly Renderer Renderer = renderer;
        public readonly float ViewZ = viewZ;
    }

    private sealed class Scratch
    {
        public readonly RenderContext Context = new();
        public readonly List<Item> Opaque = new();
        public readonly List<Item> Transparent = new();
        public readonly List<Camera> Cameras = new();
        public readonly List<UiDrawCommand> Ui = new();
        public readonly HashSet<Renderer> Failed = new(ReferenceEqualityComparer.Instance);
    }

    private static readonly Comparison<Item> OpaqueOrder = (a, b) =>
    {
        int c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        if (c != 0) return c;
        c = a.ViewZ.CompareTo(b.ViewZ); // front to back: nearer surfaces fill the depth buffer first
        return c != 0 ? c : a.Renderer.InstanceId.CompareTo(b.Renderer.InstanceId);
    };

    private static readonly Comparison<Item> TransparentOrder = (a, b) =>
    {
        int c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        if (c != 0) return c;
        c = b.ViewZ.CompareTo(a.ViewZ); // back to front
        return c != 0 ? c : a.Renderer.InstanceId.CompareTo(b.Renderer.InstanceId);
    };

    public static void Render(Engine engine, IRenderDevice device)
    {
        var world = RenderWorld.Of(engine);
        var scratch = engine.GetService<Scratch>();
        if (scratch == null)
        {
            scratch = new Scratch();
            engine.SetService(scratch);
        }
        device.BeginFrame();

        var light = LightSetup.None;
        foreach (var l in world.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            light = l.Setup;
            break;
        }

        scratch.Cameras.Clear();
        scratch.Cameras.AddRange(world.CamerasByDepth());
        foreach (var camera in scratch.Cameras)
        {
            if (!camera.IsActiveAndEnabled || camera.TargetTexture != null) continue;
            var rect = camera.GetPixelRect(device.Width, device.Height);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var pass = new CameraPass
            {
                Viewport = rect,
                ClearFlags = camera.ClearFlags,
                ClearColor = camera.ClearColor,
                View = camera.ViewMatrix,
                Projection = camera.GetProjection(Camera.AspectOf(rect)),
                CameraPosition = camera.Transform.Position,
                CameraForward = camera.Transform.Forward,
                Orthographic = camera.Orthographic,
                Light = light,
            };
            RenderCamera(camera, pass, world, device, scratch);
        }

        var ui = engine.GetService<IUiDrawSource>();
        if (ui != null)
        {
            scratch.Ui.Clear();
            try
            {
                ui.CollectUi(engine, scratch.Ui);
            }
            catch (Exception e)
            {
                Log.Exception(e, "UI draw list");
            }
            if (scratch.Ui.Count > 0) device.DrawUi(scratch.Ui);
        }
        device.EndFrame();
    }

    private static void RenderCamera(Camera camera, in CameraPass pass, RenderWorld world, IRenderDevice device, Scratch scratch)
    {
        var viewProjection = pass.ViewProjection;
        var view = pass.View;
        scratch.Opaque.Clear();
        scratch.Transparent.Clear();
        foreach (var r in world.Renderers)
        {
            if (!r.IsActiveAndEnabled || !camera.Sees(r.SceneObject.Layer)) continue;
            if (!r.TryGetWorldBounds(out var b) || !Touches(b, viewProjection)) continue;
            float z = Vector3.Transform(b.Center, view).Z;
            (r.IsTransparent ? scratch.Transparent : scratch.Opaque).Add(new Item(r, z));
        }
        scratch.Opaque.Sort(OpaqueOrder);
        scratch.Transparent.Sort(TransparentOrder);

        var context = scratch.Context;
        context.Device = device;
        context.Pass = pass;
        device.BeginCamera(pass);
        try
        {
            foreach (var item in scratch.Opaque) Draw(item.Renderer, context, scratch);
            foreach (var item in scratch.Transparent) Draw(item.Renderer, context, scratch);
        }
        finally
        {
            device.EndCamera();
        }
    }

    private static void Draw(Renderer r, RenderContext context, Scratch scratch)
    {
        try
        {
            r.Draw(context);
        }
        catch (Exception e)
        {
            // Once per renderer: a broken renderer must not flood the log every frame.
            if (scratch.Failed.Add(r)) Log.Exception(e, $"{r.GetType().Name} on '{r.SceneObject.Name}'");
        }
    }

    /// <summary>
    /// False only when all eight corners of the box lie outside one plane of the view volume; the test
    /// works on homogeneous clip coordinates, so corners behind the camera are classified correctly.
    /// </summary>
    internal static bool Touches(in Bounds b, in Matrix4x4 viewProjection)
    {
        var min = b.Min;
        var max = b.Max;
        int outLeft = 0, outRight = 0, outBottom = 0, outTop = 0, outNear = 0, outFar = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            if (c.X < -c.W) outLeft++;
            if (c.X > c.W) outRight++;
            if (c.Y < -c.W) outBottom++;
            if (c.Y > c.W) outTop++;
            if (c.Z < -c.W) outNear++;
            if (c.Z > c.W) outFar++;
        }
        return outLeft < 8 && outRight < 8 && outBottom < 8 && outTop < 8 && outNear < 8 && outFar < 8;
    }
}
