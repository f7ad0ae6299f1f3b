namespace Inkfolk.Platform.Hosting;

/// <summary>
/// The real renderer for a host that has no window of its own (headless): it draws the frame or one
/// camera into a picture off screen. It needs a display (or a virtual screen) for its GPU context,
/// which it opens on first use.
/// </summary>
public interface IOffscreenRenderer : IDisposable
{
    /// <summary>Makes the renderer ready; null when it is, else why it cannot draw (no display...).</summary>
    string? Open();

    /// <summary>Draws the engine's cameras and UI at this size; the picture is RGBA bytes, top row first.</summary>
    bool RenderFrame(Engine engine, int width, int height, out byte[] rgba);

    /// <summary>Draws <paramref name="camera"/> alone into <paramref name="target"/> and reads the picture back into it.</summary>
    bool RenderCamera(Engine engine, Camera camera, RenderTexture target);
}

/// <summary>
/// An offscreen renderer opened on first use, once: when it cannot open, the reason is said in one
/// line and every later picture is refused quietly.
/// </summary>
internal sealed class LazyOffscreen(IOffscreenRenderer? renderer) : IDisposable
{
    public const string NeedsDisplay = "A screenshot of a headless run needs a display or a virtual screen (run under xvfb-run)";

    private bool _tried;
    private bool _ready;

    /// <summary>The renderer when it can draw; null (said once in the log) when it cannot.</summary>
    public IOffscreenRenderer? Get()
    {
        if (!_tried)
        {
            _tried = true;
            string? problem = renderer == null ? "this host has no renderer" : renderer.Open();
            _ready = problem == null;
            if (!_ready) Log.Warning($"{NeedsDisplay}: no pictures in this run ({problem}).");
        }
        return _ready ? renderer : null;
    }

    public void Dispose() => renderer?.Dispose();
}
