namespace MyLib.UI
{
    /// <summary>The rolling integer label on a rich canvas label: the format may carry tags.</summary>
    public class CanvasRichTextWithCountUpInt : TextWithCountUpInt
    {
        public CanvasRichTextWithCountUpInt()
        {
            RichText = true;
        }
    }
}
