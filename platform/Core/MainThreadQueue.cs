using System.Collections.Concurrent;

namespace Inkfolk.Platform;

/// <summary>
/// Work posted from any thread (loads, timers, SDK callbacks) runs on the main thread between frames.
/// Also the synchronization context of the main thread, so awaits resume there.
/// </summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued while running waits for the next call.</summary>
    internal void RunPending()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Exception(e, "main-thread work"); }
        }
    }

    /// <summary>Runs one queued item if any (used by blocking waits on the main thread).</summary>
    internal bool RunOne()
    {
        if (!_queue.TryDequeue(out var item)) return false;
        try { item.cb(item.state); }
        catch (Exception e) { Log.Exception(e, "main-thread work"); }
        return true;
    }
}
