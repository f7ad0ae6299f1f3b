namespace Inkfolk.Platform;

// Keeping bodies and shapes in step with transforms set from outside the simulation.
public sealed partial class PhysicsWorld
{
    private static int ChainVersion(Transform t)
    {
        int v = 0;
        for (var p = t; p != null; p = p.Parent) v = unchecked(v * 31 + p.Version);
        return v;
    }

    /// <summary>Version of the chain from a collider's transform up to (not including) its body's.</summary>
    private static int RelativeVersion(Collider c, BodyRecord rec)
    {
        if (rec.IsStatic) return 0;
        var stop = rec.Transform;
        int v = 0;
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
            if (v != rec.SyncedVersion || t.Parent != rec.SyncedParent)
            {
                rec.SyncedVersion = v;
                rec.SyncedParent = t.Parent;
                DissolveGroupOf(rec);
                rec.Body.Position = t.Position;
                rec.Body.Orientation = t.Rotation;
                rec.Wake();
                CheckColliderShapes(rec, scaleOnly: true);
            }
            CheckColliderShapes(rec, scaleOnly: false);
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var rec = _statics[i];
            var t = rec.Transform;
            int v = ChainVersion(t);
            if (v == rec.SyncedVersion && t.Parent == rec.SyncedParent) continue;
            rec.SyncedParentBefore = rec.SyncedParent;
            rec.SyncedVersion = v;
            rec.SyncedParent = t.Parent;
            var c = rec.StaticCollider!;
            // A new parent may put it under a body; a new scale needs a new shape.
            if (t.Parent != rec.SyncedParentBefore || t.LossyScale != c.BuiltScale)
            {
                RebuildCollider(c);
                i--; // the record was replaced by a new one at the end of the list
                continue;
            }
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
                if (c.Transform.LossyScale == c.BuiltScale) continue;
            }
            else
            {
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
        var rec = rb.Record;
        if (rec == null) return;
        var t = rb.Transform;
        DissolveGroupOf(rec);
        rec.Body.Position = t.Position;
        rec.Body.Orientation = t.Rotation;
        rec.SyncedVersion = ChainVersion(t);
        rec.SyncedParent = t.Parent;
        rec.Wake();
    }
}
