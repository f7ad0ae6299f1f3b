using Inkfolk.Platform;
using Xunit.Abstractions;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>The soak reads the whole process's managed heap: it runs alone, so other tests' games cannot blur it.</summary>
[CollectionDefinition(nameof(CycleSoakTests), DisableParallelization = true)]
public sealed class CycleSoakTestsCollection
{
}

/// <summary>A long run of stage cycles must not leak scene objects, subscriptions, routines or memory.</summary>
[Collection(nameof(CycleSoakTests))]
public class CycleSoakTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameRun _run = new();

    public void Dispose() => _run.Dispose();

    private (int objects, int components, int updateItems, int routines, long bytes) Census()
    {
        var e = _run.Engine;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return (e.Diagnostics().SceneObjects, e.Diagnostics().Components, Streams.Current.Update.Count, e.Routines.Count, GC.GetTotalMemory(true));
    }

    [Fact]
    public void A_hundred_stage_cycles_hold_steady_between_cycle_ten_and_cycle_hundred()
    {
        (int objects, int components, int updateItems, int routines, long bytes) at10 = default, at100 = default;
        int late = 100;
        for (int cycle = 1; cycle <= 100; cycle++)
        {
            _run.Play();
            // Stage ids repeat: the late census is taken on a cycle that plays the same stage as cycle ten.
            if (cycle == 1) late = 10 + (90 / _run.Director.MasterData.Stage.DataCount) * _run.Director.MasterData.Stage.DataCount;
            _run.Controller.GameOver(true);
            _run.Step();
            _run.Tap(_run.Controller.Ui.SuccessOkButton!);
            _run.WaitForNextLoad();
            _run.WaitForPlayButton();
            if (cycle == 10) at10 = Census();
            if (cycle == late) at100 = Census();
        }
        output.WriteLine($"cycle 10: {at10.objects} objects, {at10.components} components, {at10.updateItems} per-frame stream items, {at10.routines} routines, {at10.bytes / 1024} KiB managed");
        output.WriteLine($"cycle {late}: {at100.objects} objects, {at100.components} components, {at100.updateItems} per-frame stream items, {at100.routines} routines, {at100.bytes / 1024} KiB managed");
        Assert.Equal(101, _run.Director.SaveData.Game.Data!.Stage);
        Assert.Equal(at10.objects, at100.objects);
        Assert.Equal(at10.components, at100.components);
        Assert.Equal(at10.updateItems, at100.updateItems);
        Assert.Equal(at10.routines, at100.routines);
        // Managed memory may wobble with the collector; ninety more stages must not add up to a leak.
        Assert.InRange(at100.bytes - at10.bytes, long.MinValue, 1024 * 1024);
    }
}
