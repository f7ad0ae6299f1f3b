using System.Globalization;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// The first stage of each world, drawn by the real renderer: the sky above the course is its own world's,
/// told apart from every other world's sky.
/// </summary>
public class WorldLookWindowTests
{
    // Open sky on the default 540x960 window, below the progress bar and between the coin count and the pause
    // button; the opening look along the course may pass the goal's arch over one of them.
    private static readonly (int X, int Y)[] Sky = [(160, 165), (270, 160), (400, 200)];

    public static TheoryData<int> FirstStages => new(WorldTable.LoadFile(RepoPaths.Content)!.Worlds.Select(w => w.FirstStage));

    [Theory]
    [MemberData(nameof(FirstStages))]
    public void The_first_stage_of_each_world_is_drawn_under_its_own_sky(int stage)
    {
        var table = WorldTable.LoadFile(RepoPaths.Content)!;
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("inkfolk-world-look");
        string shot = Path.Combine(StageCycleWindowTests.ShotsFolder($"world-look-{stage.ToString("D2", CultureInfo.InvariantCulture)}"), "first-stage.png");
        try
        {
            using var game = new GameProcess($"--headless --stage {stage} --frames 90 --screenshot \"{shot}\" --data-dir \"{data.FullName}\"", screen.Display);
            Assert.True(game.WaitForExit(60_000), "the run did not finish");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n" + string.Join("\n", game.Lines.TakeLast(30)));
            var png = PngDecoder.Decode(File.ReadAllBytes(shot));
            // Rows are stored bottom first.
            var votes = Sky.Select(p =>
            {
                var sky = png.Pixels[(png.Height - 1 - p.Y) * png.Width + p.X];
                var nearest = table.Worlds.MinBy(w => DistanceToSegment(sky, w.Look.SkyTop, w.Look.SkyHorizon))!;
                return (Point: p, Sky: sky, World: nearest);
            }).ToList();
            Assert.True(votes.Count(v => v.World.Holds(stage)) * 2 > votes.Count,
                $"the sky of stage {stage} is nearest to: {string.Join("; ", votes.Select(v => $"{v.Point} {v.Sky} world {v.World.Id}"))} (see {shot})");
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
        }
        finally
        {
            data.Delete(true);
        }
    }

    // How far a colour lies from the gradient between two colours, in RGB.
    private static float DistanceToSegment(Color c, Color a, Color b)
    {
        var p = new System.Numerics.Vector3(c.R, c.G, c.B);
        var from = new System.Numerics.Vector3(a.R, a.G, a.B);
        var along = new System.Numerics.Vector3(b.R, b.G, b.B) - from;
        float t = along.LengthSquared() > 0 ? Math.Clamp(System.Numerics.Vector3.Dot(p - from, along) / along.LengthSquared(), 0, 1) : 0;
        return System.Numerics.Vector3.Distance(p, from + t * along);
    }
}
