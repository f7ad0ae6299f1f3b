/*
 * Tests the path from a stage file's JSON text to a course ready for play. The shipped files are
 * parsed straight from the repository and measured for reachability, while small courses written
 * into a temporary world go through the asset catalog, are instantiated and set up with Init.
 * Faulty texts follow two routes: through the catalog, where the fault must end up as one logged
 * error and a failed handle, and directly through StageFileLoader.Parse, where the exact exception
 * message is compared. The last tests build a stage by hand to pin which markers Init picks and
 * what it removes.
 */
using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Game;
using Project.Game.Stage;

namespace Inkfolk.Tests.Stage;

public sealed class StageFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so files written, errors
    /// logged and assets loaded by one case are not seen by the next. No stages are written up
    /// front; a test that loads one writes it first.
    /// </summary>
    private readonly StageWorld _w = new(withRoot: false, writeStages: false);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The stage folder of the source tree, not the copy beside the test binaries, so the files
    /// checked are those being edited.
    /// </summary>
    private static string RepoStages
    {
        get
        {
            // Climbs from the binaries' folder through its parents until one holds the solution
            // file. Parent is null above the drive's root, which ends the loop and leads to the
            // exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Inkfolk.slnx"))) return Path.Combine(dir.FullName, "content", "Stages");
            throw new DirectoryNotFoundException("The tests do not run from inside the repository.");
        }
    }

    /// <summary>
    /// Starts an asynchronous load and blocks until it is done. It returns the handle instead of
    /// the asset, so a caller can also look at the status of a load that failed and has no result.
    /// </summary>
    private AssetHandle<SceneObject> LoadNow(string address)
    {
        var h = _w.Catalog.LoadAssetAsync<SceneObject>(address);
        h.WaitForCompletion();
        return h;
    }

    // ---- the shipped stages ----

    /// <summary>Every stage id the master data lists.</summary>
    public static TheoryData<int> ShippedIds => new(MasterDataIds());

    /// <summary>
    /// Steps from content/Stages up to content and reads a plain JSON array of ids from the master
    /// data beside it. This list decides what the theory below opens: a listed id without a stage
    /// file fails on reading it, and a stage file that is not listed is not checked there.
    /// </summary>
    public static IEnumerable<int> MasterDataIds()
    {
        string source = Path.Combine(Path.GetDirectoryName(RepoStages)!, "MasterData", "StageData.source.json");
        return System.Text.Json.JsonSerializer.Deserialize<int[]>(File.ReadAllText(source))!;
    }

    /// <summary>
    /// Judges the layout along x only; height matters just for the start and the fall line. It is a
    /// check by measurement, with no crowd run and no physics.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedIds))]
    public void Every_shipped_stage_is_a_playable_course_along_x(int id)
    {
        string file = Path.Combine(RepoStages, $"Stage_{id:D4}.stage.json");
        // The file name is passed along because the parser compares the number in it with the "id"
        // inside.
        var def = StageFileLoader.Parse(File.ReadAllText(file), Path.GetFileName(file));
        Assert.Equal(id, def.Id);

        // The crowd starts near x = 0 standing on a road, and the goal lies 30 to 80 units on, above a road
        // (at 4 units a second, well under a minute with the strokes).
        Assert.InRange(def.Start.X, -1f, 1f);
        Assert.InRange(def.Goal.X - def.Start.X, 30f, 80f);
        // The road under the start must also have its surface at the start's height, or the crowd
        // would begin in the air or inside the block. The goal below only needs a road at its x,
        // at whatever height.
        Assert.Contains(def.Roads, r => Under(r, def.Start) && Math.Abs(Top(r) - def.Start.Y) < 1e-4f);
        Assert.Contains(def.Roads, r => Under(r, def.Goal));

        // Every gap between roads can be bridged by the longest stroke (10 units), or by a hinged plank brought
        // down level; a platform's whole way, from where it starts to the far end, and a spring are ground the
        // crowd can reach.
        var spans = def.Roads.Select(r => (From: r.Position.X - r.Size.X / 2, To: r.Position.X + r.Size.X / 2))
            .Concat(def.Platforms.Select(p => (From: MathF.Min(p.From.X, p.To.X) - p.Size.X / 2, To: MathF.Max(p.From.X, p.To.X) + p.Size.X / 2)))
            .Concat(def.Springs.Select(s => (From: s.Position.X - s.Size.X / 2, To: s.Position.X + s.Size.X / 2)))
            .Concat(def.Hinges.SelectMany(LevelSpan))
            .OrderBy(s => s.From).ToList();
        // Sweeps the spans from left to right, remembering the furthest right edge met so far.
        // Sorting by left edge is what makes the difference a real gap: with spans -8..12 and
        // 18..34, reach is 12, the gap is 6, and reach becomes 34. An overlap gives a negative
        // gap, which passes.
        float reach = spans[0].To;
        foreach (var s in spans.Skip(1))
        {
            // Strictly below 10: a gap exactly as wide as the longest stroke would leave the
            // stroke nothing to rest on at either bank.
            Assert.True(s.From - reach < 10f, $"stage {id}: a gap of {s.From - reach} from x = {reach}");
            // The larger value is kept because a short span may lie inside a longer one; plain
            // assignment would pull the reach back and report a gap where there is ground.
            reach = Math.Max(reach, s.To);
        }
        Assert.True(reach > def.Goal.X, $"stage {id}: the course ends before the goal");
        // Positions are box centres, so a road at y -2 that is 4 high has its bottom at -4, and a
        // fall line at -8 passes. The comparison covers each road, raised or sunken.
        Assert.All(def.Roads, r => Assert.True(def.Fall.Y < r.Position.Y - r.Size.Y / 2));
        // The crowd's three lanes (1.7 deep) fit on every road.
        Assert.All(def.Roads, r => Assert.True(r.Size.Z >= 2f));
    }

    /// <summary>
    /// Pins the order in which ideas are introduced, so reordering or redrawing the early stages
    /// can fail here even when each file is valid by itself.
    /// </summary>
    [Fact]
    public void The_first_stages_grow_longer_and_bring_gaps_and_then_lava()
    {
        static StageDefinition Read(int id)
            => StageFileLoader.Parse(File.ReadAllText(Path.Combine(RepoStages, $"Stage_{id:D4}.stage.json")), $"Stage_{id:D4}.stage.json");
        var defs = Enumerable.Range(1, 5).Select(Read).ToList();
        // Compares neighbours, and equal goal distances pass: a stage may be as long as the one
        // before it but not shorter.
        for (int i = 1; i < defs.Count; i++) Assert.True(defs[i].Goal.X >= defs[i - 1].Goal.X);
        Assert.True(WidestGap(defs[0]) > 0, "the first stage teaches a gap");
        // Lava is the second world's idea: its first stage brings it.
        Assert.Contains(Read(11).Lava, l => l.Size.X > 0);
    }

    /// <summary>Where a hinged plank lies when turned level (pointing ahead or back), if its stops allow it.</summary>
    private static IEnumerable<(float From, float To)> LevelSpan(StageHinge h)
    {
        // Length is the whole plank and Back the part behind the pivot. With the pivot at x 20,
        // length 8 and back 2, the plank covers 18..26 when pointing ahead (0°) and 14..22 when
        // pointing back (180°).
        float x = h.Pivot.X;
        // The stops must include the level angle for the plank to count as ground. A hinge that
        // allows both directions is counted pointing ahead only, and one that allows neither
        // yields nothing, so the gap it stands at must be passable without it.
        if (h.MinAngle <= 0 && h.MaxAngle >= 0) yield return (x - h.Back, x + h.Length - h.Back);
        else if (h.MinAngle <= 180 && h.MaxAngle >= 180) yield return (x - h.Length + h.Back, x + h.Back);
    }

    /// <summary>
    /// Half the height is added because a box's position is its centre.
    /// </summary>
    private static float Top(StageBox r) => r.Position.Y + r.Size.Y / 2;

    /// <summary>
    /// Looks at x alone and includes both edges; a point far above or below the road still counts
    /// as over it.
    /// </summary>
    private static bool Under(StageBox r, Vector3 p) => Math.Abs(p.X - r.Position.X) <= r.Size.X / 2;

    /// <summary>
    /// The same sweep as in the playable-course test, but over roads only, so a gap filled by a
    /// platform or spring still counts. The roads -8..12, 18..34, 34..44 and 50..60 have gaps of 6,
    /// 0 and 6, giving 6. Starting from 0 keeps overlaps from giving a negative answer. At least
    /// one road is needed, which the parser demands.
    /// </summary>
    private static float WidestGap(StageDefinition d)
    {
        var spans = d.Roads.Select(r => (From: r.Position.X - r.Size.X / 2, To: r.Position.X + r.Size.X / 2)).OrderBy(s => s.From).ToList();
        float widest = 0, reach = spans[0].To;
        foreach (var s in spans.Skip(1))
        {
            widest = Math.Max(widest, s.From - reach);
            reach = Math.Max(reach, s.To);
        }
        return widest;
    }

    // ---- the template ----

    // A course of four roads (the third a raised 10-unit block) and a lava strip.
    private const string LavaField = @"{
  ""id"": 7,
  ""name"": ""Lava field"",
  ""start"": [0, 0, 0],
  ""goal"": [56, 0, 0],
  ""fall"": [0, -8, 0],
  ""roads"": [
    { ""position"": [2, -2, 0], ""size"": [20, 4, 4], ""color"": ""#7C8A99"" },
    { ""position"": [26, -2, 0], ""size"": [16, 4, 4], ""color"": ""#7C8A99"" },
    { ""position"": [39, 0, 0], ""size"": [10, 4, 4], ""color"": ""#9A8570"" },
    { ""position"": [55, -2, 0], ""size"": [10, 4, 4], ""color"": ""#7C8A99"" }
  ],
  ""lava"": [
    { ""position"": [25.5, 0.05, 0], ""size"": [5, 0.1, 4] }
  ]
}";

    /// <summary>
    /// Follows one valid file the whole way: written to disk, loaded as an inactive template,
    /// copied, set up, and then compared with the numbers in its text.
    /// </summary>
    [Fact]
    public void A_stage_file_loads_into_a_template_with_markers_and_course_pieces()
    {
        _w.Write("Stages/Stage_0007.stage.json", LavaField);
        var h = LoadNow(GameResourceLoader.StageAddress(7));
        Assert.Equal("Stages/Stage_0007.stage.json", GameResourceLoader.StageAddress(7));
        var template = h.Result!;
        Assert.Equal("Stage_0007", template.Name);
        Assert.False(template.ActiveInHierarchy);

        // Work goes on with a copy, because the catalog hands the same template to everyone who
        // loads this address. Init comes before the positions are read, since it is what finds the
        // markers.
        var stage = SceneObject.Instantiate(template).GetComponent<StageManager>()!;
        stage.Init();
        Assert.Equal(new Vector3(0, 0, 0), stage.StartPosition);
        Assert.Equal(56f, stage.GoalPositionX);
        Assert.Equal(-8f, stage.FallPositionY);
        Assert.Equal(new[] { "Start", "Goal", "Fall" }, new[] { stage.StartPoint!, stage.GoalPoint!, stage.FallPoint! }.Select(p => p.Name));

        var course = stage.Transform.Find("Course")!;
        // The course's children also include the lava and the goal line, so the roads are picked
        // out by name prefix. They keep the file's order, which lets the third one be used below.
        var roads = course.Children.Where(c => c.SceneObject.Name.StartsWith("Road_", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, roads.Count);
        Assert.All(roads, r =>
        {
            Assert.Equal(CommonDefine.LayerIndexDefault, r.SceneObject.Layer);
            Assert.NotNull(r.SceneObject.GetComponent<BoxCollider>());
            var renderer = r.SceneObject.GetComponent<MeshRenderer>()!;
            // Roads share one box mesh and differ in scale, so a road's size must be looked for in
            // its transform and not in its vertices.
            Assert.Same(Mesh.Box(), renderer.Mesh);
            Assert.True(renderer.SharedMaterial!.Lit);
        });
        // Turned so that its own z runs along the course: the 10-unit road is 10 along z, and its surface's
        // texture repeats twice along it (one repeat per 5 units).
        var third = roads[2];
        // The file gives this road's size as [10, 4, 4] in course axes; the quarter turn moves the
        // 10 from x to the road's own z. The world bounds checked next must show it back along x,
        // which proves that scale and rotation agree.
        Assert.Equal(new Vector3(4, 4, 10), third.LocalScale);
        var bounds = third.SceneObject.GetComponent<MeshRenderer>()!.Bounds;
        Assert.Equal(10f, bounds.Size.X, 3);
        Assert.Equal(4f, bounds.Size.Z, 3);
        var road = third.SceneObject.GetComponent<Road>()!;
        Assert.Equal(new Vector2(1, 2), road.MeshRenderer!.Material.TextureScale);
        // The file's "#9A8570" is split into three pairs of hex digits, each divided by 255; with
        // no fourth pair the alpha is 1.
        Assert.Equal(new Color(0x9A / 255f, 0x85 / 255f, 0x70 / 255f, 1), road.MeshRenderer.SharedMaterial!.Color);

        var lava = course.Find("Lava_0")!.SceneObject.GetComponent<GimmickLava>()!;
        Assert.False(lava.FallEffect!.ActiveSelf);
        Assert.True(lava.FallEffect.Transform.IsChildOf(stage.Transform)); // remapped to the instance's own effect
        var line = course.Find("GoalLine")!;
        Assert.Equal(56f, line.Position.X);
        Assert.Equal(2f, line.Position.Y); // stands on the goal marker
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Both spellings of an address must lead to one cache entry, or the same stage would be built
    /// and held twice.
    /// </summary>
    [Fact]
    public void The_address_without_the_extension_finds_the_same_stage_file()
    {
        _w.Write("Stages/Stage_0002.stage.json", StageWorld.SimpleStage(2));
        var withExtension = LoadNow("Stages/Stage_0002.stage.json");
        var without = LoadNow("Stages/Stage_0002");
        Assert.Same(withExtension.Result, without.Result);
        // Two loads give two references, both counted under the full address. A count of 1 would
        // mean the short address had been given an entry of its own.
        Assert.Equal(2, _w.Catalog.ReferenceCount("Stages/Stage_0002.stage.json"));
    }

    // ---- broken files ----

    private const string Roads = "\"roads\": [ { \"position\": [5, -2, 0], \"size\": [30, 4, 4] } ]";
    /// <summary>
    /// These markers and the road above make a valid course together: the goal at 20 lies beyond
    /// the start at 0, and the fall line at -8 lies under the road's bottom at -4. A row built from
    /// them therefore fails only for the piece it changes.
    /// </summary>
    private const string Markers = "\"start\": [0, 0, 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0]";

    /// <summary>Stage 3's file text, and a piece of the one error it must give.</summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{ \"id\": 3, " + Markers + ", " + Roads, "not valid JSON (line 1" },
        { "[1, 2, 3]", "must hold one JSON object, not a list" },
        { "", "not valid JSON" },
        { "{ \"id\": 3, \"goal\": [20, 0, 0], \"fall\": [0, -8, 0], " + Roads + " }", "\"start\" is missing" },
        { "{ \"id\": 3, \"start\": [0, 0, 0], \"fall\": [0, -8, 0], " + Roads + " }", "\"goal\" is missing" },
        { "{ \"id\": 3, \"start\": [0, 0, 0], \"goal\": [20, 0, 0], " + Roads + " }", "\"fall\" is missing" },
        { "{ \"id\": 3, " + Markers + " }", "\"roads\" is missing" },
        { "{ \"id\": 3, " + Markers + ", \"roads\": [] }", "\"roads\" lists no road" },
        { "{ " + Markers + ", " + Roads + " }", "\"id\" is missing" },
        { "{ \"id\": 4, " + Markers + ", " + Roads + " }", "\"id\" is 4, but the file name Stage_0003.stage.json is that of stage 0003" },
        { "{ \"id\": 3.5, " + Markers + ", " + Roads + " }", "\"id\" must be a whole number" },
        { "{ \"id\": 3, \"start\": [0, \"up\", 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0], " + Roads + " }", "\"start[1]\" must be a number, not a text \"up\"" },
        { "{ \"id\": 3, \"start\": [0, 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0], " + Roads + " }", "\"start\" must hold 3 numbers, found 2" },
        { "{ \"id\": 3, " + Markers + ", \"roads\": [ { \"position\": [5, -2, 0], \"size\": [30, -4, 4] } ] }", "\"roads[0].size[1]\" must be above 0 (found -4)" },
        { "{ \"id\": 3, " + Markers + ", \"roads\": [ { \"position\": [5e9, -2, 0], \"size\": [30, 4, 4] } ] }", "\"roads[0].position[0]\" is out of range (5e9)" },
        { "{ \"id\": 3, " + Markers + ", \"roads\": [ { \"position\": [5, -2, 0], \"size\": [30, 4, 4], \"color\": \"blue\" } ] }", "\"roads[0].color\" \"blue\" is not a colour" },
        { "{ \"id\": 3, " + Markers + ", \"roads\": [ { \"size\": [30, 4, 4] } ] }", "\"roads[0].position\" is missing" },
        { "{ \"id\": 3, " + Markers + ", \"rodas\": [] }", "\"rodas\" is not a stage file key" },
        { "{ \"id\": 3, \"start\": [30, 0, 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0], " + Roads + " }", "\"goal\" x (20) must lie beyond the start's x (30)" },
        { "{ \"id\": 3, \"start\": [0, 0, 0], \"goal\": [20, 0, 0], \"fall\": [0, -2, 0], " + Roads + " }", "\"fall\" y (-2) must lie below the bottom of the lowest road (-4)" },
        { "{ \"id\": 3, " + Markers + ", " + Roads + ", \"lava\": { } }", "\"lava\" must be a list of boxes" },
        // Bounds: a file that would take all memory and frame time is refused before anything is built.
        { "{ \"id\": 3, " + Markers + ", " + ManyRoads(10_000) + " }", "\"roads\" lists 10000 boxes; a stage holds at most 1000 boxes, roads and lava together" },
        { "{ \"id\": 3, " + Markers + ", " + ManyRoads(600) + ", \"lava\": [" + string.Join(",", Enumerable.Repeat("{ \"position\": [5, 0, 0], \"size\": [1, 1, 1] }", 600)) + "] }",
            "\"lava\" lists 600 boxes; a stage holds at most 1000 boxes, roads and lava together" },
        { "{ \"id\": 3, " + Markers + ", \"roads\": [ { \"position\": [5, -2, 0], \"size\": [50000, 4, 4] } ] }", "\"roads[0].size[0]\" is 50000; a size is at most 10000" },
        { "{ \"id\": 3, " + Markers + ", " + Roads + ", \"comment\": \"" + new string('x', 1_100_000) + "\" }", "the file is 1100" },
    };

    /// <summary>
    /// Repeats one valid road n times, so that only the count can be at fault. 600 roads stay
    /// within the limit of 1000 by themselves; it takes the 600 lava boxes beside them, 1200 in
    /// all, to break it, which shows that the two lists share one limit.
    /// </summary>
    private static string ManyRoads(int n)
        => "\"roads\": [" + string.Join(",", Enumerable.Repeat("{ \"position\": [5, -2, 0], \"size\": [30, 4, 4] }", n)) + "]";

    /// <summary>
    /// Goes through the catalog, so it covers what a running game would meet: the loader's
    /// exception must not escape, but turn into a failed handle and a log entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_stage_file_gives_one_error_naming_the_file_and_the_fault_and_an_empty_template(string text, string fault)
    {
        _w.Write("Stages/Stage_0003.stage.json", text);
        var h = LoadNow("Stages/Stage_0003.stage.json");
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.Null(h.Result);
        // Exactly one error: a fault that is logged again further up, or that sets off follow-on
        // errors, fails here.
        var error = Assert.Single(_w.Errors);
        Assert.Contains("'Stages/Stage_0003.stage.json'", error);
        Assert.Contains(fault, error);
        // A failed load must leave nothing counted as loaded, even though its handle is still held
        // here.
        Assert.Equal(0, _w.Engine.Diagnostics().LoadedAssets);
    }

    /// <summary>
    /// Builds stage 3's text from valid defaults, of which a row replaces one. The extra part is
    /// pasted directly after the roads, so it has to bring its own leading comma, as in ",
    /// \"items\": 3".
    /// </summary>
    private static string Stage(string markers = Markers, string roads = Roads, string extra = "") => "{ \"id\": 3, " + markers + ", " + roads + extra + " }";

    /// <summary>
    /// Adds fields to a road that already has a valid position and size; passing "size" again is
    /// how the duplicate key case is made. The method shares its name with the Road component, but
    /// GetComponent&lt;Road&gt;() still finds the component, because a type argument is looked up
    /// among types only.
    /// </summary>
    private static string Road(string fields) => "\"roads\": [ { \"position\": [5, -2, 0], \"size\": [30, 4, 4], " + fields + " } ]";

    /// <summary>Stage 3's text and its whole fault, for the keys, kinds and bounds of every part of the file.</summary>
    public static TheoryData<string, string> FaultsOfEveryPart => new()
    {
        // keys the format does not have, at every level, and keys given twice (the last one used to win silently)
        { Stage(extra: ", \"Roads\": []"), "\"Roads\" is not a stage file key (known here: id, start, goal, fall, roads, lava, items, goalLine, platforms, springs, hinges, buttons, name)" },
        { Stage(roads: Road("\"colour\": \"#FFFFFF\"")), "\"roads[0].colour\" is not a stage file key (known here: position, size, color)" },
        { Stage(extra: ", \"items\": [ { \"position\": [1, 2, 0] }, { \"position\": [1, 2, 0], \"size\": [1, 1, 1] } ]"), "\"items[1].size\" is not a stage file key (known here: position)" },
        { Stage(extra: ", \"goalLine\": { \"colour\": \"#FFFFFF\" }"), "\"goalLine.colour\" is not a stage file key (known here: size, color)" },
        { Stage(extra: ", \"roads\": []"), "\"roads\" is given twice" },
        { Stage(roads: Road("\"size\": [1, 1, 1]")), "\"roads[0].size\" is given twice" },
        // values of the wrong kind
        { Stage(markers: "\"start\": null, \"goal\": [20, 0, 0], \"fall\": [0, -8, 0]"), "\"start\" must be a list of 3 numbers, not null" },
        { Stage(markers: "\"start\": { }, \"goal\": [20, 0, 0], \"fall\": [0, -8, 0]"), "\"start\" must be a list of 3 numbers, not an object" },
        { Stage(markers: "\"start\": [0, [1], 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0]"), "\"start[1]\" must be a number, not a list" },
        { Stage(markers: "\"start\": [0, 0, 0, 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0]"), "\"start\" must hold 3 numbers, found 4" },
        { "{ \"id\": \"3\", " + Markers + ", " + Roads + " }", "\"id\" must be a whole number, not a text \"3\"" },
        { "{ \"id\": null, " + Markers + ", " + Roads + " }", "\"id\" must be a whole number, not null" },
        { Stage(roads: "\"roads\": null"), "\"roads\" must be a list of boxes, not null" },
        { Stage(roads: "\"roads\": [ { \"position\": [5, -2, 0], \"size\": [30, 4, 4] }, 5 ]"), "\"roads[1]\" must be an object with \"position\" and \"size\", not a number" },
        { Stage(extra: ", \"items\": 3"), "\"items\" must be a list of items, not a number" },
        { Stage(extra: ", \"items\": [ [1, 2, 3] ]"), "\"items[0]\" must be an object with \"position\", not a list" },
        { Stage(extra: ", \"goalLine\": [0.2, 4, 4]"), "\"goalLine\" must be an object with \"size\" and \"color\", not a list" },
        { Stage(roads: Road("\"color\": 7")), "\"roads[0].color\" must be \"#RRGGBB\" or a list [r, g, b], not a number 7" },
        { Stage(roads: Road("\"color\": null")), "\"roads[0].color\" must be \"#RRGGBB\" or a list [r, g, b], not null" },
        { Stage(roads: Road("\"color\": \"#12345G\"")), "\"roads[0].color\" \"#12345G\" is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] from 0 to 1" },
        { Stage(roads: Road("\"color\": [1, 1]")), "\"roads[0].color\" must hold 3 to 4 numbers, found 2" },
        // values out of range
        { "{ \"id\": 0, " + Markers + ", " + Roads + " }", "\"id\" must be 1 or more (found 0)" },
        { "{ \"id\": 99999999999, " + Markers + ", " + Roads + " }", "\"id\" must be a whole number, not a number 99999999999" },
        { Stage(markers: "\"start\": [0, 1e400, 0], \"goal\": [20, 0, 0], \"fall\": [0, -8, 0]"), "\"start[1]\" is out of range (1e400); values lie within ±100000" },
        { Stage(markers: "\"start\": [0, 0, 0], \"goal\": [20, 0, -100001], \"fall\": [0, -8, 0]"), "\"goal[2]\" is out of range (-100001); values lie within ±100000" },
        { Stage(roads: Road("\"color\": [1, 2, 0]")), "\"roads[0].color[1]\" must lie from 0 to 1 (found 2)" },
        { Stage(extra: ", \"goalLine\": { \"size\": [0, 4, 4] }"), "\"goalLine.size[0]\" must be above 0 (found 0)" },
        { Stage(extra: ", \"lava\": [ { \"position\": [5, 0, 0] } ]"), "\"lava[0].size\" is missing: the file must give the box's full size" },
        { Stage(extra: ", \"items\": [ { } ]"), "\"items[0].position\" is missing: the file must give the item's centre" },
        { Stage(extra: ", \"items\": [" + string.Join(",", Enumerable.Repeat("{ \"position\": [1, 2, 0] }", 1001)) + "]"), "\"items\" lists 1001 items; a stage holds at most 1000" },
        { "{ \"id\": 3,\n  " + Markers + ",\n  \"roads\": [ { \"position\": [5, -2, 0], \"size\": [30, 4, 4]. } ] }", "the file is not valid JSON (line 3, column 58): '.' is invalid after a value. Expected either ',', '}', or ']'." },
    };

    /// <summary>
    /// Calls the parser without catalog or disk, and compares the whole message, where the loading
    /// test above only looks for a piece of it. Rewording a message, or adding a key to the lists
    /// of known keys, means changing the rows here too. The row with broken JSON also contains the
    /// JSON reader's own wording.
    /// </summary>
    [Theory]
    [MemberData(nameof(FaultsOfEveryPart))]
    public void Every_part_of_a_stage_file_is_checked_and_its_fault_named_by_its_place(string text, string fault)
    {
        // Assert.Throws accepts this exact exception type only, so a JSON or format exception that
        // slips through unwrapped fails the test.
        var e = Assert.Throws<AssetDataException>(() => StageFileLoader.Parse(text, "Stage_0003.stage.json"));
        Assert.Equal(fault, e.Message);
    }

    [Fact]
    public void Text_that_is_not_utf8_is_refused_as_such()
    {
        var full = Path.Combine(_w.Content, "Stages", "Stage_0003.stage.json");
        // WriteAllBytes does not create folders, and this test bypasses the world's Write helper;
        // the call does nothing if the folder is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written as raw bytes, since writing a string would encode it properly. The bytes 0xFF
        // and 0xFE occur in no valid UTF-8 text.
        File.WriteAllBytes(full, [0x7B, 0xFF, 0xFE, 0x7D]);
        Assert.Null(LoadNow("Stages/Stage_0003.stage.json").Result);
        Assert.Contains("not UTF-8", Assert.Single(_w.Errors));
    }

    /// <summary>
    /// Shows what the parser tolerates as well as what it fills in: the text holds a // comment, a
    /// "comment" key and a comma after the last road, and each must be accepted.
    /// </summary>
    [Fact]
    public void Optional_parts_have_their_defaults_and_colours_read_in_every_form()
    {
        var def = StageFileLoader.Parse("""
            {
              // authors' notes are allowed
              "id": 9, "name": "x", "comment": "y",
              "start": [0, 0, 0], "goal": [20, 0, 0], "fall": [0, -8, 0],
              "roads": [
                { "position": [5, -2, 0], "size": [30, 4, 4] },
                { "position": [5, -2, 0], "size": [30, 4, 4], "color": "#FF000080" },
                { "position": [5, -2, 0], "size": [30, 4, 4], "color": [0, 0.5, 1] },
              ],
              "goalLine": { "color": [1, 1, 0, 1] }
            }
            """, "Custom.stage.json");
        Assert.Equal(9, def.Id); // a file name without a stage number is not checked against the id
        Assert.Equal(StageFileLoader.DefaultRoadColor, def.Roads[0].Color);
        // The fourth pair of digits is the alpha: 0x80 is 128, so 128 / 255, about 0.5. The list
        // form on the next road has three numbers and gets alpha 1.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), def.Roads[1].Color);
        Assert.Equal(new Color(0, 0.5f, 1, 1), def.Roads[2].Color);
        Assert.Empty(def.Lava);
        // The file's goal line gives only a colour, so its size must still be the default: the two
        // are filled in separately.
        Assert.Equal(StageFileLoader.DefaultGoalLineSize, def.GoalLineSize);
        Assert.Equal(new Color(1, 1, 0, 1), def.GoalLineColor);
    }

    // ---- markers at set-up ----

    [Fact]
    public void Init_takes_the_first_marker_of_each_kind_in_hierarchy_order_and_skips_inactive_ones()
    {
        // Builds the stage from bare objects, without a file, so that inactive, duplicate and
        // nested markers can be arranged, which a stage file has no keys for.
        var root = new SceneObject("Stage");
        var stage = root.AddComponent<StageManager>();
        // Sets x only and returns the object, so that a caller can deactivate it or move it
        // afterwards.
        SceneObject Marker(string name, StageEventType type, Transform parent, float x)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = new Vector3(x, 0, 0);
            o.AddComponent<EventPoint>().EventType = type;
            return o;
        }
        // Attached before any marker, which makes the group the root's first child. That order is
        // what puts Goal1 ahead of Goal2 in the search.
        var group = new SceneObject("Group");
        group.Transform.SetParent(root.Transform, false);
        // Comes before the active start in the hierarchy, so a search that counted inactive
        // objects would give a start x of -5 instead of 1.
        Marker("HiddenStart", StageEventType.Start, root.Transform, -5).SetActive(false);
        Marker("Start", StageEventType.Start, root.Transform, 1);
        Marker("Goal1", StageEventType.Goal, group.Transform, 30);
        Marker("Goal2", StageEventType.Goal, root.Transform, 40);
        Marker("Fall", StageEventType.Fall, root.Transform, 0).Transform.LocalPosition = new Vector3(0, -9, 0);

        stage.Init();
        Assert.Equal(1f, stage.StartPosition.X);
        Assert.Equal(30f, stage.GoalPositionX); // Goal1 comes first, depth first under "Group"
        Assert.Equal(-9f, stage.FallPositionY);

        // Read live from the marker.
        stage.GoalPoint!.Transform.Position = new Vector3(33, 0, 0);
        // The move from 30 to 33 shows without a second Init, so the stage keeps hold of the
        // marker and not of a number copied from it.
        Assert.Equal(33f, stage.GoalPositionX);
        Assert.True(stage.IsInitialized);
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// Covers what Init does with a stage that is not ready for play: it clears away authoring
    /// objects, and it reports missing markers in the log without throwing.
    /// </summary>
    [Fact]
    public void Init_removes_editor_only_objects_at_once_and_logs_a_missing_marker()
    {
        // Stands outside the stage's hierarchy, unlike the child below, so the removal must search
        // the whole scene and not just the stage's own children.
        var note = new SceneObject("AuthorNote") { Tag = Tags.EditorOnly };
        var root = new SceneObject("Stage");
        var stage = root.AddComponent<StageManager>();
        var child = new SceneObject("Guide") { Tag = Tags.EditorOnly };
        child.Transform.SetParent(root.Transform, false);

        stage.Init();
        // No frame is stepped after Init, so the removal has to be immediate; one put off to the
        // end of the frame would fail here.
        Assert.True(note.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // The stage has no markers at all, so start, goal and fall are each reported once. Init
        // must go on after the first one it misses for the count to reach 3.
        Assert.Equal(3, _w.Errors.Count(e => e.Contains("marker", StringComparison.Ordinal)));
        Assert.Contains(_w.Errors, e => e.Contains("no active Goal marker", StringComparison.Ordinal));
    }
}
