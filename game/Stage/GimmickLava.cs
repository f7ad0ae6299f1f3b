using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Game.Player;

namespace Project.Game.Stage
{
    /// <summary>Base of the stage's hazards: reacts when something on the "Player" layer enters its trigger volume.</summary>
    public class GimmickBase : Component, ITriggerEnterHandler
    {
        public virtual void Init()
        {
        }

        public virtual void Reset()
        {
        }

        /// <summary>
        /// The trigger reaction: objects on other layers are ignored; the person component of the entering
        /// object, if it has one, is handed on.
        /// </summary>
        void ITriggerEnterHandler.OnTriggerEnter(Collider other) => OnEnterTrigger(other.SceneObject);

        public void OnEnterTrigger(SceneObject other)
        {
            if (other.IsEmpty() || other.Layer != CommonDefine.LayerIndexPlayer) return;
            TriggerEnter(other.Transform.Position, other.GetComponent<PeopleUnit>());
        }

        protected virtual void TriggerEnter(Vector3 position, PeopleUnit? unit)
        {
        }
    }

    /// <summary>A strip of lava: the first person to touch it shows the fall effect there and ends the stage.</summary>
    public partial class GimmickLava : GimmickBase
    {
        [Serialized] private SceneObject? _fallEffect;
        private bool _isFall;

        public SceneObject? FallEffect
        {
            get => _fallEffect;
            set => _fallEffect = value;
        }

        public bool IsFall => _isFall;

        public override void Init() => Reset();

        public override void Reset()
        {
            _isFall = false;
            if (_fallEffect.Exists()) _fallEffect!.SetActive(false);
        }

        protected override void TriggerEnter(Vector3 position, PeopleUnit? unit)
        {
            // Whoever touches the lava is lost in it, the first and everyone after.
            if (_isFall)
            {
                Sink(unit, position);
                return;
            }
            _isFall = true;
            if (_fallEffect.Exists())
            {
                var t = _fallEffect!.Transform;
                t.Position = new Vector3(position.X, t.Position.Y, t.Position.Z);
                _fallEffect.SetActive(true);
            }
            Project.Game.Effects.GameEffects.LavaEmbers(new Vector3(position.X, Transform.Position.Y, position.Z));
            // The crowd breaks apart and, after its own wait, reports the failure that reloads the stage.
            if (GameSceneManager.ExistsInstance) GameSceneManager.Instance!.Player.BreakUp(true);
            // After the break-up, which lets everyone else tumble loose.
            Sink(unit, position);
        }

        /// <summary>Top of the lava strip (its trigger box), where a person goes under.</summary>
        public float SurfaceY => Transform.Position.Y + MathF.Abs(Transform.LossyScale.Y) / 2;

        private void Sink(PeopleUnit? unit, Vector3 position)
        {
            if (unit == null || unit.IsInLava) return;
            unit.SinkInLava(SurfaceY);
            Project.Game.Effects.GameEffects.LavaSizzle(new Vector3(position.X, SurfaceY, position.Z));
        }
    }
}
