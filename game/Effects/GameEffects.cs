using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Project.Game.Effects
{
    /// <summary>
    /// The game's particle effects, built in code. Each play makes a self-contained object that removes
    /// itself when its particles are done; nothing has to be kept or returned. Course effects sit on the
    /// course layer and are seen by the main camera.
    /// </summary>
    public static class GameEffects
    {
        /// <summary>Dust kicked up along the ground where the formed body lands, about <paramref name="width"/> wide.</summary>
        public static SceneObject LandingDust(Vector3 position, float width = 2f) => LandingDust(position, width, keep: false);

        /// <summary>
        /// The landing dust; with <paramref name="keep"/> it waits unplayed and stays when its particles are done,
        /// to be played with <see cref="PlayAgain"/> at each landing (a body lands again and again in a stage).
        /// </summary>
        public static SceneObject LandingDust(Vector3 position, float width, bool keep)
        {
            var root = NewEffect("LandingDust", position, Layers.Default);
            var dust = root.AddComponent<ParticleSystem>();
            Configure(dust, duration: 0.1f, lifetime: new MinMaxCurve(0.8f, 1.4f), speed: new MinMaxCurve(1f, 3f), size: new MinMaxCurve(0.7f, 1.3f));
            // A flat cone: out along the ground on both sides more than upwards.
            dust.Shape = ParticleShape.Cone;
            dust.ShapeRadius = MathF.Max(0.1f, width * 0.5f);
            dust.ShapeAngle = 80f;
            dust.Bursts.Add(new ParticleBurst(0f, 36));
            dust.StartColor = new Color(0.72f, 0.64f, 0.52f, 0.95f);
            dust.StartColorMax = new Color(0.58f, 0.52f, 0.45f, 0.85f);
            dust.GravityModifier = -0.05f; // dust drifts up a little as it spreads
            dust.Drag = 1.6f;
            dust.SizeOverLifetime = AnimationCurve.Linear(0, 0.6f, 1, 1.8f);
            dust.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
            dust.Billboard = ParticleBillboard.SoftDisc;
            dust.PlayOnAwake = !keep;
            if (!keep) Finish(root);
            return root;
        }

        /// <summary>Plays a kept one-system effect again from its start at <paramref name="position"/>.</summary>
        public static void PlayAgain(ParticleSystem effect, Vector3 position)
        {
            effect.Stop(false, clear: true);
            effect.Transform.Position = position;
            effect.Play(false);
        }

        /// <summary>Glowing embers that rise and fall back where lava takes the crowd.</summary>
        public static SceneObject LavaEmbers(Vector3 position)
        {
            var root = NewEffect("LavaEmbers", position, Layers.Default);
            var embers = root.AddComponent<ParticleSystem>();
            Configure(embers, duration: 0.8f, lifetime: new MinMaxCurve(0.7f, 1.5f), speed: new MinMaxCurve(2.5f, 6f), size: new MinMaxCurve(0.1f, 0.24f));
            embers.RateOverTime = 45f;
            embers.Bursts.Add(new ParticleBurst(0f, 30));
            embers.Shape = ParticleShape.Cone;
            embers.ShapeRadius = 0.6f;
            embers.ShapeAngle = 35f;
            embers.StartColor = new Color(1f, 0.85f, 0.3f, 1f);
            embers.StartColorMax = new Color(1f, 0.35f, 0.05f, 1f);
            embers.GravityModifier = 0.55f;
            embers.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.2f);
            embers.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.6f, new Color(1f, 0.55f, 0.35f, 1f)), (1f, new Color(0.5f, 0.1f, 0f, 0f)));
            embers.Billboard = ParticleBillboard.Disc;
            // Alpha, not additive: over the bright sky added light washes out to white.

            var smoke = Child(root, "Smoke").AddComponent<ParticleSystem>();
            Configure(smoke, duration: 0.6f, lifetime: new MinMaxCurve(1f, 1.6f), speed: new MinMaxCurve(0.6f, 1.4f), size: new MinMaxCurve(0.5f, 0.9f));
            smoke.RateOverTime = 14f;
            smoke.ShapeRadius = 0.7f;
            smoke.StartColor = new Color(0.25f, 0.2f, 0.2f, 0.45f);
            smoke.StartColorMax = new Color(0.4f, 0.3f, 0.28f, 0.35f);
            smoke.SizeOverLifetime = AnimationCurve.Linear(0, 0.7f, 1, 1.6f);
            smoke.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
            smoke.Billboard = ParticleBillboard.SoftDisc;
            Finish(root);
            return root;
        }

        /// <summary>A small hiss of sparks and smoke where one person goes under the lava.</summary>
        public static SceneObject LavaSizzle(Vector3 position)
        {
            var root = NewEffect("LavaSizzle", position, Layers.Default);
            var sparks = root.AddComponent<ParticleSystem>();
            Configure(sparks, duration: 0.3f, lifetime: new MinMaxCurve(0.4f, 0.9f), speed: new MinMaxCurve(1.5f, 3.5f), size: new MinMaxCurve(0.06f, 0.14f));
            sparks.Bursts.Add(new ParticleBurst(0f, 8));
            sparks.Shape = ParticleShape.Cone;
            sparks.ShapeRadius = 0.2f;
            sparks.ShapeAngle = 30f;
            sparks.StartColor = new Color(1f, 0.85f, 0.3f, 1f);
            sparks.StartColorMax = new Color(1f, 0.35f, 0.05f, 1f);
            sparks.GravityModifier = 0.5f;
            sparks.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.2f);
            sparks.ColorOverLifetime = ColorGradient.Between(Color.White, new Color(0.5f, 0.1f, 0f, 0f));
            sparks.Billboard = ParticleBillboard.Disc;
            sparks.MaxParticles = 16;

            var smoke = Child(root, "Smoke").AddComponent<ParticleSystem>();
            Configure(smoke, duration: 0.5f, lifetime: new MinMaxCurve(0.8f, 1.3f), speed: new MinMaxCurve(0.4f, 0.9f), size: new MinMaxCurve(0.35f, 0.6f));
            smoke.Bursts.Add(new ParticleBurst(0f, 3));
            smoke.RateOverTime = 4f;
            smoke.ShapeRadius = 0.25f;
            smoke.StartColor = new Color(0.22f, 0.18f, 0.18f, 0.5f);
            smoke.StartColorMax = new Color(0.35f, 0.28f, 0.26f, 0.4f);
            smoke.SizeOverLifetime = AnimationCurve.Linear(0, 0.7f, 1, 1.5f);
            smoke.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
            smoke.Billboard = ParticleBillboard.SoftDisc;
            smoke.MaxParticles = 16;
            Finish(root);
            return root;
        }

        private static readonly (Color A, Color B)[] ConfettiColours =
        [
            (new Color(1f, 0.25f, 0.3f), new Color(1f, 0.45f, 0.35f)),
            (new Color(1f, 0.85f, 0.15f), new Color(1f, 0.7f, 0.1f)),
            (new Color(0.2f, 0.6f, 1f), new Color(0.35f, 0.85f, 1f)),
            (new Color(0.3f, 0.85f, 0.35f), new Color(0.6f, 0.95f, 0.4f)),
            (new Color(0.75f, 0.4f, 1f), new Color(1f, 0.5f, 0.85f)),
        ];

        /// <summary>A quick ring of golden glints where a coin is picked up.</summary>
        public static SceneObject CoinSparkle(Vector3 position)
        {
            var root = NewEffect("CoinSparkle", position, Layers.Default);
            var glints = root.AddComponent<ParticleSystem>();
            Configure(glints, duration: 0.05f, lifetime: new MinMaxCurve(0.3f, 0.5f), speed: new MinMaxCurve(2.5f, 4.5f), size: new MinMaxCurve(0.14f, 0.24f));
            glints.Bursts.Add(new ParticleBurst(0f, 14));
            glints.Shape = ParticleShape.Sphere;
            glints.ShapeRadius = 0.15f;
            glints.StartColor = new Color(1f, 0.93f, 0.45f);
            glints.StartColorMax = new Color(1f, 0.75f, 0.2f);
            glints.Drag = 3f;
            glints.SizeOverLifetime = AnimationCurve.Linear(0, 1f, 1, 0.2f);
            glints.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
            glints.Billboard = ParticleBillboard.SoftDisc;
            Finish(root);
            return root;
        }

        /// <summary>A burst of paper confetti over the goal: flung up, tumbling, drifting down.</summary>
        public static SceneObject GoalConfetti(Vector3 position)
        {
            var root = NewEffect("GoalConfetti", position, Layers.Default);
            for (int i = 0; i < ConfettiColours.Length; i++)
            {
                var ps = (i == 0 ? root : Child(root, "Colour" + i)).AddComponent<ParticleSystem>();
                Configure(ps, duration: 0.3f, lifetime: new MinMaxCurve(2.4f, 3.4f), speed: new MinMaxCurve(6f, 11f), size: new MinMaxCurve(0.18f, 0.3f));
                ps.Bursts.Add(new ParticleBurst(0f, 22));
                ps.Bursts.Add(new ParticleBurst(0.25f, 10));
                ps.Shape = ParticleShape.Cone;
                ps.ShapeRadius = 0.8f;
                ps.ShapeAngle = 42f;
                ps.StartColor = ConfettiColours[i].A;
                ps.StartColorMax = ConfettiColours[i].B;
                ps.GravityModifier = 0.45f;
                ps.Drag = 1.2f;
                ps.StartRotation = new MinMaxCurve(0f, 360f);
                ps.AngularVelocity = new MinMaxCurve(-420f, 420f);
                ps.ColorOverLifetime = new ColorGradient((0f, Color.White), (0.8f, Color.White), (1f, Color.White.WithAlpha(0f)));
            }
            Finish(root);
            return root;
        }

        /// <summary>The short spark ring shown under the finger at each touch (a template for <see cref="TouchEffectManager"/>).</summary>
        public static SceneObject TouchSpark(int layer)
        {
            var root = new SceneObject("TouchSpark") { Layer = layer };
            var ring = root.AddComponent<ParticleSystem>();
            Configure(ring, duration: 0.05f, lifetime: new MinMaxCurve(0.3f, 0.45f), speed: new MinMaxCurve(6f, 9f), size: new MinMaxCurve(0.3f, 0.45f));
            ring.Bursts.Add(new ParticleBurst(0f, 16));
            ring.Shape = ParticleShape.Sphere;
            ring.ShapeRadius = 0.05f;
            ring.Drag = 3.5f;
            // Warm colours, alpha-blended: they read over both the pale drawing panel and the sky.
            ring.StartColor = new Color(1f, 0.88f, 0.3f, 1f);
            ring.StartColorMax = new Color(1f, 0.55f, 0.2f, 1f);
            ring.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.1f);
            ring.ColorOverLifetime = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
            ring.Billboard = ParticleBillboard.Disc;
            // Feedback for the finger: it keeps its speed while the game is slowed for drawing.
            ring.UseUnscaledTime = true;
            root.AddComponent<ParticleDestroyer>();
            return root;
        }

        private static SceneObject NewEffect(string name, Vector3 position, int layer)
        {
            var root = new SceneObject(name) { Layer = layer };
            root.Transform.Position = position;
            return root;
        }

        private static SceneObject Child(SceneObject root, string name)
        {
            var child = new SceneObject(name) { Layer = root.Layer };
            child.Transform.SetParent(root.Transform, false);
            return child;
        }

        private static void Configure(ParticleSystem ps, float duration, MinMaxCurve lifetime, MinMaxCurve speed, MinMaxCurve size)
        {
            ps.Looping = false;
            ps.Duration = duration;
            ps.StartLifetime = lifetime;
            ps.StartSpeed = speed;
            ps.StartSize = size;
            ps.RateOverTime = 0f;
            ps.SimulationSpace = ParticleSimulationSpace.World;
            ps.MaxParticles = 400;
        }

        /// <summary>The effect removes itself once its longest-lived particle is gone.</summary>
        private static void Finish(SceneObject root) => root.AddComponent<ParticleDestroyer>();
    }
}
