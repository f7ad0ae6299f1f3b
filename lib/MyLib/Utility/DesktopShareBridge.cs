using Inkfolk.Platform;

namespace MyLib.Utility;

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
