/*
 * Scalar, vector and rotation arithmetic without stored state: what must last between calls, such
 * as the velocity of SmoothDamp, is kept by the caller and passed by ref. Euler and ToEuler rely
 * on one shared convention, the column form Ry · Rx · Rz, so a new order in one breaks the other.
 * Angles enter and leave in degrees and become radians only inside the methods.
 */
using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>Small numeric helpers shared by the engine layer.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x, the decay of a critically damped spring over this step, without
        // calling an exponential.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limits the distance that pulls, and so the speed: with maxSpeed 4 and smoothTime 0.5 it
        // is at most 2. The default infinity leaves it unchanged.
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Compares two bools: if the target was above and the output is too, it overshot, so 0
        // towards 10 giving 10.2 ends at 10.
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>Rotation from Euler angles in degrees, applied about z, then x, then y (world axes).</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // In a quaternion product the right factor turns first, hence z, x, y.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Inverse of <see cref="Euler(float,float,float)"/>; each angle in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix of q (row-vector convention of System.Numerics transposed to column form).
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z, wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        float m12 = 2 * (yz - wx); // column form m[1][2]
        float sx = Math.Clamp(-m12, -1f, 1f);
        // Asin gives only −90 to 90, so Euler(100, 0, 0) comes back as (80, 180, 180), the same
        // rotation.
        float x = MathF.Asin(sx);
        float y, z;
        // Within about 0.8° of x = ±90 the y and z turns share an axis; the other branch puts the
        // whole turn into y.
        if (MathF.Abs(sx) < 0.9999f)
        {
            float m02 = 2 * (xz + wy);
            float m22 = 1 - 2 * (xx + yy);
            float m10 = 2 * (xy + wz);
            float m11 = 1 - 2 * (xx + zz);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            float m20 = 2 * (xz - wy);
            float m00 = 1 - 2 * (yy + zz);
            y = MathF.Atan2(-m20, m00);
            z = 0;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // A tiny negative angle plus 360 can round to exactly 360, which must become 0.
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>Rotation that turns +z towards forward with +y as close to up as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // With up parallel to forward the cross product vanishes, so world x steps in: forward and
        // up both +y give right = +z.
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and −q are the same rotation, so the sign is dropped; Min keeps rounding from pushing
        // Acos out of its domain.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }
}
