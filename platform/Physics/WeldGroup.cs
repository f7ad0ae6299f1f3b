using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Inkfolk.Platform;

/// <summary>
/// Dynamic bodies welded to each other by fixed joints, simulated as one body that holds every member's
/// shapes: exactly rigid, and as cheap as one body. The body's origin is the members' centre of mass;
/// each member keeps its pose in the body's frame. Made and dissolved by the physics world.
/// </summary>
internal sealed class WeldGroup
{
    public WeldGroup(RigidBody body) => Body = body;

    public readonly RigidBody Body;
    /// <summary>Members in the world's body order.</summary>
    public readonly List<BodyRecord> Members = new();
    public float Mass;
    /// <summary>The members' constraints together: a frozen axis of any member freezes the group.</summary>
    public RigidbodyConstraints Constraints;
    /// <summary>Mass of the members that gravity pulls, and their centre in the body's frame (only used
    /// when some members feel gravity and others do not).</summary>
    public float GravityMass;
    public Vector3 GravityCentre;
    public Vector3 HeldPosition;

    /// <summary>Gravity has to be added by hand: some members feel it and some do not.</summary>
    public bool PartialGravity => GravityMass > 0 && GravityMass < Mass;

    public bool LocksLinear => (Constraints & RigidbodyConstraints.FreezePosition) != 0;

    /// <summary>An impulse at a world point: changes the velocity and, off the centre, the spin.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 point)
    {
        var v = (Vector3)Body.Velocity + impulse / Mass;
        var r = point - (Vector3)Body.Position;
        var w = (Vector3)Body.AngularVelocity + BodyRecord.InverseInertiaWorld(Body, Vector3.Cross(r, impulse));
        Body.Velocity = BodyRecord.MaskLinear(v, Constraints);
        Body.AngularVelocity = BodyRecord.MaskRotation(w, Constraints);
        Body.SetActivationState(true);
    }

    public void SetAngularVelocity(Vector3 w)
    {
        w = BodyRecord.MaskRotation(w, Constraints);
        Body.AngularVelocity = w;
        if (w != Vector3.Zero) Body.SetActivationState(true);
    }

    /// <summary>Takes up the members' constraints, gravity flags and surfaces again.</summary>
    public void Refresh()
    {
        RigidbodyConstraints c = 0;
        float gMass = 0;
        Vector3 gSum = Vector3.Zero;
        float friction = 0, restitution = 0;
        bool anyCollider = false;
        foreach (var m in Members)
        {
            var rb = m.Component!;
            c |= rb.Constraints;
            if (rb.UseGravity)
            {
                gMass += rb.Mass;
                gSum += m.GroupOffset * rb.Mass;
            }
            foreach (var col in m.Colliders)
            {
                friction = anyCollider ? MathF.Max(friction, col.Friction) : col.Friction;
                restitution = anyCollider ? MathF.Max(restitution, col.Restitution) : col.Restitution;
                anyCollider = true;
            }
        }
        if (!anyCollider) { friction = 0.4f; restitution = 0; }
        Body.Friction = friction;
        Body.Restitution = restitution;
        Constraints = c;
        GravityMass = gMass;
        GravityCentre = gMass > 0 ? gSum / gMass : Vector3.Zero;
        // Whole gravity (or none) is the simulation's own; partial gravity is added by hand each step.
        Body.AffectedByGravity = gMass >= Mass;
        var allowed = PhysicsWorld.AllowedRotation(c);
        if (Body.AllowedMotion != allowed) Body.AllowedMotion = allowed;
        Body.Velocity = BodyRecord.MaskLinear(Body.Velocity, c);
        Body.AngularVelocity = BodyRecord.MaskRotation(Body.AngularVelocity, c);
    }

    /// <summary>Mass-weighted drag of the members.</summary>
    public void ApplyDamping(float dt)
    {
        float lin = 0, ang = 0;
        foreach (var m in Members)
        {
            var rb = m.Component!;
            lin += rb.Drag * rb.Mass;
            ang += rb.AngularDrag * rb.Mass;
        }
        lin /= Mass;
        ang /= Mass;
        Body.Damping = (Math.Clamp(PhysicsWorld.LinearDampingBase + lin * dt, 0, 1), Math.Clamp(PhysicsWorld.AngularDampingBase + ang * dt, 0, 1));
    }

    /// <summary>One step of gravity on the members that feel it, when the others do not.</summary>
    public void ApplyPartialGravity(Vector3 gravity, float dt)
    {
        var centre = (Vector3)Body.Position + Vector3.Transform(GravityCentre, (Quaternion)Body.Orientation);
        ApplyImpulse(gravity * (GravityMass * dt), centre);
    }

    /// <summary>Inertia of a body about its own origin in world axes, from its local inverse inertia.</summary>
    public static JMatrix WorldInertia(RigidBody body, Quaternion rotation, float mass)
    {
        var inv = body.InverseInertia.ToMatrix();
        JMatrix local;
        float det = inv.Determinant();
        if (!(MathF.Abs(det) > 1e-20f) || !float.IsFinite(det))
        {
            // A body with locked or no inertia: count it as a small ball of its mass.
            local = JMatrix.Multiply(JMatrix.Identity, 0.1f * mass);
        }
        else
        {
            JMatrix.Inverse(inv, out local);
        }
        var r = JMatrix.CreateFromQuaternion(rotation);
        return JMatrix.MultiplyTransposed(JMatrix.Multiply(r, local), r);
    }

    /// <summary>The inertia of a point mass at offset <paramref name="r"/> (parallel axes).</summary>
    public static JMatrix PointInertia(Vector3 r, float mass)
    {
        float xx = r.Y * r.Y + r.Z * r.Z, yy = r.X * r.X + r.Z * r.Z, zz = r.X * r.X + r.Y * r.Y;
        var m = new JMatrix(xx, -r.X * r.Y, -r.X * r.Z, -r.X * r.Y, yy, -r.Y * r.Z, -r.X * r.Z, -r.Y * r.Z, zz);
        return JMatrix.Multiply(m, mass);
    }
}
