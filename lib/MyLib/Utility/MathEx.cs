using System.Globalization;
using System.Numerics;

namespace MyLib.Utility;

/// <summary>Angle, vector and number-text helpers of the library.</summary>
public static class MathEx
{
    /// <summary>Below this squared length a direction counts as no direction at all.</summary>
    private const float MinSqrLength = 9.9999994e-11f;

    /// <summary>
    /// Degrees folded into [-180, 180]. Values already inside (both ends included) come back unchanged;
    /// others land in [-180, 180).
    /// </summary>
    public static float NormalizedAngle(float value)
    {
        if (value >= -180f && value <= 180f) return value;
        float w = value + 180f;
        w -= MathF.Floor(w / 360f) * 360f;
        w = Math.Clamp(w, 0f, 360f);
        return w - 180f;
    }

    public static Vector3 NormalizedAngle(Vector3 value)
        => new(NormalizedAngle(value.X), NormalizedAngle(value.Y), NormalizedAngle(value.Z));

    /// <summary>
    /// Angle in degrees of a 2D direction, measured from +y and counter-clockwise positive, less
    /// <paramref name="origin"/>: (0, 1) gives 0, (-1, 0) gives 90, (1, 0) gives -90, (0, -1) gives -180.
    /// The zero vector gives 0.
    /// </summary>
    public static float VectorToAngle(Vector2 vec, float origin)
    {
        if (vec.LengthSquared() < MinSqrLength) return 0f;
        Vector2 n = Normalize(vec);
        float angle = MathF.Atan2(n.Y, n.X) * 57.29578f - 90f - origin;
        return NormalizedAngle(angle);
    }

    /// <summary>The angle of the direction from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static float PointToAngle(Vector2 from, Vector2 to, float origin) => VectorToAngle(to - from, origin);

    /// <summary>The vector of the given length at the given angle: the inverse of <see cref="VectorToAngle"/>.</summary>
    public static Vector2 AngleToVector(float angle, float distance, float origin)
    {
        float r = (angle + origin) * 0.017453292f;
        return new Vector2(-MathF.Sin(r) * distance, MathF.Cos(r) * distance);
    }

    /// <summary>Number of decimal digits; every value below 10, negatives included, has 1.</summary>
    public static int Digit(long value)
    {
        int digits = 1;
        while (value >= 10)
        {
            value /= 10;
            digits++;
        }
        return digits;
    }

    /// <summary>Short text of a count: 999, 1K, 1.5K, 999.999K, 2M, 1.2G.</summary>
    public static string ValueToString(int value)
    {
        if (value > 999999999) return Short(value / 1e9f) + "G";
        if (value > 999999) return Short(value / 1e6f) + "M";
        if (value >= 1000) return Short(value / 1e3f) + "K";
        return value.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>The integer with thousands separators: 1,234,567.</summary>
    public static string MoneyString(long value) => value.ToString("#,0", CultureInfo.CurrentCulture);

    /// <summary>A new list in an order given by a fresh unique identifier per element.</summary>
    public static List<T> ShuffleList<T>(List<T> list) => list.OrderBy(_ => Guid.NewGuid()).ToList();

    private static string Short(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    private static Vector2 Normalize(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }
}
