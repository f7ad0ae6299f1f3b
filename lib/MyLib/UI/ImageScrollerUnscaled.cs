using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>The same on unscaled time: it keeps scrolling in a paused game.</summary>
    public sealed class ImageScrollerUnscaled : ImageScroller
    {
        protected override float Step => Engine.Time.UnscaledDeltaTime;
    }
}
