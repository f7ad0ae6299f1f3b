using Inkfolk.Platform;

namespace MyLib.Utility
{
    /// <summary>
    /// On a real camera: after the frame's late updates it takes the pose and the lens of the live
    /// <see cref="FollowCamera"/> (the lens value that matches the camera's mode). With no enabled follow
    /// camera the camera keeps its own pose.
    /// </summary>
    public sealed class CameraBrain : Component
    {
        private Camera? _camera;

        /// <summary>The follow camera whose pose was last applied, or null.</summary>
        public FollowCamera? LiveCamera { get; private set; }

        protected override void OnLateUpdate()
        {
            _camera ??= GetComponent<Camera>();
            var live = VirtualCameras.Of(Engine).Live();
            LiveCamera = live;
            if (live == null) return;
            live.UpdateState();
            Transform.Position = live.Transform.Position;
            Transform.Rotation = live.Transform.Rotation;
            if (_camera == null) return;
            if (_camera.Orthographic) _camera.OrthographicSize = live.OrthographicSize;
            else _camera.FieldOfView = live.FieldOfView;
        }
    }
}
