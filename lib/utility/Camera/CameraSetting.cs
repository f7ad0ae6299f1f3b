using Inkfolk.Platform;

namespace MyLib.Utility
{
    /// <summary>
    /// Fits the camera on the same object to the device's screen shape, once, when created, so that the
    /// width of a base frame (1080 × 1920 by default) always fits: screens as wide as the base or wider
    /// keep the base height and show more width, narrower ones keep the base width and show more height.
    /// </summary>
    public sealed class CameraSetting : Component
    {
        [Serialized] private int _baseScreenWidth = 1080;
        [Serialized] private int _baseScreenHeight = 1920;
        [Serialized] private float _baseFieldOfView = 60;
        [Serialized] private float _pixelPerUnit = 100;
        private Camera? _myCamera;

        public int BaseScreenWidth { get => _baseScreenWidth; set => _baseScreenWidth = value; }
        public int BaseScreenHeight { get => _baseScreenHeight; set => _baseScreenHeight = value; }
        public float BaseFieldOfView { get => _baseFieldOfView; set => _baseFieldOfView = value; }
        public float PixelPerUnit { get => _pixelPerUnit; set => _pixelPerUnit = value; }

        /// <summary>The camera on this object, looked up on first use.</summary>
        public Camera? MyCamera => _myCamera.Exists() ? _myCamera : _myCamera = GetComponent<Camera>();

        /// <summary>Half the base frame's height in world units (9.6 with the defaults).</summary>
        public float BaseOrthographicSize => CameraFit.BaseOrthographicSize(_baseScreenHeight, _pixelPerUnit);

        /// <summary>The camera's present orthographic size.</summary>
        public float CameraOrthographicSize => MyCamera?.OrthographicSize ?? BaseOrthographicSize;

        protected override void OnCreate() => Fit();

        /// <summary>Fits the camera to the present screen (done once when created).</summary>
        public void Fit()
        {
            var camera = MyCamera;
            if (camera == null)
            {
                Log.Error($"CameraSetting on '{SceneObject.Name}' has no camera on its object.");
                return;
            }
            float aspect = CameraFit.ScreenAspect(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight, _baseScreenWidth, _baseScreenHeight);
            if (camera.Orthographic)
                camera.OrthographicSize = CameraFit.OrthographicSize(aspect, _baseScreenWidth, _baseScreenHeight, _pixelPerUnit);
            else
                camera.FieldOfView = CameraFit.FieldOfView(aspect, _baseScreenWidth, _baseScreenHeight, _baseFieldOfView);
        }
    }

    /// <summary>
    /// Fits the lens of the follow camera on the same object to the screen shape, once, when created; as
    /// <see cref="CameraSetting"/>, with the orthographic-or-perspective choice read from the scene's main camera.
    /// </summary>
    public sealed class VirtualCameraSetting : Component
    {
        [Serialized] private int _baseScreenWidth = 1080;
        [Serialized] private int _baseScreenHeight = 1920;
        [Serialized] private float _baseFieldOfView = 60;
        [Serialized] private float _pixelPerUnit = 100;

        public int BaseScreenWidth { get => _baseScreenWidth; set => _baseScreenWidth = value; }
        public int BaseScreenHeight { get => _baseScreenHeight; set => _baseScreenHeight = value; }
        public float BaseFieldOfView { get => _baseFieldOfView; set => _baseFieldOfView = value; }
        public float PixelPerUnit { get => _pixelPerUnit; set => _pixelPerUnit = value; }

        public float BaseOrthographicSize => CameraFit.BaseOrthographicSize(_baseScreenHeight, _pixelPerUnit);

        protected override void OnCreate() => Fit();

        public void Fit()
        {
            var vcam = GetComponent<FollowCamera>();
            if (vcam == null)
            {
                Log.Error($"VirtualCameraSetting on '{SceneObject.Name}' has no follow camera on its object.");
                return;
            }
            float aspect = CameraFit.ScreenAspect(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight, _baseScreenWidth, _baseScreenHeight);
            float size = CameraFit.OrthographicSize(aspect, _baseScreenWidth, _baseScreenHeight, _pixelPerUnit);
            float fov = CameraFit.FieldOfView(aspect, _baseScreenWidth, _baseScreenHeight, _baseFieldOfView);
            var main = Camera.Main;
            // With no main camera yet the mode is unknown; each lens value is only used by a camera of its own
            // mode, so both are written.
            if (main == null || main.Orthographic) vcam.OrthographicSize = size;
            if (main == null || !main.Orthographic) vcam.FieldOfView = fov;
        }
    }

    /// <summary>The screen-fitting figures shared by <see cref="CameraSetting"/> and <see cref="VirtualCameraSetting"/>.</summary>
    public static class CameraFit
    {
        private const float Deg2Rad = 0.017453292f;
        private const float Rad2Deg = 57.29578f;

        /// <summary>Width over height; a screen with no size yet counts as the base frame's shape.</summary>
        public static float ScreenAspect(int screenWidth, int screenHeight, int baseWidth, int baseHeight)
        {
            if (screenWidth > 0 && screenHeight > 0) return (float)screenWidth / screenHeight;
            return BaseAspect(baseWidth, baseHeight);
        }

        public static float BaseAspect(int baseWidth, int baseHeight) => (float)baseWidth / baseHeight;

        public static float BaseOrthographicSize(int baseHeight, float pixelPerUnit) => baseHeight / pixelPerUnit * 0.5f;

        /// <summary>Base half-height when the screen is at least as wide as the base, else enough to keep the base width.</summary>
        public static float OrthographicSize(float screenAspect, int baseWidth, int baseHeight, float pixelPerUnit)
        {
            float b = BaseAspect(baseWidth, baseHeight);
            float size = BaseOrthographicSize(baseHeight, pixelPerUnit);
            return screenAspect >= b ? size : size * b / screenAspect;
        }

        /// <summary>Vertical field of view (degrees) that keeps the base frame's width on a narrower screen.</summary>
        public static float FieldOfView(float screenAspect, int baseWidth, int baseHeight, float baseFieldOfView)
        {
            float b = BaseAspect(baseWidth, baseHeight);
            if (screenAspect >= b) return baseFieldOfView;
            // The half-angle the base frame's width subtends, then the vertical angle that keeps it on this screen.
            float h = MathF.Atan(b * MathF.Tan(baseFieldOfView * 0.5f * Deg2Rad));
            return 2f * MathF.Atan(MathF.Tan(h) / screenAspect) * Rad2Deg;
        }
    }
}
