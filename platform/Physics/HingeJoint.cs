using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Holds this object's <see cref="Rigidbody"/> to the world at one point, free to turn about one world axis
/// between two limits: a drawbridge, a seesaw, a swinging door. The joint is built at the start of the next
/// fixed step, in the pose the body has then; the angle and its limits count from that pose (degrees,
/// positive turning counter-clockwise when the axis points at the viewer). Changing a property builds the joint
/// again at the next step, counting from the pose of that moment. Disabling or destroying the component removes
/// the joint at once.
/// </summary>
/// <remarks>
/// The body must not be welded to others by <see cref="FixedJoint"/>s: a welded group moves as one body, and
/// the hinge then waits until the group has parted.
/// </remarks>
public sealed partial class HingeJoint : Component
{
    [Serialized] private Vector3 _anchor;
    [Serialized] private Vector3 _axis = Vector3.UnitZ;
    [Serialized] private float _minAngle = -180f;
    [Serialized] private float _maxAngle = 180f;
    private PhysicsWorld? _world;
    internal Jitter2.Dynamics.Constraints.HingeJoint? Joint;
    internal Jitter2.Dynamics.RigidBody? JointBody;

    /// <summary>The pivot in this object's own frame (scaled with it).</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Rebuild(); }
    }

    /// <summary>The turning axis in world space (default +z, the course's depth).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { _axis = value; Rebuild(); }
    }

    /// <summary>Lowest angle, in degrees from the pose at build (−180 to 0).</summary>
    public float MinAngle
    {
        get => _minAngle;
        set { _minAngle = value; Rebuild(); }
    }

    /// <summary>Highest angle, in degrees from the pose at build (0 to 180).</summary>
    public float MaxAngle
    {
        get => _maxAngle;
        set { _maxAngle = value; Rebuild(); }
    }

    /// <summary>True while the joint acts in the simulation.</summary>
    public bool IsActive => Joint != null;

    /// <summary>The angle turned since the joint was built, in degrees (0 before it is built).</summary>
    public float Angle => Joint == null ? 0f : -(float)Joint.HingeAngle.Angle.Degree;

    /// <summary>The pivot in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    protected override void OnEnable()
    {
        _world = Engine.GetService<PhysicsWorld>();
        if (GetComponent<Rigidbody>() == null)
        {
            Log.Error($"HingeJoint on '{Name}' needs a Rigidbody on the same object.");
            return;
        }
        _world?.AddHinge(this);
    }

    protected override void OnDisable()
    {
        _world?.RemoveHinge(this);
        _world = null;
    }

    private void Rebuild()
    {
        if (_world == null) return;
        _world.UnbuildHinge(this);
    }
}
