namespace Inkfolk.Platform;

/// <summary>
/// Tweens and callbacks placed on one timeline and played as one tween. A tween added to a sequence
/// is driven by it alone (its own update type and pause state no longer matter) and must be added
/// before it starts and before the sequence starts; its delay and loops count in its length.
/// <list type="bullet">
/// <item><see cref="Append"/>: after everything so far.</item>
/// <item><see cref="Join"/>: at the start of the item last placed by Append, Prepend, Insert or Join.</item>
/// <item><see cref="Insert"/>: at a given time.</item>
/// <item><see cref="Prepend"/>: before everything, which moves the rest later.</item>
/// </list>
/// The sequence's ease shapes its whole timeline. Callbacks run when the timeline passes their time
/// (in either direction, for a yoyo loop). Children that would start at the same time run in the order added.
/// Restart and incremental loops both put every child back to its start at each new loop.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public int Order;
    }

    private readonly List<Item> _items = new();
    private double _duration;
    private double _lastPlacedStart;
    private double _renderedPosition = -1;
    private int _nextOrder;
    private bool _sorted;

    internal Sequence()
    {
    }

    public override float Duration => (float)_duration;

    /// <summary>Places <paramref name="tween"/> after everything so far.</summary>
    public Sequence Append(Tween tween) => Place(_duration, tween);

    /// <summary>Places <paramref name="tween"/> at the start of the item last placed, so both run together.</summary>
    public Sequence Join(Tween tween) => Place(_lastPlacedStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween) => Place(Math.Max(0, time), tween);

    /// <summary>Places <paramref name="tween"/> at the start and moves everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        double length = SpanOf(tween);
        Shift(length);
        return Place(0, tween);
    }

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanEdit()) return this;
        _duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanEdit()) return this;
        Shift(Math.Max(0, seconds));
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches the current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)_duration, callback);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches <paramref name="time"/>.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        if (!CanEdit()) return this;
        if (callback == null) return this;
        _items.Add(new Item { Start = Math.Max(0, time), Callback = callback, Order = _nextOrder++ });
        _duration = Math.Max(_duration, Math.Max(0, time));
        return this;
    }

    private Sequence Place(double start, Tween tween)
    {
        if (!CanAdd(tween)) return this;
        tween.Parent = this;
        System?.MarkDirty();
        _items.Add(new Item { Start = start, Tween = tween, Order = _nextOrder++ });
        _lastPlacedStart = start;
        _duration = Math.Max(_duration, start + SpanOf(tween));
        return this;
    }

    private static double SpanOf(Tween tween)
    {
        if (tween.LoopCount < 0)
        {
            Log.Warning("A tween with endless loops inside a sequence plays one loop.");
            tween.LoopCount = 1;
        }
        return tween.FullDuration;
    }

    private void Shift(double by)
    {
        foreach (var it in _items) it.Start += by;
        _lastPlacedStart += by;
        _duration += by;
    }

    private bool CanEdit()
    {
        if (IsKilled || HasStarted)
        {
            Log.Warning("A sequence cannot be changed once it has started or ended.");
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween? tween)
    {
        if (!CanEdit()) return false;
        if (tween == null) { Log.Error("Sequence: cannot add an empty tween."); return false; }
        if (tween.IsKilled) { Log.Error("Sequence: cannot add a tween that has been killed."); return false; }
        if (tween.Parent != null) { Log.Error("Sequence: the tween already belongs to a sequence."); return false; }
        if (tween.HasStarted) { Log.Error("Sequence: cannot add a tween that has already started."); return false; }
        for (Tween? p = this; p != null; p = p.Parent)
        {
            if (p == tween) { Log.Error("Sequence: cannot add a sequence to itself."); return false; }
        }
        return true;
    }

    private protected override bool Startup()
    {
        if (!_sorted)
        {
            _items.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
            _sorted = true;
        }
        return true;
    }

    private protected override void EnterLoop(int loop)
    {
        if (LoopMode == LoopType.Yoyo) return;
        // A restarting loop puts every child back to its start without running callbacks.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var child = _items[i].Tween;
            if (child != null && !child.IsKilled && child.HasStarted) child.GotoCore(0);
            if (IsKilled) return;
        }
        _renderedPosition = -1;
    }

    private protected override void Render(int loop, double time)
    {
        double position = time;
        if (_duration > 0)
        {
            float fraction = (float)Math.Clamp(time / _duration, 0, 1);
            float shaped = fraction <= 0f ? 0f : fraction >= 1f ? 1f : Shape(fraction);
            position = _duration * shaped;
        }
        RenderTo(position);
    }

    private void RenderTo(double position)
    {
        double previous = _renderedPosition;
        if (position >= previous)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.Callback != null)
                {
                    if (previous < it.Start && it.Start <= position) Fire(it.Callback);
                }
                else
                {
                    var child = it.Tween!;
                    if (child.IsKilled) continue;
                    double local = position - it.Start;
                    if (local < 0 && !child.HasStarted) continue;
                    // A child already where it should be is left alone, so it does not overwrite
                    // an earlier child animating the same value.
                    double target = Math.Clamp(local, 0, child.FullDuration);
                    if (child.HasStarted && target == child.Position) continue;
                    child.GotoCore(target);
                }
                if (IsKilled) return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.Callback != null)
                {
                    if (position <= it.Start && it.Start < previous) Fire(it.Callback);
                }
                else
                {
                    var child = it.Tween!;
                    if (child.IsKilled || !child.HasStarted) continue;
                    double target = Math.Clamp(position - it.Start, 0, child.FullDuration);
                    if (target == child.Position) continue;
                    child.GotoCore(target);
                }
                if (IsKilled) return;
            }
        }
        _renderedPosition = position;
    }

    private protected override void OnKilled()
    {
        foreach (var it in _items)
            it.Tween?.KillInternal();
    }
}
