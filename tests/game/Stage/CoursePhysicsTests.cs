/*
 * Runs real physics on small courses to check what is solid, what is a trigger and who can set a
 * gimmick off. Instantiate turns JSON into an initialised stage, Drop puts a falling ball above
 * it, and the fixture then runs frames until the ball has landed or a condition holds. The layer
 * given to Drop decides whether the ball counts as a person. Bodies stay in the world for the rest
 * of a test, so the order of the drops matters: whatever must not react is dropped before whatever
 * must.
 */
using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Game;
using Project.Game.Stage;

namespace Inkfolk.Tests.Stage;

public sealed class CoursePhysicsTests : IDisposable
{
    private readonly StageWorld _w = new(withRoot: false, writeStages: false);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The id names the file and must match the "id" inside the JSON, or the load fails and there
    /// is no template to instantiate.
    /// </summary>
    private StageManager Instantiate(string json, int id)
    {
        _w.Write(StageWorld.StageFile(id), json);
        var h = _w.Catalog.LoadAssetAsync<SceneObject>(GameResourceLoader.StageAddress(id));
        var stage = SceneObject.Instantiate(h.WaitForCompletion()!).GetComponent<StageManager>()!;
        stage.Init();
        return stage;
    }

    /// <summary>
    /// Makes a ball of radius 0.25 that falls from the given point. At rest on a road whose top is
    /// at y = 0 its centre is at about 0.25, which is why the tests accept 0.2 to 0.3.
    /// </summary>
    private static Rigidbody Drop(string name, Vector3 at, int layer)
    {
        var body = new SceneObject(name) { Layer = layer };
        body.Transform.Position = at;
        body.AddComponent<SphereCollider>().Radius = 0.25f;
        body.AddComponent<Rigidbody>();
        return body.GetComponent<Rigidbody>()!;
    }

    private const string WithLava = """
        {
          "id": 4, "start": [0, 0, 0], "goal": [30, 0, 0], "fall": [0, -8, 0],
          "roads": [ { "position": [10, -2, 0], "size": [40, 4, 4] } ],
          "lava": [ { "position": [12, 0.05, 0], "size": [4, 0.1, 4] } ]
        }
        """;

    [Fact]
    public void Roads_are_solid_ground_and_lava_fires_once_for_the_first_person_only()
    {
        var stage = Instantiate(WithLava, 4);
        var lava = stage.GetComponentInChildren<GimmickLava>()!;
        var effect = lava.FallEffect!;
        Assert.False(effect.ActiveSelf);

        // Something off the "Player" layer lands on the lava: no reaction.
        var rock = Drop("Rock", new Vector3(11, 2, 0), CommonDefine.LayerIndexDefault);
        // The lava is 4 wide around x = 12, so it covers 10 to 14 and the rock at 11 comes down
        // inside it.
        _w.Fixture.Run(120);
        Assert.False(lava.IsFall);
        Assert.InRange(rock.Position.Y, 0.2f, 0.3f); // through the trigger, resting on the road

        // A person lands on the road: it stands on the ground, no lava.
        var walker = Drop("Walker", new Vector3(2, 2, 0), CommonDefine.LayerIndexPlayer);
        // At x = 2 the walker is well clear of the lava, which shows that being a person is not
        // enough to trigger it.
        _w.Fixture.Run(120);
        Assert.InRange(walker.Position.Y, 0.2f, 0.3f);
        Assert.False(lava.IsFall);

        // Two people on the lava: one fall effect, at the first one's x.
        Drop("First", new Vector3(13.5f, 1, 0), CommonDefine.LayerIndexPlayer);
        // Stops as soon as the lava reacts, with 120 as the limit, so the effect is read right
        // after it was placed.
        _w.Fixture.RunUntil(() => lava.IsFall, 120);
        Assert.True(effect.ActiveSelf);
        Assert.Equal(13.5f, effect.Transform.Position.X, 2);
        float effectY = effect.Transform.Position.Y;
        Drop("Second", new Vector3(10.5f, 1, 0), CommonDefine.LayerIndexPlayer);
        // The second person lands at 10.5, also inside the lava. If the lava fired again, the
        // effect would jump from 13.5 to 10.5.
        _w.Fixture.Run(120);
        Assert.Equal(13.5f, effect.Transform.Position.X, 2);
        Assert.Equal(effectY, effect.Transform.Position.Y);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_coin_is_taken_by_the_first_person_to_touch_it_and_ignores_anything_else()
    {
        var stage = Instantiate("""
            {
              "id": 5, "start": [0, 0, 0], "goal": [30, 0, 0], "fall": [0, -8, 0],
              "roads": [ { "position": [10, -2, 0], "size": [40, 4, 4] } ],
              "items": [ { "position": [4, 0.5, 0] } ]
            }
            """, 5);
        var coin = stage.GetComponentInChildren<Project.Game.Item.ItemBase>()!;
        Assert.Equal(Project.Game.Item.ItemType.Coin, coin.Type);

        Drop("Rock", new Vector3(4, 2, 0), CommonDefine.LayerIndexDefault);
        // The rock falls from y = 2 through the coin's place at y = 0.5, so a coin that took any
        // body would be gone by now.
        _w.Fixture.Run(90);
        Assert.True(coin.SceneObject.ActiveSelf, "only people take coins");

        Drop("Person", new Vector3(4, 3, 0.1f), CommonDefine.LayerIndexPlayer);
        // Same place and same run length as for the rock; the layer is the difference that
        // matters.
        _w.Fixture.Run(90);
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_goal_line_and_the_fall_effect_do_not_collide()
    {
        var stage = Instantiate(WithLava, 4);
        var course = stage.Transform.Find("Course")!;
        Assert.Null(course.Find("GoalLine")!.SceneObject.GetComponent<Collider>());
        Assert.Null(course.Find("LavaFallEffect_0")!.SceneObject.GetComponent<Collider>());
        // Lava needs its collider for the touch but must let bodies through, while a road has to
        // hold them up.
        Assert.True(course.Find("Lava_0")!.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(course.Find("Road_0")!.SceneObject.GetComponent<BoxCollider>()!.IsTrigger);
    }
}
