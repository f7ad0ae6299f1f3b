namespace Inkfolk.Platform;

/// <summary>
/// The publisher's SDK as the game uses it: readiness, start-up, and level reports.
/// Callbacks arrive on the main thread.
/// </summary>
public interface IPublisherSdk
{
    bool IsReady { get; }

    /// <summary>The action runs once, on the main thread, when the SDK becomes ready.</summary>
    void AddReadyListener(Action onReady);

    void Initialize();

    void NotifyLevelStarted(long level);
    void NotifyLevelCompleted(long level);
    void NotifyLevelFailed(long level);
}

/// <summary>
/// Desktop stand-in: ready as soon as it is initialised (on the next frame, as a real SDK would call back)
/// and writes each level report to the log as "Publisher: level N started/completed/failed".
/// </summary>
public sealed class LogPublisherSdk : IPublisherSdk
{
    private readonly MainThreadQueue _mainThread;
    private readonly List<Action> _listeners = new();

    public LogPublisherSdk(MainThreadQueue mainThread)
    {
        _mainThread = mainThread;
    }

    public bool IsReady { get; private set; }

    public void AddReadyListener(Action onReady)
    {
        if (IsReady) _mainThread.Post(onReady);
        else _listeners.Add(onReady);
    }

    public void Initialize()
    {
        if (IsReady) return;
        _mainThread.Post(() =>
        {
            IsReady = true;
            var ls = _listeners.ToArray();
            _listeners.Clear();
            foreach (var l in ls) l();
        });
    }

    public void NotifyLevelStarted(long level) => Report("started", level);
    public void NotifyLevelCompleted(long level) => Report("completed", level);
    public void NotifyLevelFailed(long level) => Report("failed", level);

    private static void Report(string kind, long level) => Log.Info($"Publisher: level {level} {kind}");
}

public static class PublisherSdk
{
    /// <summary>The SDK of the current engine (the log stand-in unless a host registered another).</summary>
    public static IPublisherSdk Current => Engine.Current.RequireService<IPublisherSdk>();
}
