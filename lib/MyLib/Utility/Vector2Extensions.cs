/*
 * Adds short-hand edits, products, distance checks and turns to Vector2. The turns end in
 * RotateRad, with degrees converted first, and the signed angle is worked out by Vector3Extensions
 * after both vectors are placed in the x, z plane. The two run in opposite senses: RotateDeg turns
 * from x towards y, while TargetAngle is positive from y towards x, so
 * v.RotateDeg(-v.TargetAngle(t)) points along t.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

public static class Vector2Extensions
{
    private const float Deg2Rad = MathF.PI / 180f;

    public static Vector3 ToVector3XZ(this Vector2 v) => new(v.X, 0, v.Y);
    public static float Dot(this Vector2 a, Vector2 b) => Vector2.Dot(a, b);
    /// <summary>
    /// Positive when b lies on the x-towards-y side of a, zero when they are parallel: (1, 0) and
    /// (0, 1) give 1, swapped they give -1.
    /// </summary>
    public static float Cross(this Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    public static float MagnitudeNotSqrt(this Vector2 v) => v.LengthSquared();
    /// <summary>
    /// Comparing squares spares the square root; a distance equal to max passes.
    /// </summary>
    public static bool NearCheck(this Vector2 a, Vector2 b, float max) => Vector2.DistanceSquared(a, b) <= max * max;
    public static Vector2 SetX(this Vector2 v, float x) => v with { X = x };
    public static Vector2 SetY(this Vector2 v, float y) => v with { Y = y };
    /// <summary>
    /// Only f counts: (2, 3).Set(5) is (5, 5).
    /// </summary>
    public static Vector2 Set(this Vector2 v, float f) => new(f, f);
    public static Vector2 AddX(this Vector2 v, float x) => v with { X = v.X + x };
    public static Vector2 AddY(this Vector2 v, float y) => v with { Y = v.Y + y };
    public static Vector2 Add(this Vector2 v, float f) => new(v.X + f, v.Y + f);
    public static Vector2 MulX(this Vector2 v, float x) => v with { X = v.X * x };
    public static Vector2 MulY(this Vector2 v, float y) => v with { Y = v.Y * y };
    public static Vector2 Mul(this Vector2 v, float f) => v * f;
    public static Vector2 Mul(this Vector2 a, Vector2 b) => a * b;
    public static Vector2 Div(this Vector2 a, Vector2 b) => a / b;

    /// <summary>
    /// (1, 0) turned by π/2 becomes (0, 1).
    /// </summary>
    public static Vector2 RotateRad(this Vector2 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static Vector2 RotateDeg(this Vector2 v, float degrees) => v.RotateRad(degrees * Deg2Rad);

    /// <summary>Turned by a random angle in [−a, a] degrees (global generator).</summary>
    public static Vector2 RandomRotateDeg(this Vector2 v, float a) => v.RotateDeg(GlobalRandom.Range(-a, a));
    public static Vector2 RandomRotateRad(this Vector2 v, float a) => v.RotateRad(GlobalRandom.Range(-a, a));

    /// <summary>Signed angle in degrees from vector to targetVector, as the horizontal angle with (x, y) for (x, z).</summary>
    public static float TargetAngle(this Vector2 vector, Vector2 targetVector)
        => Vector3Extensions.ForwardToVectorXZAngle(new Vector3(vector.X, 0, vector.Y), new Vector3(targetVector.X, 0, targetVector.Y));

    public static float ForwardToTargetPositionAngle(Vector2 position, Vector2 forward, Vector2 target) => forward.TargetAngle(target - position);
}
