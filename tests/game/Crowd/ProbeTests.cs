using Inkfolk.Platform;
using Inkfolk.Tests.Game.Flow;
using Project.Game;
using Xunit;
using Xunit.Abstractions;

namespace Inkfolk.Tests.Game.Crowd;

public sealed class ProbeTests(ITestOutputHelper output)
{
    private Project.Game.Player.PlayerState _last;

    [Fact]
    public void Probe()
    {
        using var run = new GameRun();
        run.Director.GameResources.StageOverride = int.Parse(Environment.GetEnvironmentVariable("PROBE_STAGE") ?? "1");
        run.Engine.SetService<IPointerScript>(new StageSolver(run.Engine, false));
        run.WaitForInit();
        for (int f = 0; f < 2400; f++)
        {
            run.Step();
            if (!GameSceneManager.ExistsInstance || !GameSceneManager.IsInit) continue;
            var c = run.Controller;
            var p = c.Player;
            if (p.State != _last) { _last = p.State; output.WriteLine($"-- {f} crowd -> {p.State}; top={p.TopUnit.Transform.Position} topTop={p.TopUnit.TopPosition} heads={string.Join(" ", p.Units.Where(u => u.JointIndex == 0).Select(u => u.Transform.Position + "/" + u.State + "/" + u.PathPoint + "/" + u.GroundPosition))}"); }
            if (f % 20 == 0)
            {
                var top = p.TopUnit;
                output.WriteLine($"{f} {c.State} crowd={p.State} top={top.Transform.Position} topState={top.State} ground={top.IsGround} v={top.Rigidbody.Velocity} states={string.Join(",", p.Units.GroupBy(u => u.State).Select(g => g.Key + ":" + g.Count()))}");
            }
            if (c.IsAttemptOver) { output.WriteLine("over " + f); break; }
        }
        foreach (var l in run.Fixture.Lines.Take(60)) output.WriteLine(l.ToString());
    }
}
