/*
 * Checks how rigid bodies behave in a running physics world: moves, forces, constraints, sleep,
 * friction, the joining of colliders to bodies, and copying. xUnit makes a new instance for each
 * case, so each test has its own engine fixture in _f, which Dispose ends. A test builds its
 * objects by hand or with Person and Ground, advances the engine through _f, and then reads
 * bodies, transforms, ray hits, contact logs or the engine's counts. Where a distance or speed is
 * checked, the step length is given explicitly, since the expected number depends on it.
 */
using System.Numerics;
using Inkfolk.Platform;
using static Inkfolk.Tests.Platform.Physics.PhysicsTestScene;

namespace Inkfolk.Tests.Platform.Physics;

public class BodyTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Kinematic_MovePosition_and_MoveRotation_reach_the_target_exactly_after_one_step()
    {
        var body = Person("k", new Vector3(1, 2, 3));
        body.IsKinematic = true;
        _f.Step(0.02);
        var target = new Vector3(1.3f, 2.1f, 2.9f);
        var turn = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f));
        // Counted around the move to prove that the target is reached in a single physics step,
        // not over several.
        int before = (int)Inkfolk.Platform.Physics.World.StepCount;
        body.MovePosition(target);
        body.MoveRotation(turn);
        _f.Step(0.02);
        Assert.Equal(before + 1, Inkfolk.Platform.Physics.World.StepCount);
        // Compared without tolerance: the body must land on the target itself, and its transform
        // must agree by the end of the same step.
        Assert.Equal(target, body.Position);
        Assert.Equal(target, body.Transform.Position);
        Assert.Equal(turn, body.Rotation);
        // The move was for one step: the body stays there.
        _f.Run(5);
        Assert.Equal(target, body.Position);
    }

    /// <summary>
    /// Both boxes have their top at y = 0 and the upright capsule reaches 0.25 below its centre. A
    /// start at 0.32 therefore hangs 0.07 above the target box, and one at 0.26 hangs 0.01 above
    /// the first box, 10 m away. The sleeping body is allowed one step more to touch.
    /// </summary>
    public static TheoryData<string, Vector3, bool, int, int> Placements => new()
    {
        // name, start, gravity, frames before the move, the step after the move by which it touches the target box
        { "awake, a short move into touch", new Vector3(10, 0.32f, 0), false, 3, 1 },
        { "awake, a long move", new Vector3(0, 0.26f, 0), true, 5, 1 },
        { "asleep, a long move", new Vector3(0, 0.26f, 0), true, 200, 2 },
    };

    /// <summary>A dynamic body placed by a move (as running people are, every step) is found where it was put
    /// by queries after that step, touches what it was put against and stays there.</summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_dynamic_body_placed_by_a_move_touches_and_is_found_at_its_new_place(string name, Vector3 start, bool gravity, int settleFrames, int touchBy)
    {
        var from = new SceneObject("from") { Layer = Layers.Default };
        from.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        from.Transform.Position = new Vector3(0, -0.5f, 0);
        var to = new SceneObject("to") { Layer = Layers.Default };
        to.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        to.Transform.Position = new Vector3(10, -0.5f, 0);
        var body = Person("p", start);
        body.UseGravity = gravity;
        var log = body.SceneObject.AddComponent<ContactLog>();
        _f.Run(settleFrames);
        // The limit of 100 only separates the row with 200 frames, which must have fallen asleep,
        // from the short ones, which must still be awake.
        Assert.Equal(settleFrames > 100, body.IsSleeping);

        // At 0.245 the capsule's lower end is 0.005 inside the target box, so the two overlap as
        // soon as the body is placed.
        body.MovePosition(new Vector3(10, 0.245f, 0));
        int touched = 0;
        // Stops at the first touch. If three steps pass without one, touched stays 0 and fails the
        // lower bound of the range check below.
        for (int step = 1; step <= 3 && touched == 0; step++)
        {
            _f.Step(0.02);
            if (step == 1)
            {
                // The mask lets the ray see only the Player layer, so it cannot hit the box
                // instead. The capsule's top should be near 0.245 + 0.25 = 0.495, inside the range
                // checked.
                Assert.True(Inkfolk.Platform.Physics.Raycast(new Vector3(10, 2, 0), -Vector3.UnitY, out var hit, 5f, 1 << Layers.Player), name);
                Assert.Same(body, hit.Rigidbody);
                Assert.InRange(hit.Point.Y, 0.44f, 0.51f);
            }
            if (log.Calls.Any(c => c.Kind == "enter" && c.Other == to)) touched = step;
        }
        Assert.InRange(touched, 1, touchBy);
        _f.Run(30);
        Assert.InRange(body.Position.Y, 0.22f, 0.3f);
        Assert.InRange(body.Position.X, 9.9f, 10.1f);
    }

    [Fact]
    public void Kinematic_move_pushes_a_dynamic_body()
    {
        Ground();
        var pusher = Person("pusher", new Vector3(0, 0.25f, 0));
        pusher.IsKinematic = true;
        var ball = Person("ball", new Vector3(0.5f, 0.25f, 0));
        _f.Run(10);
        // Fifty moves of 0.02 m take the pusher from x = 0 to 1. With radii of 0.15 the centres
        // stay about 0.3 apart, so a pushed ball ends near 1.3 or beyond, well clear of the 1.0
        // asked for.
        for (int i = 0; i < 50; i++)
        {
            pusher.MovePosition(pusher.Position + new Vector3(0.02f, 0, 0));
            _f.Step(0.02);
        }
        Assert.True(ball.Position.X > 1.0f, $"ball at {ball.Position}");
    }

    [Fact]
    public void Freezing_rotation_keeps_the_rotation()
    {
        Ground();
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var body = Person("p", new Vector3(0, 1, 0), tilted);
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        // Without the constraint this would set the body spinning at once, so the exact
        // comparisons below show that the torque had no effect.
        body.AddTorque(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        _f.Run(120);
        Assert.Equal(tilted, body.Rotation);
        Assert.True(body.Position.Y < 0.5f, "it still falls");
        Assert.Equal(0f, body.AngularVelocity.Length());
    }

    [Fact]
    public void Frozen_position_axes_do_not_move()
    {
        var body = Person("p", new Vector3(0, 1, 0));
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionX;
        // Gravity is on too, so the frozen Y axis has to withstand both this velocity and the
        // pull. Z is left free to show that the body can still move.
        body.Velocity = new Vector3(3, 3, 3);
        _f.Run(30);
        Assert.Equal(0f, body.Position.X);
        Assert.Equal(1f, body.Position.Y);
        Assert.True(body.Position.Z > 1f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 4f, 2f)]       // v = J / m; w = I^-1 t
    [InlineData(ForceMode.VelocityChange, 2f, 4f, 4f)]
    public void Instant_forces_and_torques_follow_their_mode(ForceMode mode, float mass, float amount, float expected)
    {
        var o = new SceneObject("b");
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDrag = 0;
        body.Mass = mass;
        // Mass and inertia are both 2 in every row, so one expected number serves for linear and
        // angular speed: an impulse of 4 gives 4 / 2 = 2, a velocity change gives 4 whatever the
        // mass.
        body.InertiaTensor = new Vector3(2, 2, 2);
        body.AddForce(new Vector3(amount, 0, 0), mode);
        body.AddTorque(new Vector3(0, 0, amount), mode);
        // No step has run: the instant modes must show in the velocities straight away.
        Assert.Equal(expected, body.Velocity.X, 4);
        Assert.Equal(expected, body.AngularVelocity.Z, 4);
    }

    [Fact]
    public void A_force_acts_over_the_next_step()
    {
        var body = new SceneObject("b").AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 2;
        body.AddForce(new Vector3(10, 0, 0));
        _f.Step(0.02);
        Assert.InRange(body.Velocity.X, 0.099f, 0.1f); // 10 N / 2 kg * 0.02 s, less a trace of damping
        // A force that stayed on would add about 0.1 m/s for every further 0.02 s and break the
        // upper bound.
        _f.Run(3);
        Assert.InRange(body.Velocity.X, 0.098f, 0.1f); // and only for that step
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body_and_changed_for_the_world()
    {
        var floating = Person("f", new Vector3(0, 5, 0));
        floating.UseGravity = false;
        var falling = Person("g", new Vector3(3, 5, 0));
        Assert.Equal(new Vector3(0, -9.81f, 0), Inkfolk.Platform.Physics.Gravity);
        _f.Run(30);
        Assert.Equal(5f, floating.Position.Y);
        Assert.True(falling.Position.Y < 4.5f);
        Inkfolk.Platform.Physics.Gravity = new Vector3(0, 9.81f, 0);
        float y = falling.Position.Y;
        // The body is still moving down when gravity turns. It needs about 30 frames to stop and
        // about 30 more to climb back to y, so a clearly shorter run would end below it.
        _f.Run(60);
        Assert.True(falling.Position.Y > y);
    }

    [Fact]
    public void A_resting_body_sleeps_and_wakes_when_its_gravity_or_kinematic_flag_changes()
    {
        Ground();
        var body = Person("p", new Vector3(0, 0.3f, 0));
        _f.RunUntil(() => body.IsSleeping, 600);
        // Each change is made while the body sleeps, so being awake one step later is due to that
        // change. The flag is then put back so that the body can settle again for the next one.
        body.UseGravity = false;
        _f.Step(0.02);
        Assert.False(body.IsSleeping);
        body.UseGravity = true;
        _f.RunUntil(() => body.IsSleeping, 600);
        body.IsKinematic = true;
        _f.Step(0.02);
        Assert.False(body.IsSleeping);
        body.IsKinematic = false;
        _f.RunUntil(() => body.IsSleeping, 600);
        body.WakeUp();
        _f.Step(0.02);
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        var body = Person("p", new Vector3(0, 10, 0));
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        _f.Step(0.02);
        body.Transform.Position = new Vector3(100, 10, 0);
        _f.Step(0.02);
        // One step at 1 m/s adds 0.02 m, giving about 100.02. The lower bound shows that the
        // velocity goes on acting in the very step that takes up the new position.
        Assert.InRange(body.Position.X, 100.01f, 100.05f);
        Assert.Equal(1f, body.Velocity.X, 2);
        Assert.Equal(body.Position, body.Transform.Position);
    }

    [Fact]
    public void Colliders_on_child_objects_join_the_parent_body()
    {
        Ground();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0, 2, 0);
        var body = root.AddComponent<Rigidbody>();
        var left = new SceneObject("left");
        left.Transform.SetParent(root.Transform, false);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var right = new SceneObject("right");
        right.Transform.SetParent(root.Transform, false);
        right.Transform.LocalPosition = new Vector3(1, 0, 0);
        right.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var log = root.AddComponent<ContactLog>();

        // Checked before any step: the children had their parent when their colliders were added,
        // so both belong to its body at once and the engine counts a single body.
        Assert.Same(body, left.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(1, _f.Engine.Diagnostics().Bodies);
        _f.Run(120);
        // The two feet land together: the root rests level at half a foot above the ground.
        Assert.InRange(root.Transform.Position.Y, 0.23f, 0.26f);
        Assert.InRange(left.Transform.Position.X, -1.05f, -0.95f);
        Assert.Equal(2, log.Count("enter")); // one per touching collider, heard by the body's object
    }

    [Fact]
    public void A_static_collider_moved_under_a_body_joins_it_and_leaves_it_again()
    {
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0, 5, 0);
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var part = new SceneObject("part");
        part.Transform.Position = new Vector3(1, 5, 0);
        var box = part.AddComponent<BoxCollider>();
        // With no body above it the collider counts as static. The test follows that count to 0
        // and back to 1 as the parent changes.
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(1, _f.Engine.Diagnostics().StaticColliders);

        part.Transform.SetParent(root.Transform, true);
        body.Velocity = new Vector3(0, 0, 1);
        _f.Run(60, 0.02);
        Assert.Same(body, box.AttachedRigidbody);
        Assert.Equal(0, _f.Engine.Diagnostics().StaticColliders);
        // The ray is aimed at where the part has been carried, about 1.2 m along z after 60 steps
        // at 1 m/s. A hit shows that the collision shape travelled too; it names the part as the
        // object but the root's body as the body.
        Assert.True(Inkfolk.Platform.Physics.Raycast(new Vector3(1, 10, part.Transform.Position.Z), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(part, hit.SceneObject);
        Assert.Same(body, hit.Rigidbody);

        part.Transform.SetParent(null, true);
        _f.Step(0.02);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(1, _f.Engine.Diagnostics().StaticColliders);
    }

    /// <summary>
    /// The run lasts 50 * 0.02 = 1 s from 3 m/s, so without friction the crate covers about 3 m.
    /// With friction, 3² / (2 * 0.8 * 9.81) gives about 0.57 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, 100f)]   // no friction: it keeps its speed
    [InlineData(0.8f, 0f, 1.0f)]   // 3 m/s against 0.8 g stops within about 0.6 m
    public void Friction_of_the_materials_decides_how_far_a_box_slides(float friction, float minDistance, float maxDistance)
    {
        var material = new PhysicsMaterial { Friction = friction };
        var ground = Ground();
        ground.GetComponent<BoxCollider>()!.Material = material;
        var o = new SceneObject("crate");
        o.Transform.Position = new Vector3(0, 0.25f, 0);
        var body = o.AddComponent<Rigidbody>();
        // Keeps the crate from tipping, so that the distance depends on sliding alone.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        box.Material = material;
        // Lets the crate settle on the ground before it is pushed.
        _f.Run(10, 0.02);
        body.Velocity = new Vector3(3, 0, 0);
        _f.Run(50, 0.02);
        Assert.InRange(o.Transform.Position.X, minDistance, maxDistance);
    }

    [Fact]
    public void Bad_values_are_refused_with_an_error()
    {
        var body = Person("p", Vector3.Zero);
        body.Mass = -1;
        body.Mass = float.NaN;
        // Both refused values leave the mass at the 1 that Person gave it.
        Assert.Equal(1f, body.Mass);
        body.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        Assert.Equal(Vector3.Zero, body.Velocity);
        var box = new SceneObject("flat").AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 0, 1);
        _f.Step(0.02);
        // One error for each refused value: two masses, one velocity and the box with no height.
        Assert.Equal(4, ContactTests.PhysicsErrors(_f).Count());
    }

    [Fact]
    public void A_body_on_an_inactive_object_joins_when_activated_with_its_pending_velocity()
    {
        var o = new SceneObject("later");
        o.SetActive(false);
        var body = o.AddComponent<Rigidbody>();
        body.UseGravity = false;
        o.AddComponent<SphereCollider>();
        // Set while the body is not yet in the world, so it has to be kept until activation. At 2
        // m/s for 50 * 0.02 = 1 s it carries the object about 2 m.
        body.Velocity = new Vector3(0, 0, 2);
        Assert.Equal(0, _f.Engine.Diagnostics().Bodies);
        o.SetActive(true);
        Assert.Equal(1, _f.Engine.Diagnostics().Bodies);
        _f.Run(50, 0.02);
        Assert.InRange(o.Transform.Position.Z, 1.9f, 2.01f);
        o.SetActive(false);
        Assert.Equal(0, _f.Engine.Diagnostics().Bodies);
        // The collider must leave together with its body, not stay behind as a static one.
        Assert.Equal(0, _f.Engine.Diagnostics().StaticColliders);
    }

    [Fact]
    public void Template_copies_carry_their_body_settings()
    {
        var template = Person("template", new Vector3(0, 5, 0), mass: 3);
        template.Drag = 2;
        template.Constraints = RigidbodyConstraints.FreezeRotation;
        var copy = SceneObject.Instantiate(template.SceneObject);
        var rb = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, rb.Mass);
        Assert.Equal(2f, rb.Drag);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, rb.Constraints);
        Assert.Equal(0.15f, copy.GetComponent<CapsuleCollider>()!.Radius);
        // The template is an active object in the world itself, so it counts as well as its copy.
        Assert.Equal(2, _f.Engine.Diagnostics().Bodies);
    }
}
