using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Inkfolk.Platform;

/// <summary>A simulation shape that knows the collider it stands for (filters and queries look it up in O(1)).</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal interface IOwnedShapeFactory
{
    RigidBodyShape Box(float x, float y, float z);
    RigidBodyShape Sphere(float radius);
    RigidBodyShape Capsule(float radius, float cylinderLength);
}

internal sealed class OwnedBox(Collider owner, float x, float y, float z) : BoxShape(x, y, z), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTransformed(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>Makes owned primitives for a collider, or plain ones to be wrapped in an offset.</summary>
internal sealed class ShapeFactory(Collider? owner) : IOwnedShapeFactory
{
    public RigidBodyShape Box(float x, float y, float z) => owner != null ? new OwnedBox(owner, x, y, z) : new BoxShape(x, y, z);
    public RigidBodyShape Sphere(float radius) => owner != null ? new OwnedSphere(owner, radius) : new SphereShape(radius);
    public RigidBodyShape Capsule(float radius, float length) => owner != null ? new OwnedCapsule(owner, radius, length) : new CapsuleShape(radius, length);
}

internal static class ShapeRotation
{
    /// <summary>
    /// The rotation matrix of <paramref name="q"/>, normalised and built in double precision. The float
    /// product of a quarter turn's components leaves a matrix a few units in the last place off a rotation
    /// (a capsule lying on the ground then tilts by 1e-7 and its contacts keep a fourth point, a third more
    /// work for the solver); this one is as close to the true rotation as floats go.
    /// </summary>
    public static JMatrix Matrix(System.Numerics.Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (!(n > 1e-12) || !double.IsFinite(n)) return JMatrix.Identity;
        x /= n; y /= n; z /= n; w /= n;
        return new JMatrix(
            (float)(1 - 2 * (y * y + z * z)), (float)(2 * (x * y - z * w)), (float)(2 * (x * z + y * w)),
            (float)(2 * (x * y + z * w)), (float)(1 - 2 * (x * x + z * z)), (float)(2 * (y * z - x * w)),
            (float)(2 * (x * z - y * w)), (float)(2 * (y * z + x * w)), (float)(1 - 2 * (x * x + y * y)));
    }
}
