/*
 * Tests the table that groups stages into worlds, from its parsing to the look it gives a loaded
 * stage and the backdrop. The parsing tests feed JSON straight to WorldTable.Parse, mostly edits
 * of the one valid table in Good. The loading tests write a table and the Course stage into the
 * temporary content folder of a StageWorld, then load through its catalogue, with the table
 * written before LoadStage is called. SceneryShapeTests stands apart and checks the geometry of
 * the mesh that Backdrop.Range builds.
 */
using System.Numerics;
using Inkfolk.Platform;
using Project.Game;
using Project.Game.Stage;

namespace Inkfolk.Tests.Stage;

/// <summary>The worlds the stages are grouped in: the shipped table, the faults it is refused for, and a stage dressed in its world's look.</summary>
public sealed class WorldTableTests : IDisposable
{
    /// <summary>
    /// There is no Director or stage loader here and no stage files are written, so each test
    /// supplies the stage it loads. StageWorld writes no world table either, which gives the case
    /// without a table.
    /// </summary>
    private readonly StageWorld _w = new(withRoot: false, writeStages: false);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The file is read again at each use, so the tests take the result once into a local.
    /// </summary>
    private static WorldTable Shipped => WorldTable.LoadFile(RepoPaths.Content) ?? throw new InvalidOperationException("no world table shipped");

    [Fact]
    public void The_shipped_worlds_hold_every_stage_of_the_master_data_each_in_one_world()
    {
        var table = Shipped;
        // The ids come from the master data and not from the table, so a stage added there without
        // a world fails here.
        foreach (int id in StageFileTests.MasterDataIds())
            Assert.True(table.WorldOf(id) != null, $"stage {id} lies in no world");
        // The worlds follow each other without a hole: the stage list shows them in order.
        for (int i = 1; i < table.Worlds.Count; i++)
            Assert.Equal(table.Worlds[i - 1].LastStage + 1, table.Worlds[i].FirstStage);
        // Both ends of a range belong to the world, hence the + 1: stages 1 to 8 are eight stages.
        Assert.All(table.Worlds, w => Assert.InRange(w.LastStage - w.FirstStage + 1, 6, 10));
    }

    [Fact]
    public void Every_shipped_world_looks_unlike_every_other()
    {
        var worlds = Shipped.Worlds;
        // Starting b after a compares each pair once and no world with itself.
        for (int a = 0; a < worlds.Count; a++)
            for (int b = a + 1; b < worlds.Count; b++)
            {
                var x = worlds[a].Look;
                var y = worlds[b].Look;
                string pair = $"worlds {worlds[a].Id} and {worlds[b].Id}";
                // Two worlds may share one of the two sky colours, or the shape of one scenery
                // band, but not both; their markings must differ in every case.
                Assert.True(x.SkyHorizon != y.SkyHorizon || x.SkyTop != y.SkyTop, pair + " share a sky");
                Assert.True(x.Markings != y.Markings, pair + " share the road's markings");
                Assert.True(x.Far.Shape != y.Far.Shape || x.Near.Shape != y.Near.Shape, pair + " share the scenery's shapes");
            }
    }

    /// <summary>
    /// The fault rows and the loading tests edit this text with Replace, which matches it to the
    /// letter and changes nothing when it finds no match. A change of spacing, order or value here
    /// must be carried over to those calls.
    /// </summary>
    private const string Good = """
        { "worlds": [ { "id": 1, "name": "A", "stages": [1, 3], "sky": ["#000000", "#FFFFFF"],
          "far": {"shape": "hills", "top": "#111111", "bottom": "#222222"},
          "near": {"shape": "sea", "top": "#333333", "bottom": "#444444"},
          "ground": "#555555", "roadTop": "#666666", "markings": "planks" } ] }
        """;

