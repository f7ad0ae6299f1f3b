/*
 * Adds a drag flag to the scroll view, true from the begin-drag callback to the end-drag one. The
 * base handler runs first in both, so it still sees the flag's previous value.
 */
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>A scroll view that tells whether it is being dragged.</summary>
    public sealed class ScrollRectWrap : ScrollRect
    {
        public bool IsScroll { get; private set; }

        public override void OnBeginDrag(PointerEventData eventData)
        {
            base.OnBeginDrag(eventData);
            IsScroll = true;
        }

        public override void OnEndDrag(PointerEventData eventData)
        {
            base.OnEndDrag(eventData);
            IsScroll = false;
        }
    }
}
