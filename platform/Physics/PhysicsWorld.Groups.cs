using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Inkfolk.Platform;

// Welded groups. Dynamic bodies joined by fixed joints are simulated as one body holding all their
// shapes: chains of welds in the solver stretch by centimetres under a landing and cost a constraint
// each, one body is exactly rigid and costs one body. Joints to the world or to kinematic bodies stay
// welds in the simulation (on the group's body). A group is made at the start of a step from the built
// joints; any change a group cannot take as a whole (a joint removed, a member turned kinematic,
// disabled, destroyed, teleported, given a new mass or collider) dissolves it at once into its bodies,
// each with the group's velocity at its place, and the rest welds again at the next step.
public sealed partial class PhysicsWorld
{
    private readonly List<WeldGroup> _groups = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    // Scratch of the regrouping, kept between steps.
    private int[] _regroupParent = [];
    private int[] _regroupSize = [];
    private readonly Dictionary<int, List<BodyRecord>> _regroupComponents = new();
    private readonly List<int> _regroupOrder = new();
    private readonly Stack<List<BodyRecord>> _memberLists = new();
    private readonly List<Arbiter> _arbiterScratch = new();
    // Bodies of their own (not in a group) with a frozen position axis: held by hand after every substep.
    private readonly List<BodyRecord> _lockedBodies = new();
    private bool _topologyDirty;

    /// <summary>Joins the built joints between dynamic bodies into groups and puts every joint in the
    /// simulation as what it now is: inside a group, or a weld between simulated bodies.</summary>
    private void Regroup()
    {
        _topologyDirty = false;
        int n = _bodies.Count;
        int[]? parent = null;
        foreach (var h in _joints)
        {
            if (!Groupable(h)) continue;
            if (parent == null)
            {
                if (_regroupParent.Length < n)
                {
                    _regroupParent = new int[Math.Max(n, 2 * _regroupParent.Length)];
                    _regroupSize = new int[_regroupParent.Length];
                }
                parent = _regroupParent;
                for (int i = 0; i < n; i++)
                {
                    parent[i] = i;
                    _bodies[i].Scratch = i;
                }
            }
            int a = Root(parent, h.BuiltA!.Scratch), b = Root(parent, h.BuiltB!.Scratch);
            // The smaller index becomes the root: components come out in body order.
            if (a != b) { if (a < b) parent[b] = a; else parent[a] = b; }
        }
        if (parent != null)
        {
            var size = _regroupSize;
            Array.Clear(size, 0, n);
            for (int i = 0; i < n; i++) size[Root(parent, i)]++;
            var components = _regroupComponents;
            var order = _regroupOrder;
            for (int i = 0; i < n; i++)
            {
                int r = Root(parent, i);
                if (size[r] < 2) continue;
                if (!components.TryGetValue(r, out var list))
                {
                    components[r] = list = _memberLists.Count > 0 ? _memberLists.Pop() : new List<BodyRecord>(size[r]);
                    order.Add(r);
                }
                list.Add(_bodies[i]);
            }
            foreach (var r in order)
            {
                var members = components[r];
                var existing = members[0].Group;
                if (existing != null && existing.Members.Count == members.Count && AllIn(members, existing)) continue;
                foreach (var m in members)
                    if (m.Group != null) Dissolve(m.Group);
                FormGroup(members);
            }
            foreach (var list in components.Values)
            {
                list.Clear();
                _memberLists.Push(list);
            }
            components.Clear();
            order.Clear();
            _topologyDirty = false; // dissolving above only asked for this very pass
        }
        RealizeJoints();
    }

    private static bool AllIn(List<BodyRecord> members, WeldGroup g)
    {
        foreach (var m in members)
            if (m.Group != g) return false;
        return true;
    }

