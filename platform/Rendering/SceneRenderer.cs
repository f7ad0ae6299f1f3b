using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Draws one frame of an engine through a device: every enabled camera in depth order (each clears its
/// viewport as its flags say, then draws the visible opaque renderers front to back and the transparent
/// ones, sprites and lines back to front), then the UI list of the <see cref="IUiDrawSource"/> service
/// on top. A renderer is visible to a camera when it is enabled on an active object, the camera sees
/// its layer and its bounds touch the camera's view.
/// Copies of one mesh with one material go to the device together, one instanced call a group: opaque
/// copies wherever they stand in the pass (the depth test makes their order moot; the group is drawn
/// where its nearest copy comes), transparent ones only where they follow each other back to front, so
/// that blending sees the same order. Groups under <see cref="InstanceBatches.MinInstances"/> are drawn
/// one by one in their places.
/// </summary>
public static partial class SceneRenderer
{
    private readonly struct Item(Renderer renderer, float viewZ)
    {
        public readonly Renderer Renderer = renderer;
        public readonly float ViewZ = viewZ;
    }

    /// <summary>Gives the engine the renderer's reusable per-frame lists.</summary>
    internal static void AddScratch(Engine engine) => engine.SetService(new Scratch());

    private sealed class Scratch
    {
        public readonly RenderContext Context = new();
        public readonly List<Item> Opaque = new();
        public readonly List<Item> Transparent = new();
        public readonly List<Camera> Cameras = new();
        public readonly List<UiDrawCommand> Ui = new();
        public readonly HashSet<Renderer> Failed = new(ReferenceEqualityComparer.Instance);
        public readonly InstanceBatches Batches = new();
        /// <summary>Per opaque item: its group in <see cref="Batches"/>, or −1 when it draws itself.</summary>
        public readonly List<int> OpaqueGroups = new();
        public readonly List<Instance> TransparentInstances = new();
        public readonly InstanceBatches.Batch Run = new();
    }

    /// <summary>A transparent item as a copy of a shared mesh, or with a null mesh when it draws itself.</summary>
    private struct Instance
    {
        public Mesh? Mesh;
        public Material? Material;
        public Matrix4x4 Model;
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

    public static void Render(Engine engine, IRenderDevice device) => Render(engine, device, RenderParts.All, null);

    /// <summary>
    /// Draws the cameras, the UI, or both (as one frame: begun, drawn, ended). <paramref name="beforeUi"/> runs
    /// after the frame is begun and the cameras are drawn, before the UI: a host that drew the cameras into a
    /// smaller picture puts it on the screen there.
    /// </summary>
    public static void Render(Engine engine, IRenderDevice device, RenderParts parts, Action? beforeUi)
    {
        var world = RenderWorld.Of(engine);
        var scratch = engine.RequireService<Scratch>();
        device.BeginFrame();
        if ((parts & RenderParts.Cameras) != 0)
        {
            // Off, the drawers are not even asked: no list is walked and nothing is queued.
            var gizmos = engine.GetService<GizmoDrawing>();
            bool drawGizmos = gizmos is { Enabled: true } && gizmos.Collect(engine);
            RenderCameras(world, device, scratch, drawGizmos ? gizmos : null);
        }
        beforeUi?.Invoke();
        if ((parts & RenderParts.Ui) != 0) RenderUi(engine, device, scratch);
        device.EndFrame();
    }

    private static void RenderCameras(RenderWorld world, IRenderDevice device, Scratch scratch, GizmoDrawing? gizmos)
    {
        var light = SceneLight(world);

        scratch.Cameras.Clear();
        scratch.Cameras.AddRange(world.CamerasByDepth());
        foreach (var camera in scratch.Cameras)
        {
            if (!camera.IsActiveAndEnabled || camera.TargetTexture != null) continue;
            var rect = camera.GetPixelRect(device.Width, device.Height);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            RenderCamera(camera, PassFor(camera, rect, light), world, device, scratch, gizmos);
        }
    }

    /// <summary>The first enabled light's setup, or none.</summary>
    private static LightSetup SceneLight(RenderWorld world)
    {
        // Indexed loop: a foreach over the read-only list interface would box an enumerator every frame.
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled) return lights[i].Setup;
        return LightSetup.None;
    }

    private static CameraPass PassFor(Camera camera, PixelRect rect, in LightSetup light) => new()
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

    private static void RenderUi(Engine engine, IRenderDevice device, Scratch scratch)
    {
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
    }

    private static void RenderCamera(Camera camera, in CameraPass pass, RenderWorld world, IRenderDevice device, Scratch scratch,
        GizmoDrawing? gizmos = null)
    {
        var viewProjection = pass.ViewProjection;
        var view = pass.View;
        scratch.Opaque.Clear();
        scratch.Transparent.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !camera.Sees(r.SceneObject.Layer)) continue;
            if (!r.TryGetWorldBounds(out var b) || !Touches(b, viewProjection)) continue;
            float z = Vector3.Transform(b.Center, view).Z;
            (r.IsTransparent ? scratch.Transparent : scratch.Opaque).Add(new Item(r, z));
        }
        scratch.Opaque.Sort(OpaqueOrder);
        scratch.Transparent.Sort(TransparentOrder);

        var batches = scratch.Batches;
        batches.Clear();
        scratch.OpaqueGroups.Clear();
        foreach (var item in scratch.Opaque)
        {
            var r = item.Renderer;
            scratch.OpaqueGroups.Add(r.TryGetInstance(out var mesh, out var material, out var model) ? batches.Add(r, mesh, material, model) : -1);
        }
        scratch.TransparentInstances.Clear();
        foreach (var item in scratch.Transparent)
        {
            var instance = new Instance();
            if (item.Renderer.TryGetInstance(out var mesh, out var material, out var model))
            {
                instance.Mesh = mesh;
                instance.Material = material;
                instance.Model = model;
            }
            scratch.TransparentInstances.Add(instance);
        }

        var context = scratch.Context;
        context.Device = device;
        context.Pass = pass;
        device.BeginCamera(pass);
        try
        {
            DrawOpaque(context, scratch);
            DrawTransparent(context, scratch);
            if (gizmos != null) DrawGizmos(gizmos, camera, device);
        }
        finally
        {
            device.EndCamera();
        }
        batches.Clear();
        RenderOutline(camera, pass, world, device, scratch);
    }

    private static void DrawOpaque(RenderContext context, Scratch scratch)
    {
        var batches = scratch.Batches;
        for (int i = 0; i < scratch.Opaque.Count; i++)
        {
            int g = scratch.OpaqueGroups[i];
            if (g < 0 || batches[g].Count < InstanceBatches.MinInstances)
            {
                Draw(scratch.Opaque[i].Renderer, context, scratch);
                continue;
            }
            var batch = batches[g];
            if (batch.Drawn) continue;
            batch.Drawn = true;
            DrawBatch(batch, context, scratch);
        }
    }

    private static void DrawTransparent(RenderContext context, Scratch scratch)
    {
        var items = scratch.Transparent;
        var instances = scratch.TransparentInstances;
        int i = 0;
        while (i < items.Count)
        {
            var first = instances[i];
            int end = i + 1;
            if (first.Mesh != null)
            {
                while (end < items.Count && ReferenceEquals(instances[end].Mesh, first.Mesh)
                       && ReferenceEquals(instances[end].Material, first.Material)) end++;
            }
            if (end - i < InstanceBatches.MinInstances)
            {
                for (int k = i; k < end; k++) Draw(items[k].Renderer, context, scratch);
            }
            else
            {
                var run = scratch.Run;
                run.Count = 0;
                run.Mesh = first.Mesh!;
                run.Material = first.Material!;
                run.First = items[i].Renderer;
                for (int k = i; k < end; k++) run.Add(instances[k].Model);
                DrawBatch(run, context, scratch);
                run.Mesh = null!;
                run.Material = null!;
                run.First = null!;
            }
            i = end;
        }
    }

    private static void DrawGizmos(GizmoDrawing gizmos, Camera camera, IRenderDevice device)
    {
        try
        {
            gizmos.ForCamera(camera.CullingMask, out var lines, out var triangles);
            if (lines.Length > 0 || triangles.Length > 0) device.DrawGizmos(lines, triangles);
        }
        catch (Exception e)
        {
            Log.Exception(e, "gizmos");
        }
    }

    private static void DrawBatch(InstanceBatches.Batch batch, RenderContext context, Scratch scratch)
    {
        try
        {
            context.Device.DrawMeshInstanced(batch.Mesh, batch.Models, SurfaceParams.From(batch.Material));
        }
        catch (Exception e)
        {
            if (scratch.Failed.Add(batch.First))
                Log.Exception(e, $"{batch.Mesh.Name} drawn {batch.Count} times, first on '{batch.First.SceneObject.Name}'");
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

/// <summary>What one pass of the scene renderer draws.</summary>
[Flags]
public enum RenderParts
{
    Cameras = 1,
    Ui = 2,
    All = Cameras | Ui,
}
