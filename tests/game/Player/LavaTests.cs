using System.Numerics;
using Inkfolk.Platform;
using Project.Game;
using Project.Game.Player;
using Project.Game.Stage;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>
/// Lava takes whoever touches it: on stage 11 (a lava pit from x = 14 to 18, its surface at y = −1.6) the crowd
/// runs in with no stroke drawn.
/// </summary>
public sealed class LavaTests
{
    public static TheoryData<string, SolutionStroke[], bool> Attempts => new()
    {
        // what happens, strokes, whether a body forms
        { "running in", [], false },
        // Too short and too late: the formed body drops into the pit and lands in the lava.
        { "a short plank dropped in", [CrowdRun.Stroke(13.2f, 0.15f, 0.3f, 0.2f, 0.36f, 0.45f, 0.36f)], true },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void People_who_touch_the_lava_sink_under_it_and_are_gone_and_none_is_left_standing_in_it(string attempt, SolutionStroke[] strokes, bool formsBody)
    {
        using var run = new CrowdRun(11, strokes);
        run.Game.WaitForInit();
        var lava = Assert.Single(run.Controller.Stage!.GetComponentsInChildren<GimmickLava>());
        float surface = lava.SurfaceY;
        float half = lava.Transform.LossyScale.X / 2, centre = lava.Transform.Position.X;
        var touched = new Dictionary<PeopleUnit, int>();
        var lastSeen = new Dictionary<PeopleUnit, Vector3>();
        run.OnFrame = r =>
        {
            foreach (var u in r.Player.Units)
            {
                if (!u.IsInLava) continue;
                touched.TryAdd(u, r.Frame);
                if (u.SceneObject.ActiveSelf) lastSeen[u] = u.Transform.Position;
            }
        };
        run.PlayToEnd();

        Assert.Contains(run.Info, l => l == "Stage 11 lost: lava");
        Assert.True(run.Entered(PlayerState.JoinEnd) == formsBody, $"{attempt}: {string.Join(", ", run.States)}");
        Assert.NotEmpty(touched);
        // Frames of the sink, with a few to spare for the fixed steps falling between frames.
        int sinkFrames = (int)MathF.Ceiling(PeopleUnit.LavaSinkTime * 60) + 4;
        foreach (var (unit, frame) in touched)
        {
            if (run.Frame - frame < sinkFrames) continue;
            Assert.False(unit.SceneObject.ActiveSelf, $"{unit.Name} touched the lava at frame {frame} and is still there at frame {run.Frame}");
            Assert.True(lastSeen[unit].Y < surface - 0.5f, $"{unit.Name} was last seen at {lastSeen[unit]}, not under the surface at y {surface}");
        }
        foreach (var unit in run.Player.Units)
        {
            if (!unit.SceneObject.ActiveSelf || unit.IsInLava) continue;
            var p = unit.Transform.Position;
            bool inPit = MathF.Abs(p.X - centre) < half - unit.Collider.Radius && p.Y < surface + 0.05f;
            Assert.False(inPit, $"{unit.Name} stands in the lava at {p} without sinking");
        }
    }
}
