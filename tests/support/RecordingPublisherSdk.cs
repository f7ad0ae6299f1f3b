using Inkfolk.Platform;

namespace Inkfolk.Tests;

/// <summary>A stand-in publisher SDK: the desktop one (ready next frame, reports in the log) that also keeps every level report, in order.</summary>
public sealed class RecordingPublisherSdk(MainThreadQueue mainThread) : IPublisherSdk
{
    private readonly LogPublisherSdk _inner = new(mainThread);

    public List<(string Kind, long Level)> Reports { get; } = new();

    public bool IsReady => _inner.IsReady;
    public void AddReadyListener(Action onReady) => _inner.AddReadyListener(onReady);
    public void Initialize() => _inner.Initialize();

    public void NotifyLevelStarted(long level)
    {
        Reports.Add(("started", level));
        _inner.NotifyLevelStarted(level);
    }

    public void NotifyLevelCompleted(long level)
    {
        Reports.Add(("completed", level));
        _inner.NotifyLevelCompleted(level);
    }

    public void NotifyLevelFailed(long level)
    {
        Reports.Add(("failed", level));
        _inner.NotifyLevelFailed(level);
    }
}
