using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Game;
using Project.Game.Stage;
using Xunit;

namespace Inkfolk.Tests.Stage;

/// <summary>The course's moving parts on their own, with no crowd: where a platform goes, and what it carries.</summary>
public sealed class MovingPartsTests : IDisposable
{
    private readonly StageWorld _w = new(withRoot: false, writeStages: false);

    public void Dispose() => _w.Dispose();

    private StageManager Instantiate(string json, int id)
    {
        _w.Write(StageWorld.StageFile(id), json);
        var h = _w.Catalog.LoadAssetAsync<SceneObject>(GameResourceLoader.StageAddress(id));
        var stage = SceneObject.Instantiate(h.WaitForCompletion()!).GetComponent<StageManager>()!;
        stage.Init();
        return stage;
    }

    // A ferry over a gap: 8 units out in 4 s at an average of 2, 1 s at each end, first leaving after 0.5 s.
    private const string Ferry = """
        {
          "id": 4, "start": [0, 0, 0], "goal": [40, 0, 0], "fall": [0, -8, 0],
          "roads": [ { "position": [0, -2, 0], "size": [20, 4, 4] }, { "position": [40, -2, 0], "size": [20, 4, 4] } ],
          "platforms": [ { "position": [14, -0.5, 0], "to": [22, -0.5, 0], "size": [8, 1, 4], "speed": 2, "wait": 1, "delay": 0.5 } ]
        }
        """;

    /// <summary>Seconds after the start, and where the ferry's centre is then along x.</summary>
    public static TheoryData<double, float> FerryTimetable => new()
    {
        { 0, 14 },      // waits where it starts
        { 0.5, 14 },    // the first wait is over
        { 2.5, 18 },    // half way out
        { 4.5, 22 },    // at the far end
        { 5.4, 22 },    // resting there
        { 7.5, 18 },    // half way back
        { 9.5, 14 },    // home, and resting
        { 10.5, 14 },   // sets off again
        { 12.5, 18 },
    };

    [Theory]
    [MemberData(nameof(FerryTimetable))]
    public void A_platform_goes_out_rests_comes_back_and_rests_again(double seconds, float x)
    {
        var platform = Instantiate(Ferry, 4).GetComponentInChildren<GimmickPlatform>()!;
        var at = platform.PositionAt(seconds);
        Assert.Equal(x, at.X, 3);
        Assert.Equal(-0.5f, at.Y, 5);
    }