    private static int Root(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    private static bool Groupable(FixedJointHandle h)
    {
        var a = h.BuiltA;
        var b = h.BuiltB;
        return a != null && b != null && !a.Component!.IsKinematic && !b.Component!.IsKinematic;
    }

    private void RealizeJoints()
    {
        foreach (var h in _joints)
        {
            var ra = h.BuiltA;
            if (ra == null) continue;
            var rb = h.BuiltB;
            if (rb != null && ra.Group != null && ra.Group == rb.Group)
            {
                if (h.Joint != null) RemoveWeld(h);
                h.Merged = true;
                continue;
            }
            h.Merged = false;
            var a = ra.SimBody;
            var b = rb?.SimBody ?? World.NullBody;
            if (h.Joint != null && h.JointBodyA == a && h.JointBodyB == b) continue;
            if (h.Joint != null) RemoveWeld(h);
            Vector3 pa = ra.GetPosition();
            Vector3 anchor = rb == null ? pa : (pa + rb.GetPosition()) * 0.5f;
            h.Joint = new WeldJoint(World, a, b, anchor);
            if (a.MotionType != MotionType.Dynamic || b.MotionType != MotionType.Dynamic)
            {
                // Held by something that does not give way (the world, a kinematic body): no compliance needed.
                h.Joint.BallSocket.Softness = 0;
                h.Joint.FixedAngle.Softness = 0;
            }
            h.JointBodyA = a;
            h.JointBodyB = b;
        }
    }

    private static void RemoveWeld(FixedJointHandle h)
    {
        h.Joint!.Remove();
        h.Joint = null;
        h.JointBodyA = null;
        h.JointBodyB = null;
    }

    /// <summary>Makes one body of <paramref name="members"/> (ungrouped, dynamic), keeping their linear and angular momentum.</summary>
    private void FormGroup(List<BodyRecord> members)
    {
        float mass = 0;
        Vector3 centre = Vector3.Zero, momentum = Vector3.Zero;
        foreach (var m in members)
        {
            float mi = m.Component!.Mass;
            mass += mi;
            centre += (Vector3)m.Body.Position * mi;
            momentum += (Vector3)m.Body.Velocity * mi;
        }
        centre /= mass;
        var velocity = momentum / mass;
        var inertia = JMatrix.Zero;
        Vector3 angular = Vector3.Zero;
        foreach (var m in members)
        {
            float mi = m.Component!.Mass;
            var r = (Vector3)m.Body.Position - centre;
            var own = WeldGroup.WorldInertia(m.Body, m.Body.Orientation, mi);
            inertia = JMatrix.Add(JMatrix.Add(inertia, own), WeldGroup.PointInertia(r, mi));
            angular += Vector3.Cross(r, ((Vector3)m.Body.Velocity - velocity) * mi);
            angular += (Vector3)JVector.Transform(m.Body.AngularVelocity, own);
        }

        TransferContacts(members);
        // A new body each time, not one kept from an earlier group: the simulation orders its work by the
        // bodies' age, and a replay of an attempt in the same world must make the very same moves.
        var g = NewGroup(members.Count);
        var body = g.Body;
        body.Position = centre;
        body.Orientation = JQuaternion.Identity;
        g.Mass = mass;
        foreach (var m in members)
        {
            foreach (var h in m.Joints)
                if (h.Joint != null) RemoveWeld(h);
            Vector3 offset = (Vector3)m.Body.Position - centre;
            Quaternion rot = m.Body.Orientation;
            foreach (var c in m.Colliders)
            {
                var own = c.OwnShape!;
                m.Body.RemoveShape(own, MassInertiaUpdateMode.Preserve);
                var inner = own is OwnedTransformed t ? t.OriginalShape : own;
                var shapeOffset = offset + Vector3.Transform(c.BuiltOffset, rot);
                var shapeRot = Quaternion.Normalize(rot * c.BuiltRotation);
                var shape = GroupShape(c, inner, shapeOffset, ShapeRotation.Matrix(shapeRot));
                _shapes[shape.ShapeId] = c;
                c.Shape = shape;
                _shapeScratch.Add(shape);
            }
            // Kept shapeless and still while welded, and simulated again when the group dissolves.
            Park(m.Body);
            m.Group = g;
            m.GroupOffset = offset;
            m.GroupRotation = rot;
            g.Members.Add(m);
        }
        if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();
        var sym = new JSymmetricMatrix(inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33);
        body.SetMassInertia(in sym, mass, false);
        g.Refresh();
        g.ApplyDamping(_dampingStep > 0 ? _dampingStep : 0.02f);
        JMatrix.Inverse(inertia, out var invInertia);
        var w = (Vector3)JVector.Transform(angular, invInertia);
        if (!float.IsFinite(w.X + w.Y + w.Z)) w = Vector3.Zero;
        body.Velocity = BodyRecord.MaskLinear(velocity, g.Constraints);
        body.AngularVelocity = BodyRecord.MaskRotation(w, g.Constraints);
        g.HeldPosition = centre;
        _groups.Add(g);
        body.SetActivationState(true);
    }

    /// <summary>Gives every member its own body again, at its place, moving with the group's velocity there.</summary>
    private void Dissolve(WeldGroup g)
    {
        var body = g.Body;
        Vector3 p = body.Position;
        Quaternion q = body.Orientation;
        Vector3 v = body.Velocity;
        Vector3 w = body.AngularVelocity;
        TransferContacts(g.Members);
        foreach (var m in g.Members)
        {
            foreach (var h in m.Joints)
            {
                if (h.Joint != null) RemoveWeld(h);
                h.Merged = false;
            }
        }
        foreach (var m in g.Members)
            foreach (var c in m.Colliders)
                if (c.Shape != null && !ReferenceEquals(c.Shape, c.OwnShape)) _shapes.Remove(c.Shape.ShapeId);
        RemoveShapes(body);
        body.BeginCollide -= _onBegin;
        body.EndCollide -= _onEnd;
        World.Remove(body);
        _groups.Remove(g);
        foreach (var m in g.Members)
        {
            m.Group = null;
            var r = Vector3.Transform(m.GroupOffset, q);
            m.Body.Position = p + r;
            m.Body.Orientation = Quaternion.Normalize(q * m.GroupRotation);
            Unpark(m, m.Body, m.Component!.IsKinematic);
            foreach (var c in m.Colliders)
            {
                c.Shape = c.OwnShape;
                m.Body.AddShape(c.OwnShape!, MassInertiaUpdateMode.Preserve);
            }
            ApplySurface(m);
            ApplyMotion(m);
            ApplyDamping(m);
            m.Body.Velocity = BodyRecord.MaskLinear(v + Vector3.Cross(w, r), m.Component!.Constraints);
            m.Body.AngularVelocity = BodyRecord.MaskRotation(w, m.Component.Constraints);
            m.HeldPosition = m.Body.Position;
            m.Body.SetActivationState(true);
        }
        g.Members.Clear();
        _topologyDirty = true;
    }

    // A crowd welds and comes apart again and again: its people's own bodies and their shapes on a group
    // body are kept and used again, not made anew each time (a few hundred bytes a person otherwise).

    private WeldGroup NewGroup(int members)
    {
        var g = new WeldGroup(World.CreateRigidBody());
        g.Members.Capacity = members;
        g.Body.Tag = g;
        g.Body.BeginCollide += _onBegin;
        g.Body.EndCollide += _onEnd;
        return g;
    }

    /// <summary>Removes every shape of a body, last first (the bulk removal makes garbage in proportion to the shapes).</summary>
    private static void RemoveShapes(JitterBody body)
    {
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Takes a body that has given up its shapes out of the simulation while it stays in the world, to be used again.</summary>
    private void Park(JitterBody body)
    {
        foreach (var arb in body.Contacts) _arbiterScratch.Add(arb);
        foreach (var arb in _arbiterScratch) World.Remove(arb);
        _arbiterScratch.Clear();
        // Dynamic, weightless and still: it falls asleep as any resting body does and wakes as one (a static or
        // kinematic body that fell asleep was not woken again when it turned dynamic). Shapeless, it touches nothing.
        if (body.MotionType != MotionType.Dynamic) body.MotionType = MotionType.Dynamic;
        body.AffectedByGravity = false;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
    }

    /// <summary>A parked body simulated again, as <see cref="Park"/>'s opposite; its shapes go back after this.</summary>
    private void Unpark(BodyRecord m, JitterBody body, bool kinematic)
    {
        if (!body.IsActive) WakesLate(m);
        // Moving again before its shapes go back, so that they join the collision tree as a moving body's.
        var type = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type) body.MotionType = type;
    }

    /// <summary>
    /// <paramref name="m"/>'s shapes go onto a body that is asleep (parked for longer than the time to fall
    /// asleep): it wakes at the start of the next step, and its shapes find their contacts a step later than an
    /// awake body's, which the contact calls allow for.
    /// </summary>
    private void WakesLate(BodyRecord m)
    {
        if (m.WakesLate) return;
        m.WakesLate = true;
        _wokeLate.Add(m);
    }

    /// <summary>Makes the shapes a body's colliders take on a group body ahead of the welding, when the joint is made.</summary>
    private void PrepareGroupShapes(BodyRecord? rec)
    {
        if (rec == null || rec.IsStatic) return;
        foreach (var c in rec.Colliders)
        {
            var own = c.OwnShape;
            if (own == null) continue;
            var inner = own is OwnedTransformed t ? t.OriginalShape : own;
            if (c.GroupShape == null || !ReferenceEquals(c.GroupShape.OriginalShape, inner))
            {
                c.GroupShape = new OwnedTransformed(c, inner, JVector.Zero, JMatrix.Identity);
                // Room for every collider now on a moving body to be welded at once (a bound that follows the
                // colliders in the world, not all ever made).
                EnsureRoom(_shapes, _shapes.Count + _movingColliders);
                EnsureRoom(_shapeScratch, _movingColliders);
                EnsureRoom(_wokeLate, _movingColliders);
            }
        }
    }

    /// <summary>The collider's shape on a group body, placed at <paramref name="offset"/>; the one it had last time when it wraps the same shape.</summary>
    private static OwnedTransformed GroupShape(Collider c, RigidBodyShape inner, Vector3 offset, JMatrix rotation)
    {
        var shape = c.GroupShape;
        if (shape == null || !ReferenceEquals(shape.OriginalShape, inner))
            return c.GroupShape = new OwnedTransformed(c, inner, offset, rotation);
        shape.Translation = offset;
        shape.Transformation = rotation;
        return shape;
    }

    private void DissolveGroupOf(BodyRecord? rec)
    {
        if (rec?.Group != null) Dissolve(rec.Group);
    }

    /// <summary>Holds the frozen position axes of the bodies and groups that have them.</summary>
    private void HoldFrozenAxes(Jitter2.TimeStep step)
    {
        for (int i = 0; i < _lockedBodies.Count; i++)
        {
            var rec = _lockedBodies[i];
            if (rec.Group != null) continue;
            var body = rec.Body;
            if (body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            Hold(body, rec.Component!.Constraints, rec.HeldPosition);
        }
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (g.LocksLinear && g.Body.IsActive) Hold(g.Body, g.Constraints, g.HeldPosition);
        }
    }

    private const float HoldTolerance = 1e-4f;

    private static void Hold(JitterBody body, RigidbodyConstraints c, Vector3 held)
    {
        Vector3 p = body.Position;
        var kept = p;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) kept.X = held.X;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) kept.Y = held.Y;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) kept.Z = held.Z;
        // Moving a body resets its contacts' warm start; a resting body then never settles (nor sleeps) and
        // its contacts can read empty. Drift below a tenth of a millimetre is left alone: the velocity on
        // the axis is cleared every substep, so it cannot grow.
        if (Vector3.DistanceSquared(kept, p) > HoldTolerance * HoldTolerance) body.Position = kept;
        Vector3 v = body.Velocity;
        var masked = BodyRecord.MaskLinear(v, c);
        if (masked != v) body.Velocity = masked;
    }

    /// <summary>The positions the frozen axes keep during the coming step.</summary>
    private void CaptureHeldPositions()
    {
        for (int i = 0; i < _lockedBodies.Count; i++)
        {
            var rec = _lockedBodies[i];
            if (rec.Group == null) rec.HeldPosition = rec.Body.Position;
        }
        for (int i = 0; i < _groups.Count; i++) _groups[i].HeldPosition = _groups[i].Body.Position;
    }

    private void UpdateLocked(BodyRecord rec)
    {
        bool locks = (rec.Component!.Constraints & RigidbodyConstraints.FreezePosition) != 0;
        int i = _lockedBodies.IndexOf(rec);
        if (locks && i < 0) _lockedBodies.Add(rec);
        else if (!locks && i >= 0) _lockedBodies.RemoveAt(i);
        rec.HeldPosition = rec.GetPosition();
    }
}
