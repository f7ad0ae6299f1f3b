/*
 * Checks which contact and trigger calls the objects in a collision receive, and when. A
 * ContactLog component on an object records each call with its kind, the other object, the normal
 * and the point, and the tests count these after stepping the fixture. Calls are delivered with a
 * physics step, so a change such as disabling a collider shows up in the logs after the next one.
 * The tests cover both sides of a pair, since each must hear its own enter and exit.
 */
using System.Numerics;
using Inkfolk.Platform;
using static Inkfolk.Tests.Platform.Physics.PhysicsTestScene;

namespace Inkfolk.Tests.Platform.Physics;

public class ContactTests : IDisposable
{
    /// <summary>Errors of this test's physics (the log is shared with tests running beside it).</summary>
    internal static IEnumerable<string> PhysicsErrors(EngineFixture f)
        => f.Errors.Where(e => e.Contains("Physics") || e.Contains("Jitter") || e.Contains("ContactLog") || e.Contains("Rigidbody") || e.Contains("Collider"));

    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Capsule_dropped_on_box_rests_on_it_with_one_enter_and_an_upward_normal()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var body = Person("p", new Vector3(0, 1, 0));
        var log = body.SceneObject.AddComponent<ContactLog>();

        _f.Run(120);

        // The height is that of the body's centre, about a quarter of a metre above a ground whose
        // surface lies at y = 0, as the contact point below confirms.
        Assert.InRange(body.Position.Y, 0.23f, 0.26f);
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.Equal(1, log.Count("enter"));
        var enter = log.Calls.First(c => c.Kind == "enter");
        Assert.Same(ground, enter.Other);
        Assert.True(Vector3.Dot(enter.Normal, Vector3.UnitY) > 0.99f, $"normal seen from the capsule {enter.Normal}");
        Assert.InRange(enter.Point.Y, -0.02f, 0.02f);
        // The static side hears the same contact with the normal towards itself.
        var groundEnter = groundLog.Calls.Single(c => c.Kind == "enter");
        Assert.Same(body.SceneObject, groundEnter.Other);
        Assert.True(Vector3.Dot(groundEnter.Normal, -Vector3.UnitY) > 0.99f, $"normal seen from the ground {groundEnter.Normal}");
        Assert.True(log.Count("stay") > 0);
        Assert.Equal(0, log.Count("exit"));

