namespace MyLib.UI
{
    /// <summary>
    /// Reveals the caption on a rich label: the whole caption is always there, the part not yet shown
    /// wrapped in a colour of alpha 0, so every letter already stands where it will stay.
    /// </summary>
    public class RichTextWithCaptionSpeed : TextWithCaptionSpeedParent
    {
        public const string HiddenStart = "<color=#ffffff00>", HiddenEnd = "</color>";

        public RichTextWithCaptionSpeed()
        {
            RichText = true;
        }

        protected override void UpdateText(string caption, int displayCharacterCount)
            => Value = caption.Insert(Math.Clamp(displayCharacterCount, 0, caption.Length), HiddenStart) + HiddenEnd;
    }
}
