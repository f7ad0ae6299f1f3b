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
        var scratch = engine.RequireService<Scratch>();
        var rect = new PixelRect(0, 0, device.Width, device.Height);
        var pass = PassFor(camera, rect, SceneLight(world));
        RenderCamera(camera, pass, world, device, scratch);
    }
}
