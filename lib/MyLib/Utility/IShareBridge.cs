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
