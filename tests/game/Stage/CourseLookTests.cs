/*
 * Checks the parts of a stage that are seen rather than stood on, by building small courses from
 * JSON and reading the resulting scene objects. Instantiate takes a course the whole way: stage
 * file, catalogue template, live instance, then Init, which the tests rely on before they look
 * under "Course". The shadow and backdrop tests add their own person or camera and step the
 * fixture so that followers can move. xUnit makes a new instance of the class for each test, so
 * the stage world in _w is not shared between them.
 */
using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Game;
using Project.Game.Player;
using Project.Game.Stage;

namespace Inkfolk.Tests.Stage;

/// <summary>What the course shows beyond its ground: moving lava, the goal, shadows and the backdrop.</summary>
public sealed class CourseLookTests : IDisposable
{
    /// <summary>
    /// Starts with no stage files, so a test sees just the course it writes itself.
    /// </summary>
    private readonly StageWorld _w = new(withRoot: false, writeStages: false);

    public void Dispose() => _w.Dispose();

    private const string WithLava = """
        {
          "id": 4, "start": [0, 0, 0], "goal": [30, 0, 0], "fall": [0, -8, 0],
          "roads": [ { "position": [10, -2, 0], "size": [40, 4, 4] } ],
          "lava": [ { "position": [12, 0.05, 0], "size": [4, 0.1, 4] } ]
        }
        """;

    /// <summary>
    /// Writes the JSON under the stage's own file name and loads it back through the catalogue. The
    /// id argument must equal the "id" in the JSON, because the stage file loader refuses a file
    /// whose name and id disagree.
    /// </summary>
    private StageManager Instantiate(string json, int id)
    {
        _w.Write(StageWorld.StageFile(id), json);
        var h = _w.Catalog.LoadAssetAsync<SceneObject>(GameResourceLoader.StageAddress(id));
        var stage = SceneObject.Instantiate(h.WaitForCompletion()!).GetComponent<StageManager>()!;
        stage.Init();
        return stage;
    }

    [Fact]
    public void The_goal_and_the_lava_dressing_are_only_seen_never_collide()
    {
        var course = Instantiate(WithLava, 4).Transform.Find("Course")!;
        var goal = course.Find("GoalLine")!;
        Assert.NotEmpty(goal.SceneObject.GetComponentsInChildren<MeshRenderer>());
        Assert.Empty(goal.SceneObject.GetComponentsInChildren<Collider>(true));
        foreach (var name in new[] { "Lava_0_Glow", "Lava_0_Embers" })
            Assert.Empty(course.Find(name)!.SceneObject.GetComponentsInChildren<Collider>(true));

        // A drawing's ray straight down through the arch still finds the road.
        _w.Fixture.Step();
        // The ray starts at y = 10 just short of the goal at x = 30. The road's centre is at y =
        // -2 and it is 4 high, so its top is at 0; any collider in the arch would stop the ray
        // higher up.
        Assert.True(Physics.Raycast(new Vector3(29.95f, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Lava_moves_with_game_time_and_is_the_same_at_the_same_moment()
    {
        var lava = Instantiate(WithLava, 4).GetComponentInChildren<LavaFlow>()!;
        var material = lava.Surface!.Material;
        (Vector2, float, Color) At(float t)
        {
            // Apply gets the time as an argument, so the test can jump to any moment without
            // running frames.
            lava.Apply(t);
            return (material.TextureOffset, material.GetFloat(Material.TexLerpId), material.Color);
        }
        var a = At(0.4f);
        var b = At(1.9f);
        Assert.NotEqual(a.Item1, b.Item1);
        Assert.NotEqual(a.Item2, b.Item2);
        // Going back from 1.9 to 0.4 must give the first values again. A look that added up from
        // call to call would fail here.
        Assert.Equal(a, At(0.4f));
        Assert.NotNull(material.MainTexture);
        Assert.NotNull(material.GetTexture(Material.SubTexId));
    }

    [Theory]
    [InlineData(5f, 0f, true, 0f)]      // standing on the road
    [InlineData(5f, 4f, true, 4f)]      // in the air above it: the shadow stays on the road, smaller
    [InlineData(5f, 30f, false, 0f)]    // too high to cast one
    [InlineData(40f, 0f, false, 0f)]    // over the gap beyond the road's end
    public void A_shadow_lies_on_the_ground_below_a_person_and_shrinks_with_height(float x, float y, bool shown, float height)
    {
        // The road is 40 long around x = 10, so it spans -10 to 30 and the row at x = 40 has no
        // ground below it.
        Instantiate("""
            {
              "id": 6, "start": [0, 0, 0], "goal": [30, 0, 0], "fall": [0, -8, 0],
              "roads": [ { "position": [10, -2, 0], "size": [40, 4, 4] } ]
            }
            """, 6);
        var person = new SceneObject("Person") { Layer = CommonDefine.LayerIndexPlayer };
        person.Transform.Position = new Vector3(x, y, 0.5f);
        person.Transform.Rotation = MathUtil.Euler(0, 0, 70); // lying along a stroke: the shadow still lies flat
        var shadow = GroundShadow.AddTo(person);
        _w.Fixture.Run(2);

        var disc = shadow.Disc!;
        Assert.Equal(shown, disc.Enabled);
        // A hidden disc has no place or size worth checking, so those rows end here.
        if (!shown) return;
        Assert.Equal(x, disc.Transform.Position.X, 3);
        // The road's top is at 0, so the disc must float slightly above it instead of sharing its
        // plane.
        Assert.InRange(disc.Transform.Position.Y, 0.03f, 0.08f);
        Assert.Equal(0.5f, disc.Transform.Position.Z, 3);
        // Turning the up vector by the disc's rotation must leave it pointing up, although the
        // person is tilted by 70 degrees.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, disc.Transform.Rotation)) < 1e-3f);
        // The scale falls in a straight line with height: the full Size at 0, and Size times
        // FarScale at MaxHeight.
        float expected = GroundShadow.Size * (1f - (1f - GroundShadow.FarScale) * height / GroundShadow.MaxHeight);
        Assert.Equal(expected, disc.Transform.LossyScale.X, 3);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_backdrop_follows_the_camera_each_layer_by_its_share()
    {
        var camera = new SceneObject("Camera").Transform;
        camera.Position = new Vector3(1, 2, -17);
        var backdrop = Backdrop.Build(camera, camera.Position);
        var root = backdrop.Transform;
        // Looks the layer up again on each call, so positions are read after the latest step.
        Vector3 Where(string layer) => root.Find(layer)!.Position;
        _w.Fixture.Step();
        var sky = Where("Sky");
        var near = Where("NearHills");
        var far = Where("FarHills");

        camera.Position += new Vector3(20, -3, 0);
        _w.Fixture.Step();
        Assert.Equal(sky + new Vector3(20, -3, 0), Where("Sky"));     // the sky never leaves the view
        var nearMoved = Where("NearHills") - near;
        var farMoved = Where("FarHills") - far;
        // The camera moved 20 along x. A layer fixed in the world would move 0 and one fixed to
        // the view 20, so the range demands something in between.
        Assert.InRange(nearMoved.X, 1f, 19f);                              // slides by, slower than the camera
        Assert.True(farMoved.X > nearMoved.X, "farther hills keep up with the camera more");
        Assert.Empty(_w.Errors);
    }
}
