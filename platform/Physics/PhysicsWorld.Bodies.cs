/*
 * Gives rigid bodies and colliders their simulation bodies through a BodyRecord, which ties a
 * component to its body, colliders, joints and any welded group. EnsureBody makes the record and
 * claims colliders with Attach; Detach and RemoveBody undo that, and colliders that lose their
 * body go through Resolve again. The Refresh methods carry later changes of a component into its
 * record. Attaching and detaching also keep the shape map, the trigger count and the moving
 * collider count that contact handling relies on, so both sides must stay matched. A record leaves
 * its group before its shapes or mass change.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Inkfolk.Platform;

// Simulation bodies for rigid bodies and static colliders: their shapes, mass, motion, damping and surface.
public sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody rb)
    {
        if (_disposed) return;
        EnsureBody(rb);
    }

    /// <summary>
    /// A disabled or dying body gets no record and the caller is not told, so rb.Record may still
    /// be null afterwards.
    /// </summary>
    internal void EnsureBodyIfActive(Rigidbody rb)
    {
        if (rb.LifeEnabled && !rb.Destroying) EnsureBody(rb);
    }

    /// <summary>
    /// Returns the existing record if there is one, so repeated calls are harmless. The record is
    /// made before its simulation body because NewBody stores it as the body's tag.
    /// </summary>
    private BodyRecord EnsureBody(Rigidbody rb)
    {
        if (rb.Record != null) return rb.Record;
        var t = rb.Transform;
        var rec = new BodyRecord(++_nextBodyId, null!, rb, null) { SyncedVersion = ChainVersion(t), SyncedParent = t.Parent };
        var body = rec.Body = NewBody(rec);
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        rb.Record = rec;
        _bodies.Add(rec);

        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            // Only colliders that FindOwner gives to this body are taken. One that was static or
            // belonged to another body is detached first, which ends its contacts there.
            if (!c.Registered || c.Body == rec || !ReferenceEquals(FindOwner(c, null), rb)) continue;
            if (c.Body != null) Detach(c);
            Attach(c, rec);
        }
        ApplyMotion(rec);
        ApplyDamping(rec);
        // Velocities set before the body existed were kept on the component. They are cleared once
        // used, so a body made again later does not start with them.
        if (rb.PendingVelocity != Vector3.Zero) rec.SetVelocity(rb.PendingVelocity);
        if (rb.PendingAngularVelocity != Vector3.Zero) rec.SetAngularVelocity(rb.PendingAngularVelocity);
        rb.PendingVelocity = Vector3.Zero;
        rb.PendingAngularVelocity = Vector3.Zero;
        _jointsPending = true;
        return rec;
    }

    /// <summary>A simulation body for a record, listened to for contacts.</summary>
    private JitterBody NewBody(BodyRecord rec)
    {
        var body = World.CreateRigidBody();
        body.Tag = rec;
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        return body;
    }

    /// <summary>
    /// Contacts, triggers and joints end while the record is still whole; only then are the
    /// colliders stripped and the body removed.
    /// </summary>
    internal void RemoveBody(Rigidbody rb)
    {
        var rec = rb.Record;
        if (rec == null) return;
        DissolveGroupOf(rec);
        EndPairsWhere(rec, static (p, rec) => p.BodyA == rec || p.BodyB == rec);
        EndTriggerPairsWhere(rec, static (t, rec) => t.BodyA == rec || t.BodyB == rec);
        foreach (var j in rec.Joints.ToArray()) Unbuild(j);
        // The copy outlives the Clear below and feeds the last loop.
        var cols = rec.Colliders.ToArray();
        foreach (var c in cols)
        {
            if (c.Shape != null) _shapes.Remove(c.Shape.ShapeId);
            if (c.CountedAsTrigger) _triggerColliders--;
            c.CountedAsTrigger = false;
            c.Body = null;
            c.Shape = null;
            c.OwnShape = null;
        }
        // Must read the count before the list is cleared. A negative change only lowers the count;
        // contact records already made stay in the pool.
        if (!rec.IsStatic) CountMovingCollider(-rec.Colliders.Count);
        rec.Colliders.Clear();
        body_Remove(rec);
        _bodies.Remove(rec);
        _lockedBodies.Remove(rec);
        rb.Record = null;
        // Runs last, when the component has no record and the colliders no body, so they cannot be
        // handed back to the body just removed.
        foreach (var c in cols)
            if (c.Registered) Resolve(c);
    }

    /// <summary>
    /// The handlers come off first, so removing the body does not call back into contact handling;
    /// its pairs have ended already.
    /// </summary>
    private void body_Remove(BodyRecord rec)
    {
        rec.Body.BeginCollide -= _onBegin;
        rec.Body.EndCollide -= _onEnd;
        World.Remove(rec.Body);
    }

    /// <summary>A destroyed body's joints end; its colliders move to the next body above or become static.</summary>
    internal void BodyDestroyed(Rigidbody rb)
    {
        foreach (var j in _joints.ToArray())
            if (ReferenceEquals(j.BodyA, rb) || ReferenceEquals(j.BodyB, rb)) DestroyJoint(j);
        if (rb.SceneObject.IsDestroyed) return;
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
            if (c.Registered && c.Body == null) Resolve(c);
    }

    /// <summary>
    /// Makes a body without a shape at the collider's own pose; Attach adds the shape. No contact
    /// handlers are hooked, so a contact is heard through the moving body alone.
    /// </summary>
    private BodyRecord CreateStaticBody(Collider c)
    {
        var body = World.CreateRigidBody();
        var t = c.Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.MotionType = MotionType.Static;
        var rec = new BodyRecord(++_nextBodyId, body, null, c) { SyncedVersion = ChainVersion(t), SyncedParent = t.Parent };
        body.Tag = rec;
        _statics.Add(rec);
        return rec;
    }

    private void Attach(Collider c, BodyRecord rec)
    {
        DissolveGroupOf(rec);
        var t = c.Transform;
        var scale = t.LossyScale;
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        // A static body sits at its collider's pose, and a collider on the body's own object
        // shares that pose, so only colliders on other objects need a relative one.
        if (!rec.IsStatic && !ReferenceEquals(c.SceneObject, rec.Component!.SceneObject))
        {
            var bt = rec.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            relPos = Vector3.Transform(t.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * t.Rotation);
        }
        // Example without rotations: body at (10,0,0), collider at (12,1,0), center (0,0.5,0),
        // scale 2. The relative position is (2,1,0), the scaled center (0,1,0), so the offset is
        // (2,2,0).
        var offset = relPos + Vector3.Transform(c.Center * scale, relRot);
        var rot = Quaternion.Normalize(relRot * c.ShapeRotation);
        // A quaternion and its negative are the same rotation, so W near -1 counts as unrotated
        // too. Such a shape needs no transforming wrapper.
        bool identity = offset == Vector3.Zero && MathF.Abs(rot.W) >= 1f - 1e-7f;
        RigidBodyShape shape = identity
            ? c.CreateShape(scale, new ShapeFactory(c))
            : new OwnedTransformed(c, c.CreateShape(scale, new ShapeFactory(null)), offset, ShapeRotation.Matrix(rot));
        // Preserve leaves the mass alone here; ApplyMass below sets it once from the component's
        // values.
        rec.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapes[shape.ShapeId] = c;
        c.Shape = shape;
        c.OwnShape = shape;
        c.Body = rec;
        c.BuiltScale = scale;
        c.BuiltOffset = offset;
        c.BuiltRotation = rot;
        c.SyncedVersion = RelativeVersion(c, rec);
        c.SyncedParent = t.Parent;
        rec.Colliders.Add(c);
        // Remembers what was counted, so Detach subtracts the same even if IsTrigger has changed
        // since.
        c.CountedAsTrigger = c.IsTrigger;
        if (c.IsTrigger) _triggerColliders++;
        ApplySurface(rec);
        if (!rec.IsStatic)
        {
            ApplyMass(rec);
            rec.Wake();
            CountMovingCollider(+1);
        }
    }

    /// <summary>
    /// The collider must have a body. Its pairs end before the shape goes, while both bodies are
    /// still known, so exits can be queued.
    /// </summary>
    private void Detach(Collider c)
    {
        var rec = c.Body!;
        DissolveGroupOf(rec);
        EndPairsWhere(c, static (p, c) => p.A == c || p.B == c);
        EndTriggerPairsWhere(c, static (tp, c) => tp.A == c || tp.B == c);
        if (c.Shape != null)
        {
            rec.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            _shapes.Remove(c.Shape.ShapeId);
        }
        rec.Colliders.Remove(c);
        if (!rec.IsStatic) CountMovingCollider(-1);
        if (c.CountedAsTrigger) _triggerColliders--;
        c.CountedAsTrigger = false;
        c.Body = null;
        c.Shape = null;
        c.OwnShape = null;
        // A static body exists for its one collider and goes with it; a moving body stays, even
        // with no colliders left.
        if (rec.IsStatic)
        {
            World.Remove(rec.Body);
            _statics.Remove(rec);
        }
        else
        {
            ApplySurface(rec);
            ApplyMass(rec);
            rec.Wake();
        }
    }

    /// <summary>
    /// A simulation body has one surface, so the largest values among its colliders hold for all of
    /// them: frictions 0.2 and 0.6 give 0.6. With no colliders it falls back to 0.4 and no bounce.
    /// </summary>
    private static void ApplySurface(BodyRecord rec)
    {
        if (rec.Group != null)
        {
            rec.Group.Refresh();
            return;
        }
        float friction = 0, restitution = 0;
        bool any = false;
        foreach (var c in rec.Colliders)
        {
            friction = any ? MathF.Max(friction, c.Friction) : c.Friction;
            restitution = any ? MathF.Max(restitution, c.Restitution) : c.Restitution;
            any = true;
        }
        if (!any) { friction = 0.4f; restitution = 0; }
        rec.Body.Friction = friction;
        rec.Body.Restitution = restitution;
    }

    /// <summary>
    /// Static, kinematic and grouped records are skipped. A zero inertia tensor means the
    /// simulation works the inertia out from the shapes, scaled to the mass; otherwise the tensor
    /// fills the matrix diagonal.
    /// </summary>
    private static void ApplyMass(BodyRecord rec)
    {
        var rb = rec.Component;
        if (rb == null || rb.IsKinematic || rec.Group != null) return;
        var it = rb.InertiaTensor;
        if (it != Vector3.Zero)
        {
            var m = new JSymmetricMatrix(it.X, 0, 0, it.Y, 0, it.Z);
            rec.Body.SetMassInertia(in m, rb.Mass, false);
        }
        else
        {
            rec.Body.SetMassInertia(rb.Mass);
        }
    }

    /// <summary>The simulation's axis locks for frozen rotations; frozen positions are held by hand (<see cref="HoldFrozenAxes"/>).</summary>
    internal static MotionAxes AllowedRotation(RigidbodyConstraints c)
    {
        // Starts with every axis free and clears the frozen ones: FreezeRotationX with
        // FreezeRotationZ leaves AngularY and the linear axes.
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private void ApplyMotion(BodyRecord rec)
    {
        var rb = rec.Component!;
        if (rec.Group != null) return;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Written only on a real change, since setting the motion type can drop live arbiters.
        if (rec.Body.MotionType != type) rec.Body.MotionType = type;
        rec.Body.AffectedByGravity = rb.UseGravity;
        ApplyMass(rec);
        var allowed = AllowedRotation(rb.Constraints);
        if (rec.Body.AllowedMotion != allowed) rec.Body.AllowedMotion = allowed;
        UpdateLocked(rec);
    }

    private void ApplyDamping(BodyRecord rec)
    {
        var rb = rec.Component!;
        // Drag is scaled by the step length, with 0.02 used until a step length is known. A drag
        // of 0.5 then adds 0.01 to the base damping.
        float dt = _dampingStep > 0 ? _dampingStep : 0.02f;
        if (rec.Group != null)
        {
            rec.Group.ApplyDamping(dt);
            return;
        }
        rec.Body.Damping = (Math.Clamp(LinearDampingBase + rb.Drag * dt, 0, 1), Math.Clamp(AngularDampingBase + rb.AngularDrag * dt, 0, 1));
    }

    internal void RefreshMass(Rigidbody rb)
    {
        if (rb.Record == null) return;
        // A group's mass and inertia are made once; it welds again with the new values at the next step.
        DissolveGroupOf(rb.Record);
        ApplyMass(rb.Record);
        rb.Record.Wake();
    }

    /// <summary>
    /// Unlike a change of mass, this neither breaks up a group nor wakes the body.
    /// </summary>
    internal void RefreshDamping(Rigidbody rb)
    {
        if (rb.Record != null) ApplyDamping(rb.Record);
    }

    internal void RefreshConstraints(Rigidbody rb)
    {
        var rec = rb.Record;
        if (rec == null) return;
        UpdateLocked(rec);
        if (rec.Group != null)
        {
            rec.Group.Refresh();
            rec.Wake();
            return;
        }
        rec.Body.AllowedMotion = AllowedRotation(rb.Constraints);
        rec.SetVelocity(rec.GetVelocity());
        rec.SetAngularVelocity(rec.GetAngularVelocity());
        rec.Wake();
    }

    internal void RefreshMotion(Rigidbody rb, bool kinematicChanged)
    {
        var rec = rb.Record;
        if (rec == null) return;
        if (rec.Group != null)
        {
            if (!kinematicChanged)
            {
                rec.Group.Refresh();
                rec.Wake();
                return;
            }
            // The group must go before ApplyMotion, which does nothing for a grouped record.
            Dissolve(rec.Group);
        }
        // A kinematic body leaves its welded group, a dynamic one may join one.
        if (kinematicChanged && rec.Joints.Count > 0) _topologyDirty = true;
        if (kinematicChanged && rb.IsKinematic)
        {
            // Kinematic bodies make no contacts with static or kinematic ones, and the simulation ends
            // such contacts without a word: end them here with an exit.
            EndPairsWhere(rec, static (p, rec) => (p.BodyA == rec && IsFixedMotion(p.BodyB)) || (p.BodyB == rec && IsFixedMotion(p.BodyA)));
        }
        ApplyMotion(rec);
        rec.Wake();
        // Whatever else the change dropped ends too; a contact that goes on begins again next step.
        EndPairsWhere(rec, static (p, rec) => (p.BodyA == rec || p.BodyB == rec) && p.Arbiter != null && !rec.Body.Contacts.Contains(p.Arbiter));
    }

    /// <summary>
    /// The static test comes first because a static record has no component to ask.
    /// </summary>
    private static bool IsFixedMotion(BodyRecord r) => r.IsStatic || r.Component!.IsKinematic;
}
