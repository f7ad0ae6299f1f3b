using System.Collections;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Captures the screen into <see cref="shareImageFileName"/> in the data folder through the backend's
/// capture service, loads it back as a texture or sprite, and hands it to the share bridge. A capture
/// that the service reports as failed, or that never appears within <see cref="CaptureTimeLimit"/>
/// seconds, ends with a logged error instead of waiting for ever; its callback is not called.
/// </summary>
public partial class ScreenShotManager : SingletonComponent<ScreenShotManager>
{
    /// <summary>Real seconds a capture may take to appear before it is given up.</summary>
    public const float CaptureTimeLimit = 10f;

    /// <summary>Shown when no usable screenshot exists; set in the scene.</summary>
    [Serialized] public Texture? defaultScreenShotTexture;

    [Serialized] public string shareImageFileName = "ScreenShot.png";

    public string ImagePath => string.Format("{0}/{1}", Application.PersistentDataPath, shareImageFileName);

    public bool ExistsScreenShot => File.Exists(ImagePath);

    protected override void OnCreate()
    {
        CheckInstance();
    }

    /// <summary>Deletes the old file, calls justBeforeAction, captures the next frame, calls justAfterAction, and once the file is there, callback.</summary>
    public Routine CaptureScreenShot(Action? justBeforeAction, Action? justAfterAction, Action? callback)
        => StartRoutine(Capture(justBeforeAction, justAfterAction, callback));

    private IEnumerator Capture(Action? justBeforeAction, Action? justAfterAction, Action? callback)
    {
        string imagePath = ImagePath;
        // The old file must go first: the wait below looks for the new one.
        if (File.Exists(imagePath)) File.Delete(imagePath);
        yield return null;

        justBeforeAction?.Invoke();
        yield return WaitForEndOfFrame.Instance;

        var capture = Engine.GetService<IScreenCapture>();
        bool failed = false;
        if (capture == null)
        {
            Log.Error($"No screenshot: this backend has no capture service ({imagePath} not written).");
            failed = true;
        }
        else
        {
            capture.CaptureScreenshot(imagePath, ok => failed |= !ok);
        }
        yield return null;

        justAfterAction?.Invoke();
        float start = Engine.Time.RealtimeSinceStartup;
        while (!failed && !File.Exists(imagePath))
        {
            if (Engine.Time.RealtimeSinceStartup - start > CaptureTimeLimit)
            {
                Log.Error($"No screenshot: {imagePath} did not appear within {CaptureTimeLimit} s.");
                yield break;
            }
            yield return null;
        }
        if (failed) yield break;
        callback?.Invoke();
    }

    /// <summary>The screenshot as a texture, or <see cref="defaultScreenShotTexture"/> when there is none that can be read.</summary>
    public Texture? GetTexture()
    {
        try
        {
            var png = PngDecoder.Decode(BoundedFile.ReadAllBytes(ImagePath, AssetFileLoader.DefaultMaxFileBytes));
            var texture = Texture.FromPixels(png.Width, png.Height, png.Pixels, shareImageFileName);
            return texture.isBogus() ? defaultScreenShotTexture : texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetDataException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return defaultScreenShotTexture;
        }
    }

    /// <summary>The texture as a sprite over all of it, pivot at the bottom-left.</summary>
    public Sprite? GetSprite() => GetTexture()?.ToSprite();

    public void ShareTwitter(string message, Action<bool> callback)
    {
        var share = ShareManager.Instance;
        if (share == null) return;
        share.callback = callback;
        share.PostTwitter(message, ImagePath);
    }

    /// <summary>The message is not passed on: that network takes an image only.</summary>
    public void ShareFacebook(string message, Action<bool> callback)
    {
        var share = ShareManager.Instance;
        if (share == null) return;
        share.callback = callback;
        share.PostFacebook(ImagePath);
    }
}
