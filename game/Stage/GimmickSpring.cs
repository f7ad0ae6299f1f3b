using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Game.Player;

namespace Project.Game.Stage
{
    /// <summary>
    /// A spring: when the crowd's formed body comes down onto its pad, it throws the body with its launch
    /// velocity (up, and forward when the file says so). The people running over it are not thrown; it is the
    /// weight of the whole body falling on it that sets it off. It watches who is over its pad rather than
    /// only who arrives, so a body formed while lying on the pad is thrown too.
    /// </summary>
    public sealed partial class GimmickSpring : GimmickBase, ITriggerExitHandler
    {
        // Set when the stage is built.
        [Serialized] private Vector3 _launch;
        [Serialized] private Transform? _pad;
        [Serialized] private Vector3 _padRest;
        private Tween? _popTween;
        private readonly List<PeopleUnit> _over = new();

        /// <summary>The velocity it throws with, and the pad that pops up when it does.</summary>
        public void Set(Vector3 launch, Transform? pad)
        {
            _launch = launch;
            _pad = pad;
            _padRest = pad?.LocalPosition ?? Vector3.Zero;
        }

        public Vector3 Launch => _launch;

        public override void Reset() => _over.Clear();

        protected override void TriggerEnter(Vector3 position, PeopleUnit? unit)
        {
            if (unit != null && !_over.Contains(unit)) _over.Add(unit);
        }

        void ITriggerExitHandler.OnTriggerExit(Collider other)
        {
            var unit = other.SceneObject.GetComponent<PeopleUnit>();
            if (unit != null) _over.Remove(unit);
        }

        protected override void OnFixedUpdate()
        {
            if (_over.Count == 0 || !GameSceneManager.ExistsInstance) return;
            var scene = GameSceneManager.Instance!;
            if (!scene.IsInit) return;
            foreach (var unit in _over)
            {
                if (!scene.Player.Launch(unit, _launch)) continue;
                scene.Sound.PlaySe(GameSe.Spring, false);
                Pop();
                return;
            }
        }

        /// <summary>The pad jumps up and settles back: the spring is seen to fire.</summary>
        private void Pop()
        {
            if (_pad == null) return;
            _popTween?.Kill();
            _pad.LocalPosition = _padRest + new Vector3(0, 0.35f, 0);
            _popTween = _pad.TweenLocalMove(_padRest, 0.35f)
                .SetEase(Ease.OutBack)
                .SetLink(SceneObject)
                .OnComplete(() => _popTween = null);
        }
    }
}
