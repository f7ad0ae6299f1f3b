using Inkfolk.Platform;

namespace MyLib.Utility
{
    /// <summary>
    /// Fits the lens of the follow camera on the same object to the screen shape, once, when created; as
    /// <see cref="CameraSetting"/>, with the orthographic-or-perspective choice read from the scene's main camera.
    /// </summary>
    public sealed partial class VirtualCameraSetting : Component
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
}
