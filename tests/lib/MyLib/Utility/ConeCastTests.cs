/*
 * Checks RaycastExtensions.ConeCastAll by placing small sphere colliders around one fixed cone and
 * comparing the names of the objects hit. The theory data puts a single target at a time on either
 * side of each limit, while the other tests cover order, layers, triggers and unusable arguments.
 * Each test builds its targets in the engine world held by the fixture, which is disposed
 * afterwards.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

/// <summary>The cone query over a sphere sweep: which small targets it keeps, in which order.</summary>
public class ConeCastTests : IDisposable
{
    private readonly EngineFixture _f = new();

    // A cone from (0, 1, 0) along +x, 30 degrees wide to each side, swept with a radius of 2 for 10 m.
    private static readonly Vector3 Origin = new(0, 1, 0);
    private const float Angle = 30f, Radius = 2f, Distance = 10f;

    public void Dispose() => _f.Dispose();

    private static SceneObject Target(string name, Vector3 position, int layer = Layers.Default)
    {
        // The name identifies the target in the results. The radius of 0.1 keeps the collider
        // small, so its centre nearly decides whether it counts as inside.
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// Some rows fail by one limit alone. The target at z 2.5 is only about 23 degrees off the
    /// axis, but its nearest point is 2.4 from it, beyond the radius of 2. The one at x 10.5 lies
    /// within the sphere at the end of the sweep, yet past the distance of 10.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Targets => new()
    {
        { "straight ahead", new Vector3(5, 1, 0), true },
        { "ahead and deeper in z, well inside the cone", new Vector3(5, 1, 1), true },
        { "ahead and nearer in z", new Vector3(5, 1, -1), true },
        { "just before the end of the reach", new Vector3(9.8f, 1, 0), true },
        { "within the sweep but 45 degrees off", new Vector3(1.5f, 2.5f, 0), false },
        { "beside the origin", new Vector3(0.2f, 1, 1.5f), false },
        { "beyond the distance", new Vector3(10.5f, 1, 0), false },
        { "behind the origin", new Vector3(-1, 1, 0), false },
        { "outside the sweep's radius", new Vector3(6, 1, 2.5f), false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_target_is_kept_only_inside_the_cone_and_within_reach(string name, Vector3 position, bool kept)
    {
        Target(name, position);
        // The direction has length 3 on purpose: the reach must stay 10 whatever the vector's
        // length.
        var hits = RaycastExtensions.ConeCastAll(Origin, Vector3.UnitX * 3, Angle, Radius, Distance, Layers.AllLayers);
        Assert.Equal(kept ? new[] { name } : [], hits.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Several_targets_come_nearest_first_each_once()
    {
        Target("far", new Vector3(8, 1, 0.5f));
        Target("near", new Vector3(2, 1, 0));
        Target("middle", new Vector3(5, 1.5f, 0));
        // This one is 1 ahead and 1.5 up, about 56 degrees off the axis, so it must be missing
        // from the list.
        Target("off", new Vector3(1, 2.5f, 0));
        var hits = RaycastExtensions.ConeCastAll(Origin, Vector3.UnitX, Angle, Radius, Distance, Layers.AllLayers);
        Assert.Equal(new[] { "near", "middle", "far" }, hits.Select(h => h.SceneObject.Name));
        Assert.True(hits[0].Distance < hits[1].Distance && hits[1].Distance < hits[2].Distance);
    }

    [Fact]
    public void The_layer_mask_is_honoured_and_triggers_are_left_out()
    {
        Target("course", new Vector3(3, 1, 0));
        Target("person", new Vector3(5, 1, 0), Layers.Player);
        // The zone lies on the axis and within reach, so only its trigger flag can keep it out
        // when the mask admits all layers.
        Target("zone", new Vector3(7, 1, 0)).GetComponent<SphereCollider>()!.IsTrigger = true;
        Assert.Equal(new[] { "person" },
            RaycastExtensions.ConeCastAll(Origin, Vector3.UnitX, Angle, Radius, Distance, 1 << Layers.Player).Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { "course", "person" },
            RaycastExtensions.ConeCastAll(Origin, Vector3.UnitX, Angle, Radius, Distance, Layers.AllLayers).Select(h => h.SceneObject.Name));
    }

    [Theory]
    [InlineData(0f, 30f, 2f)]
    [InlineData(1f, 0f, 2f)]
    [InlineData(1f, float.NaN, 2f)]
    [InlineData(1f, 30f, 0f)]
    [InlineData(1f, 30f, float.PositiveInfinity)]
    public void A_degenerate_cone_finds_nothing(float directionLength, float angle, float radius)
    {
        // The target is straight ahead, so an empty result comes from the one spoiled argument in
        // each row: a zero direction, a zero or NaN angle, or a zero or infinite radius.
        Target("ahead", new Vector3(5, 1, 0));
        Assert.Empty(RaycastExtensions.ConeCastAll(Origin, Vector3.UnitX * directionLength, angle, radius, Distance, Layers.AllLayers));
    }
}
