using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game
{
    /// <summary>
    /// The camera rig. This stand-in only moves its target; the camera fitting and the follow camera
    /// replace it.
    /// </summary>
    public sealed class CameraController : Component
    {
        [Serialized] private Transform? _target;

        public Transform? Target
        {
            get => _target;
            set => _target = value;
        }

        public void SetTargetPosition(Vector3 position)
        {
            if (_target != null) _target.Position = position;
        }
    }
}
