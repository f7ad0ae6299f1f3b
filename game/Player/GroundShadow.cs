using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Game.Stage;

namespace Project.Game.Player
{
    /// <summary>
    /// A soft shadow on the course below a person: each frame a ray straight down from the person finds the
    /// ground (the static course only: a crowd's rays would otherwise walk past every person in the tree),
    /// and the shadow lies flat on it, smaller the higher the person is, so heights read from the side
    /// (running, lying along a stroke in the air, falling with the formed body). With no ground below
    /// (over a gap) it is hidden. Every shadow shares one mesh and material, so a crowd's shadows draw as
    /// one batch.
    /// </summary>
    public sealed partial class GroundShadow : Component
    {
        /// <summary>Farthest the ground may lie below a person for the shadow to show.</summary>
        public const float MaxHeight = 10f;

        /// <summary>Shadow diameter for a person on the ground; at <see cref="MaxHeight"/> it is <see cref="FarScale"/> of it.</summary>
        public const float Size = 1.2f, FarScale = 0.45f;

        // How far above its feet the ray starts, so that a person sunk a little into the ground still finds it.
        private const float RayStart = 0.3f;
        // Above the ground, clear of the road's surface slab (which stands 0.03 above the collider).
        private const float Lift = 0.05f;

        private static readonly Lazy<Material> SharedMaterial = new(() => new Material(Shader.Unlit)
        {
            Name = "GroundShadow", Color = CoursePalette.Shadow, Transparent = true,
        });

        [Serialized] private MeshRenderer? _disc;

        public MeshRenderer? Disc
        {
            get => _disc;
            set => _disc = value;
        }

        /// <summary>Adds the shadow disc and this component to a person's root.</summary>
        public static GroundShadow AddTo(SceneObject person)
        {
            var obj = new SceneObject("Shadow") { Layer = CommonDefine.LayerIndexDefault };
            obj.Transform.SetParent(person.Transform, false);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Disc();
            renderer.SharedMaterial = SharedMaterial.Value;
            renderer.Enabled = false;
            var shadow = person.AddComponent<GroundShadow>();
            shadow.Disc = renderer;
            return shadow;
        }

        // Every shadow of one engine. The rays of all of them are cast before any disc moves: moving a transform
        // makes the next ray bring the whole physics world up to date first, so casting and placing in turn
        // would cost a crowd's size squared each frame. A service of the game's composition.
        internal sealed class Group
        {
            public readonly List<GroundShadow> Live = new();
            public long Frame = -1;
        }

        private bool _hit;
        private Vector3 _ground;

        private Group? _shadows;

        // The engine's group, taken once.
        private Group Shadows => _shadows ??= Engine.RequireService<Group>();

        protected override void OnEnable() => Shadows.Live.Add(this);

        protected override void OnDisable() => Shadows.Live.Remove(this);

        protected override void OnLateUpdate()
        {
            // The first shadow to update in a frame places them all.
            var group = Shadows;
            if (group.Frame == Engine.Time.FrameCount) return;
            group.Frame = Engine.Time.FrameCount;
            var live = group.Live;
            foreach (var shadow in live) shadow.Cast();
            foreach (var shadow in live) shadow.Place();
        }

        private void Cast()
        {
            var from = Transform.Position + new Vector3(0, RayStart, 0);
            _hit = false;
            if (_disc.IsEmpty() || !Physics.RaycastStatic(from, -Vector3.UnitY, out var ground, MaxHeight + RayStart, 1 << CommonDefine.LayerIndexDefault)) return;
            _hit = true;
            _ground = ground.Point;
        }

        private void Place()
        {
            if (_disc.IsEmpty()) return;
            _disc!.Enabled = _hit;
            if (!_hit) return;
            float height = MathF.Max(0f, Transform.Position.Y - _ground.Y);
            float scale = Size * (1f - (1f - FarScale) * Math.Clamp(height / MaxHeight, 0f, 1f));
            var t = _disc.Transform;
            t.Position = _ground + new Vector3(0, Lift, 0);
            t.Rotation = Quaternion.Identity;
            // A person's root is never scaled (its figure is), so the local scale is the world one.
            t.LocalScale = new Vector3(scale, 1f, scale);
        }
    }
}
