using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using Project.Common;

namespace Project.Game.Stage
{
    // What a void in the course looks like: a dark shaft, not the hills behind it.
    public sealed partial class StageFileLoader
    {
        /// <summary>How far a pit's walls reach below its rim: as far as the roads' footings.</summary>
        private const float PitDepth = FootingDepth;

        /// <summary>Gaps narrower than this between two roads are seams, not voids.</summary>
        private const float MinPitWidth = 0.05f;

        private static readonly Lazy<Material> PitMaterial = new(() => new Material(Shader.Unlit) { Name = "Pit", Color = Color.White });

        /// <summary>
        /// Every void between roads along the course, as a pit: a back wall and two side walls going down
        /// from the roads' edges, unlit, from the rock's own dark colour at the rim into black and then the
        /// deep red of a drop no one comes back from, reddest at the fall line. Only seen: no colliders.
        /// </summary>
        private static void BuildPits(Transform course, StageDefinition definition, WorldLook look)
        {
            int index = 0;
            foreach (var (left, right) in Voids(definition.Roads))
            {
                float a = left.Position.X + left.Size.X / 2, b = right.Position.X - right.Size.X / 2;
                float top = MathF.Min(Top(left), Top(right));
                float near = MathF.Min(left.Position.Z - left.Size.Z / 2, right.Position.Z - right.Size.Z / 2);
                float far = MathF.Max(left.Position.Z + left.Size.Z / 2, right.Position.Z + right.Size.Z / 2);
                var shades = PitShades(top - definition.Fall.Y, look.Pit ?? CoursePalette.PitDeep);
                var pit = Child(course, "Pit_" + index.ToString(CultureInfo.InvariantCulture), Vector3.Zero);
                // Just inside the roads' faces, so the walls are drawn over the footings' ends.
                const float inset = 0.01f;
                Wall(pit, "Back", new Vector3(a, top, far - inset), new Vector3(b, top, far - inset), shades);
                Wall(pit, "Left", new Vector3(a + inset, top, near), new Vector3(a + inset, top, far), shades);
                Wall(pit, "Right", new Vector3(b - inset, top, near), new Vector3(b - inset, top, far), shades);
                index++;
            }
        }

        private static float Top(StageBox box) => box.Position.Y + box.Size.Y / 2;

        /// <summary>
        /// Pairs of roads with a void between them: the road whose end is farthest along before the void, and
        /// the first road after it. Roads that touch or overlap along x make one stretch of ground.
        /// </summary>
        internal static IEnumerable<(StageBox Left, StageBox Right)> Voids(IReadOnlyList<StageBox> roads)
        {
            var sorted = roads.OrderBy(r => r.Position.X - r.Size.X / 2).ToList();
            if (sorted.Count == 0) yield break;
            var reach = sorted[0];
            for (int i = 1; i < sorted.Count; i++)
            {
                var next = sorted[i];
                float end = reach.Position.X + reach.Size.X / 2;
                float start = next.Position.X - next.Size.X / 2;
                if (start - end >= MinPitWidth) yield return (reach, next);
                if (next.Position.X + next.Size.X / 2 > end) reach = next;
            }
        }

        /// <summary>The shades down a pit's wall: distance below the rim, and colour.</summary>
        private static (float Down, Color Color)[] PitShades(float fallDepth, Color deepest)
        {
            float deep = MathF.Max(4f, fallDepth);
            return
            [
                (0f, CoursePalette.PitRim),
                (0.8f, CoursePalette.PitShadow),
                (deep * 0.45f, CoursePalette.PitDark),
                (deep, deepest),
                (PitDepth, CoursePalette.PitDark),
            ];
        }

        /// <summary>A vertical wall from the rim edge <paramref name="from"/>–<paramref name="to"/> down, seen from both sides.</summary>
        private static void Wall(Transform parent, string name, Vector3 from, Vector3 to, (float Down, Color Color)[] shades)
        {
            int rows = shades.Length;
            var vertices = new Vector3[rows * 2];
            var colors = new Color[rows * 2];
            var normals = new Vector3[rows * 2];
            var across = to - from;
            var normal = Vector3.Normalize(Vector3.Cross(across, Vector3.UnitY));
            for (int r = 0; r < rows; r++)
            {
                var down = new Vector3(0, -shades[r].Down, 0);
                vertices[2 * r] = from + down;
                vertices[2 * r + 1] = to + down;
                colors[2 * r] = colors[2 * r + 1] = shades[r].Color;
                normals[2 * r] = normals[2 * r + 1] = normal;
            }
            var triangles = new List<int>();
            for (int r = 0; r + 1 < rows; r++)
            {
                int a = 2 * r, b = a + 1, c = a + 2, d = a + 3;
                // Both windings: the wall is seen from whichever side the camera is on.
                triangles.AddRange([a, c, d, a, d, b]);
                triangles.AddRange([a, d, c, a, b, d]);
            }
            var t = Child(parent, name, Vector3.Zero);
            t.SceneObject.Layer = CommonDefine.LayerIndexDefault;
            var renderer = t.SceneObject.AddComponent<MeshRenderer>();
            renderer.Mesh = new Mesh("PitWall") { Vertices = vertices, Normals = normals, Colors = colors, Triangles = triangles.ToArray() };
            renderer.SharedMaterial = PitMaterial.Value;
        }
    }
}
