using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// What the app's share screen offers. The result comes back as text through the callback given when
/// the bridge was made, "0" for success.
/// </summary>
public interface IShareBridge
{
    /// <summary>Opens the share screen of one network (true: Twitter, false: Facebook) with a message and an image file.</summary>
    void postTwitterOrFacebook(bool isTwitter, string message, string url, string imagePath);

    /// <summary>Opens the system's share chooser.</summary>
    void createChooser(string message, string imagePath);
}

/// <summary>
/// The desktop has no share sheet: each share logs the image path it would have shared and answers,
/// one frame later as a phone would, with a not-available result.
/// </summary>
public sealed class DesktopShareBridge : IShareBridge
{
    public const string NotAvailable = "not available";

    private readonly Component _owner;
    private readonly Action<string> _result;

    public DesktopShareBridge(Component owner, Action<string> result)
    {
        _owner = owner;
        _result = result;
    }

    public void postTwitterOrFacebook(bool isTwitter, string message, string url, string imagePath)
        => Answer($"Sharing to {(isTwitter ? "Twitter" : "Facebook")} is not available on the desktop; the image is at {imagePath}");

    public void createChooser(string message, string imagePath)
        => Answer($"The share chooser is not available on the desktop; the image is at {imagePath}");

    private void Answer(string line)
    {
        Log.Info(line);
        if (_owner.IsActiveAndEnabled) _owner.CallWaitForOneFrame(() => _result(NotAvailable));
        else _result(NotAvailable);
    }
}

/// <summary>
/// Hands an image and a message to the app's share screen and reports the outcome to the share's
/// <see cref="callback"/> (true when the result text is "0"). Each new share replaces the callback.
/// </summary>
public class ShareManager : SingletonComponent<ShareManager>
{
    public Action<bool>? callback;

    public string TexturePath { get; private set; } = "";

    /// <summary>The app's share screen; the desktop's by default.</summary>
    public IShareBridge? worker;

    protected override void OnCreate()
    {
        if (CheckInstance()) return;
        TexturePath = Application.PersistentDataPath + "/SNSTexture.png";
        worker ??= new DesktopShareBridge(this, OnShareManagerResult);
    }

    public void ShareTwitter(string message, Texture texture, Action<bool> callback)
    {
        this.callback = callback;
        SaveTexture(texture, TexturePath);
        PostTwitter(message, TexturePath);
    }

    public void ShareTwitter(string message, string path, Action<bool> callback)
    {
        this.callback = callback;
        PostTwitter(message, path);
    }

    public void ShareFacebook(string message, Texture texture, Action<bool> callback)
    {
        this.callback = callback;
        SaveTexture(texture, TexturePath);
        PostFacebook(TexturePath);
    }

    public void ShareFacebook(string message, string path, Action<bool> callback)
    {
        this.callback = callback;
        PostFacebook(path);
    }

    /// <summary>Writes the texture as a PNG over the whole file; errors go to the caller.</summary>
    public static void SaveTexture(Texture texture, string path)
    {
        var pixels = texture.Pixels ?? throw new InvalidOperationException($"Texture '{texture.Name}' has no pixels in memory to save.");
        SafeFile.WriteAllBytes(path, PngWriter.Encode(texture.Width, texture.Height, TextureExtensions.ToRgba(pixels, texture.Width, texture.Height)));
    }

    public void PostTwitter(string? message, string? imagePath) => worker?.postTwitterOrFacebook(true, message ?? "", "", imagePath ?? "");

    public void PostFacebook(string? imagePath) => worker?.postTwitterOrFacebook(false, "", "", imagePath ?? "");

    public void CreateChooser(string? message, string? imagePath) => worker?.createChooser(message ?? "", imagePath ?? "");

    public void OnShareManagerResult(string result) => callback?.Invoke(result == "0");
}
