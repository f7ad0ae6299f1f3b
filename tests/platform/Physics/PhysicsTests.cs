/*
 * Checks contacts, triggers and layer rules in ContactTests, and ray and sphere casts in
 * QueryTests, by running small scenes in the physics world. xUnit makes a new instance for each
 * test case, so the EngineFixture field is built before any scene object and disposed after the
 * test. Contact tests build a scene with Ground and Person, attach a ContactLog to the objects of
 * interest, advance time through the fixture and count the recorded calls. Query tests cast at
 * three boxes laid out by the constructor, without running a step. Expected numbers follow from
 * the sizes and positions set in each scene.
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
        // Both logs are attached before the first step, so neither side can miss the enter call.
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var body = Person("p", new Vector3(0, 1, 0));
        var log = body.SceneObject.AddComponent<ContactLog>();

        _f.Run(120);

        // The capsule is 0.5 high and the ground's top is y = 0, so its centre rests near 0.25.
        // The range leaves room for a little sinking into the box.
        Assert.InRange(body.Position.Y, 0.23f, 0.26f);
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.Equal(1, log.Count("enter"));
        var enter = log.Calls.First(c => c.Kind == "enter");
        Assert.Same(ground, enter.Other);
        // The normal points from the other object towards the one that hears the call, so the
        // capsule on top sees it pointing up.
        Assert.True(Vector3.Dot(enter.Normal, Vector3.UnitY) > 0.99f, $"normal seen from the capsule {enter.Normal}");
        Assert.InRange(enter.Point.Y, -0.02f, 0.02f);
        // The static side hears the same contact with the normal towards itself.
        var groundEnter = groundLog.Calls.Single(c => c.Kind == "enter");
        Assert.Same(body.SceneObject, groundEnter.Other);
        Assert.True(Vector3.Dot(groundEnter.Normal, -Vector3.UnitY) > 0.99f, $"normal seen from the ground {groundEnter.Normal}");
        Assert.True(log.Count("stay") > 0);
        Assert.Equal(0, log.Count("exit"));

        // The body stays in place while its collider goes, so the exit has to come from the lost
        // collider and not from the two moving apart.
        body.GetComponent<CapsuleCollider>()!.Enabled = false;
        Assert.Equal(0, log.Count("exit")); // raised after the next step, with that step's calls
        _f.Step(0.02);
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal(1, groundLog.Count("exit"));
        // The fall that follows must not raise a second exit, because the pair already ended with
        // the disabled collider.
        _f.Run(30);
        Assert.True(body.Position.Y < 0, "without its collider the body falls through");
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

        // A kinematic body on static ground no longer counts as touching it, so the pair ends
        // although nothing has moved. The ten further steps show that the exit comes once and that
        // no new enter follows.
        body.IsKinematic = true;
        _f.Step(0.02);
        Assert.Equal(1, log.Count("exit"));
        _f.Run(10);
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal(1, log.Count("enter"));

        // The body still sits on the ground, so becoming dynamic again starts a new contact and
        // the total of enters goes from 1 to 2.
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
        // Destroy is deferred, so two steps follow: the body goes at the end of the first frame,
        // and by the end of the second the ground must have heard its exit.
        SceneObject.Destroy(body.SceneObject);
        _f.Step(0.02); // destroyed at the end of this frame
        _f.Step(0.02);
        Assert.Equal(1, groundLog.Count("exit"));
        // The destroyed body was the only thing touching the ground, so a pair left over here
        // would refer to an object that no longer exists.
        Assert.Equal(0, Inkfolk.Platform.Physics.World.ContactPairCount);
    }

    [Fact]
    public void Handlers_may_destroy_objects_and_add_joints_during_the_call()
    {
        var ground = Ground();
        // All three people start at the same height and so reach the ground in the same step. That
        // puts the victim's own contact in progress when the handler of a destroys it. They stand
        // 2 m apart, so they touch only the ground.
        var a = Person("a", new Vector3(0, 0.5f, 0));
        var b = Person("b", new Vector3(2, 0.5f, 0));
        var victim = Person("victim", new Vector3(4, 0.5f, 0));
        var victimLog = victim.SceneObject.AddComponent<ContactLog>();
        var logA = a.SceneObject.AddComponent<ContactLog>();
        // The handler changes the scene while contact calls are being delivered: it removes a body
        // at once and welds a to b. Both must work without upsetting the delivery.
        logA.OnEnter = _ =>
        {
            SceneObject.DestroyImmediate(victim.SceneObject);
            var j = a.SceneObject.AddComponent<FixedJoint>();
            j.ConnectedBody = b;
        };
        _f.Run(60);
        Assert.True(victim.SceneObject.IsDestroyed);
        Assert.Empty(PhysicsErrors(_f));
        // The joint added inside the call must have become a working one, and welding a must not
        // make its ground contact begin again.
        Assert.True(a.GetComponent<FixedJoint>()!.Handle!.IsActive);
        Assert.Equal(1, logA.Count("enter"));
        // The victim's contact with the ground, begun in the same step, is never reported half-way.
        Assert.Equal(victimLog.Count("enter"), victimLog.Count("exit"));
        _ = ground;
    }

    [Fact]
    public void Trigger_reports_a_body_entering_once_on_both_sides_and_lets_it_pass()
    {
        // The zone fills y = 1.5 to 2.5 and there is no ground, so the person falls from y = 4
        // right through it and leaves at the bottom.
        var zone = new SceneObject("lava");
        zone.Transform.Position = new Vector3(0, 2, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 2);
        box.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var body = Person("p", new Vector3(0, 4, 0));
        var log = body.SceneObject.AddComponent<ContactLog>();

        _f.Run(90);

        Assert.True(body.Position.Y < 0.5f, "a trigger stops nothing");
        // One pass gives one enter on each side and one exit on the zone. The plain enter count
        // stays 0 because a trigger overlap is reported through the trigger calls and not as a
        // collision.
        Assert.Equal(1, zoneLog.Count("trigger-enter"));
        Assert.Equal(1, log.Count("trigger-enter"));
        Assert.Equal(1, zoneLog.Count("trigger-exit"));
        Assert.Same(body.SceneObject, zoneLog.Calls.First(c => c.Kind == "trigger-enter").Other);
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
        // The person floats at the zone's centre without gravity, so only switching the collider
        // off can end the overlap.
        var body = Person("p", new Vector3(0, 0, 0));
        body.UseGravity = false;
        var log = body.SceneObject.AddComponent<ContactLog>();
        _f.Run(5);
        Assert.Equal(1, log.Count("trigger-enter"));
        box.Enabled = false;
        _f.Step(0.02);
        Assert.Equal(1, log.Count("trigger-exit"));
        // Further steps must not bring the overlap back while the collider is disabled.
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
        // The pair was set as (a, b) and is read as (b, a), so the rule has to hold in both
        // orders.
        Assert.True(physics.GetIgnoreLayerCollision(b, a));
        _f.Run(60);
        // The ground is 1 thick with its top at y = 0, so a centre below -1 has passed the whole
        // slab.
        Assert.True(body.Position.Y < -1f);

        physics.IgnoreLayerCollision(a, b, false);
        // The first body is already below the ground, so a second one is dropped to show that
        // clearing the rule makes the layers collide again. It settles at half its height, 0.25.
        var other = Person("q", new Vector3(3, 1, 0), layer: b);
        _f.Run(90);
        Assert.InRange(other.Position.Y, 0.23f, 0.26f);
    }
}

/// <summary>
/// The three boxes stand in a row along x: the trigger zone from -11 to -9, the solid box from -1
/// to 1 and the draw box from 9 to 11. All reach from y = 0 to y = 2, so a downward ray from y = 5
/// meets a top after 3.
/// </summary>
public class QueryTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public QueryTests()
    {
        // A 2 x 2 x 2 box centred at (0, 1, 0): top at y = 2, sides at x = ±1.
        var box = new SceneObject("box") { Layer = Layers.Default };
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        box.Transform.Position = new Vector3(0, 1, 0);
        Box = box;
        var drawArea = new SceneObject("draw") { Layer = Layers.Draw };
        drawArea.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        drawArea.Transform.Position = new Vector3(10, 1, 0);
        Draw = drawArea;
        var zone = new SceneObject("zone");
        var t = zone.AddComponent<BoxCollider>();
        t.Size = new Vector3(2, 2, 2);
        // Being a trigger keeps the zone out of casts that don't ask for triggers, which the tests
        // below rely on.
        t.IsTrigger = true;
        zone.Transform.Position = new Vector3(-10, 1, 0);
        Zone = zone;
    }

    private SceneObject Box { get; }
    private SceneObject Draw { get; }
    private SceneObject Zone { get; }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The sideways row has a direction of length 2 but still expects distance 3, from x = -4 to
    /// the face at -1. Distances are therefore in world units and not in multiples of the
    /// direction.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> Rays => new()
    {
        // name, origin, direction, expected point, expected normal, distance
        { "down onto the top", new Vector3(0.3f, 5, 0.2f), -Vector3.UnitY, new Vector3(0.3f, 2, 0.2f), Vector3.UnitY, 3f },
        { "sideways onto -x face", new Vector3(-4, 1, 0), new Vector3(2, 0, 0), new Vector3(-1, 1, 0), -Vector3.UnitX, 3f },
        { "up onto the bottom", new Vector3(0, -3, 0), Vector3.UnitY, new Vector3(0, 0, 0), -Vector3.UnitY, 3f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_reports_object_point_outward_normal_and_distance(string name, Vector3 origin, Vector3 dir, Vector3 point, Vector3 normal, float distance)
    {
        Assert.True(Inkfolk.Platform.Physics.Raycast(origin, dir, out var hit, 100f), name);
        Assert.Same(Box, hit.SceneObject);
        // The box has a collider but no Rigidbody, so the hit carries none.
        Assert.Null(hit.Rigidbody);
        Assert.True(Vector3.Distance(point, hit.Point) < 1e-3f, $"{name}: point {hit.Point}");
        Assert.True(Vector3.Dot(normal, hit.Normal) > 0.999f, $"{name}: normal {hit.Normal}");
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void Raycast_respects_distance_layer_mask_and_triggers()
    {
        var down = -Vector3.UnitY;
        // The top is 3 away, so a limit of 2.9 ends just short of it.
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), down, 2.9f));
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), down, 100f, 1 << Layers.Draw));
        Assert.True(Inkfolk.Platform.Physics.Raycast(new Vector3(10, 5, 0), down, out var hit, 100f, 1 << Layers.Draw));
        Assert.Same(Draw, hit.SceneObject);
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(10, 5, 0), down, 100f, 1 << Layers.Default));
        // Without the QueryTriggers argument the ray passes through the zone; the next cast
        // differs by asking for triggers and finds it.
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(-10, 5, 0), down, 100f));
        Assert.True(Inkfolk.Platform.Physics.Raycast(new Vector3(-10, 5, 0), down, out hit, 100f, Layers.AllLayers, QueryTriggers.Collide));
        Assert.Same(Zone, hit.SceneObject);
        // Starting inside a collider does not hit it.
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 5f));
    }

    [Fact]
    public void A_ray_value_casts_like_origin_and_direction()
    {
        // The direction has length 2, yet the distance is still 3, as for a unit vector.
        Assert.True(Inkfolk.Platform.Physics.Raycast(new Ray(new Vector3(0, 5, 0), new Vector3(0, -2, 0)), out var hit, 10f));
        Assert.Same(Box, hit.SceneObject);
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void RaycastAll_returns_every_collider_nearest_first()
    {
        // From x = -20 the near faces at -11, -1 and 9 lie 9, 19 and 29 away. The zone appears
        // only because triggers are asked for.
        var hits = Inkfolk.Platform.Physics.RaycastAll(new Vector3(-20, 1, 0), Vector3.UnitX, 100f, Layers.AllLayers, QueryTriggers.Collide);
        Assert.Equal(new[] { "zone", "box", "draw" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { 9f, 19f, 29f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Theory]
    [InlineData(0.25f, 5f, 2.75f)]
    [InlineData(0.5f, 4f, 1.5f)]
    public void SphereCast_reports_the_touch_point_and_an_outward_normal(float radius, float startY, float distance)
    {
        // The distance is how far the sphere's centre travels: start height minus radius minus the
        // top at 2, so 5 - 0.25 - 2 = 2.75 and 4 - 0.5 - 2 = 1.5.
        Assert.True(Inkfolk.Platform.Physics.SphereCast(new Vector3(0.2f, startY, 0), radius, -Vector3.UnitY, out var hit, 100f));
        Assert.Same(Box, hit.SceneObject);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f, $"normal {hit.Normal}");
        Assert.False(Inkfolk.Platform.Physics.SphereCast(new Vector3(0.2f, startY, 0), radius, -Vector3.UnitY, out _, 100f, 1 << Layers.Player));
        Assert.False(Inkfolk.Platform.Physics.SphereCast(new Vector3(0.2f, startY, 0), radius, -Vector3.UnitY, out _, distance - 0.01f));
    }

    [Fact]
    public void SphereCast_that_starts_overlapping_hits_at_distance_zero()
    {
        // The sphere's lowest point is at 1.9, which is 0.1 inside the box. Unlike a ray that
        // starts inside, the sphere reports the collider it already overlaps.
        Assert.True(Inkfolk.Platform.Physics.SphereCast(new Vector3(0, 2.1f, 0), 0.2f, Vector3.UnitX, out var hit, 1f));
        Assert.Same(Box, hit.SceneObject);
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void Queries_see_colliders_moved_since_the_last_step()
    {
        // No step runs between the move and the casts, so the query itself has to take the new
        // position into account, both at the old place and at the new one.
        Box.Transform.Position = new Vector3(50, 1, 0);
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100f, 1 << Layers.Default));
        Assert.True(Inkfolk.Platform.Physics.Raycast(new Vector3(50, 5, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void Bad_casts_hit_nothing()
    {
        var down = -Vector3.UnitY;
        // A direction with NaN, a zero direction, a negative distance and a zero radius each give
        // a plain miss and no exception. Each would otherwise be aimed at the box.
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), new Vector3(float.NaN, -1, 0), 10f));
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, 10f));
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), down, -1f));
        Assert.False(Inkfolk.Platform.Physics.SphereCast(new Vector3(0, 5, 0), 0f, down, out _, 10f));
    }
}
