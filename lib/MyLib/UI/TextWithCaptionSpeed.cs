namespace MyLib.UI
{
    /// <summary>Shows the first characters of the caption as it is revealed.</summary>
    public class TextWithCaptionSpeed : TextWithCaptionSpeedParent
    {
        protected override void UpdateText(string caption, int displayCharacterCount)
            => Value = caption[..Math.Clamp(displayCharacterCount, 0, caption.Length)];
    }
}
