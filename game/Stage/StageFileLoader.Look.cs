using System.Numerics;
using Inkfolk.Platform;
using Project.Common;

namespace Project.Game.Stage
{
    // What the course's lava and goal look like; the loader's reading and the roads are in StageFileLoader.cs.
    public sealed partial class StageFileLoader
    {
        private static readonly Lazy<Material> LavaGlowMaterial = new(() => new Material(Shader.Unlit)
        {
            Name = "LavaGlow", Color = Color.White, Transparent = true,
        });

        private static readonly Lazy<Mesh> LavaGlowMesh = new(() => Backdrop.GradientQuad(1f, 0f, 0f, 1f,
            CoursePalette.LavaGlow.WithAlpha(0f), CoursePalette.LavaGlow));

        /// <summary>
        /// A strip of lava: its unlit surface (it gives off its own light, so it stays bright on every side)
        /// with moving molten textures, a haze of heat rising from it, and a few embers always drifting up.
        /// Returns the strip, which carries the trigger.
        /// </summary>
        private static Transform BuildLava(Transform course, string name, StageBox box, WorldLook look)
        {
            var material = new Material(Shader.Unlit)
            {
                Name = "Lava",
                MainTexture = CourseTextures.Lava,
                // One repeat about every 2.5 units of the strip's length and depth.
                TextureScale = new Vector2(MathF.Max(1f, box.Size.X / 2.5f), MathF.Max(1f, box.Size.Z / 2.5f)),
            };
            material.SetTexture(Material.SubTexId, CourseTextures.LavaChurn);
            var lava = Box(course, name, box, material);
            var flow = lava.SceneObject.AddComponent<LavaFlow>();
            flow.Surface = lava.SceneObject.GetComponent<MeshRenderer>();
            // A stage's own lava colour tints the molten textures; the default takes the world's tint.
            flow.Tint = box.Color == DefaultLavaColor ? look.Lava : box.Color;

            // The heat haze: a glow standing up from the surface at the course's middle, facing the camera.
            float top = box.Position.Y + box.Size.Y / 2;
            var glow = Child(course, name + "_Glow", new Vector3(box.Position.X, top, box.Position.Z));
            glow.LocalScale = new Vector3(box.Size.X, GlowHeight, 1f);
            glow.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var glowRenderer = glow.SceneObject.AddComponent<MeshRenderer>();
            glowRenderer.Mesh = LavaGlowMesh.Value;
            glowRenderer.SharedMaterial = LavaGlowMaterial.Value;

            var embers = Child(course, name + "_Embers", new Vector3(box.Position.X, top, box.Position.Z));
            embers.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var ps = embers.SceneObject.AddComponent<ParticleSystem>();
            ps.Shape = ParticleShape.Box;
            ps.ShapeBoxSize = new Vector3(box.Size.X * 0.9f, 0.05f, box.Size.Z * 0.6f);
            ps.RateOverTime = MathF.Min(40f, 1.6f * box.Size.X);
            ps.StartLifetime = new MinMaxCurve(0.9f, 1.8f);
            ps.StartSpeed = new MinMaxCurve(0.6f, 1.6f);
            ps.StartSize = new MinMaxCurve(0.07f, 0.16f);
            ps.StartColor = CoursePalette.LavaVein;
            ps.StartColorMax = CoursePalette.LavaHot;
            ps.GravityModifier = -0.02f;
            ps.SimulationSpace = ParticleSimulationSpace.World;
            ps.MaxParticles = 80;
            ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
            ps.ColorOverLifetime = ColorGradient.Between(Color.White, new Color(1f, 0.3f, 0.1f, 0f));
            ps.Billboard = ParticleBillboard.Disc;
            return lava;
        }

        /// <summary>How high the heat haze over lava reaches.</summary>
        private const float GlowHeight = 1.6f;

