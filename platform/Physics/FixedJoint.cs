using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Inkfolk.Platform;

/// <summary>
/// Holds two bodies (or one body and the world) in the relative pose they have when the joint is
/// built, at the start of the next fixed step. Bodies held by a joint do not collide with each other.
/// Made by <see cref="Physics.CreateFixedJoint"/> or by a <see cref="FixedJoint"/> component.
/// </summary>
public sealed class FixedJointHandle
{
    internal readonly PhysicsWorld World;
    // Built: both bodies are in the world and the pair is joined. Realised either as a weld in the
    // simulation (to the world, a kinematic body, or between separate bodies until the next step)
    // or, between dynamic bodies, by both being members of one welded group.
    internal Jitter2.Dynamics.Constraints.WeldJoint? Joint;
    internal JitterBody? JointBodyA;
    internal JitterBody? JointBodyB;
    internal bool Merged;
    internal BodyRecord? BuiltA;
    internal BodyRecord? BuiltB;
    internal bool Pending;

    internal FixedJointHandle(PhysicsWorld world, Rigidbody bodyA, Rigidbody? bodyB)
    {
        World = world;
        BodyA = bodyA;
        BodyB = bodyB;
    }

    public Rigidbody BodyA { get; internal set; }

    /// <summary>The connected body, or null for the world.</summary>
    public Rigidbody? BodyB { get; internal set; }

    /// <summary>True until <see cref="Destroy"/> (or the destruction of one of its bodies).</summary>
    public bool IsValid { get; internal set; } = true;

    /// <summary>True while the joint acts in the simulation (both bodies present and it has been built).</summary>
    public bool IsActive => BuiltA != null;

    /// <summary>Removes the joint at once; the two bodies collide with each other again.</summary>
    public void Destroy() => World.DestroyJoint(this);
}

/// <summary>
/// A fixed joint from this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (null: the
/// world). It is built at the start of the next fixed step, so the connected body may be set just after
/// the component is added; destroying or disabling the component removes the joint at once. A joint
/// that is disabled and enabled again (to weld the same bodies again, or others) takes its handle up again.
/// </summary>
public sealed partial class FixedJoint : Component
{
    [Serialized] private Rigidbody? _connectedBody;
    private FixedJointHandle? _handle;
    // The last handle, destroyed: enabling again reuses it rather than making a new one.
    private FixedJointHandle? _spare;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            if (_handle != null) Rebuild();
        }
    }

    /// <summary>The joint in the simulation, or null while disabled.</summary>
    public FixedJointHandle? Handle => _handle;

    protected override void OnEnable() => Rebuild();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (_handle == null) return;
        _handle.Destroy();
        _spare = _handle;
        _handle = null;
    }

    private void Rebuild()
    {
        Release();
        var world = Engine.GetService<PhysicsWorld>();
        var body = GetComponent<Rigidbody>();
        if (world == null) return;
        if (body == null)
        {
            Log.Error($"FixedJoint on '{Name}' needs a Rigidbody on the same object.");
            return;
        }
        _handle = world.CreateFixedJoint(body, _connectedBody, _spare);
        if (_handle != null) _spare = null;
    }
}
