using System.Numerics;
using System.Collections;
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    public enum SimpleDeviceOrientation { Unkown = 0, Portrait = 1, Landscape = 2 }

    public enum ScreenRotateState { Free = 0, LandscapeOnly = 1, PortraitOnly = 2 }

    /// <summary>Device orientations in the engine's numbering.</summary>
    public enum DeviceOrientation { Unknown = 0, Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, FaceUp = 5, FaceDown = 6 }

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

    /// <summary>
    /// Keeps a card clear of the screen's top bar (the rectangles named in <see cref="KeepClearOf"/>) on short or
    /// wide screens: the full-screen rectangle this sits on is scaled down about its centre and moved down just
    /// enough that the <see cref="Card"/> (a child anchored at a point, with its pivot at its centre, its
    /// children reaching <see cref="CardOverhang"/> above it) fits between the bar and the lower edge. The card's
    /// place and height are read as they are each frame, so a card moved or resized by its owner is fitted as it
    /// now stands. Where the card fits as laid out nothing changes. Lengths are canvas units.
    /// </summary>
    public sealed class FitBelowBar : Component
    {
        [Serialized] private RectTransform[] keepClearOf = Array.Empty<RectTransform>();
        [Serialized] private RectTransform? card;
        [Serialized] private float cardOverhang;
        [Serialized] private float margin = 24f;

        public RectTransform[] KeepClearOf { get => keepClearOf; set => keepClearOf = value ?? Array.Empty<RectTransform>(); }
        public RectTransform? Card { get => card; set => card = value; }
        public float CardOverhang { get => cardOverhang; set => cardOverhang = value; }
        public float Margin { get => margin; set => margin = value; }

        protected override void OnEnable() => Fit();

        protected override void OnLateUpdate() => Fit();

        public void Fit()
        {
            var self = GetComponent<RectTransform>();
            var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
            if (self == null || parent == null || !card.Exists()) return;
            float cardCentreY = card!.AnchorMin.Y, cardHeight = card.SizeDelta.Y;
            float height = parent.Rect.Height;
            var screen = parent.GetScreenBounds();
            if (!(height > 0 && screen.Height > 0)) return;
            float perUnit = screen.Height / height;

            // The bar's lower edge, in units up from the lower edge of the screen.
            float limitTop = height;
            foreach (var r in keepClearOf)
                if (r.Exists() && r.SceneObject.ActiveInHierarchy)
                    limitTop = MathF.Min(limitTop, (r.GetScreenBounds().YMin - screen.YMin) / perUnit);
            limitTop -= margin;

            // Relative to the centre, about which the scale works.
            float top = cardCentreY * height + cardHeight / 2 + cardOverhang - height / 2;
            float bottom = cardCentreY * height - cardHeight / 2 - height / 2;
            float limitBottom = margin - height / 2;
            float allowedTop = limitTop - height / 2;
            float scale = top > bottom ? Math.Clamp((allowedTop - limitBottom) / (top - bottom), 0.1f, 1f) : 1f;
            float shift = MathF.Max(MathF.Min(0, allowedTop - scale * top), limitBottom - scale * bottom);
            Transform.LocalScale = new Vector3(scale, scale, 1);
            self.AnchoredPosition = new Vector2(0, shift);
        }
    }

    /// <summary>On a screen taller than 16:9 the canvas keeps the base frame's width (match 0), so nothing is cut at the sides.</summary>
    public sealed class CanvasFitter : Component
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

    /// <summary>
    /// Follows the screen's orientation: on a change of screen size or orientation it sets the canvas
    /// scalers' match values and, on a tall screen, the cameras' viewports (a band kept clear at the
    /// top and bottom in portrait, at the sides in landscape), then raises its events. There is no
    /// orientation sensor on the desktop: the orientation comes from the window's shape.
    /// </summary>
    public sealed class DeviceOrientationChecker : Component
    {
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
                    float m = i < autoMatchArray.Length ? autoMatchArray[i] : -1f;
                    if (canvasScalerArray[i].Exists()) canvasScalerArray[i].MatchWidthOrHeight = m < 0 ? 0.8214286f : m;
                }
            screenWidth = Engine.Device.ScreenWidth;
            screenHeight = Engine.Device.ScreenHeight;
            deviceOrientation = Determine(screenWidth, screenHeight);
            Raise();
        }

        protected override void OnUpdate()
        {
            var o = Determine(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
            if (o == deviceOrientation && Engine.Device.ScreenWidth == screenWidth && Engine.Device.ScreenHeight == screenHeight) return;
            deviceOrientation = o;
            screenWidth = Engine.Device.ScreenWidth;
            screenHeight = Engine.Device.ScreenHeight;
            Raise();
        }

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

    /// <summary>
    /// Measures the frame rate once and, on a slow device, lowers the rendering resolution by a fifth for
    /// the next start (stored as "SavedRate" in the settings file). On the desktop the window keeps its
    /// size: the resolution becomes the device's render scale. It never goes below half the size seen
    /// first in the run.
    /// </summary>
    public sealed class ResolutionAdjustment : Component
    {
        public const string SavedRateTag = "SavedRate";
        public const string DefaultScreenHalfHeightTag = "DefaultScreenHalfHeight";
        public const string DefaultScreenHalfWidthTag = "DefaultScreenHalfWidth";
        // Noted on the engine: the stored rate is applied once per run, by whichever adjustment starts first.
        private sealed record StoredRateApplied;

        [Serialized] private bool isLoadOnly;
        [Serialized] private float offsetTime = 2f;
        [Serialized] private int measurementFrameCount = 90;
        private bool downResolution;

        public bool IsLoadOnly { get => isLoadOnly; set => isLoadOnly = value; }
        public float OffsetTime { get => offsetTime; set => offsetTime = value; }
        public int MeasurementFrameCount { get => measurementFrameCount; set => measurementFrameCount = Math.Max(1, value); }

        protected override void OnStart()
        {
            if (!LocalCacheManager.Exists(DefaultScreenHalfHeightTag))
            {
                LocalCacheManager.Save(DefaultScreenHalfHeightTag, Engine.Device.ScreenHeight / 2);
                LocalCacheManager.Save(DefaultScreenHalfWidthTag, Engine.Device.ScreenWidth / 2);
            }
            if (isLoadOnly) return;
            ApplyStoredRate();
            if (LocalCacheManager.Load(DefaultScreenHalfHeightTag, 0) < Engine.Device.ScreenHeight) StartRoutine(Measure());
        }

        private void ApplyStoredRate()
        {
            if (Engine.GetService<StoredRateApplied>() != null) return;
            if (!TamolStorageManager.Exists(TamolStorageFilename.Settings_Data, SavedRateTag)) return;
            ChangeResolution(TamolStorageManager.Load<float>(TamolStorageFilename.Settings_Data, SavedRateTag));
            Engine.SetService(new StoredRateApplied());
        }

        /// <summary>Renders at <paramref name="rate"/> of the screen size, never below half the size first seen.</summary>
        public void ChangeResolution(float rate)
        {
            if (!float.IsFinite(rate) || rate <= 0)
            {
                Log.Error($"ResolutionAdjustment: the rate {rate} is not a positive number; the resolution is left as it is.");
                return;
            }
            int height = (int)(Engine.Device.ScreenHeight * rate);
            int halfHeight = LocalCacheManager.Load(DefaultScreenHalfHeightTag, Engine.Device.ScreenHeight / 2);
            int h = Math.Max(height, halfHeight);
            Engine.Device.RenderScale = Engine.Device.ScreenHeight > 0 ? (float)h / Engine.Device.ScreenHeight : 1f;
        }

        private IEnumerator Measure()
        {
            yield return new WaitForSecondsRealtime(offsetTime);
            var steps = new float[measurementFrameCount];
            for (int i = 0; i < steps.Length; i++)
            {
                yield return null;
                steps[i] = Engine.Time.UnscaledDeltaTime;
            }
            Array.Sort(steps);
            float median = steps[steps.Length / 2];
            if (median > 0 && 1f / median < 50f) downResolution = true;
        }

        protected override void OnDestroy()
        {
            if (isLoadOnly)
            {
                ApplyStoredRate();
                return;
            }
            if (!downResolution) return;
            ChangeResolution(0.8f);
            float stored = TamolStorageManager.LoadOrDefault(TamolStorageFilename.Settings_Data, SavedRateTag, 1f);
            try { TamolStorageManager.Save(TamolStorageFilename.Settings_Data, SavedRateTag, stored * 0.8f); }
            catch (Exception e) { Log.Error($"The lowered resolution could not be stored ({e.GetType().Name}: {e.Message})."); }
        }
    }
}
