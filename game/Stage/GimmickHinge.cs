using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>
    /// A plank on a hinge (a drawbridge, a seesaw): the physics turns it under whatever weight rests on it; this
    /// component gives the thud when it swings into one of its stops.
    /// </summary>
    public sealed partial class GimmickHinge : GimmickBase
    {
        // A swing faster than this (rad/s) that ends at a stop is a slam worth hearing; the creep of a plank
        // settling on its stop is not.
        private const float SwingSpeed = 0.4f;
        // How close to a stop (degrees) counts as on it.
        private const float StopMargin = 2.5f;

        [Serialized] private HingeJoint? _hinge;
        private bool _swinging;

        public HingeJoint? Hinge
        {
            get => _hinge;
            set => _hinge = value;
        }

        /// <summary>The plank's angle turned from its start, in degrees (counter-clockwise positive).</summary>
        public float Angle => _hinge?.Angle ?? 0f;

        protected override void OnFixedUpdate()
        {
            if (_hinge == null || !_hinge.IsActive) return;
            var body = GetComponent<Rigidbody>();
            if (body == null) return;
            float speed = MathF.Abs(body.AngularVelocity.Z);
            float angle = _hinge.Angle;
            bool atStop = angle <= _hinge.MinAngle + StopMargin || angle >= _hinge.MaxAngle - StopMargin;
            if (speed > SwingSpeed && !atStop) _swinging = true;
            if (_swinging && atStop)
            {
                _swinging = false;
                if (GameSceneManager.ExistsInstance) GameSceneManager.Instance!.Sound.PlaySe(GameSe.HingeSlam, true);
            }
        }
    }
}
