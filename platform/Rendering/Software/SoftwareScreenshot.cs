namespace Inkfolk.Platform;

/// <summary>The headless host's screenshots: the engine's current scene drawn by the software renderer.</summary>
public static class SoftwareScreenshot
{
    /// <summary>Renders the engine at its screen size and writes a PNG; false (logged) when the file cannot be written.</summary>
    public static bool Save(Engine engine, string path)
    {
        int w = Math.Max(1, engine.Device.ScreenWidth), h = Math.Max(1, engine.Device.ScreenHeight);
        var device = new SoftwareRenderDevice(w, h);
        SceneRenderer.Render(engine, device);
        try
        {
            device.SavePng(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
        Log.Info($"Screenshot written: {path} ({w}x{h}, software renderer)");
        return true;
    }
}
