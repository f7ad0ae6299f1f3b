namespace Inkfolk.Platform;

// Fixed joints: made on request, built into the simulation when both bodies are in the world.
public sealed partial class PhysicsWorld
{
    /// <summary>Welds <paramref name="a"/> to <paramref name="b"/> (null: to the world) in their present relative
    /// pose, from the next fixed step on. Returns null (with an error) for bad arguments.</summary>
    public FixedJointHandle? CreateFixedJoint(Rigidbody a, Rigidbody? b) => CreateFixedJoint(a, b, null);

    /// <summary>As <see cref="CreateFixedJoint(Rigidbody, Rigidbody?)"/>, taking up <paramref name="spare"/>, a
    /// destroyed handle of this world, instead of making a new one.</summary>
    internal FixedJointHandle? CreateFixedJoint(Rigidbody a, Rigidbody? b, FixedJointHandle? spare)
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
        if (b is not null && (b.IsDestroyed || b.Destroying))
        {
            Log.Error($"CreateFixedJoint: the body connected to '{a.Name}' is destroyed.");
            return null;
        }
        FixedJointHandle h;
        if (spare != null && spare.World == this && !spare.IsValid)
        {
            h = spare;
            h.BodyA = a;
            h.BodyB = b;
            h.IsValid = true;
            h.Merged = false;
        }
        else
        {
            h = new FixedJointHandle(this, a, b);
            // Room for two joints a moving collider to be built at once (a crowd welds all its people in one
            // step, each to the one before it and to the one beside it): a bound that follows the world's
            // colliders, not every joint ever made.
            int room = Math.Max(_joints.Count + 1, JointsPerMovingCollider * _movingColliders);
            EnsureRoom(_ignoredBodyPairs, room);
            EnsureRoom(_joints, room);
        }
        h.Pending = true;
        PrepareGroupShapes(a.Record);
        if (b is not null) PrepareGroupShapes(b.Record);
        _joints.Add(h);
        _jointsPending = true;
        return h;
    }

    internal void DestroyJoint(FixedJointHandle h)
    {
        if (!h.IsValid) return;
        h.IsValid = false;
        Unbuild(h);
        // Must follow Unbuild, which marks a built handle pending again.
        h.Pending = false;
        _joints.Remove(h);
    }

    internal int JointCount => _joints.Count;

    private const int JointsPerMovingCollider = 2;

    /// <summary>Grows a dictionary ahead of need, doubling, so that filling it later makes no garbage.</summary>
    private static void EnsureRoom<TKey, TValue>(Dictionary<TKey, TValue> d, int count) where TKey : notnull
    {
        if (d.Capacity < count) d.EnsureCapacity(Math.Max(count, 2 * d.Capacity));
    }

    private void BuildPendingJoints()
    {
        if (!_jointsPending) return;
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
            _topologyDirty = true;
            h.BuiltA = ra;
            h.BuiltB = rb;
            ra.Joints.Add(h);
            if (rb != null)
            {
                rb.Joints.Add(h);
                long key = PairKey(ra.Id, rb.Id);
                _ignoredBodyPairs[key] = _ignoredBodyPairs.GetValueOrDefault(key) + 1;
                EndPairsWhere((ra, rb), static (p, s) => (p.BodyA == s.ra && p.BodyB == s.rb) || (p.BodyA == s.rb && p.BodyB == s.ra));
                rb.Wake();
            }
            ra.Wake();
        }
    }

    private void Unbuild(FixedJointHandle h)
    {
        if (h.BuiltA == null) return;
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
            // Two joints between the same bodies count 2; removing one leaves 1 and the pair stays
            // ignored. At 0 the key itself must go, because BodiesJoined only tests whether it is
            // present.
            int n = _ignoredBodyPairs.GetValueOrDefault(key) - 1;
            if (n <= 0) _ignoredBodyPairs.Remove(key); else _ignoredBodyPairs[key] = n;
        }
        h.BuiltA = null;
        h.BuiltB = null;
        h.Pending = true;
        _jointsPending = true;
    }

    internal bool BodiesJoined(BodyRecord a, BodyRecord b)
        => _ignoredBodyPairs.Count != 0 && _ignoredBodyPairs.ContainsKey(PairKey(a.Id, b.Id));

    /// <summary>
    /// The smaller id goes in the high 32 bits, so (7, 3) and (3, 7) give the same key, 3 * 2^32 +
    /// 7.
    /// </summary>
    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
