namespace Inkfolk.Platform.Hosting;

/// <summary>
/// No window, no audio device: every frame advances the same fixed delta and sees no pointer unless a
/// script feeds it. Runs as fast as it can. Screenshots come from the software renderer.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private HostOptions _options = new();
    private readonly Queue<InputFrame> _scripted = new();

    public string Name => "headless";
    public bool IsHeadless => true;

    /// <summary>Pointer/back input for the coming frames (tests drive the game through this).</summary>
    public void Enqueue(InputFrame frame) => _scripted.Enqueue(frame);

    public void Open(Engine engine, HostOptions options)
    {
        _options = options;
        SoftwareScreenCapture.Register(engine);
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

    public bool SaveScreenshot(Engine engine, string path) => SoftwareScreenshot.Save(engine, path);

    public void Dispose()
    {
    }
}