    /// <summary>
    /// Each row holds a label for the failure message, the table text and a piece of the expected
    /// error. Most rows spoil one thing in Good, so the error can only come from that. The overlap
    /// row puts a second world before the closing brackets; its range [3, 5] shares just stage 3
    /// with [1, 3], the smallest overlap there is.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "not JSON", "{ \"worlds\": [", "not valid JSON" },
        { "a key the format lacks", Good.Replace("\"markings\"", "\"marking\""), "\"worlds[0].marking\" is not a world table key" },
        { "a key given twice", Good.Replace("\"name\": \"A\",", "\"name\": \"A\", \"name\": \"B\","), "is given twice" },
        { "no worlds", "{ \"worlds\": [] }", "\"worlds\" lists no world" },
        { "ids out of order", Good.Replace("\"id\": 1", "\"id\": 2"), "\"worlds[0].id\" is 2" },
        { "a range the wrong way round", Good.Replace("[1, 3]", "[3, 1]"), "is not a range of stage ids" },
        { "a range of three", Good.Replace("[1, 3]", "[1, 2, 3]"), "\"worlds[0].stages\" must hold 2 numbers" },
        { "a stage id that is not whole", Good.Replace("[1, 3]", "[1, 2.5]"), "must be a whole number" },
        { "a bad colour in the sky", Good.Replace("\"#FFFFFF\"", "\"white\""), "\"worlds[0].sky[1]\" \"white\" is not a colour" },
        { "one sky colour", Good.Replace("[\"#000000\", \"#FFFFFF\"]", "[\"#000000\"]"), "must hold two colours" },
        { "an unknown shape", Good.Replace("\"sea\"", "\"lake\""), "\"worlds[0].near.shape\" is \"lake\"; it is one of \"hills\", \"peaks\", \"sea\", \"blocks\", \"gears\"" },
        { "unknown markings", Good.Replace("\"planks\"", "\"tiles\""), "\"worlds[0].markings\" is \"tiles\"" },
        { "a missing road top", Good.Replace("\"roadTop\": \"#666666\",", ""), "\"worlds[0].roadTop\" is missing" },
        { "an empty name", Good.Replace("\"name\": \"A\"", "\"name\": \" \""), "\"worlds[0].name\" is empty" },
        { "overlapping worlds", Good.Replace("] }", ", { \"id\": 2, \"name\": \"B\", \"stages\": [3, 5], \"sky\": [\"#000000\", \"#FFFFFF\"], \"far\": {\"shape\": \"hills\", \"top\": \"#111111\", \"bottom\": \"#222222\"}, \"near\": {\"shape\": \"hills\", \"top\": \"#111111\", \"bottom\": \"#222222\"}, \"ground\": \"#555555\", \"roadTop\": \"#666666\", \"markings\": \"grass\" } ] }"),
            "\"worlds[1].stages\" [3, 5] overlaps world 1's [1, 3]" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_table_the_game_cannot_use_is_refused_with_its_fault(string what, string json, string fault)
    {
        // Assert.Throws wants exactly AssetDataException, so a JSON or null reference exception
        // that escapes the parser fails the test.
        var e = Assert.Throws<AssetDataException>(() => WorldTable.Parse(json));
        Assert.True(e.Message.Contains(fault, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_good_table_reads_its_worlds_and_stages_outside_every_world_take_the_default_look()
    {
        var table = WorldTable.Parse(Good);
        var world = Assert.Single(table.Worlds);
        Assert.Equal(("A", 1, 3), (world.Name, world.FirstStage, world.LastStage));
        Assert.Equal(SceneryShape.Sea, world.Look.Near.Shape);
        Assert.Equal(RoadMarkings.Planks, world.Look.Markings);
        Assert.Null(world.Look.Clouds);
        // Stage 3 is the last of [1, 3] and still inside; 4 is the first one outside.
        Assert.Same(world, table.WorldOf(3));
        Assert.Null(table.WorldOf(4));
        Assert.Same(WorldLook.Default, table.LookOf(4));
    }

    [Fact]
    public void The_stage_list_groups_the_worlds_that_follow_on_from_stage_one_and_stops_at_a_hole()
    {
        // With two dollar signs the single braces are JSON and the doubled ones insert values; in
        // the one-dollar strings below it is the other way round, and doubled braces print as one.
        string World(int id, string name, int first, int last) => $$"""
            { "id": {{id}}, "name": "{{name}}", "stages": [{{first}}, {{last}}], "sky": ["#000000", "#FFFFFF"],
              "far": {"shape": "hills", "top": "#111111", "bottom": "#222222"}, "near": {"shape": "hills", "top": "#111111", "bottom": "#222222"},
              "ground": "#555555", "roadTop": "#666666", "markings": "grass" }
            """;
        var table = WorldTable.Parse($"{{ \"worlds\": [ {World(1, "A", 1, 4)}, {World(2, "B", 5, 10)}, {World(3, "C", 12, 14)} ] }}");
        // Stage 11 lies in no world, so the list ends after world 2 and leaves out world 3 with
        // its stages 12 to 14. Parsing accepts such a hole; only the grouping stops at it.
        Assert.Equal(new[] { ("1 A", 1, 4), ("2 B", 5, 10) }, table.ListGroups());
        // The single world starts at stage 3, so nothing follows on from stage 1 and there are no
        // groups.
        Assert.Empty(WorldTable.Parse($"{{ \"worlds\": [ {World(1, "A", 3, 4)} ] }}").ListGroups());
    }

    /// <summary>
    /// With positions as box centres, the roads cover x from -10 to 10 and from 14 to 34, which
    /// leaves a drop 4 wide with the lava in its middle. The first road names no colour and so
    /// shows the world's, while the second brings its own red.
    /// </summary>
    private const string Course = """
        {
          "id": 2, "start": [0, 0, 0], "goal": [30, 0, 0], "fall": [0, -8, 0],
          "roads": [ { "position": [0, -2, 0], "size": [20, 4, 4] }, { "position": [24, -2, 0], "size": [20, 4, 4], "color": "#FF0000" } ],
          "lava": [ { "position": [12, 0.05, 0], "size": [2, 0.1, 4] } ]
        }
        """;

    /// <summary>
    /// Writes Course as stage 2, loads its template through the catalogue, waiting for the handle
    /// to complete, and returns an instantiated copy. A test that wants a world table must write it
    /// before this call.
    /// </summary>
    private SceneObject LoadStage()
    {
        _w.Write(StageWorld.StageFile(2), Course);
        var h = _w.Catalog.LoadAssetAsync<SceneObject>(GameResourceLoader.StageAddress(2));
        return SceneObject.Instantiate(h.WaitForCompletion()!);
    }

    /// <summary>
    /// Roads are numbered from 0 in the order of the stage file. The path follows the names of the
    /// built objects, so renaming one of them ends in a null reference here.
    /// </summary>
    private static Color SurfaceOf(SceneObject stage, int road)
        => stage.Transform.Find("Course")!.Find("Road_" + road)!.Find("Surface")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;

    [Fact]
    public void A_stage_is_dressed_in_its_worlds_look_and_a_colour_its_file_gives_wins()
    {
        // The range shrinks to stage 2 alone, the id of Course, and the optional lava and pit
        // colours are added so that each can be told apart in the built stage.
        _w.Write(WorldTable.Address, Good.Replace("[1, 3]", "[2, 2]").Replace("\"ground\": \"#555555\",", "\"ground\": \"#555555\", \"lava\": \"#00FF00\", \"pit\": \"#0000FF\","));
        var stage = LoadStage();
        // The drop between the two roads fades to the world's own colour at the bottom.
        var pitWall = stage.Transform.Find("Course")!.Find("Pit_0")!.Find("Back")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.Contains(new Color(0, 0, 1, 1), pitWall.Colors);
        var look = stage.GetComponent<StageScenery>()!.Look;
        Assert.Equal(RoadMarkings.Planks, look.Markings);
        Assert.Equal(look.RoadTop, SurfaceOf(stage, 0));
        Assert.Equal(new Color(1, 0, 0, 1), SurfaceOf(stage, 1));
        Assert.Equal(new Color(0, 1, 0, 1), stage.GetComponentInChildren<LavaFlow>()!.Tint);
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// False leaves the table file out altogether; true writes one that is valid JSON but has a
    /// number where the list of worlds belongs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_usable_table_a_stage_plays_in_the_default_look(bool damaged)
    {
        if (damaged) _w.Write(WorldTable.Address, "{ \"worlds\": 3 }");
        var stage = LoadStage();
        Assert.Same(WorldLook.Default, stage.GetComponent<StageScenery>()!.Look);
        Assert.Equal(WorldLook.Default.RoadTop, SurfaceOf(stage, 0));
        Assert.Contains(CoursePalette.PitDeep, stage.Transform.Find("Course")!.Find("Pit_0")!.Find("Back")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Colors);
        // A damaged table is reported with its file name and its fault, whereas a missing one is
        // no error.
        if (damaged) Assert.Contains(_w.Errors, e => e.Contains("Worlds.worlds.json", StringComparison.Ordinal) && e.Contains("\"worlds\" must be a list of worlds", StringComparison.Ordinal));
        else Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_backdrop_takes_the_look_of_the_stage_that_starts()
    {
        _w.Write(WorldTable.Address, Good.Replace("[1, 3]", "[2, 2]"));
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        var backdrop = Backdrop.Build(camera.Transform, camera.Transform.Position);
        // This step runs before any stage exists, so the backdrop shows the default look, clouds
        // included; the asserts after the load need that starting point to prove a change.
        _w.Fixture.Step();
        Assert.Same(WorldLook.Default, backdrop.Look);
        Assert.NotNull(backdrop.Transform.Find("Clouds"));

        LoadStage();
        _w.Fixture.Step();
        Assert.Equal(SceneryShape.Sea, backdrop.Look.Near.Shape);
        // The table's world has no clouds, and the layers were made anew rather than added to.
        Assert.Null(backdrop.Transform.Find("Clouds"));
        // Destroyed children are left out of the count, since an old layer may still be listed
        // under its parent.
        Assert.Single(backdrop.Transform.Children, t => t.SceneObject.Name == "Sky" && !t.SceneObject.IsDestroyed);
        // White is the second sky colour in Good.
        Assert.Equal(new Color(1, 1, 1, 1), camera.GetComponent<Camera>()!.ClearColor);
        Assert.Empty(_w.Errors);
    }
}

/// <summary>The scenery behind the course in each of its shapes.</summary>
public sealed class SceneryShapeTests
{
    /// <summary>
    /// The cases come from the enum itself, so a shape added to SceneryShape is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<SceneryShape> Shapes => new(Enum.GetValues<SceneryShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_is_a_band_facing_the_camera_under_a_ridge_within_its_height(SceneryShape shape)
    {
        // With these numbers the ridge may reach at most y = 5 (-9 + 14), its highest point must
        // lie above -6 (-9 + 3), and the band must run from x = -449 or less to 420 or more.
        const float width = 900, baseY = -9, height = 10;
        var top = new Color(0.2f, 0.3f, 0.4f);
        // The two colours must differ, because the ridge is picked out below by its exact top
        // colour.
        var mesh = Backdrop.Range(new SceneryRange(shape, top, new Color(0.5f, 0.6f, 0.7f)), width, baseY, height, 4, 11);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        Assert.True(t.Length > 0 && t.Length % 3 == 0, $"{shape}: {t.Length} triangle indices");
        // The indices are checked first, as the loop below uses them to look up vertices.
        Assert.All(t, i => Assert.InRange(i, 0, v.Length - 1));
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]];
            // For corners (0,0), (0,1), (1,0), clockwise with x to the right and y up, the cross
            // product has z = -1, which passes; swapping the last two gives +1 and fails.
            var cross = Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a);
            // The camera looks along +z: a triangle it sees winds with its normal towards −z (slivers of zero area aside).
            Assert.True(cross.Z <= 1e-3f, $"{shape}: triangle {i / 3} faces away from the camera");
        }
        // The ridge (every vertex of the top colour) rises well above the base and no higher than a little over
        // its height, and the band spans the whole width.
        var ridge = v.Where((_, i) => mesh.Colors[i] == top).ToList();
        // Without this check an empty ridge would pass the next assert, which holds for an empty
        // list, and then make Max throw.
        Assert.NotEmpty(ridge);
        Assert.All(ridge, p => Assert.True(p.Y <= baseY + height * 1.4f, $"{shape}: the ridge reaches {p.Y}"));
        Assert.True(ridge.Max(p => p.Y) > baseY + height * 0.3f, $"{shape}: the ridge stays below {ridge.Max(p => p.Y)}");
        Assert.True(v.Min(p => p.X) <= -width / 2 + 1 && v.Max(p => p.X) >= width / 2 - 30, $"{shape} does not span the width");
    }
}
