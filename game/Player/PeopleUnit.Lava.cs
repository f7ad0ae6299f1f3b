using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.Player
{
    // A person taken by lava: it sinks in, glowing and then charred, and is gone.
    public sealed partial class PeopleUnit
    {
        /// <summary>Seconds a person takes to sink out of sight into lava.</summary>
        public const float LavaSinkTime = 0.8f;

        /// <summary>The glow of a person caught in lava, and what is left of it as it goes under.</summary>
        public static readonly Color LavaGlowColor = new(1f, 0.42f, 0.08f), CharredColor = new(0.14f, 0.06f, 0.05f);

        // Share of the sink spent turning from the person's own colours to the glow; the rest chars it.
        private const float GlowShare = 0.35f;

        private bool _isInLava;

        /// <summary>True once the person has touched lava: it sinks and burns out, and nothing else moves it.</summary>
        public bool IsInLava => _isInLava;

        /// <summary>
        /// The person touched lava whose surface lies at <paramref name="surfaceY"/>: it stops tumbling, sinks
        /// straight down until its head is under the surface (never below the stage's fall line), turning from
        /// its colours to the lava's glow and then to char, and is switched off at the end. Once only.
        /// </summary>
        public void SinkInLava(float surfaceY)
        {
            if (_isInLava) return;
            _isInLava = true;
            KillTweener();
            ResetJointUnit();
            Unweld(_joint);
            Unweld(_jointSide);
            Fire(PeopleEvent.SinkInLava);
            Rigidbody.UseGravity = false;
            if (!Rigidbody.IsKinematic)
            {
                Rigidbody.Velocity = Vector3.Zero;
                Rigidbody.AngularVelocity = Vector3.Zero;
            }
            Rigidbody.IsKinematic = true;
            // No more contacts or triggers: the course under the lava must not hold the person up.
            Collider.Enabled = false;
            _model?.PlayAnime_Fall();
            HideShadow();

            var start = Rigidbody.Position;
            // Deep enough that the whole person, however it lies, is under the surface.
            float depth = MathF.Max(0f, start.Y - surfaceY) + UnitLength + Radius;
            if (FallPositionY > float.NegativeInfinity) depth = MathF.Min(depth, start.Y - FallPositionY - 0.05f);
            depth = MathF.Max(depth, 0f);

            var paint = Paintable();
            var tween = Tween.Float(0f, 1f, LavaSinkTime, t =>
                {
                    Rigidbody.MovePosition(new Vector3(start.X, start.Y - depth * t * t * (3 - 2 * t), start.Z));
                    var charred = Color.Lerp(LavaGlowColor, CharredColor, (t - GlowShare) / (1 - GlowShare));
                    foreach (var (material, own) in paint)
                        material.Color = t < GlowShare ? Color.Lerp(own, LavaGlowColor, t / GlowShare) : charred;
                })
                .SetEase(Ease.Linear)
                .SetUpdate(TweenUpdateType.Fixed)
                .SetLink(SceneObject);
            tween.OnComplete(() =>
            {
                _tweener = null;
                SceneObject.SetActive(false);
            });
            _tweener = tween;
        }

        /// <summary>The model's parts, each given its own material to colour, with the colour it had.</summary>
        private List<(Material Material, Color Own)> Paintable()
        {
            var list = new List<(Material, Color)>();
            if (_model == null) return list;
            foreach (var renderer in _model.GetComponentsInChildren<MeshRenderer>())
            {
                var material = renderer.Material;
                list.Add((material, material.Color));
            }
            return list;
        }

        private void HideShadow()
        {
            var shadow = GetComponent<GroundShadow>();
            if (shadow == null) return;
            // The ray under a sinking person finds the lava's floor: no shadow from inside the lava.
            shadow.Enabled = false;
            if (shadow.Disc.Exists()) shadow.Disc!.Enabled = false;
        }
    }
}
