using Raylib_cs;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// The window's capture service: cameras draw into GPU render targets that are read back at once, and
/// screenshots are read from the back buffer of the next frame before it is shown, then encoded and
/// written off the main thread.
/// </summary>
internal sealed unsafe class RaylibScreenCapture : IScreenCapture
{
    private readonly Engine _engine;
    private readonly Func<RaylibRenderDevice> _device;
    private readonly List<(string Path, Action<bool>? Done)> _pending = new();
    private readonly List<Task> _writes = new();

    /// <param name="device">the window's device, waited for at the first capture that draws</param>
    public RaylibScreenCapture(Engine engine, Func<RaylibRenderDevice> device)
    {
        _engine = engine;
        _device = device;
    }

    /// <summary>The GPU target behind a <see cref="RenderTexture"/>, freed with it.</summary>
    private sealed class Target(RenderTexture2D gpu) : IDisposable
    {
        public RenderTexture2D Gpu = gpu;
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Raylib.UnloadRenderTexture(Gpu);
        }
    }

    public bool RenderCamera(Camera camera, RenderTexture target)
    {
        if (target.BackendHandle is not Target gpu)
        {
            var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
            if (rt.Id == 0)
            {
                Log.Error($"Render texture {target.Width}x{target.Height} could not be made.");
                return false;
            }
            gpu = new Target(rt);
            target.BackendHandle = gpu;
        }
        Raylib.BeginTextureMode(gpu.Gpu);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        SceneRenderer.RenderSingleCamera(_engine, camera, new SizedDevice(_device(), target.Width, target.Height));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(gpu.Gpu.Texture);
        try
        {
            // A GL target holds its bottom row first, as our pixels do.
            var px = new Color[target.Width * target.Height];
            var data = (byte*)image.Data;
            for (int i = 0; i < px.Length; i++)
                px[i] = new Color(data[i * 4] / 255f, data[i * 4 + 1] / 255f, data[i * 4 + 2] / 255f, data[i * 4 + 3] / 255f);
            target.SetPixels(px);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return true;
    }

    public void CaptureScreenshot(string path, Action<bool>? done = null) => _pending.Add((path, done));

    /// <summary>True while a screenshot waits for the next drawn frame.</summary>
    public bool HasPending => _pending.Count > 0;

    /// <summary>Called by the backend after the frame is drawn and before it is shown.</summary>
    public void FrameDrawn()
    {
        if (_pending.Count == 0) return;
        var image = _device().ReadScreen();
        byte[] rgba;
        int w = image.Width, h = image.Height;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            rgba = new Span<byte>(image.Data, w * h * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        foreach (var (path, done) in _pending) CaptureFiles.Track(_writes, CaptureFiles.WriteAsync(_engine, path, w, h, rgba, done));
        _pending.Clear();
    }

    /// <summary>Called when the window closes: captures still being written reach their files.</summary>
    public void Finish() => CaptureFiles.Finish(_writes);

    /// <summary>The window's device drawing into a target of another size.</summary>
    private sealed class SizedDevice(IRenderDevice inner, int width, int height) : IRenderDevice
    {
        public int Width => width;
        public int Height => height;
        public void BeginFrame() { }
        public void BeginCamera(in CameraPass pass) => inner.BeginCamera(pass);
        public void DrawMesh(Mesh mesh, in System.Numerics.Matrix4x4 model, in SurfaceParams surface) => inner.DrawMesh(mesh, model, surface);
        public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<System.Numerics.Matrix4x4> models, in SurfaceParams surface) => inner.DrawMeshInstanced(mesh, models, surface);
        public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface) => inner.DrawTriangles(vertices, surface);
        public void DrawWorldText(ReadOnlySpan<WorldTextRun> runs) => inner.DrawWorldText(runs);
        public void EndCamera() => inner.EndCamera();
        public void DrawUi(IReadOnlyList<UiDrawCommand> commands) { }
        public void EndFrame() { }
    }
}
