using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Inkfolk.Platform;

/// <summary>One simulated body: a <see cref="Rigidbody"/>'s, or the static body of one collider without a body.</summary>
internal sealed class BodyRecord
{
    public BodyRecord(int id, RigidBody body, Rigidbody? component, Collider? staticCollider)
    {
        Id = id;
        Body = body;
        Component = component;
        StaticCollider = staticCollider;
    }

    /// <summary>Creation order; orders events and pair keys.</summary>
    public readonly int Id;
    public readonly RigidBody Body;
    public readonly Rigidbody? Component;
    public readonly Collider? StaticCollider;
    public readonly List<Collider> Colliders = new();
    public readonly List<FixedJointHandle> Joints = new();

    public int SyncedVersion;
    public Transform? SyncedParent;
    public Transform? SyncedParentBefore;
    public bool MovedThisStep;
    public bool Written;
    public Vector3 MoveTarget;
    public Quaternion MoveRotation;
    public bool MoveHasPosition;
    public bool MoveHasRotation;

    public bool IsStatic => Component == null;
    public Transform Transform => Component != null ? Component.Transform : StaticCollider!.Transform;

    /// <summary>Awake and able to move (static bodies never are).</summary>
    public bool IsAwake => Component != null && Body.IsActive;

    public bool IsSleeping => !Body.IsActive;

    public void Wake()
    {
        if (Component != null) Body.SetActivationState(true);
    }

    public Vector3 GetPosition() => Body.Position;
    public Quaternion GetRotation() => Body.Orientation;
    public Vector3 GetVelocity() => Body.Velocity;
    public Vector3 GetAngularVelocity() => Body.AngularVelocity;

    public void SetVelocity(Vector3 v)
    {
        var c = Component!.Constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        Body.Velocity = v;
        if (v != Vector3.Zero) Wake();
    }

    public void SetAngularVelocity(Vector3 w)
    {
        w = MaskRotation(w);
        Body.AngularVelocity = w;
        if (w != Vector3.Zero) Wake();
    }

    public Vector3 MaskRotation(Vector3 w)
    {
        var c = Component!.Constraints;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    /// <summary>Inverse world inertia times <paramref name="torque"/>: the angular velocity change of a torque impulse.</summary>
    public Vector3 ApplyInverseInertiaWorld(Vector3 torque)
    {
        Quaternion q = Body.Orientation;
        var local = Vector3.Transform(torque, Quaternion.Conjugate(q));
        JVector jl = local;
        var invI = Body.InverseInertia;
        var wl = JVector.Transform(jl, invI);
        return Vector3.Transform((Vector3)wl, q);
    }
}
