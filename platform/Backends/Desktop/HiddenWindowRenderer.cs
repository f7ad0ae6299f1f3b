using Inkfolk.Platform.Hosting;
using Raylib_cs;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// The window renderer for a headless run's pictures: a small hidden window gives it a GPU context,
/// and each picture is drawn into a render target of the frame's size (which may be larger than the
/// screen), read back and flipped to top row first. The same device and shaders as the window, so
/// the picture is the window's. Opening needs a display (or a virtual screen): without one the native
/// window library would take the process down, so <see cref="Open"/> checks first.
/// </summary>
public sealed unsafe class HiddenWindowRenderer : IOffscreenRenderer
{
    private RaylibRenderDevice? _device;
    private RaylibScreenCapture? _cameras;
    private RenderTexture2D _target;
    private bool _windowOpen;

    public string? Open()
    {
        if (_windowOpen) return null;
        if (DisplayCheck.Problem() is string problem) return problem;
        RendererThreads.Cap();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "offscreen pictures");
        if (!Raylib.IsWindowReady()) return "the hidden window could not be opened";
        _windowOpen = true;
        try
        {
            _device = new RaylibRenderDevice();
        }
        catch (WindowUnavailableException e)
        {
            Dispose();
            return e.Message;
        }
        return null;
    }

    public bool RenderFrame(Engine engine, int width, int height, out byte[] rgba)
    {
        rgba = [];
        if (_device == null || width <= 0 || height <= 0) return false;
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            if (_target.Id == 0)
            {
                Log.Error($"A render target of {width}x{height} could not be made.");
                return false;
            }
        }
        Raylib.BeginTextureMode(_target);
        _device.Target = (width, height);
        // Text is laid out for the picture with the font that draws it (as in the window), not the
        // headless estimate; the run goes on with its own metrics afterwards.
        var runMetrics = engine.GetService<ITextMetrics>();
        engine.SetService<ITextMetrics>(_device.Text);
        try
        {
            SceneRenderer.Render(engine, _device);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            if (runMetrics != null) engine.SetService(runMetrics);
            else engine.RemoveService<ITextMetrics>();
            _device.Target = null;
            Raylib.EndTextureMode();
        }
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // A GL target holds its bottom row first; pictures are written top row first.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            rgba = new Span<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        // Opaque, as the window's picture is: the alpha a target keeps is the last surface's, not the screen's.
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return true;
    }

    public bool RenderCamera(Engine engine, Camera camera, RenderTexture target)
    {
        if (_device == null) return false;
        var device = _device;
        _cameras ??= new RaylibScreenCapture(engine, () => device);
        return _cameras.RenderCamera(camera, target);
    }

    public void Dispose()
    {
        if (!_windowOpen) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _device?.Dispose();
        _device = null;
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}
