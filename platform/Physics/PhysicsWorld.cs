/*
 * Runs a Jitter2 world for the scene's rigid bodies, colliders and fixed joints, and keeps scene
 * transforms and simulated poses in step. A body or collider gets a BodyRecord when it enters;
 * Attach and Detach put shapes on a record and take them off, and a collider with no rigid body
 * above it gets a static body of its own. Step reads outside transform changes, applies moves,
 * forces and joints, runs the solver, writes poses back, and then raises events. Outside changes
 * are noticed by comparing stored version numbers, so code that writes a pose must also stamp the
 * record. Code that changes a welded body's pose or shapes first dissolves its group.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Inkfolk.Platform;

/// <summary>
/// The physics of one engine (its service): bodies, colliders, joints, queries and contact events.
/// Stepped by <see cref="PhysicsSystem"/> once per fixed step, single-threaded and in the
/// deterministic solver mode, so that the same inputs give bit-identical poses in every run.
/// Reach it through the static <see cref="Physics"/>.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>
    /// ApplyDamping adds drag times the step length to these bases.
    /// </summary>
    internal const float LinearDampingBase = 0.002f;
    internal const float AngularDampingBase = 0.005f;

    /// <summary>
    /// Stays null until World is first read. The setters below store their value in a field and
    /// pass it on when the world exists; CreateWorld copies the fields in, so settings made earlier
    /// still count.
    /// </summary>
    private World? _world;
    private Vector3 _gravity = new(0, -9.81f, 0);
    // Measured on a 3 x 8 welded crowd falling and landing: 1 substep drifts metres, 2 some
    // centimetres, 4 with 6 iterations about 8 mm, 4 with 12 iterations 1.4 mm (see the physics benchmark).
    private int _substeps = 4;
    private (int, int) _iterations = (12, 4);
    private bool _allowSleeping = true;
    private readonly List<BodyRecord> _bodies = new();
    private readonly List<BodyRecord> _statics = new();
    /// <summary>
    /// From shape id to the collider it was built for. Attach adds the entry; Detach and RemoveBody
    /// must remove it together with the shape.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapes = new();
    /// <summary>
    /// One row per layer, one bit per other layer. The matrix is kept symmetric: bit b of row a and
    /// bit a of row b change together.
    /// </summary>
    private readonly uint[] _ignoreLayers = new uint[32];
    /// <summary>
    /// Number of built joints between two bodies, keyed by PairKey. A count rather than a flag, so
    /// that with two joints on one pair, ending the first still keeps the bodies from colliding.
    /// </summary>
    private readonly Dictionary<long, int> _ignoredBodyPairs = new();
    private readonly List<FixedJointHandle> _joints = new();
    /// <summary>
    /// Set by CreateWorld before PairFilter is installed; PairFilter hands on to it the contacts it
    /// has no reason to refuse.
    /// </summary>
    private INarrowPhaseFilter _defaultNarrowPhase = null!;
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private int _nextBodyId;
    private int _nextColliderId;
    /// <summary>
    /// Attached colliders that were counted as triggers. At zero the narrow phase skips its trigger
    /// test.
    /// </summary>
    private int _triggerColliders;
    /// <summary>
    /// Number of ignored layer pairs. At zero the layer checks return without looking at the
    /// matrix.
    /// </summary>
    private int _ignoredLayerPairs;
    /// <summary>
    /// Set when a joint is created or unbuilt and when a body enters the world, since a waiting
    /// joint may then be buildable.
    /// </summary>
    private bool _jointsPending;
    /// <summary>
    /// Step length the damping was last worked out for. Negative until the first step, which makes
    /// that step apply damping to the bodies already present.
    /// </summary>
    private float _dampingStep = -1;
    /// <summary>
    /// Value of Transform.Epoch after the last sync or write-back. While it is unchanged,
    /// SyncTransforms has nothing to look at.
    /// </summary>
    private int _syncedEpoch = int.MinValue;
    private bool _stepping;
    private bool _disposed;

    public PhysicsWorld()
    {
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    /// <summary>The simulation, made on first use: engines that never touch physics do not pay for it.</summary>
    internal World World => _world ??= CreateWorld();

    private World CreateWorld()
    {
        var w = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = _substeps,
            SolverIterations = _iterations,
            AllowDeactivation = _allowSleeping,
            Gravity = _gravity,
        };
        // Read before the property is overwritten below, since PairFilter needs the previous
        // filter to delegate to.
        _defaultNarrowPhase = w.NarrowPhaseFilter ?? new TriangleEdgeCollisionFilter();
        var filter = new PairFilter(this);
        w.BroadPhaseFilter = filter;
        w.NarrowPhaseFilter = filter;
        // Frozen position axes are held here rather than by the simulation's own axis locks: a locked
        // linear axis on a body with contacts can produce NaN (a friction direction along the locked axis).
        w.PostSubStep += HoldFrozenAxes;
        return w;
    }

    /// <summary>Acceleration of gravity, (0, −9.81, 0) by default. Changing it wakes every body.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world == null) return;
            _world.Gravity = value;
            // A sleeping body would otherwise hang where it is until something else woke it.
            foreach (var b in _bodies) b.Wake();
        }
    }

    /// <summary>Substeps per fixed step (1 or more). More keep joints stiffer.</summary>
    public int Substeps
    {
        get => _substeps;
        set
        {
            _substeps = Math.Max(1, value);
            if (_world != null) _world.SubstepCount = _substeps;
        }
    }

    /// <summary>Solver iterations per substep (1 or more) and relaxation iterations (0 or more).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _iterations;
        set
        {
            _iterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
            if (_world != null) _world.SolverIterations = _iterations;
        }
    }

    /// <summary>Whether resting bodies may fall asleep (true by default).</summary>
    public bool AllowSleeping
    {
        get => _allowSleeping;
        set
        {
            _allowSleeping = value;
            if (_world != null) _world.AllowDeactivation = value;
        }
    }

    /// <summary>Simulated bodies (rigid bodies in the world) and static collider bodies.</summary>
    public int BodyCount => _bodies.Count;
    public int StaticColliderCount => _statics.Count;

    /// <summary>Fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    // ---- layers ----

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // The cast turns a negative layer into a huge number, so one comparison refuses both ends:
        // -1 becomes 4294967295.
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Error($"IgnoreLayerCollision: layers {a} and {b} must be 0..31.");
            return;
        }
        bool was = GetIgnoreLayerCollision(a, b);
        // Leaving when nothing changes keeps _ignoredLayerPairs exact, because it moves by one per
        // real change.
        if (was == ignore) return;
        if (ignore)
        {
            // With a equal to b both lines set the same bit, and the pair still counts as one.
            _ignoreLayers[a] |= 1u << b;
            _ignoreLayers[b] |= 1u << a;
            _ignoredLayerPairs++;
            // The bits must be set first: these tests read the matrix to find the running pairs
            // that are now ignored.
            EndPairsWhere(p => LayersIgnored(p.A, p.B));
            EndTriggerPairsWhere(t => LayersIgnored(t.A, t.B));
        }
        else
        {
            _ignoreLayers[a] &= ~(1u << b);
            _ignoreLayers[b] &= ~(1u << a);
            _ignoredLayerPairs--;
            // Pairs the broad phase refused are only tried again when their proxies are re-inserted.
            // Re-insert only the proxies: the shapes stay, so contacts they have with other layers go on.
            var tree = World.DynamicTree;
            // The list is copied before the tree is touched, and a collider on either layer
            // qualifies, as a refused pair has one proxy on each.
            foreach (var c in AllColliders().Where(c => IsOnLayer(c, a) || IsOnLayer(c, b)).ToList())
            {
                if (c.Shape == null) continue;
                // Read before removal, so that the proxy goes back in with the same active state.
                bool active = tree.IsActive(c.Shape);
                tree.RemoveProxy(c.Shape);
                tree.AddProxy(c.Shape, active);
            }
        }
    }

    /// <summary>
    /// Layers outside 0..31 give false instead of an index error.
    /// </summary>
    public bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a <= 31 && (uint)b <= 31 && (_ignoreLayers[a] & (1u << b)) != 0;

    /// <summary>
    /// The mask wraps a layer into 0..31, so layer 33 is treated as layer 1, as in LayersIgnored.
    /// </summary>
    private static bool IsOnLayer(Collider c, int layer) => (c.SceneObject.Layer & 31) == layer;

    internal bool LayersIgnored(Collider a, Collider b)
        => _ignoredLayerPairs != 0 && (_ignoreLayers[a.SceneObject.Layer & 31] & (1u << (b.SceneObject.Layer & 31))) != 0;

    /// <summary>
    /// Evaluated lazily over the live lists, so a caller that attaches or detaches while looping
    /// must copy the result first.
    /// </summary>
    private IEnumerable<Collider> AllColliders()
    {
        foreach (var b in _bodies)
            foreach (var c in b.Colliders) yield return c;
        foreach (var s in _statics)
            foreach (var c in s.Colliders) yield return c;
    }

    // ---- ownership ----

    /// <summary>The nearest rigid body on the collider's object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider c, Rigidbody? exclude)
    {
        // Starts at the collider's own object. Bodies that are destroyed or being destroyed are
        // passed over, but a disabled one still counts as owner; Resolve then leaves the collider
        // without a body instead of making it static.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && !rb.Destroying && !ReferenceEquals(rb, exclude)) return rb;
            }
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered || _disposed) return;
        // Set before Resolve, because EnsureBody skips colliders that are not registered.
        c.Registered = true;
        c.Id = ++_nextColliderId;
        Resolve(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        // A dormant collider has no body and nothing to detach.
        if (c.Body != null) Detach(c);
        c.Registered = false;
    }

    /// <summary>Puts a registered collider where it belongs: on its body, dormant (body disabled) or static.</summary>
    private void Resolve(Collider c)
    {
        var owner = FindOwner(c, null);
        if (owner != null)
        {
            // The collider stays registered without a shape; EnsureBody gathers it when the owner
            // enters the world.
            if (!owner.LifeEnabled) return;
            var rec = EnsureBody(owner);
            // EnsureBody may just have attached this collider while making the body, and attaching
            // it again would give it two shapes.
            if (c.Body == rec) return;
            if (c.Body != null) Detach(c);
            Attach(c, rec);
            ApplyMass(rec);
        }
        else
        {
            // Already static, and its pose is kept up by SyncTransforms. To force a new shape, go
            // through RebuildCollider.
            if (c.Body != null && c.Body.IsStatic) return;
            if (c.Body != null) Detach(c);
            Attach(c, CreateStaticBody(c));
        }
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.Registered) return;
        // Without this, Resolve would find the collider already on the right body and keep the old
        // shape.
        if (c.Body != null) Detach(c);
        Resolve(c);
    }

    internal void RefreshSurface(Collider c)
    {
        // The surface belongs to the body, so it is worked out again from all its colliders, not
        // copied from this one.
        if (c.Body != null) ApplySurface(c.Body);
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (_disposed) return;
        EnsureBody(rb);
    }

    internal void EnsureBodyIfActive(Rigidbody rb)
    {
        if (rb.LifeEnabled && !rb.Destroying) EnsureBody(rb);
    }

    private BodyRecord EnsureBody(Rigidbody rb)
    {
        // Makes the method repeatable: a body that already has a record gets the same one back.
        if (rb.Record != null) return rb.Record;
        var t = rb.Transform;
        // The record is made with a null body because NewBody stores the record in the body's Tag;
        // the next line closes the circle.
        var rec = new BodyRecord(++_nextBodyId, null!, rb, null) { SyncedVersion = ChainVersion(t), SyncedParent = t.Parent };
        var body = rec.Body = NewBody(rec);
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        // Set before colliders are attached, so that a nested call for this body returns the
        // record instead of making a second one.
        rb.Record = rec;
        _bodies.Add(rec);

        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            // A collider further down may belong to a nearer rigid body, and FindOwner then names
            // that one. For example, a wheel with its own body under a car is not taken by the
            // car.
            if (!c.Registered || c.Body == rec || !ReferenceEquals(FindOwner(c, null), rb)) continue;
            // It may have been static, or on a body higher up, until this body appeared.
            if (c.Body != null) Detach(c);
            Attach(c, rec);
        }
        ApplyMotion(rec);
        ApplyDamping(rec);
        // Velocities set while there was no simulated body wait in these fields. They are applied
        // after the motion type and axis locks, then cleared so that a later re-entry does not
        // apply them again.
        if (rb.PendingVelocity != Vector3.Zero) rec.SetVelocity(rb.PendingVelocity);
        if (rb.PendingAngularVelocity != Vector3.Zero) rec.SetAngularVelocity(rb.PendingAngularVelocity);
        rb.PendingVelocity = Vector3.Zero;
        rb.PendingAngularVelocity = Vector3.Zero;
        _jointsPending = true;
        return rec;
    }

    /// <summary>A simulation body for a record, listened to for contacts.</summary>
    private RigidBody NewBody(BodyRecord rec)
    {
        var body = World.CreateRigidBody();
        // The way back from a simulation body to its record.
        body.Tag = rec;
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
        return body;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var rec = rb.Record;
        if (rec == null) return;
        // The order matters from here on: the group goes and the pairs end while colliders and
        // record still point at each other, since the tests below compare records.
        DissolveGroupOf(rec);
        EndPairsWhere(p => p.BodyA == rec || p.BodyB == rec);
        EndTriggerPairsWhere(t => t.BodyA == rec || t.BodyB == rec);
        // Unbuild takes the joint out of rec.Joints, hence the copy. The joints are not destroyed:
        // they go back to pending and are built again if the body returns.
        foreach (var j in rec.Joints.ToArray()) Unbuild(j);
        var cols = rec.Colliders.ToArray();
        foreach (var c in cols)
        {
            // The shapes are not removed from the body one by one, as they leave with it; only the
            // bookkeeping is undone here.
            if (c.Shape != null) _shapes.Remove(c.Shape.ShapeId);
            if (c.CountedAsTrigger) _triggerColliders--;
            c.CountedAsTrigger = false;
            c.Body = null;
            c.Shape = null;
            c.OwnShape = null;
        }
        rec.Colliders.Clear();
        body_Remove(rec);
        _bodies.Remove(rec);
        _lockedBodies.Remove(rec);
        // Cleared before the colliders are resolved again. A disabled body leaves them dormant;
        // one being destroyed is skipped by FindOwner, so they go to a body above or become
        // static.
        rb.Record = null;
        foreach (var c in cols)
            if (c.Registered) Resolve(c);
    }

    private void body_Remove(BodyRecord rec)
    {
        // Unsubscribed first, so that nothing raised during the removal reaches the contact
        // handlers.
        rec.Body.BeginCollide -= _onBegin;
        rec.Body.EndCollide -= _onEnd;
        World.Remove(rec.Body);
    }

    /// <summary>A destroyed body's joints end; its colliders move to the next body above or become static.</summary>
    internal void BodyDestroyed(Rigidbody rb)
    {
        // DestroyJoint removes from _joints, hence the copy.
        foreach (var j in _joints.ToArray())
            if (ReferenceEquals(j.BodyA, rb) || ReferenceEquals(j.BodyB, rb)) DestroyJoint(j);
        if (rb.SceneObject.IsDestroyed) return;
        // Only colliders left without a body are placed; the others already have an owner.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(true))
            if (c.Registered && c.Body == null) Resolve(c);
    }

    private BodyRecord CreateStaticBody(Collider c)
    {
        // One body per static collider, so each can move or go by itself. It is not subscribed to
        // contact events, unlike the bodies made by NewBody.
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
        // Adding a shape changes what the group was welded from, so it is dissolved before
        // anything is measured.
        DissolveGroupOf(rec);
        var t = c.Transform;
        var scale = t.LossyScale;
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (!rec.IsStatic && !ReferenceEquals(c.SceneObject, rec.Component!.SceneObject))
        {
            var bt = rec.Transform;
            // The collider's pose in the body's frame, in world units with scale already included.
            // With the body at (10, 0, 0) turned 90° about Y and the collider at (10, 0, 2), the
            // difference (0, 0, 2) becomes (-2, 0, 0).
            var inv = Quaternion.Conjugate(bt.Rotation);
            relPos = Vector3.Transform(t.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * t.Rotation);
        }
        // The centre is scaled before it is turned. On the body's own object, a centre of (0, 1,
        // 0) with scale 2 gives an offset of (0, 2, 0).
        var offset = relPos + Vector3.Transform(c.Center * scale, relRot);
        var rot = Quaternion.Normalize(relRot * c.ShapeRotation);
        // W near -1 is the same rotation as W near 1, hence the absolute value. The offset must be
        // exactly zero.
        bool identity = offset == Vector3.Zero && MathF.Abs(rot.W) >= 1f - 1e-7f;
        // Without an offset the shape itself is made with the collider as owner. Otherwise the
        // wrapper carries the owner and the inner shape is made without one.
        RigidBodyShape shape = identity
            ? c.CreateShape(scale, new ShapeFactory(c))
            : new OwnedTransformed(c, c.CreateShape(scale, new ShapeFactory(null)), offset, JMatrix.CreateFromQuaternion(rot));
        // Mass is left alone here and set once by ApplyMass below, from the rigid body's own
        // values.
        rec.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapes[shape.ShapeId] = c;
        c.Shape = shape;
        c.OwnShape = shape;
        c.Body = rec;
        c.BuiltScale = scale;
        c.BuiltOffset = offset;
        c.BuiltRotation = rot;
        // Stamping the version, parent and built scale marks the shape as current;
        // CheckColliderShapes relies on this to stop after its restarts.
        c.SyncedVersion = RelativeVersion(c, rec);
        c.SyncedParent = t.Parent;
        rec.Colliders.Add(c);
        // Remembers what was counted, so that Detach takes off the right number even if IsTrigger
        // has changed since.
        c.CountedAsTrigger = c.IsTrigger;
        if (c.IsTrigger) _triggerColliders++;
        ApplySurface(rec);
        if (!rec.IsStatic)
        {
            ApplyMass(rec);
            rec.Wake();
        }
    }

    private void Detach(Collider c)
    {
        // The collider must be on a body; callers check this first.
        var rec = c.Body!;
        DissolveGroupOf(rec);
        // Pairs are ended while c.Body is still set and the shape still exists.
        EndPairsWhere(p => p.A == c || p.B == c);
        EndTriggerPairsWhere(tp => tp.A == c || tp.B == c);
        if (c.Shape != null)
        {
            rec.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            _shapes.Remove(c.Shape.ShapeId);
        }
        rec.Colliders.Remove(c);
        if (c.CountedAsTrigger) _triggerColliders--;
        c.CountedAsTrigger = false;
        c.Body = null;
        c.Shape = null;
        c.OwnShape = null;
        // A static body exists for its one collider and goes with it. A rigid body stays, and its
        // surface and mass are worked out again without the shape.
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

    private static void ApplySurface(BodyRecord rec)
    {
        // A welded body is simulated through its group's body, so the group works out the surface.
        if (rec.Group != null)
        {
            rec.Group.Refresh();
            return;
        }
        float friction = 0, restitution = 0;
        bool any = false;
        foreach (var c in rec.Colliders)
        {
            // The highest value wins: frictions 0.2 and 0.6 give 0.6. The first collider's value
            // is taken as it is, not compared with the starting zero.
            friction = any ? MathF.Max(friction, c.Friction) : c.Friction;
            restitution = any ? MathF.Max(restitution, c.Restitution) : c.Restitution;
            any = true;
        }
        // Defaults for a body without colliders.
        if (!any) { friction = 0.4f; restitution = 0; }
        rec.Body.Friction = friction;
        rec.Body.Restitution = restitution;
    }

    private static void ApplyMass(BodyRecord rec)
    {
        var rb = rec.Component;
        // Static records have no rigid body, kinematic ones do not respond by mass, and a group
        // carries the mass of its members.
        if (rb == null || rb.IsKinematic || rec.Group != null) return;
        var it = rb.InertiaTensor;
        // A zero tensor means none was given: the simulation then derives inertia from the shapes,
        // scaled to the mass. Otherwise the three values become the diagonal of the inertia
        // matrix, and the last argument says they are not inverses.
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
        // Starts from full freedom and clears one bit per frozen axis. Freezing X and Z leaves
        // turning about Y and all linear axes.
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private void ApplyMotion(BodyRecord rec)
    {
        var rb = rec.Component!;
        // The group's body has its own motion settings. Callers dissolve or refresh the group when
        // they need the change to show.
        if (rec.Group != null) return;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Assigned only when different, because a change of motion type can drop contacts.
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
        // Before the first step the step length is unknown, and 0.02 s stands in; PreStep applies
        // damping again once it knows the real one.
        float dt = _dampingStep > 0 ? _dampingStep : 0.02f;
        if (rec.Group != null)
        {
            rec.Group.ApplyDamping(dt);
            return;
        }
        // Damping is per step, so drag is scaled by the step length: drag 0.5 at 0.02 s gives
        // 0.002 + 0.01 = 0.012. The clamp keeps very large drag from passing 1, which would
        // reverse the velocity.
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
            // A change that leaves the body dynamic or kinematic as before can stay inside the
            // group, which only needs refreshing.
            if (!kinematicChanged)
            {
                rec.Group.Refresh();
                rec.Wake();
                return;
            }
            Dissolve(rec.Group);
        }
        // A kinematic body leaves its welded group, a dynamic one may join one.
        if (kinematicChanged && rec.Joints.Count > 0) _topologyDirty = true;
        if (kinematicChanged && rb.IsKinematic)
        {
            // Kinematic bodies make no contacts with static or kinematic ones, and the simulation ends
            // such contacts without a word: end them here with an exit.
            EndPairsWhere(p => (p.BodyA == rec && IsFixedMotion(p.BodyB)) || (p.BodyB == rec && IsFixedMotion(p.BodyA)));
        }
        ApplyMotion(rec);
        rec.Wake();
        // Whatever else the change dropped ends too; a contact that goes on begins again next step.
        EndPairsWhere(p => (p.BodyA == rec || p.BodyB == rec) && p.Arbiter != null && !rec.Body.Contacts.Contains(p.Arbiter));
    }

    /// <summary>
    /// IsStatic is tested first because a static record has no Component.
    /// </summary>
    private static bool IsFixedMotion(BodyRecord r) => r.IsStatic || r.Component!.IsKinematic;

    // ---- transforms ----

    private static int ChainVersion(Transform t)
    {
        // An order-dependent hash from the transform up to the root, so that moving an ancestor
        // shows too. Versions 3, 5 and 1 give ((3 * 31) + 5) * 31 + 1 = 3039. Overflow wraps,
        // which is harmless as the value is only compared for equality.
        int v = 0;
        for (var p = t; p != null; p = p.Parent) v = unchecked(v * 31 + p.Version);
        return v;
    }

    /// <summary>Version of the chain from a collider's transform up to (not including) its body's.</summary>
    private static int RelativeVersion(Collider c, BodyRecord rec)
    {
        // A static body sits at its collider, so there is no chain between them; the record's own
        // version covers its movement.
        if (rec.IsStatic) return 0;
        var stop = rec.Transform;
        int v = 0;
        // Stopping below the body means that moving the body itself does not look like a changed
        // offset, and its shapes are kept.
        for (var p = c.Transform; p != null && p != stop; p = p.Parent) v = unchecked(v * 31 + p.Version);
        return v;
    }

    /// <summary>Reads the pose of every body whose transform was set from outside since the last sync
    /// (a teleport), moves static colliders that were moved and rebuilds shapes whose offset or scale changed.</summary>
    public void SyncTransforms()
    {
        if (Transform.Epoch == _syncedEpoch) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            var t = rec.Transform;
            int v = ChainVersion(t);
            // The parent is compared as well, because the version is only a hash and different
            // chains could give the same number.
            if (v != rec.SyncedVersion || t.Parent != rec.SyncedParent)
            {
                rec.SyncedVersion = v;
                rec.SyncedParent = t.Parent;
                // Done before the pose is written, so that the teleport moves this body alone and
                // not a weld still holding the old relative pose.
                DissolveGroupOf(rec);
                rec.Body.Position = t.Position;
                rec.Body.Orientation = t.Rotation;
                rec.Wake();
                // This pass covers a scale change, including colliders on the body's own object,
                // which the next call skips.
                CheckColliderShapes(rec, scaleOnly: true);
            }
            // Runs even when the body has not moved, since a child collider can be shifted under a
            // body at rest.
            CheckColliderShapes(rec, scaleOnly: false);
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var rec = _statics[i];
            var t = rec.Transform;
            int v = ChainVersion(t);
            if (v == rec.SyncedVersion && t.Parent == rec.SyncedParent) continue;
            // The old parent is kept because the stamp below overwrites it before the comparison
            // further down.
            rec.SyncedParentBefore = rec.SyncedParent;
            rec.SyncedVersion = v;
            rec.SyncedParent = t.Parent;
            var c = rec.StaticCollider!;
            // A new parent may put it under a body; a new scale needs a new shape.
            if (t.Parent != rec.SyncedParentBefore || t.LossyScale != c.BuiltScale)
            {
                // A replacement static record is stamped with the current version and parent, so
                // the loop passes over it when it gets there.
                RebuildCollider(c);
                i--; // the record was replaced by a new one at the end of the list
                continue;
            }
            // Only the pose changed, so the shape is kept and the body is moved.
            rec.Body.Position = t.Position;
            rec.Body.Orientation = t.Rotation;
        }
        _syncedEpoch = Transform.Epoch;
    }

    private void CheckColliderShapes(BodyRecord rec, bool scaleOnly)
    {
        for (int k = 0; k < rec.Colliders.Count; k++)
        {
            var c = rec.Colliders[k];
            bool own = ReferenceEquals(c.SceneObject, rec.Component!.SceneObject);
            if (scaleOnly)
            {
                // The shape still has the size it was built with.
                if (c.Transform.LossyScale == c.BuiltScale) continue;
            }
            else
            {
                // A collider on the body's own object has no offset that can change; its scale is
                // handled by the other mode.
                if (own) continue;
                int v = RelativeVersion(c, rec);
                bool reparented = c.Transform.Parent != c.SyncedParent;
                if (v == c.SyncedVersion && !reparented) continue;
                c.SyncedVersion = v;
                c.SyncedParent = c.Transform.Parent;
                if (reparented)
                {
                    // It may now belong to another body, or to none.
                    RebuildCollider(c);
                    // The collider may have left this list or moved to its end, so the index no
                    // longer means anything.
                    k = -1;
                    continue;
                }
            }
            Detach(c);
            Attach(c, rec);
            k = -1; // the list changed order; start over (shapes that match are skipped)
        }
    }

    internal void SyncBody(Rigidbody rb)
    {
        // Does for one body at once what SyncTransforms does at the next sync. _syncedEpoch is
        // left alone, so changes to other transforms are still found.
        var rec = rb.Record;
        if (rec == null) return;
        var t = rb.Transform;
        DissolveGroupOf(rec);
        rec.Body.Position = t.Position;
        rec.Body.Orientation = t.Rotation;
        // Without the stamp the next sync would take this pose for a new teleport.
        rec.SyncedVersion = ChainVersion(t);
        rec.SyncedParent = t.Parent;
        rec.Wake();
    }

    // ---- joints ----

    /// <summary>Welds <paramref name="a"/> to <paramref name="b"/> (null: to the world) in their present relative
    /// pose, from the next fixed step on. Returns null (with an error) for bad arguments.</summary>
    public FixedJointHandle? CreateFixedJoint(Rigidbody a, Rigidbody? b)
    {
        if (a.IsEmpty() || a.Destroying)
        {
            Log.Error("CreateFixedJoint: the first body is missing.");
            return null;
        }
        if (ReferenceEquals(a, b))
        {
            Log.Error($"CreateFixedJoint: '{a.Name}' cannot be joined to itself.");
            return null;
        }
        // A null b means the world, so a destroyed body must be refused here and not be mistaken
        // for that.
        if (b is not null && (b.IsDestroyed || b.Destroying))
        {
            Log.Error($"CreateFixedJoint: the body connected to '{a.Name}' is destroyed.");
            return null;
        }
        // Nothing reaches the simulation yet: BuildPendingJoints picks the handle up in the next
        // step.
        var h = new FixedJointHandle(this, a, b) { Pending = true };
        _joints.Add(h);
        _jointsPending = true;
        return h;
    }

    internal void DestroyJoint(FixedJointHandle h)
    {
        if (!h.IsValid) return;
        // Cleared first, so that a second call returns at once.
        h.IsValid = false;
        Unbuild(h);
        // Must follow Unbuild, which marks a built joint as pending again.
        h.Pending = false;
        _joints.Remove(h);
    }

    public int JointCount => _joints.Count;

    private void BuildPendingJoints()
    {
        if (!_jointsPending) return;
        // Cleared even if some joints have to go on waiting: EnsureBody sets it again when a body
        // arrives, which is the event they wait for.
        _jointsPending = false;
        for (int i = 0; i < _joints.Count; i++)
        {
            var h = _joints[i];
            if (!h.Pending) continue;
            var ra = h.BodyA.Record;
            var rb = h.BodyB?.Record;
            if (ra == null || (h.BodyB is not null && rb == null))
            {
                continue; // waits until both bodies are in the world
            }
            // Put in the simulation by the regrouping that follows.
            h.Pending = false;
            // PreStep calls Regroup after this method, so the new joint is taken up in the same
            // step.
            _topologyDirty = true;
            h.BuiltA = ra;
            h.BuiltB = rb;
            ra.Joints.Add(h);
            if (rb != null)
            {
                rb.Joints.Add(h);
                long key = PairKey(ra.Id, rb.Id);
                // From now on PairFilter refuses contacts between the two, so the running ones are
                // ended on the next line.
                _ignoredBodyPairs[key] = _ignoredBodyPairs.GetValueOrDefault(key) + 1;
                EndPairsWhere(p => (p.BodyA == ra && p.BodyB == rb) || (p.BodyA == rb && p.BodyB == ra));
                rb.Wake();
            }
            ra.Wake();
        }
    }

    private void Unbuild(FixedJointHandle h)
    {
        // A joint that was never built has no links to undo.
        if (h.BuiltA == null) return;
        // Needs h.BuiltA and must come before Merged is cleared; dissolving frees the bodies that
        // this joint held in one group.
        if (h.Merged) DissolveGroupOf(h.BuiltA);
        h.Merged = false;
        if (h.Joint != null) RemoveWeld(h);
        _topologyDirty = true;
        var ra = h.BuiltA;
        var rb = h.BuiltB;
        ra.Joints.Remove(h);
        ra.Wake();
        if (rb != null)
        {
            rb.Joints.Remove(h);
            rb.Wake();
            long key = PairKey(ra.Id, rb.Id);
            // With two joints on the pair the count goes from 2 to 1 and the bodies still ignore
            // each other; at 0 the entry goes and they can collide again.
            int n = _ignoredBodyPairs.GetValueOrDefault(key) - 1;
            if (n <= 0) _ignoredBodyPairs.Remove(key); else _ignoredBodyPairs[key] = n;
        }
        h.BuiltA = null;
        h.BuiltB = null;
        // The joint returns to waiting, so it is rebuilt when both bodies are in the world.
        // DestroyJoint undoes this for good.
        h.Pending = true;
        _jointsPending = true;
    }

    internal bool BodiesJoined(BodyRecord a, BodyRecord b)
        => _ignoredBodyPairs.Count != 0 && _ignoredBodyPairs.ContainsKey(PairKey(a.Id, b.Id));

    /// <summary>
    /// The lower id goes in the upper half, so the order of the arguments does not matter: (7, 3)
    /// and (3, 7) both give 3 * 2^32 + 7 = 12884901895.
    /// </summary>
    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- the step ----

    /// <summary>Simulates one fixed step of <paramref name="dt"/> seconds and raises the contact and trigger calls.</summary>
    public void Step(float dt)
    {
        // Written as !(dt > 0) so that NaN is refused along with zero and negative steps. Without
        // a world there is nothing to simulate, and none is created.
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
            // The second argument turns multithreading off, which the repeatable results depend
            // on.
            World.Step(dt, false);
            StepCount++;
            PostStep();
        }
        finally
        {
            // In a finally block, so that an exception during the step does not block all later
            // steps.
            _stepping = false;
        }
        // Events come after the write-back, so handlers see the poses of the finished step.
        CollectEvents();
        DispatchEvents();
    }

    private void PreStep(float dt)
    {
        // First, so that moves and forces start from poses set outside. Joints are built before
        // regrouping because building them marks the topology dirty, and held positions are
        // captured last, after the pose changes of this method.
        SyncTransforms();
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            foreach (var b in _bodies) ApplyDamping(b);
        }
        ApplyMovesAndForces(dt);
        BuildPendingJoints();
        if (_topologyDirty) Regroup();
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
                // A request is good for one step and is consumed here.
                rb.HasMovePosition = rb.HasMoveRotation = false;
                if (rb.IsKinematic)
                {
                    rec.MovedThisStep = true;
                    // A kinematic body travels to its target with a real velocity, so that it
                    // pushes what it touches: 0.1 m in a 0.02 s step gives 5 m/s. A part that was
                    // not requested stays still.
                    rec.Body.Velocity = rec.MoveHasPosition ? (rec.MoveTarget - (Vector3)rec.Body.Position) * inv : Vector3.Zero;
                    rec.Body.AngularVelocity = rec.MoveHasRotation ? AngularVelocityTo(rec.Body.Orientation, rec.MoveRotation, inv) : Vector3.Zero;
                }
                else
                {
                    // A dynamic body is placed at the target directly and keeps its velocity.
                    DissolveGroupOf(rec);
                    if (rec.MoveHasPosition) rec.Body.Position = rec.MoveTarget;
                    if (rec.MoveHasRotation) rec.Body.Orientation = rec.MoveRotation;
                }
                rec.Wake();
            }
            if (rb.PendingAcceleration != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
            {
                // For a kinematic body the acceleration is dropped, but still cleared below so
                // that it does not build up until the body turns dynamic.
                if (!rb.IsKinematic)
                {
                    // Acceleration times step length: 10 m/s² over 0.02 s adds 0.2 m/s.
                    rec.SetVelocity((Vector3)rec.Body.Velocity + rb.PendingAcceleration * dt);
                    rec.SetAngularVelocity((Vector3)rec.Body.AngularVelocity + rb.PendingAngularAcceleration * dt);
                }
                rb.PendingAcceleration = Vector3.Zero;
                rb.PendingAngularAcceleration = Vector3.Zero;
            }
        }
    }

    private static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float invDt)
    {
        // The turn that leads from one orientation to the other, as an axis and angle spread over
        // the step. A quarter turn about Y with invDt 50 gives 1.5708 * 50, about 78.5 rad/s.
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // Both signs of a quaternion are the same rotation; a positive W picks the shorter way, so
        // 270° becomes 90° the other way round.
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        // For almost no turn the axis is undefined and the division below would blow up.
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
                // Land exactly on the requested pose, then stop: the move was for this step only.
                if (rec.MoveHasPosition) rec.Body.Position = rec.MoveTarget;
                if (rec.MoveHasRotation) rec.Body.Orientation = rec.MoveRotation;
                rec.Body.Velocity = JVector.Zero;
                rec.Body.AngularVelocity = JVector.Zero;
            }
            else if (!rec.SimBody.IsActive)
            {
                // A sleeping body has not moved, so its transform is left alone and its version
                // stays valid.
                continue;
            }
            var t = rec.Transform;
            t.SetPositionAndRotation(rec.GetPosition(), rec.GetRotation());
            rec.Written = true;
            // The second pass is needed only if a written body has a parent.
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
                    // Only an ancestor written in this step can have carried the body away. With a
                    // child at index 0 and its parent at index 1, writing the parent drags the
                    // child off its simulated pose.
                    if (anc?.Record != null && anc.Record.Written) below = true;
                }
                if (below) (again ??= new()).Add((depth, rec));
            }
            if (again != null)
            {
                // By depth, so that no ancestor is written after its descendants; the id breaks
                // ties, which keeps the order the same in every run.
                again.Sort((x, y) => x.Depth != y.Depth ? x.Depth.CompareTo(y.Depth) : x.Rec.Id.CompareTo(y.Rec.Id));
                foreach (var (_, rec) in again) rec.Transform.SetPositionAndRotation(rec.GetPosition(), rec.GetRotation());
            }
        }
        // Stamped after all writing, because writing an ancestor changes the chain version of the
        // bodies below it. Stamped earlier, the next sync would see a teleport and dissolve welded
        // groups.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            if (!rec.Written) continue;
            rec.SyncedVersion = ChainVersion(rec.Transform);
            rec.SyncedParent = rec.Transform.Parent;
        }
        // Marks the writes of this step as known, so the next sync returns at once unless
        // something else moved.
        _syncedEpoch = Transform.Epoch;
    }

    public void Dispose()
    {
        if (_disposed) return;
        // From here on AddCollider, AddBody and Step do nothing.
        _disposed = true;
        _world?.Dispose();
    }

    /// <summary>Layer matrix, joined pairs and triggers, for both phases of collision detection.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Returning true lets the pair through. Joined bodies and triggers are left to the
            // narrow phase; a refusal here lasts until the proxies are inserted again.
            if (world._ignoredLayerPairs == 0) return true;
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            return !world.LayersIgnored(a.Owner, b.Owner);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IOwnedShape oa && shapeB is IOwnedShape ob)
            {
                var a = oa.Owner;
                var b = ob.Owner;
                // Tested here too, for pairs the broad phase let through before the layers were
                // set to ignore each other.
                if (world.LayersIgnored(a, b)) return false;
                // Comes before the trigger test, so triggers on two joined bodies do not report
                // each other.
                if (a.Body != null && b.Body != null && world.BodiesJoined(a.Body, b.Body)) return false;
                if (world._triggerColliders != 0 && (a.IsTrigger || b.IsTrigger))
                {
                    // The overlap is noted for the trigger events, and the refusal keeps it from
                    // becoming a contact that pushes the bodies apart.
                    world.RecordTriggerOverlap(a, b);
                    return false;
                }
            }
            return world._defaultNarrowPhase.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
