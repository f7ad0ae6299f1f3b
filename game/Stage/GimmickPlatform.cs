using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Game.Player;

namespace Project.Game.Stage
{
    /// <summary>
    /// A platform that travels between two points and back, resting at each end: a kinematic box, moved every
    /// fixed step, so that what rests on it rides along (friction carries a body; the people standing on it are
    /// lifted and lowered with it). Its clock starts when the crowd sets off, so every attempt meets the
    /// platform at the same place; before that it waits where it starts. Its way is eased at both ends: a
    /// load feels the start and the stop gently, and comes to rest with it at each end.
    /// </summary>
    public sealed partial class GimmickPlatform : GimmickBase
    {
        // Set when the stage is built.
        [Serialized] private Vector3 _from;
        [Serialized] private Vector3 _to;
        [Serialized] private float _speed = 1f;
        [Serialized] private float _wait;
        [Serialized] private float _delay;
        private double _time;
        private Rigidbody? _body;
        private bool _wasMoving;

        /// <summary>Where the platform starts and the other end of its way (course coordinates), average speed, rest at each end and first wait, in seconds.</summary>
        public void Set(Vector3 from, Vector3 to, float speed, float wait, float delay)
        {
            _from = from;
            _to = to;
            _speed = speed;
            _wait = wait;
            _delay = delay;
        }

        public Vector3 From => _from;
        public Vector3 To => _to;

        /// <summary>Seconds on the platform's clock: game time since the crowd set off.</summary>
        public double Time => _time;

        /// <summary>It moved in the last fixed step (it is on its way, not resting at an end).</summary>
        public bool IsMoving => _wasMoving;

        /// <summary>How far it moved in the last fixed step, in course coordinates.</summary>
        public Vector3 LastStep { get; private set; }

        /// <summary>Seconds one way takes.</summary>
        public double TravelTime => Vector3.Distance(_from, _to) / _speed;

        public override void Init() => Reset();

        /// <summary>Back to its start, its clock at 0.</summary>
        public override void Reset()
        {
            _time = 0;
            _wasMoving = false;
            LastStep = Vector3.Zero;
            Transform.LocalPosition = _from;
        }

        /// <summary>
        /// Where the platform is <paramref name="time"/> seconds after the crowd set off: at its start until the
        /// first wait is over, then out to the far end, a rest there, back, a rest at the start, and again.
        /// </summary>
        public Vector3 PositionAt(double time)
        {
            double travel = TravelTime;
            double t = time - _delay;
            if (t <= 0 || travel <= 0) return _from;
            double cycle = 2 * (travel + _wait);
            double p = t % cycle;
            double s;
            if (p < travel) s = Ease(p / travel);
            else if (p < travel + _wait) s = 1;
            else if (p < 2 * travel + _wait) s = 1 - Ease((p - travel - _wait) / travel);
            else s = 0;
            return new Vector3(
                (float)(_from.X + (_to.X - (double)_from.X) * s),
                (float)(_from.Y + (_to.Y - (double)_from.Y) * s),
                (float)(_from.Z + (_to.Z - (double)_from.Z) * s));
        }

        private static double Ease(double x) => (1 - Math.Cos(Math.PI * x)) / 2;

        protected override void OnFixedUpdate()
        {
            if (!CrowdHasSetOff()) return;
            _body ??= GetComponent<Rigidbody>();
            var before = PositionAt(_time);
            _time += Engine.Time.FixedDeltaTime;
            var next = PositionAt(_time);
            var parent = Transform.Parent;
            var world = parent != null ? parent.TransformPoint(next) : next;
            if (_body != null) _body.MovePosition(world);
            else Transform.Position = world;

            LastStep = next - before;
            bool moving = next != before;
            if (moving && !_wasMoving) OnSetOff();
            _wasMoving = moving;
        }

        /// <summary>The clunk of a platform setting off, heard when the crowd is near enough to see it.</summary>
        private void OnSetOff()
        {
            if (!GameSceneManager.ExistsInstance) return;
            var scene = GameSceneManager.Instance!;
            if (MathF.Abs(scene.Player.TopPosition.X - Transform.Position.X) > HearingDistance) return;
            scene.Sound.PlaySe(GameSe.Platform, false);
        }

        /// <summary>How far along the course from the crowd a platform is still heard setting off.</summary>
        public const float HearingDistance = 18f;

        /// <summary>
        /// Outside a game (a stage on its own) the platforms move from the first step; in one, from the moment
        /// PLAY sets the crowd running.
        /// </summary>
        private static bool CrowdHasSetOff()
        {
            if (!GameSceneManager.ExistsInstance) return true;
            var scene = GameSceneManager.Instance!;
            return scene.IsInit && scene.Player.State != PlayerState.Idle;
        }
    }
}
