/*
 * Plays one crowd run set up from PROBE_ environment variables and writes a trace of the player's
 * state to the test output. It asserts nothing, so it fails only when an exception other than the
 * run's timeout escapes. The strokes are parsed first, then the run is created and seeded, and the
 * frame callback is attached before PlayToEnd drives it.
 */
using System.Globalization;
using Project.Game.Player;
using Xunit;
using Xunit.Abstractions;

namespace Inkfolk.Tests.Game.Crowd;

public sealed class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
        // Strokes are separated by semicolons; each has one number, a colon and a comma-separated
        // list. The default gives 11.5 and six numbers.
        var strokes = (Environment.GetEnvironmentVariable("PROBE_STROKES") ?? "11.5:0.15,0.3,0.2,0.36,0.95,0.36").Split(';')
            .Select(s => { var p = s.Split(':'); return CrowdRun.Stroke(F(p[0]), p[1].Split(',').Select(F).ToArray()); }).ToList();
        if (Environment.GetEnvironmentVariable("PROBE_NONE") == "1") strokes.Clear();
        using var run = new CrowdRun(int.Parse(Environment.GetEnvironmentVariable("PROBE_STAGE") ?? "1"), strokes);
        // Seeding comes after the run is built and before it plays, so only draws from here on
        // repeat.
        if (Environment.GetEnvironmentVariable("PROBE_SEED") is string seed) Inkfolk.Platform.GlobalRandom.InitState(int.Parse(seed));
        // Null differs from any state, so the first frame prints a line too.
        PlayerState? last = null;
        run.OnFrame = r =>
        {
            var p = r.Player;
            if (p.State != last)
            {
                last = p.State;
                output.WriteLine($"-- {r.Frame} {p.State} top={p.TopPosition} states={string.Join(",", p.Units.GroupBy(u => u.State).Select(g => g.Key + ":" + g.Count()))}");
            }
            if (r.Frame > 440 && r.Frame < 452) output.WriteLine($"   f{r.Frame} v={p.TopUnit.Rigidbody.Velocity} sleep={p.TopUnit.Rigidbody.IsSleeping} anchorSleep={p.JointPoint!.IsSleeping} grounded={p.Units.Count(u => u.IsGround)} kin={p.JointPoint.IsKinematic}");
            if (r.Frame % 60 == 0) output.WriteLine($"   {r.Frame} {p.State} top={p.TopPosition} states={string.Join(",", p.Units.GroupBy(u => u.State).Select(g => g.Key + ":" + g.Count()))} ys={string.Join(" ", p.Units.Where(u => u.State != PeopleState.WaitJointEnd && u.State != PeopleState.Run).Take(4).Select(u => u.Name + u.Transform.Position))}");
        };
        // A timeout is printed instead of thrown, so the run's collected info still follows.
        try { run.PlayToEnd(2400); } catch (TimeoutException e) { output.WriteLine(e.Message); }
        foreach (var l in run.Info) output.WriteLine(l);
    }
}
