using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>A button whose <see cref="text"/> reads and writes its label.</summary>
public sealed partial class ButtonWithText : Button
{
    public Text? textObject;

    public string text
    {
        get => textObject?.Value ?? "";
        set
        {
            if (textObject != null) textObject.Value = value;
        }
    }
}
