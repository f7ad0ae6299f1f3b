using System.Collections;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

public partial class FrameLoopTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed partial class Busy : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
        protected override void OnFixedUpdate() { }
        protected override void OnLateUpdate() { }

        public IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        // Every module's systems, updating components and a running routine: the loop itself must not
        // make garbage every frame (a frame-rate game would collect all the time).
        var busy = new SceneObject("busy").AddComponent<Busy>();
        busy.StartRoutine(busy.Forever());
        _f.Run(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int frames = 2000;
        _f.Run(frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2100, busy.Updates);
        Assert.True(bytes < frames, $"{bytes} bytes in {frames} frames");
    }
}
