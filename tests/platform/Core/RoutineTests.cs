/*
 * Checks when routines run: at once up to their first yield, then again when the yielded wait is
 * over. The tests start iterators on a Host component, step the engine by hand and compare log
 * entries of the form "step@frame". They cover waits for a frame, for game or real time, for fixed
 * steps and for a condition, as well as nesting and the ways a routine is stopped.
 */
using System.Collections;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

public class RoutineTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Host _host;
    private readonly List<string> _log = new();

    /// <summary>
    /// Field initialisers run before this body, so the engine fixture already exists when the host
    /// object is made.
    /// </summary>
    public RoutineTests()
    {
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _f.Dispose();

    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Yields the same wait object count times and logs before each wait, then logs "end" after the
    /// last one. A count of 2 therefore gives three entries.
    /// </summary>
    private IEnumerator Steps(object? wait, int count)
    {
        for (int i = 0; i < count; i++)
        {
            _log.Add($"{i}@{_f.Engine.Time.FrameCount}");
            yield return wait;
        }
        _log.Add($"end@{_f.Engine.Time.FrameCount}");
    }

    [Fact]
    public void The_first_step_runs_in_the_call_and_each_null_waits_one_frame()
    {
        _host.StartRoutine(Steps(null, 2));
        Assert.Equal(new[] { "0@0" }, _log);
        _f.Step();
        _f.Step();
        Assert.Equal(new[] { "0@0", "1@1", "end@2" }, _log);
    }

    [Fact]
    public void Wait_for_seconds_follows_game_time_and_realtime_does_not()
    {
        // At half speed 0.5 s of game time takes 1 s of real time, so both waits fall due around
        // frame 60. After 59 frames neither is over; 61 leave one frame for rounding.
        _f.Engine.Time.TimeScale = 0.5f;
        _host.StartRoutine(Steps(new WaitForSeconds(0.5f), 1));
        var rt = new List<string>();
        _host.StartRoutine(Real(rt));
        _f.Run(59, 1.0 / 60);
        Assert.DoesNotContain(_log, s => s.StartsWith("end"));
        Assert.Single(rt);
        _f.Run(2, 1.0 / 60);
        Assert.Equal(2, rt.Count);
        _f.Run(60, 1.0 / 60);
        Assert.Contains(_log, s => s.StartsWith("end@"));
        int endFrame = int.Parse(_log.Last().Split('@')[1]);
        Assert.InRange(endFrame, 60, 61); // 0.5 s of game time at half speed
    }

    private IEnumerator Real(List<string> rt)
    {
        rt.Add("start");
        yield return new WaitForSecondsRealtime(1f);
        rt.Add("after");
    }

    [Fact]
    public void Fixed_step_waits_resume_after_fixed_steps()
    {
        var fixedSteps = new List<long>();
        IEnumerator R()
        {
            while (true)
            {
                yield return WaitForFixedStep.Instance;
                fixedSteps.Add(_f.Engine.Time.FixedStepCount);
            }
        }
        _host.StartRoutine(R());
        // With a fixed step of 0.02 s, 0.05 s pays for two and leaves 0.01. The 0.001 s added
        // below is not enough for a third, so the routine is not resumed.
        _f.Step(0.05); // 2 fixed steps
        Assert.Equal(new long[] { 1, 2 }, fixedSteps);
        _f.Step(0.001);
        Assert.Equal(2, fixedSteps.Count);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_or_stopped()
    {
        var r1 = _host.StartRoutine(Steps(null, 100));
        _f.Step();
        _host.SceneObject.SetActive(false);
        int n = _log.Count;
        _f.Run(3);
        Assert.Equal(n, _log.Count);
        Assert.False(r1.IsRunning);

        // Reactivating must not revive r1: if it did, its entries would turn up in the three
        // frames run below.
        _host.SceneObject.SetActive(true);
        var r2 = _host.StartRoutine(Steps(null, 100));
        _host.StopRoutine(r2);
        // Read again because starting r2 has already logged its first step within the call.
        n = _log.Count;
        _f.Run(3);
        Assert.Equal(n, _log.Count);

        _host.StartRoutine(Steps(null, 100));
        SceneObject.Destroy(_host.SceneObject);
        // The destroy takes effect at the end of this step, so the routine may still log during
        // it; the count is taken afterwards.
        _f.Step();
        n = _log.Count;
        _f.Run(3);
        Assert.Equal(n, _log.Count);
    }

    [Fact]
    public void Nested_routines_and_wait_until_run_in_order()
    {
        bool flag = false;
        IEnumerator Outer()
        {
            _log.Add("outer");
            // A yielded iterator runs as a nested routine. Its first step comes in the same call
            // ("0@0"), and the outer one goes on only after its end in frame 1.
            yield return Steps(null, 1);
            yield return new WaitUntil(() => flag);
            _log.Add("flag@" + _f.Engine.Time.FrameCount);
        }
        _host.StartRoutine(Outer());
        _f.Run(3);
        Assert.Equal(new[] { "outer", "0@0", "end@1" }, _log);
        // Set between frames, so the condition is first found true in the fourth step.
        flag = true;
        _f.Step();
        Assert.Equal("flag@4", _log.Last());
    }
}
