using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Inkfolk.Platform;

/// <summary>
/// One simulated body: a <see cref="Rigidbody"/>'s, or the static body of one collider without a body.
/// While the body is welded into a <see cref="WeldGroup"/> its own simulation body is parked (shapeless and
/// still): its pose and velocities are read from the group's body at its place on the group.
/// </summary>
internal sealed class BodyRecord
{
    public BodyRecord(int id, JitterBody body, Rigidbody? component, Collider? staticCollider)
    {
        Id = id;
        Body = body;
        Component = component;
        StaticCollider = staticCollider;
    }

    /// <summary>Creation order; orders events and pair keys.</summary>
    public readonly int Id;
    /// <summary>The body's own simulation body; parked while <see cref="Group"/> is set, and simulated
    /// again when the group dissolves.</summary>
    public JitterBody Body;
    public readonly Rigidbody? Component;
    public readonly Collider? StaticCollider;
    public readonly List<Collider> Colliders = new();
    // Room for a body welded to two others and held by two more (a person in the crowd's body).
    public readonly List<FixedJointHandle> Joints = new(4);

    /// <summary>The welded group this body is part of, or null.</summary>
    public WeldGroup? Group;
    /// <summary>Pose in the group body's frame.</summary>
    public Vector3 GroupOffset;
    public Quaternion GroupRotation = Quaternion.Identity;
    /// <summary>Scratch index for grouping (union-find parent).</summary>
    public int Scratch;
    /// <summary>Set while its shapes move to or from a group body.</summary>
    public bool MovingShapes;
    /// <summary>Woken from sleep by leaving a group: its moved contacts may be found a step late.</summary>
    public bool WakesLate;

    public int SyncedVersion;
    public Transform? SyncedParent;
    public Transform? SyncedParentBefore;
    public bool MovedThisStep;
    public bool Written;
    public Vector3 MoveTarget;
    public Quaternion MoveRotation;
    public bool MoveHasPosition;
    public bool MoveHasRotation;
    /// <summary>Position at the start of the step, kept on the frozen axes after every substep.</summary>
    public Vector3 HeldPosition;

    public bool IsStatic => Component == null;
    public Transform Transform => Component != null ? Component.Transform : StaticCollider!.Transform;

    /// <summary>The body the simulation moves for this one: the group's, or its own.</summary>
    public JitterBody SimBody => Group != null ? Group.Body : Body;

    /// <summary>Awake and able to move (static bodies never are).</summary>
    public bool IsAwake => Component != null && SimBody.IsActive;

    public bool IsSleeping => !SimBody.IsActive;

    public void Wake()
    {
        if (Component != null) SimBody.SetActivationState(true);
    }

    public Vector3 GetPosition()
    {
        if (Group == null) return Body.Position;
        var g = Group.Body;
        return (Vector3)g.Position + Vector3.Transform(GroupOffset, (Quaternion)g.Orientation);
    }

    public Quaternion GetRotation()
    {
        if (Group == null) return Body.Orientation;
        return Quaternion.Normalize((Quaternion)Group.Body.Orientation * GroupRotation);
    }

    /// <summary>Velocity of this body's origin: on a group, V + W × r.</summary>
    public Vector3 GetVelocity()
    {
        if (Group == null) return Body.Velocity;
        var g = Group.Body;
        var r = Vector3.Transform(GroupOffset, (Quaternion)g.Orientation);
        return (Vector3)g.Velocity + Vector3.Cross(g.AngularVelocity, r);
    }

    public Vector3 GetAngularVelocity() => SimBody.AngularVelocity;

    /// <summary>Sets the velocity; on a group the change acts as an impulse of this body's mass at its place.</summary>
    public void SetVelocity(Vector3 v)
    {
        if (Group != null)
        {
            var dv = v - GetVelocity();
            if (dv == Vector3.Zero) return;
            Group.ApplyImpulse(dv * Component!.Mass, GetPosition());
            return;
        }
        Body.Velocity = MaskLinear(v, Component!.Constraints);
        if (v != Vector3.Zero) Wake();
    }

    /// <summary>Sets the angular velocity; on a group, the group's.</summary>
    public void SetAngularVelocity(Vector3 w)
    {
        if (Group != null)
        {
            Group.SetAngularVelocity(w);
            return;
        }
        w = MaskRotation(w, Component!.Constraints);
        Body.AngularVelocity = w;
        if (w != Vector3.Zero) Wake();
    }

    public static Vector3 MaskLinear(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    public static Vector3 MaskRotation(Vector3 w, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    /// <summary>Inverse world inertia times <paramref name="torque"/>: the angular velocity change of a torque impulse
    /// (of the group when welded into one).</summary>
    public Vector3 ApplyInverseInertiaWorld(Vector3 torque) => InverseInertiaWorld(SimBody, torque);

    public static Vector3 InverseInertiaWorld(JitterBody body, Vector3 torque)
    {
        Quaternion q = body.Orientation;
        JVector local = Vector3.Transform(torque, Quaternion.Conjugate(q));
        var invI = body.InverseInertia;
        var wl = JVector.Transform(local, invI);
        return Vector3.Transform((Vector3)wl, q);
    }
}
