/*
 * Fills a template component with made-up values and fails the calling test where the instantiated
 * copy differs. CopyEqualsTemplate gets the fields from AuthoredFields, asks Sample for a value
 * for each, sets those it receives, instantiates the template and hands each set field to Same.
 * Sample and Same both recurse through arrays, lists and serializable classes and have to cover
 * the same shapes: a new reference type taught only to Sample would end in Same's plain Equals.
 * One seed passes by reference through the Sample calls, so numbers differ from field to field.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Inkfolk.Platform;
using Xunit;

namespace Inkfolk.Tests;

/// <summary>
/// Checks a component kind's template copy against its authored fields read here by reflection: every
/// public or <see cref="SerializedAttribute"/> field (not <see cref="NotSerializedAttribute"/>, delegates or
/// readonly fields) of the kind and its bases is set to a value its fresh instance does not have, the template
/// is instantiated, and the copy must hold the same values: plain values equal, lists and arrays and
/// serializable classes equal but not shared, a reference to the template's own child (or a component on it)
/// remapped to the copy's.
/// </summary>
public static class TemplateCopyCheck
{
    public static void CopyEqualsTemplate(Type kind)
    {
        var template = new SceneObject("template");
        var child = new SceneObject("inside");
        // Parented before the component is added, because the copy's child 0 is later taken as the
        // counterpart of this one.
        child.Transform.SetParent(template.Transform);
        var component = template.AddComponent(kind);
        var freshObject = new SceneObject("fresh");
        var fresh = freshObject.AddComponent(kind);
        var fields = AuthoredFields(kind).ToList();
        Assert.NotEmpty(fields);
        var set = new List<FieldInfo>();
        int seed = 1;
        foreach (var f in fields)
        {
            // The starting value is read from the untouched instance, so a number that the copy
            // merely kept from its constructor does not match. Null means that Sample has no value
            // for the type; the field is then neither set nor compared.
            var value = Sample(f.FieldType, f.GetValue(fresh), child, ref seed);
            if (value is null) continue;
            f.SetValue(component, value);
            set.Add(f);
        }
        // Without this, a kind whose field types all lack a sample would pass with nothing
        // compared.
        Assert.NotEmpty(set);
        freshObject.Engine.DestroyImmediate(freshObject);
        // Inactive, so neither the copy nor its template acts on the made-up values.
        template.SetActive(false);

        var copy = SceneObject.Instantiate(template);
        var copied = copy.Components.First(c => c.GetType() == kind);
        var copyChild = copy.Transform.GetChild(0).SceneObject;
        foreach (var f in set)
            Same(f.FieldType, f.GetValue(component), f.GetValue(copied), child, copyChild, $"{kind.Name}.{f.Name}");
    }

    public static IEnumerable<FieldInfo> AuthoredFields(Type kind)
    {
        // Walks from the kind up to, but not including, Component. DeclaredOnly takes each level's
        // own fields, which reaches private fields of base classes (GetFields on the derived type
        // leaves those out) and keeps inherited public ones from being listed twice.
        for (var cur = kind; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NotSerializedAttribute)) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) yield return f;
            }
    }

    /// <summary>A value of <paramref name="type"/> unlike <paramref name="current"/>, or null where none is made here.</summary>
    private static object? Sample(Type type, object? current, SceneObject inside, ref int seed)
    {
        // Each call takes its own number, nested calls too. From the starting seed of 1, an int
        // field at 5 gets n = 2 and becomes 7; an int array sampled next uses 3 for itself and
        // holds 4 and 5.
        int n = ++seed;
        if (type == typeof(int)) return (int)current! + n;
        if (type == typeof(float)) return (float)current! + 0.25f * n;
        if (type == typeof(double)) return (double)current! + 0.25 * n;
        if (type == typeof(long)) return (long)current! + n;
        if (type == typeof(bool)) return !(bool)current!;
        if (type == typeof(string)) return $"{current}s{n}";
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            // Picks the first value that differs: with values 0, 1 and 2 and a current 0, it
            // returns 1. An enum whose only value is the current one gives null and is skipped.
            foreach (var v in values) if (!v.Equals(current)) return v;
            return null;
        }
        if (type == typeof(Vector2)) return (Vector2)current! + new Vector2(n, 1);
        if (type == typeof(Vector3)) return (Vector3)current! + new Vector3(n, 1, 2);
        if (type == typeof(Quaternion)) return Quaternion.CreateFromYawPitchRoll(0.1f * n, 0.2f, 0) * (Quaternion)current!;
        if (type == typeof(Color))
        {
            var c = (Color)current!;
            return new Color(c.R * 0.5f + 0.01f * n, c.G * 0.5f, c.B * 0.5f, 0.5f);
        }
        if (type == typeof(SceneObject)) return inside;
        if (type == typeof(Transform)) return inside.Transform;
        // Fields of the same component type share one component on the child. A missing one is
        // added now, before the template is instantiated, so that the copied child has its
        // counterpart.
        if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract)
            return inside.Components.FirstOrDefault(c => c.GetType() == type) ?? inside.AddComponent(type);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            // Two items, so that for numbers and strings a copy with its items in the wrong order
            // is noticed. Elements start from Default because the casts above cannot unbox null.
            var items = new[] { Sample(element, Default(element), inside, ref seed), Sample(element, Default(element), inside, ref seed) };
            if (items.Any(i => i is null)) return null;
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var item = Sample(element, Default(element), inside, ref seed);
            if (item is null) return null;
            var list = (IList)Activator.CreateInstance(type)!;
            list.Add(item);
            return list;
        }
        if (IsSerializableClass(type))
        {
            var value = Activator.CreateInstance(type)!;
            bool any = false;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                var v = Sample(f.FieldType, f.GetValue(value), inside, ref seed);
                if (v is null) continue;
                f.SetValue(value, v);
                any = true;
            }
            // An instance in which no field could be set counts as no sample, as it would hold
            // only its constructor's values.
            return any ? value : null;
        }
        return null;
    }

    private static object? Default(Type t)
        => t == typeof(string) ? "" : t.IsValueType ? Activator.CreateInstance(t) : null;

    private static bool IsSerializableClass(Type t)
        => t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>
    /// The declared type gives the element type of arrays and lists, while what grows with each
    /// level into a path such as Kind.field[1].name for the failure message. The checks for the
    /// template's child come first: in the final Equals, a copy still pointing into the template
    /// would pass.
    /// </summary>
    private static void Same(Type type, object? expected, object? actual, SceneObject inside, SceneObject copyInside, string what)
    {
        // Reached by nested fields that Sample left null; the copy must not invent a value for
        // them.
        if (expected is null) { Assert.True(actual is null, $"{what}: expected null"); return; }
        Assert.True(actual is not null, $"{what}: not copied (null)");
        if (ReferenceEquals(expected, inside)) { Assert.True(ReferenceEquals(actual, copyInside), $"{what}: not remapped to the copy's child"); return; }
        if (ReferenceEquals(expected, inside.Transform)) { Assert.True(ReferenceEquals(actual, copyInside.Transform), $"{what}: not remapped to the copy's child"); return; }
        // A component is matched by its owner and exact type, since the copy's component is a
        // different instance.
        if (expected is Component c && ReferenceEquals(c.SceneObject, inside))
        {
            Assert.True(actual is Component a && ReferenceEquals(a.SceneObject, copyInside) && a.GetType() == c.GetType(), $"{what}: not remapped to the copy's child");
            return;
        }
        if (expected is IList list && (type.IsArray || expected.GetType().IsGenericType))
        {
            Assert.False(ReferenceEquals(expected, actual), $"{what}: shared with the template");
            var other = (IList)actual!;
            Assert.True(list.Count == other.Count, $"{what}: {other.Count} items, template has {list.Count}");
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            for (int i = 0; i < list.Count; i++) Same(element, list[i], other[i], inside, copyInside, $"{what}[{i}]");
            return;
        }
        if (IsSerializableClass(expected.GetType()))
        {
            Assert.False(ReferenceEquals(expected, actual), $"{what}: shared with the template");
            foreach (var f in expected.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // The same filter as in Sample, but fields it could not set are compared too, at
                // their constructor's values.
                if (f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                Same(f.FieldType, f.GetValue(expected), f.GetValue(actual), inside, copyInside, $"{what}.{f.Name}");
            }
            return;
        }
        // Numbers, strings, enums and structs end here and must match exactly, floats without any
        // tolerance.
        Assert.True(Equals(expected, actual), $"{what}: copy has {actual}, template has {expected}");
    }
}
