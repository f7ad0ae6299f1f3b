using Inkfolk.Platform;

namespace Inkfolk.Tests;

/// <summary>
/// A stand-in capture service for tests with no GPU: a camera's picture is its clear colour over the
/// whole target, a screenshot the first screen camera's. A screenshot is taken at the next frame, written
/// off the main thread and reported on it, as the real services do.
/// </summary>
public sealed class StandInScreenCapture(Engine engine) : IScreenCapture
{
    public static StandInScreenCapture Register(Engine engine)
    {
        var capture = new StandInScreenCapture(engine);
        engine.SetService<IScreenCapture>(capture);
        return capture;
    }

    public bool RenderCamera(Camera camera, RenderTexture target)
    {
        var px = new Color[target.Width * target.Height];
        var c = camera.ClearColor;
        Array.Fill(px, new Color(c.R, c.G, c.B, 1));
        target.SetPixels(px);
        return true;
    }

    public void CaptureScreenshot(string path, Action<bool>? done = null)
    {
        int w = Math.Max(1, engine.Device.ScreenWidth), h = Math.Max(1, engine.Device.ScreenHeight);
        var c = Camera.AllCameras.FirstOrDefault(cam => cam.TargetTexture == null)?.ClearColor ?? Color.Black;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = (byte)(c.R * 255 + 0.5f);
            rgba[i + 1] = (byte)(c.G * 255 + 0.5f);
            rgba[i + 2] = (byte)(c.B * 255 + 0.5f);
            rgba[i + 3] = 255;
        }
        // Like the real services, the picture is taken from the next frame, then written off the main thread: on
        // a thread of its own, as the thread pool can be held up for seconds by tests that block its threads.
        // The file appears whole (written aside, then renamed) but is not flushed to the disk: on a machine
        // busy with other writes a flush can take longer than a capture is given.
        var queue = engine.MainThread;
        queue.Post(() => new Thread(() =>
        {
            string aside = path + ".writing";
            File.WriteAllBytes(aside, PngWriter.Encode(w, h, rgba));
            File.Move(aside, path, true);
            queue.Post(() => done?.Invoke(true));
        }) { IsBackground = true, Name = "StandInScreenCapture" }.Start());
    }
}
