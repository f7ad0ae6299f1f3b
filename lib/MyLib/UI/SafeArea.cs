using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>
    /// Fits a rectangle to the screen's safe area (clear of notches and bars): its anchors become the
    /// safe area divided by the screen size, with no offsets. Fitted on its first frame and again when
    /// the screen or the safe area changes (a desktop window can be resized or go full screen).
    /// </summary>
    public sealed class SafeArea : Component
    {
        private Rect _applied = new(-1, -1, -1, -1);
        private Vector2 _screen;

        protected override void OnStart() => Apply();

        protected override void OnLateUpdate() => Apply();

        private void Apply()
        {
            var area = Engine.Device.SafeArea;
            var screen = new Vector2(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
            if (area == _applied && screen == _screen) return;
            _applied = area;
            _screen = screen;
            if (screen.X <= 0 || screen.Y <= 0) return;
            var rt = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            rt.AnchorMin = new Vector2(area.X / screen.X, area.Y / screen.Y);
            rt.AnchorMax = new Vector2((area.X + area.Width) / screen.X, (area.Y + area.Height) / screen.Y);
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
    }
}
