using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Inkfolk.Platform;

/// <summary>
/// The physics of one engine (its service): bodies, colliders, joints, queries and contact events.
/// Stepped by <see cref="PhysicsSystem"/> once per fixed step, single-threaded and in the
/// deterministic solver mode, so that the same inputs give bit-identical poses in every run.
/// Reach it through the static <see cref="Physics"/>.
/// </summary>
/// <remarks>
/// One file per concern: this one holds the state and settings; <c>.Layers</c>, <c>.Ownership</c>
/// (which body a collider belongs to), <c>.Bodies</c>, <c>.Transforms</c> (teleports and moved shapes),
/// <c>.Joints</c>, <c>.Groups</c> (welded bodies as one), <c>.Step</c>, <c>.Events</c> (contact and trigger
/// calls) and <c>.Queries</c>. Jitter's own body type is named <c>JitterBody</c> wherever it appears, so it
/// is never mistaken for our <see cref="Rigidbody"/> component.
/// </remarks>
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
    internal int BodyCount => _bodies.Count;
    internal int StaticColliderCount => _statics.Count;

    /// <summary>Fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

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
