/*
 * Checks ray and sphere casts against a small scene of three 2 m cubes set along the x axis at y =
 * 1: a trigger at x = -10, a plain box at the origin and a box on the Draw layer at x = 10. The
 * constructor builds that scene inside a running EngineFixture, and the tests read expected
 * distances straight off the cube faces. xUnit makes a new instance for each test case, so a test
 * may move or disable a cube without touching the others. The later tests put the static-only cast
 * through similar cases and compare it with the full cast.
 */
using System.Numerics;
using Inkfolk.Platform;
using static Inkfolk.Tests.Platform.Physics.PhysicsTestScene;

namespace Inkfolk.Tests.Platform.Physics;

public class QueryTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine is up before the first
    /// SceneObject is made.
    /// </summary>
    private readonly EngineFixture _f = new();

    public QueryTests()
    {
        // A 2 x 2 x 2 box centred at (0, 1, 0): top at y = 2, sides at x = ±1.
        var box = new SceneObject("box") { Layer = Layers.Default };
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        box.Transform.Position = new Vector3(0, 1, 0);
        Box = box;
        // Same size and height as the box but on its own layer, so a layer mask alone decides
        // which of the two a cast may hit.
        var drawArea = new SceneObject("draw") { Layer = Layers.Draw };
        drawArea.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        drawArea.Transform.Position = new Vector3(10, 1, 0);
        Draw = drawArea;
        // The zone differs by being a trigger. A cast finds it only when asked with
        // QueryTriggers.Collide.
        var zone = new SceneObject("zone");
        var t = zone.AddComponent<BoxCollider>();
        t.Size = new Vector3(2, 2, 2);
        t.IsTrigger = true;
        zone.Transform.Position = new Vector3(-10, 1, 0);
        Zone = zone;
    }

    private SceneObject Box { get; }
    private SceneObject Draw { get; }
    private SceneObject Zone { get; }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Distances are in world units whatever the length of the direction. The second row passes (2,
    /// 0, 0) from x = -4 and still expects 3, the gap to the face at x = -1, not 1.5.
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
        // The full name is needed: inside this namespace, plain Physics would mean the namespace
        // Inkfolk.Tests.Platform.Physics and not the class.
        Assert.True(Inkfolk.Platform.Physics.Raycast(origin, dir, out var hit, 100f), name);
        Assert.Same(Box, hit.SceneObject);
        // The box has a collider and no Rigidbody, so the hit names the object but carries no
        // body.
        Assert.Null(hit.Rigidbody);
        Assert.True(Vector3.Distance(point, hit.Point) < 1e-3f, $"{name}: point {hit.Point}");
        Assert.True(Vector3.Dot(normal, hit.Normal) > 0.999f, $"{name}: normal {hit.Normal}");
        Assert.Equal(distance, hit.Distance, 3);
    }

    /// <summary>
    /// Each check changes one thing about a ray that would otherwise hit, so a failure points to
    /// the distance, the mask or the trigger rule.
    /// </summary>
    [Fact]
    public void Raycast_respects_distance_layer_mask_and_triggers()
    {
        var down = -Vector3.UnitY;
        // The top face is 3 below the origin (5 - 2), so a reach of 2.9 ends 0.1 short of it.
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), down, 2.9f));
        // The mask holds one bit per layer, hence the shift. Only the box lies under x = 0, and
        // its Default bit is not set here.
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), down, 100f, 1 << Layers.Draw));
        Assert.True(Inkfolk.Platform.Physics.Raycast(new Vector3(10, 5, 0), down, out var hit, 100f, 1 << Layers.Draw));
        Assert.Same(Draw, hit.SceneObject);
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(10, 5, 0), down, 100f, 1 << Layers.Default));
        // With the trigger argument left out, the ray passes through the zone; the next call sends
        // the same ray with Collide and hits it.
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(-10, 5, 0), down, 100f));
        Assert.True(Inkfolk.Platform.Physics.Raycast(new Vector3(-10, 5, 0), down, out hit, 100f, Layers.AllLayers, QueryTriggers.Collide));
        Assert.Same(Zone, hit.SceneObject);
        // Starting inside a collider does not hit it.
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 5f));
    }

    /// <summary>
    /// The direction has length 2, yet the distance must come out as 5 - 2 = 3, so a Ray gives
    /// world units just as a separate origin and direction do.
    /// </summary>
    [Fact]
    public void A_ray_value_casts_like_origin_and_direction()
    {
        Assert.True(Inkfolk.Platform.Physics.Raycast(new Ray(new Vector3(0, 5, 0), new Vector3(0, -2, 0)), out var hit, 10f));
        Assert.Same(Box, hit.SceneObject);
        Assert.Equal(3f, hit.Distance, 3);
    }

    /// <summary>
    /// The scene is built in the order box, draw, zone, so the expected zone, box, draw shows that
    /// hits are sorted by distance and not by creation.
    /// </summary>
    [Fact]
    public void RaycastAll_returns_every_collider_nearest_first()
    {
        var hits = Inkfolk.Platform.Physics.RaycastAll(new Vector3(-20, 1, 0), Vector3.UnitX, 100f, Layers.AllLayers, QueryTriggers.Collide);
        Assert.Equal(new[] { "zone", "box", "draw" }, hits.Select(h => h.SceneObject.Name));
        // The near faces stand at x = -11, -1 and 9, which from x = -20 gives 9, 19 and 29. The
        // rounding is there because the arrays are compared for exact equality.
        Assert.Equal(new[] { 9f, 19f, 29f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    /// <summary>
    /// The distance is how far the centre travels before the surface touches: startY - 2 - radius.
    /// That gives 5 - 2 - 0.25 = 2.75 and 4 - 2 - 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 5f, 2.75f)]
    [InlineData(0.5f, 4f, 1.5f)]
    public void SphereCast_reports_the_touch_point_and_an_outward_normal(float radius, float startY, float distance)
    {
        Assert.True(Inkfolk.Platform.Physics.SphereCast(new Vector3(0.2f, startY, 0), radius, -Vector3.UnitY, out var hit, 100f));
        Assert.Same(Box, hit.SceneObject);
        Assert.Equal(distance, hit.Distance, 3);
        // The hit point lies on the box's top face at y = 2, not at the sphere's centre, which is
        // still one radius higher.
        Assert.Equal(2f, hit.Point.Y, 3);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.999f, $"normal {hit.Normal}");
        Assert.False(Inkfolk.Platform.Physics.SphereCast(new Vector3(0.2f, startY, 0), radius, -Vector3.UnitY, out _, 100f, 1 << Layers.Player));
        // Stopping 1 cm before the touch must miss, which pins the reported distance from the
        // other side.
        Assert.False(Inkfolk.Platform.Physics.SphereCast(new Vector3(0.2f, startY, 0), radius, -Vector3.UnitY, out _, distance - 0.01f));
    }

    /// <summary>
    /// The sphere's lowest point is at 2.1 - 0.2 = 1.9, already 0.1 inside the box. A ray that
    /// starts inside a collider misses it, but a sphere that starts in overlap counts as a hit.
    /// </summary>
    [Fact]
    public void SphereCast_that_starts_overlapping_hits_at_distance_zero()
    {
        Assert.True(Inkfolk.Platform.Physics.SphereCast(new Vector3(0, 2.1f, 0), 0.2f, Vector3.UnitX, out var hit, 1f));
        Assert.Same(Box, hit.SceneObject);
        Assert.Equal(0f, hit.Distance);
    }

    /// <summary>
    /// No step runs between the move and the casts, so the query itself has to take up the changed
    /// transform. The first cast checks that the old place is empty, the second that the new one is
    /// filled.
    /// </summary>
    [Fact]
    public void Queries_see_colliders_moved_since_the_last_step()
    {
        Box.Transform.Position = new Vector3(50, 1, 0);
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100f, 1 << Layers.Default));
        Assert.True(Inkfolk.Platform.Physics.Raycast(new Vector3(50, 5, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(3f, hit.Distance, 3);
    }

    /// <summary>
    /// A NaN or zero direction, a negative distance and a zero radius must each return false and
    /// not throw. The rays point at the box or have no usable direction, so the bad value is what
    /// stops the hit.
    /// </summary>
    [Fact]
    public void Bad_casts_hit_nothing()
    {
        var down = -Vector3.UnitY;
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), new Vector3(float.NaN, -1, 0), 10f));
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), Vector3.Zero, 10f));
        Assert.False(Inkfolk.Platform.Physics.Raycast(new Vector3(0, 5, 0), down, -1f));
        Assert.False(Inkfolk.Platform.Physics.SphereCast(new Vector3(0, 5, 0), 0f, down, out _, 10f));
    }
    [Fact]
    public void SphereCastAll_finds_every_collider_along_the_sweep_once_nearest_first()
    {
        // Two people standing on the sweep's line and one beside it, out of reach.
        Person("near", new Vector3(3, 1, 0));
        // Off the line by 0.3 but still within the sphere's radius of 0.5, so the sweep catches
        // it. The one at z = 2 is out of reach.
        Person("far", new Vector3(5, 1, 0.3f));
        Person("aside", new Vector3(4, 1, 2));
        var hits = Inkfolk.Platform.Physics.SphereCastAll(new Vector3(-20, 1, 0), 0.5f, Vector3.UnitX, 100f, Layers.AllLayers, QueryTriggers.Collide);
        Assert.Equal(new[] { "zone", "box", "near", "far", "draw" }, hits.Select(h => h.SceneObject.Name));
        // The sphere's centre stops half a radius short of each surface it touches.
        Assert.Equal(8.5f, hits[0].Distance, 3);
        // The box face is 19 away and the sphere's radius is 0.5, so the centre stops at 18.5. For
        // the person at x = 3 the sum is 23 - 0.5 - 0.15 = 22.35, where 0.15 is what remains for
        // the person's own radius.
        Assert.Equal(18.5f, hits[1].Distance, 3);
        Assert.Equal(22.35f, hits[2].Distance, 2);
        Assert.Equal(28.5f, hits[4].Distance, 3);
        Assert.Equal(-1f, hits[1].Point.X, 3);
        Assert.True(Vector3.Dot(hits[1].Normal, -Vector3.UnitX) > 0.999f, $"normal {hits[1].Normal}");
    }

    /// <summary>
    /// The same sweep is repeated with one argument changed at a time, so the list of names shows
    /// what that argument lets through.
    /// </summary>
    [Fact]
    public void SphereCastAll_keeps_to_the_layer_mask_the_trigger_rule_and_the_distance()
    {
        Person("near", new Vector3(3, 1, 0));
        var origin = new Vector3(-20, 1, 0);
        // With the default mask and trigger rule the sweep takes in three layers but leaves out
        // the zone, though it passes straight through it.
        Assert.Equal(new[] { "box", "near", "draw" }, Inkfolk.Platform.Physics.SphereCastAll(origin, 0.5f, Vector3.UnitX, 100f).Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { "near" }, Inkfolk.Platform.Physics.SphereCastAll(origin, 0.5f, Vector3.UnitX, 100f, 1 << Layers.Player).Select(h => h.SceneObject.Name));
        // The box is touched at 18.5 and the person only at 22.35, so a limit of 20 falls between
        // them.
        Assert.Equal(new[] { "box" }, Inkfolk.Platform.Physics.SphereCastAll(origin, 0.5f, Vector3.UnitX, 20f).Select(h => h.SceneObject.Name));
        // The origin is left of the whole scene, so a sweep towards -x meets nothing. This and the
        // two bad inputs below give an empty result, not null.
        Assert.Empty(Inkfolk.Platform.Physics.SphereCastAll(origin, 0.5f, -Vector3.UnitX, 100f));
        Assert.Empty(Inkfolk.Platform.Physics.SphereCastAll(origin, 0f, Vector3.UnitX, 100f));
        Assert.Empty(Inkfolk.Platform.Physics.SphereCastAll(origin, 0.5f, Vector3.Zero, 100f));
    }

    [Fact]
    public void SphereCastAll_that_starts_overlapping_hits_that_collider_at_distance_zero()
    {
        // The sphere's underside is at y = 1.9, below the tops at y = 2, so it also runs into the
        // draw box further along.
        var hits = Inkfolk.Platform.Physics.SphereCastAll(new Vector3(0, 2.1f, 0), 0.2f, Vector3.UnitX, 20f);
        Assert.Equal(new[] { "box", "draw" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(0f, hits[0].Distance);
        // A sphere that starts in overlap has no first touch to measure, so the hit gives the
        // sphere's starting centre as its point and the reverse of the cast direction as its
        // normal.
        Assert.Equal(new Vector3(0, 2.1f, 0), hits[0].Point);
        Assert.Equal(-Vector3.UnitX, hits[0].Normal);
    }

    /// <summary>
    /// A null name means no hit is expected, and the distance in that row is not read. The last two
    /// rows run exactly along a face, at x = 1 and at y = 2, and fix that a ray level with a face
    /// counts as a hit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, bool, string?, float> StaticRays => new()
    {
        // name, origin, direction, max distance, layer mask, triggers, object hit (or none), distance
        { "down through a body onto the box", new Vector3(0.3f, 5, 0), -Vector3.UnitY, 100f, Layers.AllLayers, false, "box", 3f },
        { "sideways onto the -x face", new Vector3(-4, 1, 0), new Vector3(2, 0, 0), 100f, Layers.AllLayers, false, "box", 3f },
        { "not far enough", new Vector3(0, 5, 0), -Vector3.UnitY, 2.9f, Layers.AllLayers, false, null, 0f },
        { "another layer only", new Vector3(0, 5, 0), -Vector3.UnitY, 100f, 1 << Layers.Draw, false, null, 0f },
        { "the draw area by its layer", new Vector3(10, 5, 0), -Vector3.UnitY, 100f, 1 << Layers.Draw, false, "draw", 3f },
        { "a trigger ignored", new Vector3(-10, 5, 0), -Vector3.UnitY, 100f, Layers.AllLayers, false, null, 0f },
        { "a trigger asked for", new Vector3(-10, 5, 0), -Vector3.UnitY, 100f, Layers.AllLayers, true, "zone", 3f },
        { "from inside the box", new Vector3(0, 1, 0), Vector3.UnitX, 5f, Layers.AllLayers, false, null, 0f },
        { "down the box's side face", new Vector3(1, 5, 0), -Vector3.UnitY, 100f, Layers.AllLayers, false, "box", 3f },
        { "along the top face, level with it", new Vector3(-4, 2, 0), Vector3.UnitX, 100f, Layers.AllLayers, false, "box", 3f },
    };

    /// <summary>The static-only cast gives what the full cast gives for the course, and sees no body in the way.</summary>
    [Theory]
    [MemberData(nameof(StaticRays))]
    public void A_static_raycast_finds_the_course_and_passes_through_bodies(string name, Vector3 origin, Vector3 dir, float max, int mask, bool triggers, string? expected, float distance)
    {
        // A person floating over the box, in the way of the downward rays, on the box's own layer.
        var person = Person("person", new Vector3(0.3f, 3.5f, 0), layer: Layers.Default);
        person.UseGravity = false;
        var q = triggers ? QueryTriggers.Collide : QueryTriggers.Ignore;
        bool found = Inkfolk.Platform.Physics.RaycastStatic(origin, dir, out var hit, max, mask, q);
        // Collider is read with a null check because this message is built even when nothing was
        // hit.
        Assert.True(found == (expected != null), $"{name}: hit {hit.Collider?.SceneObject.Name}");
        if (expected == null) return;
        Assert.Equal(expected, hit.SceneObject!.Name);
        Assert.Equal(distance, hit.Distance, 3);
        // The direction must be normalised first: with (2, 0, 0) and distance 3, the raw product
        // would land 6 along the ray and not on the face.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * distance, hit.Point) < 1e-3f, $"{name}: point {hit.Point}");
        // The full cast can stop at the person, as it does in the first row where both stand at x
        // = 0.3. The two casts then report different objects, so they are compared only when the
        // full cast also found something without a body.
        if (!Inkfolk.Platform.Physics.Raycast(origin, dir, out var full, max, mask, q) || full.Rigidbody != null) return;
        Assert.Same(full.Collider, hit.Collider);
        Assert.True(Vector3.Dot(full.Normal, hit.Normal) > 0.999f, $"{name}: normal {hit.Normal}, the full cast's {full.Normal}");
    }

    [Fact]
    public void A_static_raycast_sees_the_course_moved_since_the_last_step()
    {
        // One step runs first, so the box has been simulated at its old place before it moves.
        _f.Run(1);
        Box.Transform.Position = new Vector3(50, 1, 0);
        Assert.False(Inkfolk.Platform.Physics.RaycastStatic(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 100f, 1 << Layers.Default));
        Assert.True(Inkfolk.Platform.Physics.RaycastStatic(new Vector3(50, 5, 0), -Vector3.UnitY, out var hit, 100f));
        Assert.Equal(3f, hit.Distance, 3);
        // Switching the collider off must also show in the next cast, without a step in between.
        Box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Inkfolk.Platform.Physics.RaycastStatic(new Vector3(50, 5, 0), -Vector3.UnitY, out _, 100f));
    }
}
