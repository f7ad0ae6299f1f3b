using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Project.Game.UI
{
    /// <summary>
    /// Something on the course a stroke must take the crowd over: a gap, a lava strip or a ledge, from
    /// <see cref="NearX"/> (where the ground the crowd runs on ends) to <see cref="FarX"/> (where it can stand
    /// again), with the heights of the tops on both sides.
    /// </summary>
    public readonly record struct Hazard(float NearX, float FarX, float NearTop, float FarTop);

    /// <summary>The hazards of a loaded stage, read from its road and lava boxes, in course order.</summary>
    public static class CourseHazards
    {
        // Steps the crowd walks up or down by itself; a higher step is a ledge that needs a ramp.
        private const float Climb = 0.4f;
        // Roads closer than this are one road.
        private const float Seam = 0.05f;
        // Hazards this close together are crossed with one stroke, so they are framed as one.
        private const float Join = 0.5f;

        public static List<Hazard> Read(StageManager stage)
        {
            var roads = new List<(float X0, float X1, float Top)>();
            foreach (var road in stage.GetComponentsInChildren<Road>())
                if (BoxOf(road.SceneObject) is Bounds b) roads.Add((b.Min.X, b.Max.X, b.Max.Y));
            var lava = new List<(float X0, float X1, float Top)>();
            foreach (var strip in stage.GetComponentsInChildren<GimmickLava>())
                if (BoxOf(strip.SceneObject) is Bounds b) lava.Add((b.Min.X, b.Max.X, b.Max.Y));
            return FromBoxes(roads, lava);
        }

        /// <summary>Gaps between roads, steps up higher than a climb, and lava strips, merged where they touch.</summary>
        public static List<Hazard> FromBoxes(IReadOnlyList<(float X0, float X1, float Top)> roads, IReadOnlyList<(float X0, float X1, float Top)> lava)
        {
            var found = new List<Hazard>();
            var sorted = roads.OrderBy(r => r.X0).ToList();
            // The ground profile: walk the roads in order, keeping the one that reaches farthest.
            for (int i = 1; i < sorted.Count; i++)
            {
                var before = sorted[..i].MaxBy(r => r.X1);
                var next = sorted[i];
                if (next.X0 > before.X1 + Seam) found.Add(new Hazard(before.X1, next.X0, before.Top, next.Top));
                else if (next.Top > before.Top + Climb) found.Add(new Hazard(next.X0, next.X0, before.Top, next.Top));
            }
            foreach (var strip in lava)
                found.Add(new Hazard(strip.X0, strip.X1, TopAt(sorted, strip.X0 - 0.1f, strip.Top), TopAt(sorted, strip.X1 + 0.1f, strip.Top)));

            found.Sort((a, b) => a.NearX.CompareTo(b.NearX));
            var merged = new List<Hazard>();
            foreach (var h in found)
            {
                if (merged.Count > 0 && h.NearX <= merged[^1].FarX + Join)
                {
                    var last = merged[^1];
                    merged[^1] = h.FarX >= last.FarX ? last with { FarX = h.FarX, FarTop = h.FarTop } : last;
                    continue;
                }
                merged.Add(h);
            }
            return merged;
        }

        /// <summary>The highest road top over <paramref name="x"/>, or the fallback where no road is.</summary>
        private static float TopAt(List<(float X0, float X1, float Top)> roads, float x, float fallback)
        {
            float top = float.NegativeInfinity;
            foreach (var r in roads)
                if (x >= r.X0 && x <= r.X1) top = MathF.Max(top, r.Top);
            return float.IsNegativeInfinity(top) ? fallback : top;
        }

        private static Bounds? BoxOf(SceneObject obj)
        {
            var renderer = obj.GetComponent<MeshRenderer>();
            if (renderer == null) return null;
            var b = renderer.Bounds;
            return b.Size == Vector3.Zero ? null : b;
        }
    }
}
