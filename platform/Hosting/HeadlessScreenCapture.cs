namespace Inkfolk.Platform.Hosting;

/// <summary>
/// The headless host's capture service: it draws nothing itself, so pictures asked for by the game go
/// to the offscreen renderer. A screenshot asked for during a frame is drawn at that frame's end, when
/// the scene is complete. Without a renderer every request fails (said once in the log).
/// </summary>
internal sealed class HeadlessScreenCapture : EngineSystem, IScreenCapture
{
    private readonly Engine _engine;
    private readonly LazyOffscreen _offscreen;
    private readonly List<(string Path, Action<bool>? Done)> _pending = new();
    private readonly List<Task> _writes = new();

    public HeadlessScreenCapture(Engine engine, LazyOffscreen offscreen)
    {
        _engine = engine;
        _offscreen = offscreen;
    }

    /// <summary>Runs after every other end-of-frame step.</summary>
    public override int Order => SystemOrder.ScreenCapture;

    public bool RenderCamera(Camera camera, RenderTexture target)
        => _offscreen.Get() is { } renderer && renderer.RenderCamera(_engine, camera, target);

    public void CaptureScreenshot(string path, Action<bool>? done = null) => _pending.Add((path, done));

    public override void EndFrame(Engine engine)
    {
        if (_pending.Count == 0) return;
        int w = Math.Max(1, engine.Device.ScreenWidth), h = Math.Max(1, engine.Device.ScreenHeight);
        var pending = _pending.ToArray();
        _pending.Clear();
        if (_offscreen.Get() is not { } renderer || !renderer.RenderFrame(engine, w, h, out var rgba))
        {
            foreach (var (_, done) in pending) done?.Invoke(false);
            return;
        }
        foreach (var (path, done) in pending) CaptureFiles.Track(_writes, CaptureFiles.WriteAsync(engine, path, w, h, rgba, done));
    }

    /// <summary>Lets the files still being written reach the disk.</summary>
    public void Finish() => CaptureFiles.Finish(_writes);
}
