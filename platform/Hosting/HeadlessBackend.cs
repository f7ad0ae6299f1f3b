namespace Inkfolk.Platform.Hosting;

/// <summary>
/// No window, no audio device: every frame advances the same fixed delta and sees no pointer unless a
/// script feeds it. Runs as fast as it can and draws nothing. Screenshots (and the game's own captures)
/// go through the real renderer off screen when the host was given one and a display is there;
/// otherwise the run says once that a screenshot needs one.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private HostOptions _options = new();
    private readonly Queue<InputFrame> _scripted = new();
    private readonly LazyOffscreen _offscreen;
    private HeadlessScreenCapture? _capture;

    /// <param name="pictures">The renderer for screenshots; opened only when a picture is asked for.</param>
    public HeadlessBackend(IOffscreenRenderer? pictures = null) => _offscreen = new LazyOffscreen(pictures);

    public string Name => "headless";
    public bool IsHeadless => true;

    /// <summary>Pointer/back input for the coming frames (tests drive the game through this).</summary>
    public void Enqueue(InputFrame frame) => _scripted.Enqueue(frame);

    public void Open(Engine engine, HostOptions options)
    {
        _options = options;
        _capture = new HeadlessScreenCapture(engine, _offscreen);
        engine.AddSystem(_capture);
        engine.SetService<IScreenCapture>(_capture);
    }

    public bool PollFrame(out InputFrame frame)
    {
        frame = _scripted.Count > 0 ? _scripted.Dequeue() : new InputFrame();
        frame.Delta = _options.HeadlessDelta;
        frame.ScreenWidth = _options.WindowWidth;
        frame.ScreenHeight = _options.WindowHeight;
        return true;
    }

    public void Render(Engine engine)
    {
    }

    public bool SaveScreenshot(Engine engine, string path)
    {
        if (_offscreen.Get() is not { } renderer) return false;
        int w = Math.Max(1, engine.Device.ScreenWidth), h = Math.Max(1, engine.Device.ScreenHeight);
        if (!renderer.RenderFrame(engine, w, h, out var rgba))
        {
            Log.Error($"Screenshot {path} could not be drawn.");
            return false;
        }
        try
        {
            PngWriter.Write(path, w, h, rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
        Log.Info($"Screenshot written: {path} ({w}x{h})");
        return true;
    }

    public void Dispose()
    {
        _capture?.Finish();
        _offscreen.Dispose();
    }
}
