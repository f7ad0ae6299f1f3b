using R3;

namespace Inkfolk.Platform;

/// <summary>
/// R3 frame provider for one loop phase of one engine: work items registered here run once per
/// frame (or per fixed step) in registration order; items whose step returns false are dropped.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = new();
    private readonly List<IFrameRunnerWorkItem> _added = new();
    private long _frame;
    private bool _running;

    public EngineFrameProvider(string phase)
    {
        Phase = phase;
    }

    public string Phase { get; }

    /// <summary>Items that will run at the next tick.</summary>
    public int Count => _items.Count + _added.Count;

    public override long GetFrameCount() => _frame;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (_running) _added.Add(callback);
        else _items.Add(callback);
    }

    /// <summary>Runs every item once; items added while running start at the next tick.</summary>
    internal void Tick()
    {
        _frame++;
        _running = true;
        try
        {
            int w = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                bool keep;
                try { keep = item.MoveNext(_frame); }
                catch (Exception e)
                {
                    Log.Exception(e, $"frame stream ({Phase})");
                    keep = false;
                }
                if (keep) _items[w++] = item;
            }
            _items.RemoveRange(w, _items.Count - w);
        }
        finally
        {
            _running = false;
            _items.AddRange(_added);
            _added.Clear();
        }
    }
}

/// <summary>
/// A clock for R3 timers that advances only when the engine says so: game time (follows the time scale)
/// or unscaled time. Due timers fire inside <see cref="Advance"/>, on the main thread, in due order.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly List<ManualTimer> _timers = new();
    private long _ticks;
    private Func<double>? _clock;
    private bool _firing;

    public EngineTimeProvider(string clock)
    {
        Clock = clock;
    }

    public string Clock { get; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// Now on this clock. Between advances it reads the engine's clock, which has already moved on at the
    /// start of the frame: a timer made in an update is due that long after this frame, not after the last.
    /// While due timers fire it reads the due time of the one firing.
    /// </summary>
    public override long GetTimestamp()
    {
        if (_firing || _clock == null) return _ticks;
        return Math.Max(_ticks, ToTicks(_clock()));
    }

    /// <summary>Ties the clock to an engine clock (seconds since start).</summary>
    internal void Follow(Func<double> clock) => _clock = clock;

    private static long ToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());

    /// <summary>Moves the clock to <paramref name="seconds"/> since start and fires what is due.</summary>
    internal void AdvanceTo(double seconds)
    {
        long target = ToTicks(seconds);
        if (target < _ticks) target = _ticks;
        _firing = true;
        try
        {
            while (true)
            {
                ManualTimer? next = null;
                foreach (var t in _timers)
                    if (t.Due <= target && (next == null || t.Due < next.Due || (t.Due == next.Due && t.Id < next.Id))) next = t;
                if (next == null) break;
                _ticks = Math.Max(_ticks, next.Due);
                next.Fire();
            }
        }
        finally { _firing = false; }
        _ticks = target;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new ManualTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    private static long _nextId;

    private sealed class ManualTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public readonly long Id = Interlocked.Increment(ref _nextId);
        public long Due;
        private long _period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            owner._timers.Remove(this);
            if (dueTime == Timeout.InfiniteTimeSpan) return true;
            Due = owner.GetTimestamp() + Math.Max(0, dueTime.Ticks);
            _period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
            owner._timers.Add(this);
            return true;
        }

        public void Fire()
        {
            if (_period > 0) Due += _period;
            else owner._timers.Remove(this);
            try { callback(state); }
            catch (Exception e) { Log.Exception(e, $"timer ({owner.Clock})"); }
        }

        public void Dispose() => owner._timers.Remove(this);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