        body.GetComponent<CapsuleCollider>()!.Enabled = false;
        Assert.Equal(0, log.Count("exit")); // raised after the next step, with that step's calls
        _f.Step(0.02);
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal(1, groundLog.Count("exit"));
        _f.Run(30);
        Assert.True(body.Position.Y < 0, "without its collider the body falls through");
        // The exit must not be raised again while the body keeps falling.
        Assert.Equal(1, log.Count("exit"));
    }

    [Fact]
    public void Turning_kinematic_on_the_ground_raises_the_exit_and_turning_back_enters_again()
    {
        Ground();
        var body = Person("p", new Vector3(0, 0.3f, 0));
        var log = body.SceneObject.AddComponent<ContactLog>();
        _f.Run(60);
        Assert.Equal(1, log.Count("enter"));

        // A kinematic body keeps no contact with the static ground, so the switch ends the contact
        // although nothing has moved.
        body.IsKinematic = true;
        _f.Step(0.02);
        Assert.Equal(1, log.Count("exit"));
        _f.Run(10);
        Assert.Equal(1, log.Count("exit"));
        // Ten frames of lying on the ground while kinematic must bring neither a second exit nor a
        // new enter.
        Assert.Equal(1, log.Count("enter"));

        // The body is still in place, so becoming dynamic again starts a new contact, the second
        // enter.
        body.IsKinematic = false;
        _f.Run(10);
        Assert.Equal(2, log.Count("enter"));
    }

    [Fact]
    public void Destroying_a_body_raises_exits_on_the_other_side()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var body = Person("p", new Vector3(0, 0.3f, 0));
        _f.Run(30);
        Assert.Equal(1, groundLog.Count("enter"));
        var gone = body.SceneObject;
        SceneObject.Destroy(gone);
        _f.Step(0.02); // destroyed at the end of this frame
        _f.Step(0.02);
        Assert.Equal(1, groundLog.Count("exit"));
        // Marks how many calls the ground had heard, so that the later check looks only at calls
        // made after the exit.
        int heard = groundLog.Calls.Count;

        // The contact is over for good: nothing more names the destroyed body, and a new one landing in its
        // place begins a contact of its own.
        var next = Person("q", new Vector3(0, 0.3f, 0));
        var nextLog = next.SceneObject.AddComponent<ContactLog>();
        _f.Run(30);
        Assert.DoesNotContain(groundLog.Calls.Skip(heard), c => c.Other == gone);
        Assert.Equal(1, groundLog.Calls.Count(c => c.Kind == "enter" && c.Other == next.SceneObject));
        Assert.Equal(1, nextLog.Count("enter"));
        Assert.Equal(0, nextLog.Count("exit"));
        // Still one: the exit belongs to the destroyed body, and the new one is resting in
        // contact.
        Assert.Equal(1, groundLog.Count("exit"));
    }

    [Fact]
    public void Handlers_may_destroy_objects_and_add_joints_during_the_call()
    {
        var ground = Ground();
        // The three bodies start at the same height, so they reach the ground in the same step.
        // The handler on the first then destroys the victim while contacts of that step are still
        // being reported.
        var a = Person("a", new Vector3(0, 0.5f, 0));
        var b = Person("b", new Vector3(2, 0.5f, 0));
        var victim = Person("victim", new Vector3(4, 0.5f, 0));
        var victimLog = victim.SceneObject.AddComponent<ContactLog>();
        var logA = a.SceneObject.AddComponent<ContactLog>();
        logA.OnEnter = _ =>
        {
            // DestroyImmediate takes effect inside the call, unlike Destroy, which waits for the
            // end of the frame. That makes this the harder case for the code delivering the calls.
            SceneObject.DestroyImmediate(victim.SceneObject);
            var j = a.SceneObject.AddComponent<FixedJoint>();
            j.ConnectedBody = b;
        };
        _f.Run(60);
        Assert.True(victim.SceneObject.IsDestroyed);
        Assert.Empty(PhysicsErrors(_f));
        // The joint was added in the middle of the delivery and must still have become active in
        // the world.
        Assert.True(a.GetComponent<FixedJoint>()!.Handle!.IsActive);
        Assert.Equal(1, logA.Count("enter"));
        // The victim's contact with the ground, begun in the same step, is never reported half-way.
        Assert.Equal(victimLog.Count("enter"), victimLog.Count("exit"));
        _ = ground;
    }

    [Fact]
    public void Trigger_reports_a_body_entering_once_on_both_sides_and_lets_it_pass()
    {
        var zone = new SceneObject("lava");
        zone.Transform.Position = new Vector3(0, 2, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 2);
        box.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        // The zone spans y = 1.5 to 2.5, so a body falling from 4 enters at the top and leaves
        // below, with no ground to stop it.
        var body = Person("p", new Vector3(0, 4, 0));
        var log = body.SceneObject.AddComponent<ContactLog>();

        _f.Run(90);

        Assert.True(body.Position.Y < 0.5f, "a trigger stops nothing");
        Assert.Equal(1, zoneLog.Count("trigger-enter"));
        Assert.Equal(1, log.Count("trigger-enter"));
        Assert.Equal(1, zoneLog.Count("trigger-exit"));
        Assert.Same(body.SceneObject, zoneLog.Calls.First(c => c.Kind == "trigger-enter").Other);
        // A trigger must raise its own kind of call and no ordinary contact.
        Assert.Equal(0, zoneLog.Count("enter"));
        var enterIndex = zoneLog.Calls.FindIndex(c => c.Kind == "trigger-enter");
        var exitIndex = zoneLog.Calls.FindIndex(c => c.Kind == "trigger-exit");
        Assert.True(enterIndex < exitIndex);
    }

    [Fact]
    public void Disabling_a_trigger_while_overlapped_raises_the_exit()
    {
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 4);
        box.IsTrigger = true;
        var body = Person("p", new Vector3(0, 0, 0));
        // Without gravity the body stays inside the zone, so the overlap can end only through the
        // disabled collider.
        body.UseGravity = false;
        var log = body.SceneObject.AddComponent<ContactLog>();
        _f.Run(5);
        Assert.Equal(1, log.Count("trigger-enter"));
        box.Enabled = false;
        _f.Step(0.02);
        Assert.Equal(1, log.Count("trigger-exit"));
        _f.Run(5);
        Assert.Equal(1, log.Count("trigger-enter"));
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        const int a = 20, b = 21;
        Ground(layer: a);
        var body = Person("p", new Vector3(0, 1, 0), layer: b);
        var physics = Inkfolk.Platform.Physics.World;
        physics.IgnoreLayerCollision(a, b);
        // The layers are asked for in the opposite order to show that the rule holds both ways.
        Assert.True(physics.GetIgnoreLayerCollision(b, a));
        _f.Run(60);
        Assert.True(body.Position.Y < -1f);

        physics.IgnoreLayerCollision(a, b, false);
        // The first body has already fallen below the ground, so a new one is needed to show that
        // the layers collide again.
        var other = Person("q", new Vector3(3, 1, 0), layer: b);
        _f.Run(90);
        Assert.InRange(other.Position.Y, 0.23f, 0.26f);
    }
}
