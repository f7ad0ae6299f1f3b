/*
 * Edits, compares, rounds and turns Vector3 values, and measures angles in the horizontal x, z
 * plane. The degree rotations convert and call the radian ones, and Rotate chains the three axes.
 * The angle methods and the random cone pass their directions through SafeNormalize first.
 * RotateYDeg and ForwardToVectorXZAngle share one sense, so turning a horizontal forward by the
 * angle found points it along the horizontal vector.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Vector conveniences; every member returns a new vector.</summary>
public static class Vector3Extensions
{
    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 57.29578f;

    public static readonly Vector3 upright = new(0.8509035f, 0.8509035f, 0);
    public static readonly Vector3 upleft = new(-0.8509035f, 0.8509035f, 0);
    public static readonly Vector3 downright = new(0.8509035f, -0.8509035f, 0);
    public static readonly Vector3 downleft = new(-0.8509035f, -0.8509035f, 0);

    /// <summary>
    /// Z becomes Y and the height is lost, so going back with ToVector3XZ gives height 0: (1, 2, 3)
    /// → (1, 3) → (1, 0, 3).
    /// </summary>
    public static Vector2 ToVector2XZ(this Vector3 v) => new(v.X, v.Z);
    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 SetX(this Vector3 v, float x) => v with { X = x };
    public static Vector3 SetY(this Vector3 v, float y) => v with { Y = y };
    public static Vector3 SetZ(this Vector3 v, float z) => v with { Z = z };
    public static Vector3 AddX(this Vector3 v, float x) => v with { X = v.X + x };
    public static Vector3 AddY(this Vector3 v, float y) => v with { Y = v.Y + y };
    public static Vector3 AddZ(this Vector3 v, float z) => v with { Z = v.Z + z };
    public static Vector3 MulX(this Vector3 v, float x) => v with { X = v.X * x };
    public static Vector3 MulY(this Vector3 v, float y) => v with { Y = v.Y * y };
    public static Vector3 MulZ(this Vector3 v, float z) => v with { Z = v.Z * z };
    public static Vector3 Mul(this Vector3 a, Vector3 b) => a * b;
    public static Vector3 Div(this Vector3 a, Vector3 b) => a / b;
    public static Vector3 Center(this Vector3 a, Vector3 b) => a + (b - a) * 0.5f;
    public static float MagnitudeNotSqrt(this Vector3 v) => v.LengthSquared();

    /// <summary>
    /// Squaring drops the sign of d, so either side counts, and the limit itself passes: d = -3
    /// with max = 3 compares 9 &lt;= 9.
    /// </summary>
    private static bool Near(float d, float max) => d * d <= max * max;
    public static bool NearCheckX(this Vector3 a, Vector3 b, float max) => Near(a.X - b.X, max);
    public static bool NearCheckY(this Vector3 a, Vector3 b, float max) => Near(a.Y - b.Y, max);
    public static bool NearCheckZ(this Vector3 a, Vector3 b, float max) => Near(a.Z - b.Z, max);
    public static bool NearCheck(this Vector3 a, Vector3 b, float max) => Vector3.DistanceSquared(a, b) <= max * max;

    /// <summary>
    /// Both ends are included: with min 2 and max 5, distance 5 passes (25 &lt;= 25) and distance 1
    /// fails. Squaring drops the sign of min as well, so pass 0, not a negative number, for no
    /// lower limit.
    /// </summary>
    public static bool NearCheck(this Vector3 a, Vector3 b, float min, float max)
    {
        float d = Vector3.DistanceSquared(a, b);
        return min * min <= d && d <= max * max;
    }

    /// <summary>The shorter by squared length; b on a tie.</summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => a.LengthSquared() < b.LengthSquared() ? a : b;

    /// <summary>The longer by squared length; b on a tie.</summary>
    public static Vector3 Max(Vector3 a, Vector3 b) => a.LengthSquared() > b.LengthSquared() ? a : b;

    /// <summary>Each component of a + b rounded to the nearest integer, halves to even: (0.5, 1.5, 2.5) → (0, 2, 2).</summary>
    public static Vector3 Round(this Vector3 a, Vector3 b)
    {
        // The sum is taken before rounding: 0.4 + 0.4 gives 1, where rounding each part first
        // would give 0.
        var s = a + b;
        return new Vector3(MathF.Round(s.X, MidpointRounding.ToEven), MathF.Round(s.Y, MidpointRounding.ToEven), MathF.Round(s.Z, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Only NaN components become 0; infinities pass through.
    /// </summary>
    public static Vector3 FixIfNaN(this Vector3 v)
        => new(float.IsNaN(v.X) ? 0 : v.X, float.IsNaN(v.Y) ? 0 : v.Y, float.IsNaN(v.Z) ? 0 : v.Z);

    /// <summary>
    /// Positive angles turn y towards z: (0, 1, 0) by π/2 becomes (0, 0, 1).
    /// </summary>
    public static Vector3 RotateXRad(this Vector3 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X, v.Y * c - v.Z * s, v.Y * s + v.Z * c);
    }

    /// <summary>
    /// Positive angles turn z towards x: (0, 0, 1) by π/2 becomes (1, 0, 0).
    /// </summary>
    public static Vector3 RotateYRad(this Vector3 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.Z * s + v.X * c, v.Y, v.Z * c - v.X * s);
    }

    public static Vector3 RotateZRad(this Vector3 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    public static Vector3 RotateXDeg(this Vector3 v, float degrees) => v.RotateXRad(degrees * Deg2Rad);
    public static Vector3 RotateYDeg(this Vector3 v, float degrees) => v.RotateYRad(degrees * Deg2Rad);
    public static Vector3 RotateZDeg(this Vector3 v, float degrees) => v.RotateZRad(degrees * Deg2Rad);

    /// <summary>Z rotation first, then X, then Y (degrees).</summary>
    public static Vector3 Rotate(this Vector3 v, Vector3 eulerAngles) => v.RotateZDeg(eulerAngles.Z).RotateXDeg(eulerAngles.X).RotateYDeg(eulerAngles.Y);

    /// <summary>
    /// Normalising a zero vector would divide by zero and give NaN, so lengths up to 1e-5 give the
    /// zero vector instead.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v) => v.Length() > 1e-5f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>Signed angle in degrees in the x, z plane from forward to the direction towards target; positive to the right.</summary>
    public static float ForwardToTargetPositionXZAngle(Vector3 position, Vector3 forward, Vector3 target) => ForwardToVectorXZAngle(forward, target - position);

    /// <summary>
    /// Atan2 takes the horizontal cross product and dot product, which gives the sign and the full
    /// range of -180 to 180. For forward (0, 0, 1), the vector (1, 0, 0) gives cross 1 and dot 0,
    /// so 90; (-1, 0, 0) gives -90. Height only scales both products alike, so it does not change
    /// the angle.
    /// </summary>
    public static float ForwardToVectorXZAngle(Vector3 forward, Vector3 vector)
    {
        var f = SafeNormalize(forward);
        var d = SafeNormalize(vector);
        return MathF.Atan2(d.X * f.Z - d.Z * f.X, d.Z * f.Z + d.X * f.X) * Rad2Deg;
    }

    /// <summary>v turned by a random 0 to 360 degrees about forward after a random 0 to conicAngle degrees about up (global generator).</summary>
    public static Vector3 RandomInsideCone(this Vector3 v, Vector3 up, Vector3 forward, float conicAngle)
    {
        var spin = Quaternion.CreateFromAxisAngle(SafeNormalize(forward), GlobalRandom.Range(0f, 360f) * Deg2Rad);
        var tilt = Quaternion.CreateFromAxisAngle(SafeNormalize(up), GlobalRandom.Range(0f, conicAngle) * Deg2Rad);
        // The right-hand factor acts first: v is tilted about up, then spun about forward. For v
        // along forward and up at right angles to it, the tilt sets the angle from forward and the
        // spin keeps it. In the other order the spin would leave v unchanged and the results would
        // fan out in one plane.
        return Vector3.Transform(v, spin * tilt);
    }

    public static Vector3 RandomInsideCone(this Vector3 v, Transform t, float conicAngle) => v.RandomInsideCone(t.Up, t.Forward, conicAngle);
}
