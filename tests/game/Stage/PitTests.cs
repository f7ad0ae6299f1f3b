using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Inkfolk.Tests.Stage;

/// <summary>A void in the course is drawn as a dark pit between its banks, and stays a void.</summary>
public sealed class PitTests : IDisposable
{
    private readonly StageWorld _w = new(withRoot: false, writeStages: false);

    public void Dispose() => _w.Dispose();

    public static TheoryData<float[], float[]> Roads => new()
    {
        // roads as (start x, end x) pairs -> voids as (start x, end x) pairs
        { [-8, 14, 17, 40], [14, 17] },
        { [17, 40, -8, 14], [14, 17] },                 // listed out of order
        { [0, 10, 10, 20], [] },                         // touching: one stretch of ground
        { [0, 10, 10.02f, 20], [] },                     // a seam, not a void
        { [0, 30, 5, 10, 32, 40], [30, 32] },            // a short road inside a long one ends nothing
        { [0, 10, 12, 20, 25, 30], [10, 12, 20, 25] },
        { [0, 10, 8, 14, 16, 20], [14, 16] },            // overlapping roads
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void Voids_are_the_stretches_along_the_course_that_no_road_covers(float[] roads, float[] voids)
    {
        var boxes = new List<StageBox>();
        for (int i = 0; i < roads.Length; i += 2)
            boxes.Add(new StageBox(new Vector3((roads[i] + roads[i + 1]) / 2, -2, 0), new Vector3(roads[i + 1] - roads[i], 4, 4), Color.White));
        var found = StageFileLoader.Voids(boxes).SelectMany(v => new[] { v.Left.Position.X + v.Left.Size.X / 2, v.Right.Position.X - v.Right.Size.X / 2 });
        Assert.Equal(voids, found.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void A_gap_is_a_dark_pit_going_down_from_the_lower_bank_that_only_shows_and_catches_no_one()
    {
        const string json = """
            {
              "id": 5, "start": [0, 0, 0], "goal": [36, 0, 0], "fall": [0, -8, 0],
              "roads": [ { "position": [3, -2, 0], "size": [22, 4, 4] }, { "position": [28.5, -1.25, 0], "size": [23, 5.5, 4] } ]
            }
            """;
        _w.Write(StageWorld.StageFile(5), json);
        var h = _w.Catalog.LoadAssetAsync<SceneObject>(Project.Game.GameResourceLoader.StageAddress(5));
        var stage = SceneObject.Instantiate(h.WaitForCompletion()!).GetComponent<StageManager>()!;
        stage.Init();
        var pit = stage.Transform.Find("Course")!.Find("Pit_0")!;
        Assert.Null(stage.Transform.Find("Course")!.Find("Pit_1"));
        var renderers = pit.SceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(3, renderers.Count);
        Assert.Empty(pit.SceneObject.GetComponentsInChildren<Collider>(true));
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            // Between the banks (14 to 17), from the lower bank's top (0; the far bank stands 1.5 high) down.
            Assert.All(mesh.Vertices, v => Assert.InRange(v.X, 13.99f, 17.01f));
            Assert.Equal(0f, mesh.Vertices.Max(v => v.Y), 3);
            Assert.True(mesh.Vertices.Min(v => v.Y) < -8, "the walls reach below the fall line");
            // Dark everywhere: nothing of the sky or the hills' light colours.
            Assert.All(mesh.Colors, c => Assert.True(c.R + c.G + c.B < 1f, $"a pit shade {c} is not dark"));
        }
        // Still a void: a ray down the middle of the pit meets no ground.
        _w.Fixture.Step();
        Assert.False(Physics.Raycast(new Vector3(15.5f, 5, 0), -Vector3.UnitY, 40f));
        Assert.Empty(_w.Errors);
    }
}
