namespace Inkfolk.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Deep copy of a template tree. Each component is made fresh (its constructor and field initialisers run)
    /// and then receives the template's authored fields: public fields and fields marked <see cref="SerializedAttribute"/>.
    /// References to objects inside the template are remapped to their copies; references outside it
    /// (assets, other scene objects) are kept. Lists and arrays are copied; plain serializable classes are cloned.
    /// The copy of each component's fields is written at build time (<see cref="Component"/>'s CopySerializedTo).
    /// The copy's creation and enable calls run before this returns, when it is active.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed template.", nameof(template));
        var map = new CloneMap();
        var targetScene = parent?.SceneObject.Scene ?? Scenes.ActiveScene;

        // 1. Structure: objects and transforms, inactive while copying so nothing runs half-built.
        var root = CloneStructure(template, null, map, targetScene);
        // 2. Components: fresh instances.
        var pairs = new List<(Component src, Component dst)>();
        foreach (var t in template.Transform.SelfAndDescendants())
        {
            var dstObj = (SceneObject)map[t.SceneObject];
            foreach (var c in t.SceneObject.Components)
            {
                if (c.IsDestroyed) continue;
                var copy = (Component)Activator.CreateInstance(c.GetType())!;
                map.Add(c, copy);
                pairs.Add((c, copy));
            }
            map.Add(t, dstObj.Transform);
        }
        foreach (var (src, dst) in pairs)
        {
            ((SceneObject)map[src.SceneObject]).AddComponentForCopy(dst);
            dst.Enabled = src.Enabled;
        }
        // 3. Authored fields with references remapped.
        foreach (var (src, dst) in pairs) src.CopyAuthoredFieldsTo(dst, map);

        if (parent != null)
        {
            root.Transform.SetParent(parent, worldPositionStays);
            if (!worldPositionStays) root.Transform.CopyLocalPoseFrom(template.Transform);
        }
        // 4. Wake the copy in one pass, as if it had just become active.
        root.OnHierarchyChanged(false);
        return root;
    }

    private SceneObject CloneStructure(SceneObject src, SceneObject? dstParent, CloneMap map, Scene scene)
    {
        var dst = new SceneObject(src.Name, this, dstParent == null ? scene : null)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        map.Add(src, dst);
        if (!src.ActiveSelf) dst.SetActive(false);
        // Keep the copy asleep until fully built: parent it inactive, then restore.
        if (dstParent != null) dst.Transform.SetParent(dstParent.Transform, false);
        dst.Transform.CopyLocalPoseFrom(src.Transform);
        if (dstParent == null)
        {
            bool active = src.ActiveSelf;
            dst.SetActiveSilently(false);
            foreach (var child in src.Transform.Children) CloneStructure(child.SceneObject, dst, map, scene);
            dst.SetActiveSilently(active);
        }
        else
        {
            foreach (var child in src.Transform.Children) CloneStructure(child.SceneObject, dst, map, scene);
        }
        return dst;
    }
}
