using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

/// <summary>Tests that read the whole process's heap run alone, so other tests' engines cannot blur them.</summary>
[CollectionDefinition(nameof(HeapTests), DisableParallelization = true)]
public sealed class HeapTestsCollection
{
}

[Collection(nameof(HeapTests))]
public partial class HeapTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed partial class PauseListener : Component
    {
        public int Pauses;
        protected override void OnApplicationPause(bool paused) => Pauses++;
    }

    [Fact]
    public void Toggling_a_pause_listener_does_not_pile_up_in_the_engine()
    {
        // Pooled objects with audio sources are switched on and off all the time; the host's focus
        // changes (the only pause calls) may never come in a whole run.
        var o = new SceneObject("pooled");
        var listener = o.AddComponent<PauseListener>();
        _f.Step();
        long before = GC.GetTotalMemory(true);
        for (int i = 0; i < 300_000; i++)
        {
            o.SetActive(false);
            o.SetActive(true);
            if (i % 100 == 0) _f.Step();
        }
        _f.Step();
        long grown = GC.GetTotalMemory(true) - before;
        // A slot kept per toggle would hold at least 2.4 MB here; the runtime's own caches wobble by a few hundred KB.
        Assert.True(grown < 1024 * 1024, $"{grown} bytes kept after 300000 toggles");
        _f.Engine.SetApplicationPaused(true);
        Assert.Equal(1, listener.Pauses);
    }
}
