/*
 * Polls the window size each frame and derives the orientation from it. OnStart sets the canvas
 * match values, records the first size and calls Raise; OnUpdate calls Raise again when the size
 * or orientation differs from the record. Raise sets the camera viewports first and then the
 * events, so listeners find the cameras already updated.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>
    /// Follows the screen's orientation: on a change of screen size or orientation it sets the canvas
    /// scalers' match values and, on a tall screen, the cameras' viewports (a band kept clear at the
    /// top and bottom in portrait, at the sides in landscape), then raises its events. There is no
    /// orientation sensor on the desktop: the orientation comes from the window's shape.
    /// </summary>
    public sealed partial class DeviceOrientationChecker : Component
    {
        /// <summary>
        /// The height ends at 0.0419 + 0.9039 = 0.9458, so the two clear bands differ: about 4.2%
        /// and 5.4% of the screen. The landscape one leaves an equal 7.9% on both sides.
        /// </summary>
        public static readonly Rect PortraitViewport = new(0, 0.041871905f, 1, 0.9039409f);
        public static readonly Rect LandscapeViewport = new(0.078817725f, 0, 0.84236455f, 1);

        [Serialized] private CanvasScaler[] canvasScalerArray = Array.Empty<CanvasScaler>();
        [Serialized] private float[] autoMatchArray = { -1f, 0f };
        [Serialized] private Camera[] cameraArray = Array.Empty<Camera>();
        private DeviceOrientation deviceOrientation;
        private int screenWidth, screenHeight;

        public event Action<DeviceOrientation>? OnChangeDeviceOrientation;
        public event Action<DeviceOrientation>? OnChangeToDeviceOrientationPortrait;
        public event Action<DeviceOrientation>? OnChangeToDeviceOrientationLandscape;

        public DeviceOrientation Orientation => deviceOrientation;

        /// <summary>
        /// Call this before OnStart for the scalers and match values to take effect, since they are
        /// read there; the cameras are read again at each Raise.
        /// </summary>
        public void SetReferences(CanvasScaler[] scalers, float[] autoMatch, Camera[] cameras)
        {
            canvasScalerArray = scalers;
            autoMatchArray = autoMatch;
            cameraArray = cameras;
        }

        protected override void OnStart()
        {
            if (ScreenExtensions.IsNarrowScreen())
                for (int i = 0; i < canvasScalerArray.Length; i++)
                {
                    // Match values pair with scalers by index, and a negative or missing entry
                    // means 0.8214286. The default { -1, 0 } gives the first scaler 0.8214286, the
                    // second 0 and a third 0.8214286 again.
                    float m = i < autoMatchArray.Length ? autoMatchArray[i] : -1f;
                    if (canvasScalerArray[i].Exists()) canvasScalerArray[i].MatchWidthOrHeight = m < 0 ? 0.8214286f : m;
                }
            screenWidth = Engine.Device.ScreenWidth;
            screenHeight = Engine.Device.ScreenHeight;
            deviceOrientation = Determine(screenWidth, screenHeight);
            // Raised without any change, so listeners subscribed by now learn the initial
            // orientation.
            Raise();
        }

        protected override void OnUpdate()
        {
            var o = Determine(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
            // A resize counts even if the orientation stays the same: going from 1920x1080 to
            // 1600x900 raises the landscape events again, so listeners must accept repeats.
            if (o == deviceOrientation && Engine.Device.ScreenWidth == screenWidth && Engine.Device.ScreenHeight == screenHeight) return;
            deviceOrientation = o;
            screenWidth = Engine.Device.ScreenWidth;
            screenHeight = Engine.Device.ScreenHeight;
            Raise();
        }

        /// <summary>
        /// A square window counts as landscape, because the width must be strictly smaller for
        /// portrait.
        /// </summary>
        private DeviceOrientation Determine(int width, int height)
            => width < height ? DeviceOrientation.Portrait : DeviceOrientation.LandscapeLeft;

        private void Raise()
        {
            bool narrow = ScreenExtensions.IsNarrowScreen();
            bool portrait = deviceOrientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;
            bool landscape = deviceOrientation is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight;
            if (narrow && (portrait || landscape))
                foreach (var c in cameraArray)
                    if (c.Exists()) c.Viewport = portrait ? PortraitViewport : LandscapeViewport;
            OnChangeDeviceOrientation?.Invoke(deviceOrientation);
            if (portrait) OnChangeToDeviceOrientationPortrait?.Invoke(deviceOrientation);
            else if (landscape) OnChangeToDeviceOrientationLandscape?.Invoke(deviceOrientation);
        }
    }
}
