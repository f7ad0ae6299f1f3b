using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Project.Game.UI
{
    /// <summary>
    /// The game scene's camera rig: the main camera, the point the virtual cameras follow (the crowd moves
    /// it to its front) and the default virtual camera. The rig itself is set up in the scene.
    /// </summary>
    public sealed partial class CameraController : Component
    {
        [Serialized] private Camera? _mainCamera;
        [Serialized] private Transform? _target;
        [Serialized] private SceneObject? _vcamDefault;

        public Camera? MainCamera => _mainCamera;

        /// <summary>What steers the default virtual camera's offset (on the rig's object), if the scene has it.</summary>
        public CameraFraming? Framing => GetComponent<CameraFraming>();

        /// <summary>The follow target (settable for scenes built in code).</summary>
        public Transform? Target { get => _target; set => _target = value; }

        /// <summary>Sets the three scene references (for scenes built in code).</summary>
        public void SetReferences(Camera? mainCamera, Transform? target, SceneObject? vcamDefault)
        {
            _mainCamera = mainCamera;
            _target = target;
            _vcamDefault = vcamDefault;
        }

        private bool HasTarget => _target != null && !_target.SceneObject.IsDestroyed;

        public Vector3 GetTargetPosition() => HasTarget ? _target!.Position : Vector3.Zero;

        public void SetTargetPosition(Vector3 position)
        {
            if (HasTarget) _target!.Position = position;
        }

        public Quaternion GetTargetRotation() => HasTarget ? _target!.Rotation : Quaternion.Identity;

        public void SetTargetRotation(Quaternion rotation)
        {
            if (HasTarget) _target!.Rotation = rotation;
        }

        private static readonly Color TargetGizmo = new(0.2f, 0.9f, 1f, 1f);

        /// <summary>The follow target as a small box with its forward direction.</summary>
        protected override void OnDrawGizmos()
        {
            if (!HasTarget) return;
            GizmosExtensions.ChangeColor(TargetGizmo, () => GizmosExtensions.ChangeMatrix(_target!, static () =>
            {
                Gizmos.DrawWireCube(Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));
                Gizmos.DrawRay(Vector3.Zero, Vector3.UnitZ);
            }));
        }

        /// <summary>Activates the default virtual camera.</summary>
        public void SetDefaultCamera()
        {
            if (_vcamDefault.Exists()) _vcamDefault!.SetActive(true);
        }
    }
}