        /// <summary>
        /// The goal: a checkered finish line across the road at the goal marker, under an arch of two white
        /// posts with a yellow banner, and a flag on the near post. "GoalLine" stands where the stage file's
        /// goal line stands (its centre half its height above the marker) and holds all of it; only seen,
        /// no collider: the controller tells the goal by the marker's x.
        /// </summary>
        private static void BuildGoal(Transform course, StageDefinition definition)
        {
            var size = definition.GoalLineSize;
            var goal = definition.Goal;
            var line = Child(course, "GoalLine", goal + new Vector3(0, size.Y / 2, 0));
            line.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            // Children are placed from the marker on the ground.
            var ground = Child(line, "Ground", new Vector3(0, -size.Y / 2, 0));

            float depth = size.Z;
            var checker = new Material(Shader.Lit) { Name = "FinishLine", MainTexture = CourseTextures.FinishChecker };
            // Two rows of squares along the run, as many across as keep them square.
            float stripWidth = 1f;
            checker.TextureScale = new Vector2(1f, MathF.Max(1f, MathF.Round(depth / (stripWidth / 2)) / 2));
            var strip = Child(ground, "FinishLine", new Vector3(0, 0.035f, 0));
            strip.LocalScale = new Vector3(stripWidth, 0.04f, depth * 1.001f);
            Renderer(strip, Mesh.Box(), checker);

            var pole = MaterialOf(definition.GoalLineColor == DefaultGoalLineColor ? CoursePalette.GoalPole : definition.GoalLineColor, "GoalPost");
            var banner = MaterialOf(CoursePalette.Goal, "GoalBanner");
            var dark = MaterialOf(CoursePalette.GoalDark, "GoalTrim");
            float height = MathF.Max(2f, size.Y);
            float half = depth / 2 + 0.25f;
            foreach (float z in new[] { -half, half })
            {
                var post = Child(ground, z < 0 ? "PostNear" : "PostFar", new Vector3(0, height / 2, z));
                post.LocalScale = new Vector3(0.3f, height / 2, 0.3f);
                Renderer(post, Mesh.Cylinder(), pole);
                var foot = Child(ground, z < 0 ? "FootNear" : "FootFar", new Vector3(0, 0.12f, z));
                foot.LocalScale = new Vector3(0.55f, 0.24f, 0.55f);
                Renderer(foot, Mesh.Box(), dark);
            }
            var beam = Child(ground, "Banner", new Vector3(0, height - 0.35f, 0));
            beam.LocalScale = new Vector3(0.25f, 0.7f, 2 * half + 0.3f);
            Renderer(beam, Mesh.Box(), banner);
            var trim = Child(ground, "BannerTrim", new Vector3(0, height - 0.35f, 0));
            trim.LocalScale = new Vector3(0.3f, 0.16f, 2 * half + 0.34f);
            Renderer(trim, Mesh.Box(), checker);

            // A pennant on a short staff above the near post, waving.
            var staff = Child(ground, "FlagStaff", new Vector3(0, height + 0.6f, -half));
            staff.LocalScale = new Vector3(0.06f, 0.6f, 0.06f);
            Renderer(staff, Mesh.Cylinder(), pole);
            var flagPivot = Child(ground, "Flag", new Vector3(0, height + 0.95f, -half));
            var cloth = Child(flagPivot, "Cloth", new Vector3(0.5f, 0, 0));
            cloth.LocalScale = new Vector3(1f, 0.6f, 0.04f);
            Renderer(cloth, Mesh.Box(), checker);
            flagPivot.SceneObject.AddComponent<GoalFlag>();
        }

        private static Material MaterialOf(Color c, string name) => new(Shader.Lit) { Name = name, Color = c };

        private static MeshRenderer Renderer(Transform t, Mesh mesh, Material material)
        {
            t.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var r = t.SceneObject.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
            return r;
        }
    }

    /// <summary>The goal's flag swinging on its staff in a light wind (game time, so it holds still in a pause).</summary>
    public sealed class GoalFlag : Component
    {
        protected override void OnUpdate()
        {
            float t = Time.GameTime;
            Transform.LocalRotation = MathUtil.Euler(0, 25f * MathF.Sin(t * 2.1f) + 10f * MathF.Sin(t * 5.3f), 4f * MathF.Sin(t * 3.7f));
        }
    }
}
