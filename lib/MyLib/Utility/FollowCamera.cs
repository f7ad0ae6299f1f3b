using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility
{
    /// <summary>
    /// A virtual camera: a pose and a lens that a real camera takes over through its <see cref="CameraBrain"/>.
    /// It keeps its own rotation and moves its object towards the follow target plus <see cref="FollowOffset"/>
    /// (world axes), closing the gap on each axis with the time constant in <see cref="Damping"/> (seconds of
    /// game time; 0 follows at once). The first update after it is enabled jumps straight to the target.
    /// </summary>
    public sealed partial class FollowCamera : Component
    {
        [Serialized] private Transform? _follow;
        [Serialized] private Vector3 _followOffset = new(0, 0, -10);
        [Serialized] private Vector3 _damping = Vector3.One;
        [Serialized] private int _priority = 10;
        [Serialized] private float _orthographicSize = 5;
        [Serialized] private float _fieldOfView = 60;

        private bool _hasState;
        private long _updatedFrame = -1;

        internal long EnabledSerial;

        /// <summary>The transform followed; none leaves the camera where it is.</summary>
        public Transform? Follow { get => _follow; set => _follow = value; }

        public Vector3 FollowOffset { get => _followOffset; set => _followOffset = value; }

        /// <summary>Time constant per world axis, in seconds (the gap shrinks to 1/e in that time).</summary>
        public Vector3 Damping { get => _damping; set => _damping = value; }

        /// <summary>Among enabled cameras the highest priority is live; ties go to the one enabled last.</summary>
        public int Priority { get => _priority; set => _priority = value; }

        /// <summary>Lens half-height for orthographic output cameras.</summary>
        public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

        /// <summary>Lens vertical field of view in degrees for perspective output cameras.</summary>
        public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }

        protected override void OnEnable()
        {
            _hasState = false;
            VirtualCameras.Of(Engine).Add(this);
        }

        protected override void OnDisable() => VirtualCameras.Of(Engine).Remove(this);

        protected override void OnLateUpdate() => UpdateState();

        /// <summary>Moves towards the target once per frame (whoever asks first: the camera itself or a brain).</summary>
        internal void UpdateState()
        {
            long frame = Engine.Time.FrameCount;
            if (_updatedFrame == frame) return;
            _updatedFrame = frame;
            if (_follow == null || _follow.SceneObject.IsDestroyed) return;
            var desired = _follow.Position + _followOffset;
            if (!_hasState)
            {
                Transform.Position = desired;
                _hasState = true;
                return;
            }
            float dt = Engine.Time.DeltaTime;
            var p = Transform.Position;
            Transform.Position = new Vector3(
                Approach(p.X, desired.X, _damping.X, dt),
                Approach(p.Y, desired.Y, _damping.Y, dt),
                Approach(p.Z, desired.Z, _damping.Z, dt));
        }

        private static float Approach(float current, float target, float damping, float dt)
        {
            if (!(damping > 0)) return target;
            if (dt <= 0) return current;
            return target + (current - target) * MathF.Exp(-dt / damping);
        }
    }
}
