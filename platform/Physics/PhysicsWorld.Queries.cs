using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Inkfolk.Platform;

public sealed partial class PhysicsWorld
{
    private const float MaxCastDistance = 1e9f;
    private int _queryMask;
    private bool _queryTriggers;
    private List<RaycastHit>? _collect;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private DynamicTree.RayCastFilterPost? _rayCollect;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepCollect;
    private Vector3 _sweepOrigin, _sweepDir;

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape os) return false;
        var c = os.Owner;
        if (c.IsTrigger && !_queryTriggers) return false;
        return (_queryMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }

    private static bool Prepare(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, out float max)
    {
        dir = default;
        max = 0;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        dir = direction / len;
        max = MathF.Min(maxDistance, MaxCastDistance);
        return true;
    }

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/>. A ray that starts inside a collider does not hit that collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (_disposed || _world == null || !Prepare(origin, direction, maxDistance, out var dir, out float max)) return false;
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide;
        _rayPre ??= Accepts;
        // Zero normal: the ray started inside that shape.
        _rayPost ??= static r => r.Normal.LengthSquared() > 0;
        if (!World.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not IOwnedShape os) return false;
        hit.Collider = os.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = Vector3.Normalize(normal);
        return true;
    }

    /// <summary>
    /// <see cref="Raycast"/> against static colliders only (those of no rigid body: the fixed course). It
    /// tests their shapes directly instead of walking the collision tree, which also holds every moving body:
    /// cheap for the many short rays a crowd casts at the ground each frame.
    /// </summary>
    public bool RaycastStatic(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (_disposed || _world == null || !Prepare(origin, direction, maxDistance, out var dir, out float max)) return false;
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide;
        JVector o = origin, d = dir;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        RigidBodyShape? best = null;
        float bestLambda = max;
        JVector bestNormal = default;
        for (int i = 0; i < _statics.Count; i++)
        {
            var shape = _statics[i].StaticCollider!.Shape;
            if (shape == null || !Accepts(shape)) continue;
            var box = shape.WorldBoundingBox;
            if (!RayHitsBox(origin, inv, box.Min, box.Max, bestLambda)) continue;
            if (!shape.RayCast(in o, in d, out var normal, out float lambda)) continue;
            // Zero normal: the ray started inside that shape.
            if (normal.LengthSquared() <= 0 || lambda > bestLambda) continue;
            if (best != null && lambda == bestLambda && shape.ShapeId > best.ShapeId) continue;
            best = shape;
            bestLambda = lambda;
            bestNormal = normal;
        }
        if (best is not IOwnedShape os) return false;
        hit.Collider = os.Owner;
        hit.Distance = bestLambda;
        hit.Point = origin + dir * bestLambda;
        hit.Normal = Vector3.Normalize(bestNormal);
        return true;
    }

    /// <summary>Whether the ray meets the box within <paramref name="max"/> (slab test; <paramref name="inv"/> is 1 / direction).</summary>
    private static bool RayHitsBox(Vector3 origin, Vector3 inv, Vector3 min, Vector3 max, float maxLambda)
    {
        var t1 = (min - origin) * inv;
        var t2 = (max - origin) * inv;
        // An axis the ray runs along gives 0 x inf = NaN when the origin lies on a face: count it as inside.
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float near = MathF.Max(MathF.Max(Finite(lo.X, float.NegativeInfinity), Finite(lo.Y, float.NegativeInfinity)), MathF.Max(Finite(lo.Z, float.NegativeInfinity), 0f));
        float far = MathF.Min(MathF.Min(Finite(hi.X, float.PositiveInfinity), Finite(hi.Y, float.PositiveInfinity)), MathF.Min(Finite(hi.Z, float.PositiveInfinity), maxLambda));
        return near <= far;
    }

    private static float Finite(float v, float nan) => float.IsNaN(v) ? nan : v;

    /// <summary>Every collider along the ray (one hit each, nearest first), with the rules of <see cref="Raycast"/>.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (_disposed || _world == null || !Prepare(origin, direction, maxDistance, out var dir, out float max)) return Array.Empty<RaycastHit>();
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide;
        _rayPre ??= Accepts;
        var list = new List<RaycastHit>();
        _collect = list;
        var o = origin;
        var d = dir;
        _rayCollect = r =>
        {
            // Refusing every result makes the tree offer each one in turn.
            if (r.Normal.LengthSquared() > 0 && r.Entity is IOwnedShape s)
                _collect!.Add(new RaycastHit { Collider = s.Owner, Distance = r.Lambda, Point = o + d * r.Lambda, Normal = Vector3.Normalize(r.Normal) });
            return false;
        };
        World.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayCollect, out _, out _, out _);
        _collect = null;
        list.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        return list.ToArray();
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the direction and
    /// reports the first collider it touches. The normal points out of the surface hit; a sphere that
    /// starts overlapping a collider hits it at distance 0 with the normal against the direction.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (_disposed || _world == null || !(radius > 0) || !float.IsFinite(radius) || !Prepare(origin, direction, maxDistance, out var dir, out float max)) return false;
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide;
        _sweepPre ??= Accepts;
        JVector o = origin;
        JVector jd = dir;
        if (!World.DynamicTree.SweepCastSphere(radius, in o, in jd, max, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        if (proxy is not IOwnedShape os) return false;
        hit.Collider = os.Owner;
        hit.Distance = lambda;
        hit.Point = pointB;
        // The sweep's normal points from the moving sphere into the surface; turn it around.
        Vector3 n = -(Vector3)normal;
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        return true;
    }
    /// <summary>
    /// Every collider the sphere of <paramref name="radius"/> touches as it sweeps from <paramref name="origin"/>
    /// along the direction up to <paramref name="maxDistance"/>, one hit each (where it first touches), nearest
    /// first (ties by collider), with the layer and trigger rules of <see cref="SphereCast"/>. A collider the
    /// sphere already overlaps at the start is hit at distance 0, at the sphere's centre, with the normal
    /// against the direction.
    /// </summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (_disposed || _world == null || !(radius > 0) || !float.IsFinite(radius) || !Prepare(origin, direction, maxDistance, out var dir, out float max))
            return Array.Empty<RaycastHit>();
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide;
        _sweepPre ??= Accepts;
        _sweepCollect ??= CollectSweep;
        var list = new List<RaycastHit>();
        _collect = list;
        _sweepOrigin = origin;
        _sweepDir = dir;
        JVector o = origin;
        JVector jd = dir;
        try
        {
            // Refusing every result makes the tree test each candidate in turn.
            World.DynamicTree.SweepCastSphere(radius, in o, in jd, max, _sweepPre, _sweepCollect, out _, out _, out _, out _, out _);
        }
        finally
        {
            _collect = null;
        }
        list.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
        // A collider made of several shapes is reported once, at its nearest touch.
        for (int i = list.Count - 1; i > 0; i--)
        {
            for (int j = 0; j < i; j++)
            {
                if (!ReferenceEquals(list[j].Collider, list[i].Collider)) continue;
                list.RemoveAt(i);
                break;
            }
        }
        return list.ToArray();
    }

    private bool CollectSweep(DynamicTree.SweepCastResult r)
    {
        if (r.Entity is not IOwnedShape s) return false;
        var hit = new RaycastHit { Collider = s.Owner, Distance = r.Lambda };
        Vector3 n = -(Vector3)r.Normal;
        if (r.Lambda <= 0 || n.LengthSquared() <= 1e-12f)
        {
            // Overlapping at the start: the touch point and normal are undefined.
            hit.Distance = 0;
            hit.Point = _sweepOrigin;
            hit.Normal = -_sweepDir;
        }
        else
        {
            hit.Point = r.PointB;
            hit.Normal = Vector3.Normalize(n);
        }
        _collect!.Add(hit);
        return false;
    }
}
