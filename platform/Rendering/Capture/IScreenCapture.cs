namespace Inkfolk.Platform;

/// <summary>
/// Pictures on request, registered by the backend when it opens (the window's GPU or, headless, the
/// real renderer off screen). Results reach the caller on the main thread.
/// </summary>
public interface IScreenCapture
{
    /// <summary>Draws <paramref name="camera"/> alone into <paramref name="target"/> now and reads the picture back into it.</summary>
    bool RenderCamera(Camera camera, RenderTexture target);

    /// <summary>
    /// Writes a PNG of the next frame shown to <paramref name="path"/>. The file appears whole (it is
    /// written beside and moved into place), after the frame; <paramref name="done"/> then runs on the
    /// main thread with whether it was written.
    /// </summary>
    void CaptureScreenshot(string path, Action<bool>? done = null);
}

/// <summary>Shared by the capture services: encode and write off the main thread, report on it.</summary>
internal static class CaptureFiles
{
    /// <summary>Encodes top-row-first RGBA bytes as a PNG on a worker and moves it into place.</summary>
    public static Task WriteAsync(Engine engine, string path, int width, int height, byte[] rgba, Action<bool>? done)
    {
        var queue = engine.MainThread;
        return Task.Run(() =>
        {
            bool ok;
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                SafeFile.WriteAllBytes(full, PngWriter.Encode(width, height, rgba));
                ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                queue.Post(() => Log.Error($"Capture {path} could not be written: {e.Message}"));
                ok = false;
            }
            if (done != null) queue.Post(() => done(ok));
        });
    }

    /// <summary>Waits for the writes still running (a capture asked for on the last frame must still reach its file).</summary>
    public static void Finish(List<Task> writes)
    {
        Task[] running;
        lock (writes)
        {
            running = writes.ToArray();
            writes.Clear();
        }
        try
        {
            if (!Task.WaitAll(running, TimeSpan.FromSeconds(15))) Log.Warning("A screenshot was still being written when the app closed.");
        }
        catch (AggregateException)
        {
            // Failures were already reported by the writes themselves.
        }
    }

    public static void Track(List<Task> writes, Task write)
    {
        lock (writes)
        {
            writes.RemoveAll(t => t.IsCompleted);
            writes.Add(write);
        }
    }
}

/// <summary>The window's screenshot key (F12) writes this file into the data folder.</summary>
public static class ScreenCaptureKey
{
    public const string FileName = "ScreenShot.png";
}
