/*
 * Holds each scene object's local pose and its place in the hierarchy, and derives world values
 * from them on demand. Pose writes end in Invalidate, which marks the cached matrix stale here and
 * in the descendants; the next read of LocalToWorld rebuilds it, pulling in the parent's matrix
 * first. World setters convert to local values through the parent, so only local pose is ever
 * stored. SetParent relinks the tree, moves the subtree to the new parent's scene and finally lets
 * SceneObject run enable or disable calls. Child order in the list is sibling order and also
 * drives depth-first walks.
 */
using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world pose cached
/// and invalidated down the hierarchy when anything above changes.
/// </summary>
public class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    /// <summary>Raised after the pose of this transform (not its parent's) was set.</summary>
    internal int Version { get; private set; }

    /// <summary>Raised whenever any transform of this thread changes; lets physics skip its sync when nothing moved.</summary>
    [ThreadStatic] internal static int Epoch;

    /// <summary>The canvas rectangle on this object, told when other code moves the transform.</summary>
    internal RectTransform? UiRect;

    public Transform? Parent => _parent;
    public Transform Root => _parent == null ? this : _parent.Root;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // The cache is invalidated before UiRect is told, so its handler can read the new pose.
        // Writing an equal value still raises Version and Epoch but does not notify the rectangle.
        set { bool moved = _localPosition != value; _localPosition = value; Invalidate(); if (moved) UiRect?.OnTransformWritten(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized before the comparison, so a scaled copy of the same rotation is not usually
        // taken for a move, and the stored value has unit length.
        set { var q = Quaternion.Normalize(value); bool moved = _localRotation != q; _localRotation = q; Invalidate(); if (moved) UiRect?.OnTransformWritten(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { bool moved = _localScale != value; _localScale = value; Invalidate(); if (moved) UiRect?.OnTransformWritten(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>Local-to-world matrix in System.Numerics' row-vector convention (v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                // With row vectors the leftmost factor acts first: scale, then rotation, then
                // translation, and the parent's matrix last.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent == null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// Inverted on each read, not cached. A matrix with no inverse, such as one with a zero scale
    /// axis, yields identity, so world points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right operand first, so the parent stands on the left
        // here, the reverse of the matrix order in LocalToWorld.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.Euler(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        // The limit is on squared length, so a target within about 0.000001 units gives no usable
        // direction and the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public int SiblingIndex
    {
        get => _parent == null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : _parent._children.IndexOf(this);
        set
        {
            if (_parent == null) { SceneObject.Scene?.SetRootIndex(SceneObject, value); return; }
            _parent._children.Remove(this);
            // The clamp uses the count after removal: with three children, a value of 5 becomes 2,
            // the last place.
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            UiChange.Structure++;
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the root of its scene).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == _parent) return;
        // Walks up from the new parent before anything is changed, so a refused move leaves the
        // tree as it was.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");
        // World pose and active state depend on the old parent, so they must be read before the
        // links change.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            (SceneObject.Scene ?? SceneObject.Engine.Scenes.ActiveScene).AddRoot(SceneObject);
        }
        if (worldPositionStays)
        {
            // Writes the fields directly so that the whole move costs a single Invalidate below.
            // When the world pose need not stay, the local values are kept and the object moves
            // with its new parent.
            _localPosition = parent == null ? pos : Vector3.Transform(pos, parent.WorldToLocal);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Invalidate();
        UiChange.Structure++;
        UiRect?.MarkDirty();
        // Runs last because it may call component code, which must find the links, scene and pose
        // already settled.
        SceneObject.OnHierarchyChanged(wasActive);
    }

    /// <summary>
    /// A world scale of 2 under a parent scale of 4 gives 0.5; under a parent scale of 0 it stays 2
    /// instead of becoming infinite.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public Transform? Find(string name)
    {
        // "a/b/c" walks down by name.
        var cur = this;
        foreach (var part in name.Split('/'))
        {
            // Takes the first child with a matching name and never backtracks: if two children are
            // called "a", "a/b" looks for "b" only under the first.
            Transform? next = null;
            foreach (var c in cur._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// Counts a transform as a child of itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>
    /// SceneObject.InternalDestroy tests Parent to decide whether to remove a scene root, so it
    /// must do that before this clears the link.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        _parent = null;
    }

    /// <summary>Depth-first, this first, children in sibling order.</summary>
    public IEnumerable<Transform> SelfAndDescendants()
    {
        yield return this;
        // Indexes the live list and rereads its count, so component code that changes the children
        // during a walk does not make the iteration throw.
        for (int i = 0; i < _children.Count; i++)
            foreach (var t in _children[i].SelfAndDescendants())
                yield return t;
    }

    internal void CopyLocalPoseFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Invalidate();
        UiRect?.OnTransformWritten();
    }

    private void Invalidate()
    {
        Version++;
        Epoch++;
        // A stale leaf has nothing left to mark. A stale node with children still recurses, so
        // that the descendants' Version rises with each change above them.
        if (_worldDirty && _children.Count == 0) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate();
    }
}
