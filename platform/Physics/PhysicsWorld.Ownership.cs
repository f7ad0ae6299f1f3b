namespace Inkfolk.Platform;

// Which body a collider belongs to: the nearest rigid body on its object or above, else a static body of its own.
public sealed partial class PhysicsWorld
{
    /// <summary>The nearest rigid body on the collider's object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider c, Rigidbody? exclude)
    {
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
        c.Registered = true;
        c.Id = ++_nextColliderId;
        Resolve(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered) return;
        if (c.Body != null) Detach(c);
        c.Registered = false;
    }

    /// <summary>Puts a registered collider where it belongs: on its body, dormant (body disabled) or static.</summary>
    private void Resolve(Collider c)
    {
        var owner = FindOwner(c, null);
        if (owner != null)
        {
            if (!owner.LifeEnabled) return;
            var rec = EnsureBody(owner);
            if (c.Body == rec) return;
            if (c.Body != null) Detach(c);
            Attach(c, rec);
            ApplyMass(rec);
        }
        else
        {
            if (c.Body != null && c.Body.IsStatic) return;
            if (c.Body != null) Detach(c);
            Attach(c, CreateStaticBody(c));
        }
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.Registered) return;
        if (c.Body != null) Detach(c);
        Resolve(c);
    }

    internal void RefreshSurface(Collider c)
    {
        if (c.Body != null) ApplySurface(c.Body);
    }
}
