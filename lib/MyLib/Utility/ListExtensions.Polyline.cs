using System.Numerics;

namespace MyLib.Utility;

/// <summary>Length of, and points along, a polyline given as a list of 3D points.</summary>
public static partial class ListExtensions
{
    private const float RoundingMargin = 1e-4f;

    /// <summary>Sum of the distances between consecutive points; 0 for fewer than two points.</summary>
    public static float Length(this IReadOnlyList<Vector3> points)
    {
        float total = 0;
        for (int i = 1; i < points.Count; i++) total += Vector3.Distance(points[i - 1], points[i]);
        return total;
    }

    /// <summary>The point at fraction <paramref name="t"/> of the polyline's length.</summary>
    public static Vector3 Lerp(this IReadOnlyList<Vector3> points, float t) => points.Lerp(points.Length(), t);

    /// <summary>
    /// The point at <paramref name="length"/> × <paramref name="t"/> along the polyline. t ≤ 0 gives the
    /// first point and t ≥ 1 the last; a length longer than the polyline is an error.
    /// </summary>
    public static Vector3 Lerp(this IReadOnlyList<Vector3> points, float length, float t)
    {
        if (points.Count == 0) return Vector3.Zero;
        if (t <= 0 || points.Count == 1) return points[0];
        if (t >= 1) return points[^1];
        float d = length * t;
        for (int i = 1; i < points.Count; i++)
        {
            Vector3 start = points[i - 1];
            Vector3 delta = points[i] - start;
            float a = delta.Length();
            if (d <= a)
            {
                Vector3 dir = a > 1e-5f ? delta / a : Vector3.Zero;
                return start + dir * d;
            }
            d -= a;
        }
        // Summing the segments in float can leave a t just below 1 a hair past the end; that is the end,
        // not a length beyond the polyline.
        if (d <= RoundingMargin * MathF.Max(1f, length)) return points[^1];
        throw new ArgumentOutOfRangeException(nameof(length), length,
            $"The distance {length * t} lies beyond the end of the polyline ({points.Length()}).");
    }
}
