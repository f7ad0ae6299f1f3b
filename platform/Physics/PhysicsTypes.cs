using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons (torque in newton metres) acting over the next fixed step; uses the mass.</summary>
    Force,
    /// <summary>An instant impulse (N·s); uses the mass (the inertia for torque).</summary>
    Impulse,
    /// <summary>An instant change of velocity (angular velocity for torque), whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration acting over the next fixed step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>Degrees of freedom a body may not use, in world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A local axis of a collider (the long axis of a capsule).</summary>
public enum Axis { X, Y, Z }

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Trigger colliders are not hit (the default).</summary>
    Ignore,
    /// <summary>Trigger colliders are hit like solid ones.</summary>
    Collide,
}

/// <summary>Surface values of a collider. Shared by reference between colliders (an asset).</summary>
public sealed class PhysicsMaterial : Asset
{
    /// <summary>Friction coefficient, 0 or more. Two touching bodies use the larger of their values.</summary>
    public float Friction = 0.4f;

    /// <summary>Restitution 0..1 (0: no bounce). Two touching bodies use the larger of their values.</summary>
    public float Bounciness;
}

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit.</summary>
    public Collider Collider;

    /// <summary>The point hit, on the collider's surface (for a sphere cast: where the sphere first touches it).</summary>
    public Vector3 Point;

    /// <summary>Unit normal of the surface hit, pointing out of that surface (towards the caster).</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the cast direction from its origin to the hit (0 when the cast starts overlapping).</summary>
    public float Distance;

    /// <summary>The scene object of the collider hit.</summary>
    public readonly SceneObject SceneObject => Collider.SceneObject;

    public readonly Transform Transform => Collider.Transform;

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>One point of contact, seen from the body that receives the callback.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World point midway between the two surfaces.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards the receiving one (on a floor: up).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal; negative while they overlap.</summary>
    public float Separation { get; }

    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>
/// A contact between two colliders, seen from the receiver. The engine reuses the instance: read what
/// you need inside the callback, do not keep it.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> ContactList = new(4);

    internal Collision() { }

    /// <summary>The receiver's collider in this contact.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's scene object (its <see cref="SceneObject.Layer"/> is the contact's layer).</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other body, or null when the other collider is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Velocity of the receiver relative to the other body (receiver minus other), at the start of
    /// the contact for an enter, after the step for a stay, zero for an exit.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Up to four contact points (none for an exit).</summary>
    public IReadOnlyList<ContactPoint> Contacts => ContactList;

    public int ContactCount => ContactList.Count;

    public ContactPoint GetContact(int index) => ContactList[index];
}

/// <summary>Called on components of a body's object (and of the collider's own object) when one of its
/// colliders starts touching another solid collider.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>Called after every fixed step in which a contact goes on (not while both bodies sleep).</summary>
public interface ICollisionStayHandler
{
    void OnCollisionStay(Collision collision);
}

/// <summary>Called when a contact ends, also when a collider is disabled or removed, a body is destroyed
/// or disabled, a body turns kinematic against a static or kinematic one, or the pair starts being ignored.</summary>
public interface ICollisionExitHandler
{
    void OnCollisionExit(Collision collision);
}

/// <summary>Called once when a collider starts overlapping a trigger collider; raised on both sides,
/// each with the other collider.</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Called once when the overlap with a trigger ends (or one side is disabled or removed).</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
