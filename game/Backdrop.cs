using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Project.Game
{
    /// <summary>
    /// The far plane behind the course: a sky gradient, two ranges of hills and a few clouds. The layers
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

        /// <summary>Builds the backdrop for a camera at <paramref name="cameraPosition"/> and returns its root.</summary>
        public static Backdrop Build(Transform camera, Vector3 cameraPosition)
        {
            var root = new SceneObject("Backdrop");
            var backdrop = root.AddComponent<Backdrop>();
            backdrop.Camera = camera;
            var unlit = new Material(Shader.Unlit) { Name = "Backdrop" };

            // Sky: tall enough to fill the view at its distance whatever the camera's height does.
            var sky = Layer(root.Transform, "Sky", new Vector3(cameraPosition.X, cameraPosition.Y, SkyZ), GradientQuad(700, -260f, -12f, 60f,
                CoursePalette.SkyTop, CoursePalette.SkyHorizon), unlit);
            backdrop.AddLayer(sky, 1f);

            var far = Layer(root.Transform, "FarHills", new Vector3(cameraPosition.X, 0, FarHillsZ),
                Hills(1400, -10f, 22f, 7f, 3, CoursePalette.FarHillTop, CoursePalette.FarHillBottom), unlit);
            backdrop.AddLayer(far, 0.85f);

            var near = Layer(root.Transform, "NearHills", new Vector3(cameraPosition.X, 0, NearHillsZ),
                Hills(900, -9f, 10f, 4f, 11, CoursePalette.NearHillTop, CoursePalette.NearHillBottom), unlit);
            backdrop.AddLayer(near, 0.6f);

            var clouds = new SceneObject("Clouds").Transform;
            clouds.SetParent(root.Transform, false);
            clouds.LocalPosition = new Vector3(cameraPosition.X, 0, CloudsZ);
            var cloudMaterial = new Material(Shader.Unlit) { Name = "Cloud", Color = CoursePalette.Cloud };
            var cloudMesh = Mesh.Sphere(0.5f, 10, 6);
            var random = new Random(7);
            for (int i = 0; i < 26; i++)
            {
                float x = -280 + i * 22 + (float)random.NextDouble() * 10;
                float y = 3 + (float)random.NextDouble() * 10;
                Cloud(clouds, i, new Vector3(x, y, (float)random.NextDouble() * 20), 6 + (float)random.NextDouble() * 6, cloudMesh, cloudMaterial, random);
            }
            backdrop.AddLayer(clouds, 0.75f);
            return backdrop;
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
