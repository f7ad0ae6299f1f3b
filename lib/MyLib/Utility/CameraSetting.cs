using Inkfolk.Platform;

namespace MyLib.Utility
{
    /// <summary>
    /// Fits the camera on the same object to the device's screen shape, once, when created, so that the
    /// width of a base frame (1080 × 1920 by default) always fits: screens as wide as the base or wider
    /// keep the base height and show more width, narrower ones keep the base width and show more height.
    /// </summary>
    public sealed partial class CameraSetting : Component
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
}
