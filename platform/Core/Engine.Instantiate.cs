using System.Collections;
using System.Reflection;

namespace Inkfolk.Platform;

public sealed partial class Engine
{
    private static readonly Dictionary<Type, FieldInfo[]> CopiedFieldsCache = new();

    /// <summary>
    /// Deep copy of a template tree. Each component is made fresh (its constructor and field initialisers run)
    /// and then receives the template's authored fields: public fields and fields marked <see cref="SerializedAttribute"/>.
    /// References to objects inside the template are remapped to their copies; references outside it
    /// (assets, other scene objects) are kept. Lists and arrays are copied; plain serializable classes are cloned.
    /// The copy's creation and enable calls run before this returns, when it is active.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed template.", nameof(template));
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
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
                map[c] = copy;
                map[t] = dstObj.Transform;
                pairs.Add((c, copy));
            }
            map[t] = dstObj.Transform;
        }
        foreach (var (src, dst) in pairs)
        {
            ((SceneObject)map[src.SceneObject]).AddComponentForCopy(dst);
            dst.Enabled = src.Enabled;
        }
        // 3. Authored fields with references remapped.
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

        if (parent != null)
        {
            root.Transform.SetParent(parent, worldPositionStays);
            if (!worldPositionStays) root.Transform.CopyLocalPoseFrom(template.Transform);
        }
        // 4. Wake the copy in one pass, as if it had just become active.
        root.OnHierarchyChanged(false);
        return root;
    }

    private SceneObject CloneStructure(SceneObject src, SceneObject? dstParent, Dictionary<object, object> map, Scene scene)
    {
        var dst = new SceneObject(src.Name, this, dstParent == null ? scene : null)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        map[src] = dst;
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

    private static FieldInfo[] CopiedFields(Type t)
    {
        lock (CopiedFieldsCache)
        {
            if (CopiedFieldsCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsDefined(typeof(NotSerializedAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    if (fi.IsPublic || fi.IsDefined(typeof(SerializedAttribute))) list.Add(fi);
                }
            }
            f = list.ToArray();
            CopiedFieldsCache[t] = f;
            return f;
        }
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in CopiedFields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Transform tr: return map.TryGetValue(tr, out var mt) ? mt : tr;
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return v;
        if (type.IsArray)
        {
            var a = (Array)v;
            var copy = Array.CreateInstance(type.GetElementType()!, a.Length);
            for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (type.IsValueType)
        {
            // Structs may hold references (rarely); copy their authored fields too.
            if (!HasReferenceFields(type)) return v;
            var boxed = v;
            var copy = RuntimeHelpers_GetUninitialized(type);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                f.SetValue(copy, CopyValue(f.GetValue(boxed), map));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                f.SetValue(copy, CopyValue(f.GetValue(v), map));
            }
            return copy;
        }
        // Anything else (assets, shared records, services) is shared by reference.
        return v;
    }

    private static bool HasReferenceFields(Type t)
        => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsValueType || (f.FieldType != t && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && HasReferenceFields(f.FieldType)));

    private static object RuntimeHelpers_GetUninitialized(Type t) => System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
}
