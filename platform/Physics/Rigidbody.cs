using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// A simulated body. Its colliders are those on its object and on child objects without a body of
/// their own. The pose is read from the transform when the body is created and whenever the transform
/// is set from outside (a teleport); after every fixed step the simulated pose is written back.
/// Mass 1, no drag, angular drag 0.05, gravity on, not kinematic, no constraints by default.
/// </summary>
public sealed partial class Rigidbody : Component, IStateHashContributor
{
    [Serialized] private float _mass = 1f;
    [Serialized] private float _drag;
    [Serialized] private float _angularDrag = 0.05f;
    [Serialized] private bool _useGravity = true;
    [Serialized] private bool _isKinematic;
    [Serialized] private RigidbodyConstraints _constraints;
    [Serialized] private Vector3 _inertiaTensor;

    internal BodyRecord? Record;
    internal bool Destroying;

    // Kept while the body is not in the world (object inactive) and handed over when it joins.
    internal Vector3 PendingVelocity;
    internal Vector3 PendingAngularVelocity;

    // Move requests for the next fixed step.
    internal bool HasMovePosition;
    internal Vector3 MovePositionTarget;
    internal bool HasMoveRotation;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;

    // Forces for the next fixed step, as velocity change per second.
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingAngularAcceleration;

    private PhysicsWorld? World => Engine.GetService<PhysicsWorld>();

    /// <summary>Mass in kilograms; a value that is not positive is refused with an error.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                Log.Error($"Rigidbody on '{Name}': mass {value} is not positive; keeping {_mass}.");
                return;
            }
            _mass = value;
            World?.RefreshMass(this);
        }
    }

    /// <summary>Diagonal of the inertia tensor in the body's axes; zero (the default) computes it from the colliders.</summary>
    public Vector3 InertiaTensor
    {
        get => _inertiaTensor;
        set
        {
            if (value != Vector3.Zero && !(value.X > 0 && value.Y > 0 && value.Z > 0 && float.IsFinite(value.X + value.Y + value.Z)))
            {
                Log.Error($"Rigidbody on '{Name}': inertia {value} is not positive; keeping {_inertiaTensor}.");
                return;
            }
            _inertiaTensor = value;
            World?.RefreshMass(this);
        }
    }

    /// <summary>Linear drag per second: velocity loses drag × step of itself every fixed step.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); World?.RefreshDamping(this); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); World?.RefreshDamping(this); }
    }

    /// <summary>Whether gravity pulls the body; a change wakes it.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            World?.RefreshMotion(this, kinematicChanged: false);
        }
    }

    /// <summary>
    /// A kinematic body is moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/>, its velocity
    /// or its transform, and pushes dynamic bodies. A change wakes it; turning kinematic ends (with exit
    /// calls) its contacts with static and kinematic colliders, which kinematic bodies do not touch.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.RefreshMotion(this, kinematicChanged: true);
        }
    }

    /// <summary>Frozen axes of motion, in world axes.</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            World?.RefreshConstraints(this);
        }
    }

    public Vector3 Velocity
    {
        get => Record != null ? Record.GetVelocity() : PendingVelocity;
        set
        {
            if (!IsFinite(value)) { Log.Error($"Rigidbody on '{Name}': velocity {value} is not finite; ignored."); return; }
            if (Record != null) Record.SetVelocity(value); else PendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Record != null ? Record.GetAngularVelocity() : PendingAngularVelocity;
        set
        {
            if (!IsFinite(value)) { Log.Error($"Rigidbody on '{Name}': angular velocity {value} is not finite; ignored."); return; }
            if (Record != null) Record.SetAngularVelocity(value); else PendingAngularVelocity = value;
        }
    }

    /// <summary>The simulated position; setting it teleports the body (and its transform).</summary>
    public Vector3 Position
    {
        get => Record != null ? Record.GetPosition() : Transform.Position;
        set
        {
            Transform.Position = value;
            World?.SyncBody(this);
        }
    }

    /// <summary>The simulated rotation; setting it teleports the body (and its transform).</summary>
    public Quaternion Rotation
    {
        get => Record != null ? Record.GetRotation() : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.SyncBody(this);
        }
    }

    /// <summary>True while the simulation lets the body rest (no motion for a while).</summary>
    public bool IsSleeping => Record != null && Record.IsSleeping;

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp() => Record?.Wake();

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next fixed step. A kinematic body travels
    /// there with the velocity that covers the distance in one step (pushing what is in the way) and is
    /// exactly there after the step; a dynamic body is placed there at the start of the step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) { Log.Error($"Rigidbody on '{Name}': move target {position} is not finite; ignored."); return; }
        HasMovePosition = true;
        MovePositionTarget = position;
        Record?.Wake();
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next fixed step (as <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            Log.Error($"Rigidbody on '{Name}': move rotation {rotation} is not a rotation; ignored.");
            return;
        }
        HasMoveRotation = true;
        MoveRotationTarget = Quaternion.Normalize(rotation);
        Record?.Wake();
    }

    /// <summary>Pushes the body through its centre of mass; wakes it. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Log.Error($"Rigidbody on '{Name}': force {force} is not finite; ignored."); return; }
        if (_isKinematic) return;
        float invMass = 1f / _mass;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force * invMass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force * invMass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        Record?.Wake();
    }

    /// <summary>Turns the body; the torque is in world axes. An impulse adds the inverse world inertia
    /// times the torque to the angular velocity; a velocity change adds the torque itself.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { Log.Error($"Rigidbody on '{Name}': torque {torque} is not finite; ignored."); return; }
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += ApplyInverseInertia(torque); break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        Record?.Wake();
    }

    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Record == null) World?.EnsureBodyIfActive(this);
        return Record != null ? Record.ApplyInverseInertiaWorld(torque) : torque / _mass;
    }

    protected override void OnEnable() => World?.AddBody(this);

    protected override void OnDisable() => World?.RemoveBody(this);

    protected override void OnDestroy()
    {
        Destroying = true;
        World?.BodyDestroyed(this);
    }

    ulong IStateHashContributor.StateHash()
    {
        ulong h = 1469598103934665603UL;
        void Mix(float f) { h ^= (uint)BitConverter.SingleToInt32Bits(f); h *= 1099511628211UL; }
        var v = Velocity;
        var w = AngularVelocity;
        Mix(v.X); Mix(v.Y); Mix(v.Z); Mix(w.X); Mix(w.Y); Mix(w.Z);
        return h;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
