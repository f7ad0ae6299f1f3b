namespace Inkfolk.Platform;

public static partial class SceneRenderer
{
    /// <summary>
    /// Draws one camera into the whole of a device (a render texture's target), whatever its viewport
    /// on screen, with the scene's light. No UI and no other camera.
    /// </summary>
    public static void RenderSingleCamera(Engine engine, Camera camera, IRenderDevice device)
    {
        var world = RenderWorld.Of(engine);
        var scratch = engine.GetService<Scratch>();
        if (scratch == null)
        {
            scratch = new Scratch();
            engine.SetService(scratch);
        }
        var light = LightSetup.None;
        foreach (var l in world.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            light = l.Setup;
            break;
        }
        var rect = new PixelRect(0, 0, device.Width, device.Height);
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
}
