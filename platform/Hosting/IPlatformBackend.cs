namespace Inkfolk.Platform.Hosting;

/// <summary>
/// What a host needs from a windowing/rendering/audio backend. The desktop backend opens a window;
/// the headless backend has none and advances a fixed delta per frame.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }

    /// <summary>Opens the window and devices; registers the backend's services on the engine.</summary>
    void Open(Engine engine, HostOptions options);

    /// <summary>Reads this frame's input and real delta. False when the window was closed.</summary>
    bool PollFrame(out InputFrame frame);

    /// <summary>Draws the engine's cameras, then the UI canvas, and shows the frame.</summary>
    void Render(Engine engine);

    /// <summary>Writes a PNG of the last frame; false (with a logged reason) when none can be made.</summary>
    bool SaveScreenshot(Engine engine, string path);
}
