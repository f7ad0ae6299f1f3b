using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Inkfolk.Platform;

// One fixed step: moves and forces in, the simulation, poses written back, contact calls out.
public sealed partial class PhysicsWorld
{
    /// <summary>Simulates one fixed step of <paramref name="dt"/> seconds and raises the contact and trigger calls.</summary>
    public void Step(float dt)
    {
        // Written as !(dt > 0) so that NaN is refused along with zero and negative steps; PreStep
        // divides by dt.
        if (_disposed || !(dt > 0) || _world == null) return;
        if (_stepping)
        {
            Log.Error("Physics step requested from inside a physics callback; ignored.");
            return;
        }
        _stepping = true;
        try
        {
            PreStep(dt);
            World.Step(dt, false);
            StepCount++;
            PostStep();
        }
        finally
        {
            // Reset even when the step throws, otherwise later calls would be refused as nested.
            _stepping = false;
        }
        CollectEvents();
        DispatchEvents();
    }

    private void PreStep(float dt)
    {
        SyncTransforms();
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            foreach (var b in _bodies) ApplyDamping(b);
        }
        ApplyMovesAndForces(dt);
        BuildPendingJoints();
        if (_topologyDirty) Regroup();
        if (_hinges.Count != 0) BuildHinges();
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (g.PartialGravity && g.Body.IsActive) g.ApplyPartialGravity(_gravity, dt);
        }
        CaptureHeldPositions();
    }

    /// <summary>Move requests and forces of the step. A dynamic body placed by a move leaves its group first
    /// (it welds again at its new place).</summary>
    private void ApplyMovesAndForces(float dt)
    {
        float inv = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            var rb = rec.Component!;
            rec.MovedThisStep = false;
            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                rec.MoveHasPosition = rb.HasMovePosition;
                rec.MoveHasRotation = rb.HasMoveRotation;
                rec.MoveTarget = rb.MovePositionTarget;
                rec.MoveRotation = rb.MoveRotationTarget;
                rb.HasMovePosition = rb.HasMoveRotation = false;
                if (rb.IsKinematic)
                {
                    rec.MovedThisStep = true;
                    rec.Body.Velocity = rec.MoveHasPosition ? (rec.MoveTarget - (Vector3)rec.Body.Position) * inv : Vector3.Zero;
                    rec.Body.AngularVelocity = rec.MoveHasRotation ? AngularVelocityTo(rec.Body.Orientation, rec.MoveRotation, inv) : Vector3.Zero;
                }
                else
                {
                    DissolveGroupOf(rec);
                    if (rec.MoveHasPosition) Place(rec.Body, rec.MoveTarget, dt);
                    if (rec.MoveHasRotation) rec.Body.Orientation = rec.MoveRotation;
                }
                rec.Wake();
            }
            if (rb.PendingAcceleration != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
            {
                if (!rb.IsKinematic)
                {
                    rec.SetVelocity((Vector3)rec.Body.Velocity + rb.PendingAcceleration * dt);
                    rec.SetAngularVelocity((Vector3)rec.Body.AngularVelocity + rb.PendingAngularAcceleration * dt);
                }
                rb.PendingAcceleration = Vector3.Zero;
                rb.PendingAngularAcceleration = Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// Puts a dynamic body at <paramref name="position"/> for the coming step. Setting the position takes the
    /// body's shapes out of the collision tree and puts them back at once, and the step updates every awake
    /// body's entry again. An awake body that stays inside the room its tree entry leaves around it needs
    /// neither: the pairs the tree keeps still cover everything it can touch, so its position is written, its
    /// saved contacts dropped (as the setter drops them) and its shapes' bounds refreshed for this step's
    /// collision tests. A sleeping body, or one that leaves that room, goes the full way.
    /// </summary>
    private void Place(JitterBody body, Vector3 position, float dt)
    {
        if (body.IsActive)
        {
            var old = body.Data.Position;
            body.Data.Position = position;
            var tree = World.DynamicTree;
            var shapes = body.Shapes;
            bool inside = true;
            for (int i = 0; i < shapes.Count && inside; i++)
            {
                var shape = shapes[i];
                ((IUpdatableBoundingBox)shape).UpdateWorldBoundingBox(dt);
                inside = tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox);
            }
            if (inside)
            {
                body.ClearContactCache();
                return;
            }
            body.Data.Position = old;
        }
        body.Position = position;
    }

    /// <summary>
    /// Turns the rotation between two orientations into axis times angle per second. A quarter turn
    /// about Y with invDt 50 has s and W both near 0.707, so the angle is 2 * atan2(0.707, 0.707),
    /// about 1.571, and the result about 78.5 radians per second about Y.
    /// </summary>
    private static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float invDt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way,
        // so 270 degrees becomes 90 the other way.
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        // Next to no rotation leaves no usable axis, and dividing by s would blow up.
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle * invDt);
    }

    private void PostStep()
    {
        bool nested = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            rec.Written = false;
            if (rec.MovedThisStep)
            {
                // Land exactly on the requested pose, then stop: the move was for this step only. The position
                // is written past the setter, which would drop the body's contacts: what rests on a moving
                // platform would lose its contact points every step.
                if (rec.MoveHasPosition) rec.Body.Data.Position = rec.MoveTarget;
                if (rec.MoveHasRotation) rec.Body.Orientation = rec.MoveRotation;
                rec.Body.Velocity = JVector.Zero;
                rec.Body.AngularVelocity = JVector.Zero;
            }
            else if (!rec.SimBody.IsActive)
            {
                continue;
            }
            var t = rec.Transform;
            t.SetPositionAndRotation(rec.GetPosition(), rec.GetRotation());
            rec.Written = true;
            nested |= t.Parent != null;
        }
        // A body below another written body moved again when that ancestor was written after it:
        // write those again, outermost first.
        if (nested)
        {
            List<(int Depth, BodyRecord Rec)>? again = null;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rec = _bodies[i];
                if (!rec.Written || rec.Transform.Parent == null) continue;
                int depth = 0;
                bool below = false;
                for (var p = rec.Transform.Parent; p != null; p = p.Parent)
                {
                    depth++;
                    var anc = p.SceneObject.GetComponent<Rigidbody>();
                    if (anc?.Record != null && anc.Record.Written) below = true;
                }
                if (below) (again ??= new()).Add((depth, rec));
            }
            if (again != null)
            {
                again.Sort((x, y) => x.Depth != y.Depth ? x.Depth.CompareTo(y.Depth) : x.Rec.Id.CompareTo(y.Rec.Id));
                foreach (var (_, rec) in again) rec.Transform.SetPositionAndRotation(rec.GetPosition(), rec.GetRotation());
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            if (!rec.Written) continue;
            rec.SyncedVersion = ChainVersion(rec.Transform);
            rec.SyncedParent = rec.Transform.Parent;
        }
        _syncedEpoch = Transform.Epoch;
    }
}
