using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Project.Game
{
    /// <summary>
    /// The far plane behind the course: a sky gradient, two ranges of scenery and a few clouds, in the look of
    /// the world being played (<see cref="Apply"/>). The layers
    /// follow the camera, each by its own share of the camera's travel, so the nearer a layer the faster it
    /// slides past (parallax) and a layer never runs out however long the course. All of it is unlit and
    /// made of a handful of meshes: a few draws a frame.
    /// </summary>
    public sealed class Backdrop : Component
    {
        private readonly List<(Transform Layer, float Follow, Vector3 Base)> _layers = new();
        private Transform? _camera;
        private Vector3 _cameraStart;
        private bool _started;

        /// <summary>The camera whose travel the layers follow.</summary>
        public Transform? Camera
        {
            get => _camera;
            set => _camera = value;
        }

        /// <summary>Adds a layer that moves by <paramref name="follow"/> of the camera's travel (1 = stays on screen).</summary>
        public void AddLayer(Transform layer, float follow)
        {
            ArgumentNullException.ThrowIfNull(layer);
            _layers.Add((layer, follow, layer.LocalPosition));
        }

        protected override void OnLateUpdate()
        {
            if (_camera == null || _camera.SceneObject.IsEmpty()) return;
            var at = _camera.Position;
            if (!_started)
            {
                _cameraStart = at;
                _started = true;
            }
            var travel = at - _cameraStart;
            travel.Z = 0;
            foreach (var (layer, follow, origin) in _layers)
                layer.LocalPosition = origin + travel * follow;
        }

        // ---- building ----

        // How far behind the course (world z) each layer stands; the camera sits at z −17.5 looking along +z.
        private const float SkyZ = 260f, FarHillsZ = 150f, NearHillsZ = 80f, CloudsZ = 110f;

        private Vector3 _cameraPosition;

        /// <summary>The look the layers are drawn in.</summary>
        public WorldLook Look { get; private set; } = WorldLook.Default;

        /// <summary>Builds the backdrop for a camera at <paramref name="cameraPosition"/> in <paramref name="look"/> (the default: the day meadow) and returns it.</summary>
        public static Backdrop Build(Transform camera, Vector3 cameraPosition, WorldLook? look = null)
        {
            var root = new SceneObject("Backdrop");
            var backdrop = root.AddComponent<Backdrop>();
            backdrop.Camera = camera;
            backdrop._cameraPosition = cameraPosition;
            backdrop.BuildLayers(look ?? WorldLook.Default);
            return backdrop;
        }

        /// <summary>Draws the layers anew in <paramref name="look"/> (a stage of another world was loaded); the same look changes nothing.</summary>
        public void Apply(WorldLook look)
        {
            ArgumentNullException.ThrowIfNull(look);
            if (look.Equals(Look)) return;
            foreach (var (layer, _, _) in _layers) SceneObject.Destroy(layer.SceneObject);
            _layers.Clear();
            BuildLayers(look);
            // Placed at once where the camera's travel puts them, not a frame later.
            if (_started) OnLateUpdate();
        }

        private void BuildLayers(WorldLook look)
        {
            Look = look;
            // Where nothing of the backdrop reaches, the camera shows the horizon's colour.
            if (_camera?.SceneObject.GetComponent<Inkfolk.Platform.Camera>() is { } view) view.ClearColor = look.SkyHorizon;
            var root = Transform;
            var cameraPosition = _cameraPosition;
            var unlit = new Material(Shader.Unlit) { Name = "Backdrop" };

            // Sky: tall enough to fill the view at its distance whatever the camera's height does.
            var sky = Layer(root, "Sky", new Vector3(cameraPosition.X, cameraPosition.Y, SkyZ), GradientQuad(700, -260f, -12f, 60f,
                look.SkyTop, look.SkyHorizon), unlit);
            AddLayer(sky, 1f);

            var far = Layer(root, "FarHills", new Vector3(cameraPosition.X, 0, FarHillsZ),
                Range(look.Far, 1400, -10f, 22f, 7f, 3), unlit);
            AddLayer(far, 0.85f);

            var near = Layer(root, "NearHills", new Vector3(cameraPosition.X, 0, NearHillsZ),
                Range(look.Near, 900, -9f, 10f, 4f, 11), unlit);
            AddLayer(near, 0.6f);

            if (look.Clouds is not { } cloudColor) return;
            var clouds = new SceneObject("Clouds").Transform;
            clouds.SetParent(root, false);
            clouds.LocalPosition = new Vector3(cameraPosition.X, 0, CloudsZ);
            var cloudMaterial = new Material(Shader.Unlit) { Name = "Cloud", Color = cloudColor };
            var cloudMesh = Mesh.Sphere(0.5f, 10, 6);
            var random = new Random(7);
            for (int i = 0; i < 26; i++)
            {
                float x = -280 + i * 22 + (float)random.NextDouble() * 10;
                float y = 3 + (float)random.NextDouble() * 10;
                Cloud(clouds, i, new Vector3(x, y, (float)random.NextDouble() * 20), 6 + (float)random.NextDouble() * 6, cloudMesh, cloudMaterial, random);
            }
            AddLayer(clouds, 0.75f);
        }

        /// <summary>A range of scenery of the given shape, <paramref name="height"/> above <paramref name="baseY"/> at most.</summary>
        public static Mesh Range(SceneryRange range, float width, float baseY, float height, float roughness, int seed)
        {
            ArgumentNullException.ThrowIfNull(range);
            return range.Shape switch
            {
                SceneryShape.Peaks => Ridge(PeakRidge(width, baseY, height, roughness, seed), baseY, range.Top, range.Bottom, "Peaks"),
                SceneryShape.Sea => Ridge(SeaRidge(width, baseY, height, seed), baseY, range.Top, range.Bottom, "Sea"),
                SceneryShape.Blocks => Ridge(BlockRidge(width, baseY, height, seed), baseY, range.Top, range.Bottom, "Blocks"),
                SceneryShape.Gears => Gears(width, baseY, height, seed, range.Top, range.Bottom),
                _ => Hills(width, baseY, height, roughness, seed, range.Top, range.Bottom),
            };
        }

        // Sharp summits: the cusps of 1 − |sin|, some taller than others, with a little grain on their flanks.
        private static List<Vector2> PeakRidge(float width, float baseY, float height, float roughness, int seed)
        {
            const int columns = 480;
            var random = new Random(seed);
            float p1 = (float)random.NextDouble() * 6.28f, p2 = (float)random.NextDouble() * 6.28f, p3 = (float)random.NextDouble() * 6.28f;
            var ridge = new List<Vector2>(columns + 1);
            for (int i = 0; i <= columns; i++)
            {
                float x = -width / 2 + width * i / columns;
                float peak = 1f - MathF.Abs(MathF.Sin(x * 0.03f + p1));
                float tall = 0.55f + 0.45f * MathF.Sin(x * 0.0067f + p2);
                float y = baseY + height * (0.25f + 1.1f * MathF.Pow(peak, 2.4f) * tall) + roughness * 0.25f * MathF.Sin(x * 0.23f + p3);
                ridge.Add(new Vector2(x, y));
            }
            return ridge;
        }

        // Open water: a low, nearly flat line with a slow swell.
        private static List<Vector2> SeaRidge(float width, float baseY, float height, int seed)
        {
            const int columns = 160;
            float p = new Random(seed).NextSingle() * 6.28f;
            var ridge = new List<Vector2>(columns + 1);
            for (int i = 0; i <= columns; i++)
            {
                float x = -width / 2 + width * i / columns;
                ridge.Add(new Vector2(x, baseY + height * 0.42f + 0.12f * MathF.Sin(x * 0.15f + p)));
            }
            return ridge;
        }

        // Square-cut blocks of random width and height side by side, each wall straight up.
        private static List<Vector2> BlockRidge(float width, float baseY, float height, int seed)
        {
            var random = new Random(seed);
            var ridge = new List<Vector2>();
            float x = -width / 2;
            float y = baseY + height * 0.4f;
            ridge.Add(new Vector2(x, y));
            while (x < width / 2)
            {
                float w = 6f + random.NextSingle() * 22f;
                y = baseY + height * (0.25f + 0.75f * random.NextSingle());
                ridge.Add(new Vector2(x, y));
                x = MathF.Min(width / 2, x + w);
                ridge.Add(new Vector2(x, y));
            }
            return ridge;
        }

        /// <summary>
        /// Gear wheels facing −z, of random sizes side by side and overlapping a little, their hubs on a low bench;
        /// each wheel shades from <paramref name="top"/> at its teeth to <paramref name="bottom"/> at its hub.
        /// </summary>
        private static Mesh Gears(float width, float baseY, float height, int seed, Color top, Color bottom)
        {
            var random = new Random(seed);
            var vertices = new List<Vector3>();
            var colors = new List<Color>();
            var triangles = new List<int>();
            float bench = baseY + height * 0.3f;
            // The bench: a band from far below up to its top.
            void Quad(float x0, float y0, float x1, float y1, Color lower, Color upper)
            {
                int a = vertices.Count;
                vertices.AddRange([new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)]);
                colors.AddRange([lower, upper, upper, lower]);
                triangles.AddRange([a, a + 1, a + 2, a, a + 2, a + 3]);
            }
            Quad(-width / 2, baseY - 300f, width / 2, bench, bottom, bottom);
            for (float x = -width / 2; x < width / 2;)
            {
                float radius = height * (0.25f + 0.45f * random.NextSingle());
                int teeth = 8 + (int)(radius * 0.9f);
                float cx = x + radius, cy = bench + radius * (0.1f + 0.5f * random.NextSingle());
                float turn = random.NextSingle() * MathF.Tau;
                int hub = vertices.Count;
                vertices.Add(new Vector3(cx, cy, 0.01f));
                colors.Add(bottom);
                int rim = teeth * 4;
                for (int i = 0; i < rim; i++)
                {
                    // Each tooth: two points out on the tooth, two down in the gap between teeth.
                    float r = (i % 4) is 0 or 1 ? radius : radius * 0.82f;
                    float a = turn + MathF.Tau * i / rim;
                    vertices.Add(new Vector3(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), 0.01f));
                    colors.Add(top);
                }
                for (int i = 0; i < rim; i++)
                {
                    int p = hub + 1 + i, q = hub + 1 + (i + 1) % rim;
                    // Clockwise seen from −z, as the sky's quads are.
                    triangles.AddRange([hub, q, p]);
                }
                x += radius * (1.7f + 0.6f * random.NextSingle());
            }
            var normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Count).ToArray();
            return new Mesh("Gears") { Vertices = vertices.ToArray(), Normals = normals, Colors = colors.ToArray(), Triangles = triangles.ToArray() };
        }

        /// <summary>A band facing −z under a ridge line of (x, y) points (x not decreasing), coloured from the ridge down.</summary>
        private static Mesh Ridge(IReadOnlyList<Vector2> ridge, float baseY, Color top, Color bottom, string name)
        {
            float bottomY = baseY - 300f; // far below: the camera drops with the crowd
            var vertices = new Vector3[ridge.Count * 2];
            var colors = new Color[vertices.Length];
            var normals = new Vector3[vertices.Length];
            var triangles = new int[(ridge.Count - 1) * 6];
            for (int i = 0; i < ridge.Count; i++)
            {
                vertices[2 * i] = new Vector3(ridge[i].X, bottomY, 0);
                vertices[2 * i + 1] = new Vector3(ridge[i].X, ridge[i].Y, 0);
                colors[2 * i] = bottom;
                colors[2 * i + 1] = top;
                normals[2 * i] = normals[2 * i + 1] = -Vector3.UnitZ;
            }
            for (int i = 0; i + 1 < ridge.Count; i++)
            {
                int a = 2 * i, t = 6 * i;
                triangles[t] = a; triangles[t + 1] = a + 1; triangles[t + 2] = a + 3;
                triangles[t + 3] = a; triangles[t + 4] = a + 3; triangles[t + 5] = a + 2;
            }
            return new Mesh(name) { Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles };
        }

        private static Transform Layer(Transform parent, string name, Vector3 position, Mesh mesh, Material material)
        {
            var obj = new SceneObject(name);
            obj.Transform.SetParent(parent, false);
            obj.Transform.LocalPosition = position;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
            return obj.Transform;
        }

        /// <summary>A cloud: a few flattened puffs side by side with a flat underside.</summary>
        private static void Cloud(Transform parent, int index, Vector3 position, float size, Mesh mesh, Material material, Random random)
        {
            var cloud = new SceneObject("Cloud_" + index).Transform;
            cloud.SetParent(parent, false);
            cloud.LocalPosition = position;
            int puffs = 3 + random.Next(3);
            for (int p = 0; p < puffs; p++)
            {
                float f = puffs == 1 ? 0 : p / (float)(puffs - 1) - 0.5f;
                float s = size * (1f - MathF.Abs(f) * 0.9f) * (0.85f + (float)random.NextDouble() * 0.3f);
                var puff = new SceneObject("Puff").Transform;
                puff.SetParent(cloud, false);
                puff.LocalPosition = new Vector3(f * size * 1.9f, s * 0.18f, 0);
                puff.LocalScale = new Vector3(s * 1.3f, s * 0.75f, s * 0.5f);
                var renderer = puff.SceneObject.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterial = material;
            }
        }

        /// <summary>
        /// A rectangle in the xy plane facing −z from <paramref name="bottomY"/> up: coloured
        /// <paramref name="bottom"/> up to <paramref name="horizonY"/>, blending to <paramref name="top"/>
        /// at <paramref name="topY"/>, and <paramref name="top"/> far above it.
        /// </summary>
        public static Mesh GradientQuad(float width, float bottomY, float horizonY, float topY, Color top, Color bottom)
        {
            float w = width / 2;
            float[] rows = [bottomY, horizonY, topY, topY + 400f];
            Color[] shades = [bottom, bottom, top, top];
            var vertices = new Vector3[8];
            var colors = new Color[8];
            var normals = new Vector3[8];
            for (int r = 0; r < 4; r++)
            {
                vertices[r] = new Vector3(-w, rows[r], 0);
                vertices[4 + r] = new Vector3(w, rows[r], 0);
                colors[r] = colors[4 + r] = shades[r];
            }
            Array.Fill(normals, -Vector3.UnitZ);
            var triangles = new List<int>();
            // Clockwise seen from −z: lower-left, upper-left, upper-right; then lower-left, upper-right, lower-right.
            for (int r = 0; r < 3; r++) triangles.AddRange([r, r + 1, 5 + r, r, 5 + r, 4 + r]);
            return new Mesh("SkyGradient") { Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles.ToArray() };
        }

        /// <summary>
        /// A range of hills facing −z: a ridge of summed waves <paramref name="height"/> above
        /// <paramref name="baseY"/> (which it reaches well below, out of view), coloured from the ridge down.
        /// </summary>
        public static Mesh Hills(float width, float baseY, float height, float roughness, int seed, Color top, Color bottom)
        {
            const int columns = 160;
            var vertices = new Vector3[(columns + 1) * 2];
            var colors = new Color[vertices.Length];
            var normals = new Vector3[vertices.Length];
            var triangles = new int[columns * 6];
            var random = new Random(seed);
            float p1 = (float)random.NextDouble() * 6.28f, p2 = (float)random.NextDouble() * 6.28f, p3 = (float)random.NextDouble() * 6.28f;
            float bottomY = baseY - 300f; // far below: the camera drops with the crowd
            for (int i = 0; i <= columns; i++)
            {
                float x = -width / 2 + width * i / columns;
                float ridge = baseY + height * (0.55f + 0.3f * MathF.Sin(x * 0.011f + p1) + 0.15f * MathF.Sin(x * 0.037f + p2))
                    + roughness * 0.5f * MathF.Sin(x * 0.09f + p3);
                vertices[2 * i] = new Vector3(x, bottomY, 0);
                vertices[2 * i + 1] = new Vector3(x, ridge, 0);
                colors[2 * i] = bottom;
                colors[2 * i + 1] = top;
                normals[2 * i] = normals[2 * i + 1] = -Vector3.UnitZ;
            }
            for (int i = 0; i < columns; i++)
            {
                int a = 2 * i, t = 6 * i;
                triangles[t] = a; triangles[t + 1] = a + 1; triangles[t + 2] = a + 3;
                triangles[t + 3] = a; triangles[t + 4] = a + 3; triangles[t + 5] = a + 2;
            }
            return new Mesh("Hills") { Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles };
        }
    }
}
