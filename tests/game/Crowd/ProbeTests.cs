using Inkfolk.Platform;
using Inkfolk.Tests.Game.Flow;
using Project.Game;
using Xunit;
using Xunit.Abstractions;

namespace Inkfolk.Tests.Game.Crowd;

public sealed class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var run = new GameRun();
        run.Engine.SetService<IPointerScript>(new StageSolver(run.Engine, false));
        run.WaitForInit();
        for (int f = 0; f < 2400; f++)
        {
            run.Step();
            if (!GameSceneManager.ExistsInstance || !GameSceneManager.IsInit) continue;
            var c = run.Controller;
            var p = c.Player;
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
