using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Hands an image and a message to the app's share screen and reports the outcome to the share's
/// <see cref="callback"/> (true when the result text is "0"). Each new share replaces the callback.
/// </summary>
public partial class ShareManager : SingletonComponent<ShareManager>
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
