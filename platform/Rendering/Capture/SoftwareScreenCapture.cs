namespace Inkfolk.Platform;

/// <summary>
/// The capture service without a GPU: cameras and frames are drawn by the software renderer. A
/// screenshot asked for during a frame is drawn at that frame's end, when the scene is complete.
/// </summary>
public sealed class SoftwareScreenCapture : EngineSystem, IScreenCapture, IDisposable
{
    private readonly Engine _engine;
    private readonly List<(string Path, Action<bool>? Done)> _pending = new();
    private readonly List<Task> _writes = new();

    private SoftwareScreenCapture(Engine engine) => _engine = engine;

    /// <summary>Runs after every other end-of-frame step.</summary>
    public override int Order => 10_000;

    /// <summary>Makes the software service the engine's capture service (once).</summary>
    public static SoftwareScreenCapture Register(Engine engine)
    {
        if (engine.GetSystem<SoftwareScreenCapture>() is { } existing)
        {
            engine.SetService<IScreenCapture>(existing);
            return existing;
        }
        var capture = new SoftwareScreenCapture(engine);
        engine.AddSystem(capture);
        engine.SetService<IScreenCapture>(capture);
        return capture;
    }

    public bool RenderCamera(Camera camera, RenderTexture target)
    {
        var device = new SoftwareRenderDevice(target.Width, target.Height);
        device.BeginFrame();
        SceneRenderer.RenderSingleCamera(_engine, camera, device);
        var px = new Color[target.Width * target.Height];
        for (int y = 0; y < target.Height; y++)
            for (int x = 0; x < target.Width; x++)
                px[y * target.Width + x] = device.GetPixel(x, y);
        target.SetPixels(px);
        return true;
    }

    public void CaptureScreenshot(string path, Action<bool>? done = null) => _pending.Add((path, done));

    public override void EndFrame(Engine engine)
    {
        if (_pending.Count == 0) return;
        int w = Math.Max(1, engine.Device.ScreenWidth), h = Math.Max(1, engine.Device.ScreenHeight);
        var device = new SoftwareRenderDevice(w, h);
        SceneRenderer.Render(engine, device);
        var rgba = device.ToRgba8();
        foreach (var (path, done) in _pending) CaptureFiles.Track(_writes, CaptureFiles.WriteAsync(engine, path, w, h, rgba, done));
        _pending.Clear();
    }

    /// <summary>Lets the files still being written reach the disk.</summary>
    public void Dispose() => CaptureFiles.Finish(_writes);
}