    [Fact]
    public void A_platform_moves_in_the_world_and_carries_a_box_resting_on_it_to_the_far_end()
    {
        var stage = Instantiate(Ferry, 4);
        var platform = stage.GetComponentInChildren<GimmickPlatform>()!;
        var box = new SceneObject("Load") { Layer = CommonDefine.LayerIndexDefault };
        box.Transform.Position = new Vector3(13, 0.4f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(2, 0.6f, 1);
        var body = box.AddComponent<Rigidbody>();
        body.Mass = 5;

        // Out to the far end and some of the rest there: the load stays on, over the same spot of the deck.
        _w.Fixture.RunUntil(() => platform.Time >= 5.2, 600);
        Assert.Equal(22f, platform.Transform.Position.X, 2);
        Assert.Equal(22f - 1f, body.Position.X, 1);
        Assert.InRange(body.Position.Y, 0.25f, 0.35f);
    }

    /// <summary>
    /// A body that falls onto a spring while a crowd is not playing is not thrown (only the crowd's formed
    /// body is): a spring is also plain solid ground.
    /// </summary>
    [Fact]
    public void A_spring_is_solid_ground_for_what_is_not_the_crowds_body()
    {
        var stage = Instantiate("""
            {
              "id": 4, "start": [0, 0, 0], "goal": [40, 0, 0], "fall": [0, -8, 0],
              "roads": [ { "position": [0, -2, 0], "size": [40, 4, 4] } ],
              "springs": [ { "position": [5, 0.5, 0], "size": [3, 1, 4], "launch": [2, 9, 0] } ]
            }
            """, 4);
        Assert.NotNull(stage.GetComponentInChildren<GimmickSpring>());
        var ball = new SceneObject("Ball") { Layer = CommonDefine.LayerIndexPlayer };
        ball.Transform.Position = new Vector3(5, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = ball.AddComponent<Rigidbody>();
        _w.Fixture.Run(120);
        Assert.InRange(body.Position.Y, 1.2f, 1.3f);
    }

    private const string Course = "\"id\": 3, \"start\": [0, 0, 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0], \"roads\": [ { \"position\": [5, -2, 0], \"size\": [30, 4, 4] } ]";

    private static string With(string extra) => "{ " + Course + ", " + extra + " }";

    private const string Lift = "\"position\": [20, -0.5, 0], \"to\": [20, 3.5, 0], \"size\": [6, 1, 4]";

    private const string Pad = "\"position\": [5, 0.5, 0], \"size\": [3, 1, 4]";

    /// <summary>Stage 3's text with a faulty moving part, and the fault its one error must name.</summary>
    public static TheoryData<string, string> FaultyMovingParts => new()
    {
        { With("\"platforms\": [ { " + Lift + " } ]"), "\"platforms[0].speed\" is missing" },
        { With("\"platforms\": [ { \"to\": [20, 3.5, 0], \"size\": [6, 1, 4], \"speed\": 2 } ]"), "\"platforms[0].position\" is missing" },
        { With("\"platforms\": [ { \"position\": [20, -0.5, 0], \"size\": [6, 1, 4], \"speed\": 2 } ]"), "\"platforms[0].to\" is missing" },
        { With("\"platforms\": [ { " + Lift + ", \"speed\": 0 } ]"), "\"platforms[0].speed\" must be above 0 and at most 12 units a second (found 0)" },
        { With("\"platforms\": [ { " + Lift + ", \"speed\": 40 } ]"), "\"platforms[0].speed\" must be above 0 and at most 12" },
        { With("\"platforms\": [ { " + Lift + ", \"speed\": \"fast\" } ]"), "\"platforms[0].speed\" must be a number, not a text \"fast\"" },
        { With("\"platforms\": [ { " + Lift + ", \"speed\": 2, \"wait\": -1 } ]"), "\"platforms[0].wait\" must lie from 0 to 60 seconds (found -1)" },
        { With("\"platforms\": [ { " + Lift + ", \"speed\": 2, \"delay\": 1e9 } ]"), "\"platforms[0].delay\" is out of range (1e9)" },
        { With("\"platforms\": [ { \"position\": [20, -0.5, 0], \"to\": [20, -0.5, 0], \"size\": [6, 1, 4], \"speed\": 2 } ]"), "\"platforms[0].to\" must lie away from \"position\"" },
        { With("\"platforms\": [ { " + Lift + ", \"speed\": 2, \"period\": 3 } ]"), "\"platforms[0].period\" is not a stage file key (known here: position, to, size, speed, wait, delay, color)" },
        { With("\"platforms\": { }"), "\"platforms\" must be a list of platforms, not an object" },
        { With("\"platforms\": [ 3 ]"), "\"platforms[0]\" must be an object with \"position\", \"to\", \"size\" and \"speed\", not a number" },
        { With("\"springs\": [ { " + Pad + " } ]"), "\"springs[0].launch\" is missing" },
        { With("\"springs\": [ { " + Pad + ", \"launch\": [3, 0, 0] } ]"), "\"springs[0].launch\" must throw upwards: its y must be above 0 (found 0)" },
        { With("\"springs\": [ { " + Pad + ", \"launch\": [0, 40, 0] } ]"), "\"springs[0].launch\" is 40 units a second; a spring throws at most 25" },
        { With("\"springs\": [ { " + Pad + ", \"launch\": [0, 9] } ]"), "\"springs[0].launch\" must hold 3 numbers, found 2" },
        { With("\"springs\": [ { \"position\": [5, 0.5, 0], \"size\": [3, 0, 4], \"launch\": [0, 9, 0] } ]"), "\"springs[0].size[1]\" must be above 0 (found 0)" },
        { With("\"springs\": [ { " + Pad + ", \"launch\": [0, 9, 0], \"power\": 2 } ]"), "\"springs[0].power\" is not a stage file key (known here: position, size, launch, color)" },
        { With("\"springs\": [" + string.Join(",", Enumerable.Repeat("{ " + Pad + ", \"launch\": [0, 9, 0] }", 101)) + "]"), "\"springs\" lists 101 springs; a stage holds at most 100" },
    };

    [Theory]
    [MemberData(nameof(FaultyMovingParts))]
    public void A_faulty_platform_or_spring_gives_one_error_naming_its_place_and_an_empty_template(string text, string fault)
    {
        _w.Write("Stages/Stage_0003.stage.json", text);
        var h = _w.Catalog.LoadAssetAsync<SceneObject>("Stages/Stage_0003.stage.json");
        h.WaitForCompletion();
        Assert.Equal(AssetStatus.Failed, h.Status);
        var error = Assert.Single(_w.Errors);
        Assert.Contains("'Stages/Stage_0003.stage.json'", error);
        Assert.Contains(fault, error);
    }
}
