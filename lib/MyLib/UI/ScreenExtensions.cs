using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>Screen tests shared by the adaptation components.</summary>
    public static class ScreenExtensions
    {
        public const float NarrowAspect = 1.7888889f;

        /// <summary>The long side over the short side is above 1.7888889 (taller than 16:9).</summary>
        public static bool IsNarrowScreen() => IsNarrowScreen(Screen.Width, Screen.Height);

        public static bool IsNarrowScreen(int width, int height)
        {
            float longSide = Math.Max(width, height), shortSide = Math.Min(width, height);
            return shortSide > 0 && longSide / shortSide > NarrowAspect;
        }

        public static Rect GetSafeArea() => Screen.SafeArea;

        /// <summary>The safe area is shorter than the screen along its long side (a notch or bars take a band).</summary>
        public static bool HasSafeArea()
        {
            var area = GetSafeArea();
            bool tall = Screen.Height >= Screen.Width;
            return (int)(tall ? area.Height : area.Width) != (tall ? Screen.Height : Screen.Width);
        }

        /// <summary>The unsafe band above the safe area, in units of a 1136-high layout.</summary>
        public static int GetSafeAreaTop()
        {
            var area = GetSafeArea();
            return area.Height <= 0 ? 0 : (int)((Screen.Height - area.Height - area.Y) / area.Height * 1136);
        }

        /// <summary>The unsafe band below the safe area, in units of a 1136-high layout.</summary>
        public static int GetSafeAreaBottom()
        {
            var area = GetSafeArea();
            return area.Height <= 0 ? 0 : (int)(area.Y / area.Height * 1136);
        }

        /// <summary>The device's native display is one of the notched phone sizes, either way round.</summary>
        public static bool IsiPhoneX()
        {
            int w = NativeUtils.getWidth(), h = NativeUtils.getHeight();
            int a = Math.Min(w, h), b = Math.Max(w, h);
            return (a, b) is (1125, 2436) or (828, 1792) or (1242, 2688);
        }

        public static SimpleDeviceOrientation DeviceOrientationToSimpleDeviceOrientation(DeviceOrientation o) => o switch
        {
            DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown => SimpleDeviceOrientation.Portrait,
            DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight => SimpleDeviceOrientation.Landscape,
            _ => Screen.Width < Screen.Height ? SimpleDeviceOrientation.Portrait : SimpleDeviceOrientation.Landscape,
        };

        /// <summary>Locks the screen to an orientation (or frees it) through the device; on the desktop the window keeps its shape.</summary>
        public static void ChangeScreenRotateState(Component component, ScreenRotateState state)
        {
            switch (state)
            {
                case ScreenRotateState.LandscapeOnly:
                    if (Screen.Width < Screen.Height) NativeUtils.forceOrientationLandscape();
                    break;
                case ScreenRotateState.PortraitOnly:
                    if (Screen.Width >= Screen.Height) NativeUtils.forceOrientationPortrait();
                    break;
            }
        }
    }
}
