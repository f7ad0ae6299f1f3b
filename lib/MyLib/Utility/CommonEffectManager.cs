using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility
{
    /// <summary>
    /// Plays pooled effect objects at a position and returns each to the pool when it reports its end
    /// (a <see cref="ParticleEventReceiver"/> or an <see cref="AnimationEndReceiver"/> on it or below it). An effect without one stays rented until
    /// the pool is cleared.
    /// </summary>
    public partial class CommonEffectManager : Component
    {
        /// <summary>Set in the scene.</summary>
        [Serialized] protected ObjectPool? _pool;

        public void SetPool(ObjectPool pool) => _pool = pool;

        protected SceneObject? PlayCore(SceneObject template, int key, Vector3 position, Vector3 angle, float scale)
        {
            if (_pool.IsEmpty())
            {
                Log.Error($"{GetType().Name} on '{Name}' has no pool set; the effect is not played.");
                return null;
            }
            var pool = _pool!;
            var obj = pool.Rental(template, key, pool.Transform);
            obj.Transform.Position = position;
            obj.Transform.Rotation = MathUtil.Euler(angle.X, angle.Y, angle.Z);
            obj.Transform.LocalScale = new Vector3(scale, scale, scale);
            var particles = obj.GetComponentInChildren<ParticleEventReceiver>(true);
            if (particles != null)
            {
                particles.OnEnd.RemoveAllListeners();
                particles.OnEnd.AddListener(() => pool.Return(obj, key));
            }
            var receiver = obj.GetComponentInChildren<AnimationEndReceiver>(true);
            if (receiver != null)
            {
                receiver.ClearOnEnd();
                receiver.OnEnd += () => pool.Return(obj, key);
            }
            return obj;
        }
    }
}
