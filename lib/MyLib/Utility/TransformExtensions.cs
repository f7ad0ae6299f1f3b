/*
 * Changes, compares and searches transforms through extension methods that keep no state of their
 * own. The setters read a whole vector, change some of its axes and assign it back. In the
 * searches, Descendants and Ancestors supply the transforms, First and Every test one object's
 * components through Live, and FindFirst picks a transform by a condition. Matches go to the
 * caller's action, which may change the hierarchy, so child lists are copied before they are
 * walked.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Pose, distance, hierarchy and search conveniences on transforms (angles in degrees).</summary>
public static class TransformExtensions
{
    // ---- world position ----
    public static void SetPositionX(this Transform t, float x) => t.Position = t.Position with { X = x };
    public static void SetPositionY(this Transform t, float y) => t.Position = t.Position with { Y = y };
    public static void SetPositionZ(this Transform t, float z) => t.Position = t.Position with { Z = z };
    /// <summary>
    /// Z is kept, so a 2D move leaves the depth alone.
    /// </summary>
    public static void SetPosition(this Transform t, Vector2 v) => t.Position = t.Position with { X = v.X, Y = v.Y };
    public static void AddPositionX(this Transform t, float x) => t.Position += new Vector3(x, 0, 0);
    public static void AddPositionY(this Transform t, float y) => t.Position += new Vector3(0, y, 0);
    public static void AddPositionZ(this Transform t, float z) => t.Position += new Vector3(0, 0, z);
    public static void AddPosition(this Transform t, Vector2 v) => t.Position += new Vector3(v, 0);

    // ---- local position ----
    public static void SetLocalPositionX(this Transform t, float x) => t.LocalPosition = t.LocalPosition with { X = x };
    public static void SetLocalPositionY(this Transform t, float y) => t.LocalPosition = t.LocalPosition with { Y = y };
    public static void SetLocalPositionZ(this Transform t, float z) => t.LocalPosition = t.LocalPosition with { Z = z };
    /// <summary>
    /// X and Y are relative to the parent; local Z is kept.
    /// </summary>
    public static void SetLocalPosition(this Transform t, Vector2 v) => t.LocalPosition = t.LocalPosition with { X = v.X, Y = v.Y };
    public static void AddLocalPositionX(this Transform t, float x) => t.LocalPosition += new Vector3(x, 0, 0);
    public static void AddLocalPositionY(this Transform t, float y) => t.LocalPosition += new Vector3(0, y, 0);
    public static void AddLocalPositionZ(this Transform t, float z) => t.LocalPosition += new Vector3(0, 0, z);
    public static void AddLocalPosition(this Transform t, Vector2 v) => t.LocalPosition += new Vector3(v, 0);

    // ---- Euler angles ----
    public static void SetEulerAnglesX(this Transform t, float x) => t.EulerAngles = t.EulerAngles with { X = x };
    public static void SetEulerAnglesY(this Transform t, float y) => t.EulerAngles = t.EulerAngles with { Y = y };
    public static void SetEulerAnglesZ(this Transform t, float z) => t.EulerAngles = t.EulerAngles with { Z = z };
    /// <summary>
    /// The sum is not wrapped here: 350 plus 20 is assigned as 370.
    /// </summary>
    public static void AddEulerAnglesX(this Transform t, float x) => t.EulerAngles += new Vector3(x, 0, 0);
    public static void AddEulerAnglesY(this Transform t, float y) => t.EulerAngles += new Vector3(0, y, 0);
    public static void AddEulerAnglesZ(this Transform t, float z) => t.EulerAngles += new Vector3(0, 0, z);
    public static void SetLocalEulerAnglesX(this Transform t, float x) => t.LocalEulerAngles = t.LocalEulerAngles with { X = x };
    public static void SetLocalEulerAnglesY(this Transform t, float y) => t.LocalEulerAngles = t.LocalEulerAngles with { Y = y };
    public static void SetLocalEulerAnglesZ(this Transform t, float z) => t.LocalEulerAngles = t.LocalEulerAngles with { Z = z };
    public static void AddLocalEulerAnglesX(this Transform t, float x) => t.LocalEulerAngles += new Vector3(x, 0, 0);
    public static void AddLocalEulerAnglesY(this Transform t, float y) => t.LocalEulerAngles += new Vector3(0, y, 0);
    public static void AddLocalEulerAnglesZ(this Transform t, float z) => t.LocalEulerAngles += new Vector3(0, 0, z);

    // ---- local scale ----
    public static void SetLocalScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };
    public static void SetLocalScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };
    public static void SetLocalScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale with { Z = z };
    /// <summary>
    /// Z scale is kept, unlike the float overload, which sets all three axes.
    /// </summary>
    public static void SetLocalScale(this Transform t, Vector2 v) => t.LocalScale = t.LocalScale with { X = v.X, Y = v.Y };
    public static void SetLocalScale(this Transform t, float f) => t.LocalScale = new Vector3(f);
    /// <summary>
    /// Adds the same amount to each axis, so proportions can change: (1, 2, 1) plus 0.5 gives (1.5,
    /// 2.5, 1.5).
    /// </summary>
    public static void AddLocalScale(this Transform t, float f) => t.LocalScale += new Vector3(f);
    public static void MulLocalScaleX(this Transform t, float x) => t.LocalScale = t.LocalScale with { X = t.LocalScale.X * x };
    public static void MulLocalScaleY(this Transform t, float y) => t.LocalScale = t.LocalScale with { Y = t.LocalScale.Y * y };
    public static void MulLocalScaleZ(this Transform t, float z) => t.LocalScale = t.LocalScale with { Z = t.LocalScale.Z * z };
    /// <summary>
    /// Multiplies the current scale, so repeated calls compound: 2 times 1.5 gives 3, and again
    /// gives 4.5. Z is kept.
    /// </summary>
    public static void MulLocalScale(this Transform t, Vector2 v) => t.LocalScale = t.LocalScale with { X = t.LocalScale.X * v.X, Y = t.LocalScale.Y * v.Y };

    // ---- distance tests: squared difference at most max² ----
    private static bool Near(float d, float max) => d * d <= max * max;
    /// <summary>
    /// Squaring drops the sign of the difference, so the order of a and b does not matter. X at 2
    /// and 5 with max 3 gives 9 &lt;= 9, which is near.
    /// </summary>
    public static bool NearCheckX(this Transform a, Transform b, float max) => Near(a.Position.X - b.Position.X, max);
    public static bool NearCheckY(this Transform a, Transform b, float max) => Near(a.Position.Y - b.Position.Y, max);
    public static bool NearCheckZ(this Transform a, Transform b, float max) => Near(a.Position.Z - b.Position.Z, max);
    /// <summary>
    /// Compares squares and so needs no square root; the limit itself counts as near. An offset of
    /// (3, 4, 0) gives 25 and passes for max 5.
    /// </summary>
    public static bool NearCheck(this Transform a, Transform b, float max) => Vector3.DistanceSquared(a.Position, b.Position) <= max * max;
    public static bool NearCheck(this Transform t, Vector3 point, float max) => Vector3.DistanceSquared(t.Position, point) <= max * max;
    /// <summary>
    /// Each local position is measured from its own parent, so the result is a real distance only
    /// when both share one parent space.
    /// </summary>
    public static bool LocalNearCheckX(this Transform a, Transform b, float max) => Near(a.LocalPosition.X - b.LocalPosition.X, max);
    public static bool LocalNearCheckY(this Transform a, Transform b, float max) => Near(a.LocalPosition.Y - b.LocalPosition.Y, max);
    public static bool LocalNearCheckZ(this Transform a, Transform b, float max) => Near(a.LocalPosition.Z - b.LocalPosition.Z, max);
    public static bool LocalNearCheck(this Transform a, Transform b, float max) => Vector3.DistanceSquared(a.LocalPosition, b.LocalPosition) <= max * max;
    /// <summary>
    /// The point must be given in the space of t's parent, not in world space.
    /// </summary>
    public static bool LocalNearCheck(this Transform t, Vector3 point, float max) => Vector3.DistanceSquared(t.LocalPosition, point) <= max * max;

    // ---- hierarchy ----

    /// <summary>Makes child a child of t at its origin: local position 0, angles 0, scale 1.</summary>
    public static void AddChild(this Transform t, Transform child)
    {
        // Parent first, pose after: the local values below are relative to the new parent.
        child.SetParent(t, false);
        child.LocalPosition = Vector3.Zero;
        child.LocalEulerAngles = Vector3.Zero;
        child.LocalScale = Vector3.One;
    }

    /// <summary>Re-parents keeping the child's world position, world angles and local scale.</summary>
    public static void AddChildKeepState(this Transform t, Transform child) => child.SetParentKeepState(t);

    /// <summary>
    /// The local scale is kept as a number, so the visible size follows the new parent: local scale
    /// 1 moved from a parent of scale 1 to one of scale 2 appears twice as large. A null parent is
    /// handed on to SetParent.
    /// </summary>
    public static void SetParentKeepState(this Transform child, Transform? parent)
    {
        // World position and rotation must be read before the parent changes, because the
        // re-parenting below is not relied on to keep them.
        var position = child.Position;
        var rotation = child.Rotation;
        var scale = child.LocalScale;
        child.SetParent(parent, false);
        // Assigned through the world properties once the new parent is in place, so the local
        // values come out relative to that parent.
        child.Position = position;
        child.Rotation = rotation;
        child.LocalScale = scale;
    }

    /// <summary>Destroys every child's object at once (not at the end of the frame).</summary>
    public static void DestroyAllChildrens(this Transform t)
    {
        // Takes the first child until none is left, reading the count again on each pass because
        // the list shrinks under the loop.
        while (t.ChildCount > 0)
        {
            // Compared with the count after the destroy: if it was 3 and is still 3, the child is
            // detached instead, which lets the loop go on.
            int before = t.ChildCount;
            var child = t.GetChild(0);
            SceneObject.DestroyImmediate(child.SceneObject);
            if (t.ChildCount >= before) child.SetParent(null, true); // never loop on a child that stays
        }
    }

    /// <summary>
    /// Resolves the name once, then the int overload applies the number to the whole subtree.
    /// </summary>
    public static void SetLayer(this Transform t, string layerName) => t.SetLayer(Layers.NameToLayer(layerName));

    /// <summary>
    /// Covers t itself and its descendants as they are now; a child attached later keeps its own
    /// layer.
    /// </summary>
    public static void SetLayer(this Transform t, int layer)
    {
        foreach (var d in t.SelfAndDescendants()) d.SceneObject.Layer = layer;
    }

    /// <summary>Names from the root down to t, joined with "/" ("a/b").</summary>
    public static string GetPath(this Transform t)
    {
        var names = new List<string>();
        // Climbs from t until a parent is null, so the names come leaf first ("b", "a") and have
        // to be reversed before joining.
        for (var p = t; p != null; p = p.Parent) names.Add(p.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>
    /// The size is twice the step from the mapped centre to the mapped max corner. With scale 3 and
    /// no rotation, centre 0 and max 1 on an axis give size 6.
    /// </summary>
    public static Bounds TransformBounds(this Transform t, Bounds bounds)
    {
        var center = t.TransformPoint(bounds.Center);
        return new Bounds(center, 2f * (t.TransformPoint(bounds.Max) - center));
    }

    /// <summary>
    /// The same calculation from world to local space: with scale 2, no rotation and t at the
    /// origin, centre 0 and max 1 give 0.5 for the corner and size 1.
    /// </summary>
    public static Bounds InverseTransformBounds(this Transform t, Bounds bounds)
    {
        var center = t.InverseTransformPoint(bounds.Center);
        return new Bounds(center, 2f * (t.InverseTransformPoint(bounds.Max) - center));
    }

    /// <summary>Signed horizontal angle in degrees from t's forward to the target; positive to the right (clockwise from above).</summary>
    public static float ForwardToTargetPositionXZAngle(this Transform t, Transform target) => t.ForwardToTargetPositionXZAngle(target.Position);

    /// <summary>
    /// The Transform overload ends here too; only t's position and forward direction enter the
    /// calculation, so its scale has no part.
    /// </summary>
    public static float ForwardToTargetPositionXZAngle(this Transform t, Vector3 target)
        => Vector3Extensions.ForwardToTargetPositionXZAngle(t.Position, t.Forward, target);

    // ---- searches: each match goes to the action; the result says whether anything matched ----

    private static bool Live<T>(Component c, out T match) where T : class
    {
        // T may be an interface, since it is only bound to class. A component already marked
        // destroyed is passed over even if it is still listed.
        if (c is T m && !c.IsDestroyed)
        {
            match = m;
            return true;
        }
        // The match is null whenever the result is false, so callers test the result before using
        // it.
        match = null!;
        return false;
    }

    /// <summary>
    /// Gives the action the first live match in component order, and at most one.
    /// </summary>
    private static bool First<T>(Transform t, Action<T> action) where T : class
    {
        foreach (var c in t.SceneObject.Components)
        {
            if (!Live<T>(c, out var m)) continue;
            // The component list is walked without a copy; this holds because the method returns
            // straight after the action, so a list changed by the action is not read further.
            action(m);
            return true;
        }
        return false;
    }

    private static bool Every<T>(Transform t, Action<T> action) where T : class
    {
        bool any = false;
        // Copied because the walk goes on after each action, which may add or remove components.
        // Live is asked just before each call, so one marked destroyed by an earlier action is
        // skipped.
        foreach (var c in t.SceneObject.Components.ToArray())
        {
            if (!Live<T>(c, out var m)) continue;
            action(m);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Goes depth first, each parent before its children, without t itself: a with children b and
    /// c, followed by its sibling d, gives a, b, c, d.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var child in t.Children.ToArray())
        {
            // The walk pauses here while the caller acts on the child. The child's own children
            // are copied only afterwards, so those added by that action are visited too.
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    /// <summary>
    /// Starts at the parent, nearest first, and leaves t out.
    /// </summary>
    private static IEnumerable<Transform> Ancestors(Transform t)
    {
        // The next parent is read after the caller has handled p, so an action that re-parents p
        // redirects the rest of the climb.
        for (var p = t.Parent; p != null; p = p.Parent) yield return p;
    }

    /// <summary>
    /// Looks at t's own object only, and hands over one match; FindComponents hands over all of
    /// them.
    /// </summary>
    public static bool FindComponent<T>(this Transform t, Action<T> action) where T : class => First(t, action);
    public static bool FindComponents<T>(this Transform t, Action<T> action) where T : class => Every(t, action);

    /// <summary>
    /// Searches the direct children in order and stops at the first that has a match; grandchildren
    /// are not looked at.
    /// </summary>
    public static bool FindChildComponent<T>(this Transform t, Action<T> action) where T : class
    {
        foreach (var child in t.Children.ToArray())
            if (First(child, action)) return true;
        return false;
    }

    /// <summary>
    /// Calls the action at most once per direct child: a child with two matching components passes
    /// on only the first.
    /// </summary>
    public static bool FindAllChildComponent<T>(this Transform t, Action<T> action) where T : class
    {
        bool any = false;
        // The |= operator evaluates its right side even when any is already true, so later
        // children are still searched.
        foreach (var child in t.Children.ToArray()) any |= First(child, action);
        return any;
    }

    /// <summary>The direct children first, then each child's subtree in order; stops at the first match.</summary>
    public static bool FindChildrensComponent<T>(this Transform t, Action<T> action) where T : class
    {
        // A whole level of siblings is checked before going deeper, but each subtree is then
        // finished in turn: a match three levels down in the first child comes before one two
        // levels down in the second.
        if (t.FindChildComponent(action)) return true;
        foreach (var child in t.Children.ToArray())
            if (child.FindChildrensComponent(action)) return true;
        return false;
    }

    /// <summary>
    /// Hands over every live match on every descendant, several per object if present; t's own
    /// components are left out.
    /// </summary>
    public static bool FindAllChildrensComponent<T>(this Transform t, Action<T> action) where T : class
    {
        bool any = false;
        foreach (var d in Descendants(t)) any |= Every(d, action);
        return any;
    }

    /// <summary>
    /// The nearest ancestor with a match wins, and t's own components are not considered.
    /// </summary>
    public static bool FindParentsComponent<T>(this Transform t, Action<T> action) where T : class
    {
        foreach (var a in Ancestors(t))
            if (First(a, action)) return true;
        return false;
    }

    /// <summary>
    /// Goes on to the root after a match, calling the action for each matching component, nearest
    /// ancestor first.
    /// </summary>
    public static bool FindAllParentsComponent<T>(this Transform t, Action<T> action) where T : class
    {
        bool any = false;
        foreach (var a in Ancestors(t)) any |= Every(a, action);
        return any;
    }

    /// <summary>
    /// False means that t has no parent; otherwise the action gets each ancestor up to the root.
    /// </summary>
    public static bool FindAllParents(this Transform t, Action<Transform> action)
    {
        bool any = false;
        foreach (var a in Ancestors(t))
        {
            action(a);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// The whole name must be equal, case included; the nearest such ancestor is taken.
    /// </summary>
    public static bool FindParentByName(this Transform t, string name, Action<Transform> action)
        => FindFirst(Ancestors(t), a => a.SceneObject.Name == name, action);

    /// <summary>
    /// Matches part of a name, case included: "Panel" finds "LeftPanel" but not "panel". An empty
    /// name matches the nearest parent.
    /// </summary>
    public static bool FindParentByContainsName(this Transform t, string name, Action<Transform> action)
        => FindFirst(Ancestors(t), a => a.SceneObject.Name.Contains(name, StringComparison.Ordinal), action);

    /// <summary>
    /// The action gets each parent before its children, so what it does to a parent's child list
    /// affects the rest of the walk.
    /// </summary>
    public static bool FindAllChildrens(this Transform t, Action<Transform> action)
    {
        bool any = false;
        foreach (var d in Descendants(t))
        {
            action(d);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// The walk is completed here, so later hierarchy changes do not alter the returned list.
    /// Empty, not null, when there are no children.
    /// </summary>
    public static List<Transform> AllChildrens(this Transform t) => Descendants(t).ToList();

    /// <summary>
    /// Direct children only; with equal names the first in child order is taken.
    /// </summary>
    public static bool FindChildByName(this Transform t, string name, Action<Transform> action)
        => FindFirst(t.Children.ToArray(), c => c.SceneObject.Name == name, action);

    /// <summary>
    /// Same order as FindChildrensComponent, so a direct child wins over a deeper one of the same
    /// name.
    /// </summary>
    public static bool FindChildrensByName(this Transform t, string name, Action<Transform> action)
    {
        if (t.FindChildByName(name, action)) return true;
        foreach (var child in t.Children.ToArray())
            if (child.FindChildrensByName(name, action)) return true;
        return false;
    }

    /// <summary>
    /// Takes candidates one at a time and stops at the first match, so the action runs at most once
    /// and a lazy sequence such as Ancestors is not walked any further.
    /// </summary>
    private static bool FindFirst(IEnumerable<Transform> candidates, Func<Transform, bool> match, Action<Transform> action)
    {
        foreach (var c in candidates)
        {
            if (!match(c)) continue;
            action(c);
            return true;
        }
        return false;
    }
}
