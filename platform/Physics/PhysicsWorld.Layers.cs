namespace Inkfolk.Platform;

// Which layers pass through each other.
public sealed partial class PhysicsWorld
{
    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Error($"IgnoreLayerCollision: layers {a} and {b} must be 0..31.");
            return;
        }
        bool was = GetIgnoreLayerCollision(a, b);
        if (was == ignore) return;
        if (ignore)
        {
            _ignoreLayers[a] |= 1u << b;
            _ignoreLayers[b] |= 1u << a;
            _ignoredLayerPairs++;
            EndPairsWhere(this, static (p, w) => w.LayersIgnored(p.A, p.B));
            EndTriggerPairsWhere(this, static (t, w) => w.LayersIgnored(t.A, t.B));
        }
        else
        {
            _ignoreLayers[a] &= ~(1u << b);
            _ignoreLayers[b] &= ~(1u << a);
            _ignoredLayerPairs--;
            // Pairs the broad phase refused are only tried again when their proxies are re-inserted.
            // Re-insert only the proxies: the shapes stay, so contacts they have with other layers go on.
            var tree = World.DynamicTree;
            foreach (var c in AllColliders().Where(c => IsOnLayer(c, a) || IsOnLayer(c, b)).ToList())
            {
                if (c.Shape == null) continue;
                bool active = tree.IsActive(c.Shape);
                tree.RemoveProxy(c.Shape);
                tree.AddProxy(c.Shape, active);
            }
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a <= 31 && (uint)b <= 31 && (_ignoreLayers[a] & (1u << b)) != 0;

    private static bool IsOnLayer(Collider c, int layer) => (c.SceneObject.Layer & 31) == layer;

    internal bool LayersIgnored(Collider a, Collider b)
        => _ignoredLayerPairs != 0 && (_ignoreLayers[a.SceneObject.Layer & 31] & (1u << (b.SceneObject.Layer & 31))) != 0;

    private IEnumerable<Collider> AllColliders()
    {
        foreach (var b in _bodies)
            foreach (var c in b.Colliders) yield return c;
        foreach (var s in _statics)
            foreach (var c in s.Colliders) yield return c;
    }
}
