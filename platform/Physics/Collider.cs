using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Inkfolk.Platform;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its own
/// object or above it (several colliders make one compound body); with no body above it, it is static
/// and follows its transform when that is moved. Its layer is its object's <see cref="SceneObject.Layer"/>.
/// Disabling it removes the shape (contacts and trigger overlaps end with exit calls).
/// </summary>
public abstract partial class Collider : Component
{
    [Serialized] private bool _isTrigger;
    [Serialized] private Vector3 _center;
    [Serialized] private PhysicsMaterial? _material;

    // Runtime state, owned by the physics world.
    internal int Id;
    internal bool Registered;
    internal bool CountedAsTrigger;
    internal BodyRecord? Body;
    /// <summary>The shape in the simulation now: <see cref="OwnShape"/>, or its copy on a welded group's body.</summary>
    internal RigidBodyShape? Shape;
    /// <summary>The shape on the collider's own body.</summary>
    internal RigidBodyShape? OwnShape;
    /// <summary>Its shape on a welded group's body, kept for the next time it is welded.</summary>
    internal OwnedTransformed? GroupShape;
    internal int SyncedVersion;
    internal Transform? SyncedParent;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation;

    /// <summary>A trigger reports overlaps (<see cref="ITriggerEnterHandler"/>) and takes part in no contact.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.RebuildCollider(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            // A rebuild ends the shape's contacts (exit, then enter again): only for a real change.
            if (_center == value) return;
            _center = value;
            World?.RebuildCollider(this);
        }
    }

    /// <summary>Surface values; null uses friction 0.4 and no bounce.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set { _material = value; World?.RefreshSurface(this); }
    }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Body != null ? Body.Component : PhysicsWorld.FindOwner(this, null);

    internal float Friction => _material != null ? MathF.Max(0, _material.Friction) : 0.4f;
    internal float Restitution => _material != null ? Math.Clamp(_material.Bounciness, 0, 1) : 0f;

    private PhysicsWorld? World => Registered ? Engine.GetService<PhysicsWorld>() : null;

    /// <summary>Makes the shape for a world scale; its local offset and rotation come from <see cref="ShapeRotation"/> and <see cref="Center"/>.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, IOwnedShapeFactory factory);

    /// <summary>Rotation of the primitive inside the object's space (capsules along X or Z).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    protected void Changed() => World?.RebuildCollider(this);

    protected override void OnEnable() => Engine.GetService<PhysicsWorld>()?.AddCollider(this);

    protected override void OnDisable() => Engine.GetService<PhysicsWorld>()?.RemoveCollider(this);

    internal static float Positive(float v, string what, Collider c)
    {
        if (v > 1e-4f && float.IsFinite(v)) return v;
        Log.Error($"{c.GetType().Name} on '{c.Name}': {what} {v} is not a positive size; using 0.0001.");
        return 1e-4f;
    }
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed partial class BoxCollider : Collider
{
    [Serialized] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, IOwnedShapeFactory factory)
    {
        var s = Vector3.Abs(_size * scale);
        return factory.Box(Positive(s.X, "size x", this), Positive(s.Y, "size y", this), Positive(s.Z, "size z", this));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed partial class SphereCollider : Collider
{
    [Serialized] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius.Equals(value)) return; _radius = value; Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, IOwnedShapeFactory factory)
    {
        var s = Vector3.Abs(scale);
        return factory.Sphere(Positive(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), "radius", this));
    }
}

/// <summary>
/// A capsule of <see cref="Radius"/> whose <see cref="Height"/> is the total length, end caps included,
/// along the local <see cref="Direction"/> axis, around <see cref="Collider.Center"/>.
/// </summary>
public sealed partial class CapsuleCollider : Collider
{
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _height = 2f;
    [Serialized] private Axis _direction = Axis.Y;

    public float Radius
    {
        get => _radius;
        set { if (_radius.Equals(value)) return; _radius = value; Changed(); }
    }

    /// <summary>Total height; a height below twice the radius gives a sphere.</summary>
    public float Height
    {
        get => _height;
        set { if (_height.Equals(value)) return; _height = value; Changed(); }
    }

    public Axis Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; Changed(); }
    }

    internal override Quaternion ShapeRotation => _direction switch
    {
        // The primitive's long axis is its local Y.
        Axis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        Axis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale, IOwnedShapeFactory factory)
    {
        var s = Vector3.Abs(scale);
        float along, across;
        switch (_direction)
        {
            case Axis.X: along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case Axis.Z: along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float r = Positive(_radius * across, "radius", this);
        float h = _height * along;
        if (!float.IsFinite(h) || h < 0)
        {
            Log.Error($"CapsuleCollider on '{Name}': height {_height} is not a size; using twice the radius.");
            h = 2 * r;
        }
        float cylinder = h - 2 * r;
        return cylinder > 1e-5f ? factory.Capsule(r, cylinder) : factory.Sphere(r);
    }
}
