using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>On a screen taller than 16:9 the canvas keeps the base frame's width (match 0), so nothing is cut at the sides.</summary>
    public sealed partial class CanvasFitter : Component
    {
        [Serialized] private CanvasScaler? canvasScaler;

        public CanvasScaler? CanvasScaler
        {
            get => canvasScaler;
            set => canvasScaler = value;
        }

        protected override void OnCreate()
        {
            canvasScaler ??= GetComponent<CanvasScaler>();
            if (canvasScaler != null && ScreenExtensions.IsNarrowScreen()) canvasScaler.MatchWidthOrHeight = 0;
        }
    }
}
