using System.Collections;

namespace Inkfolk.Platform;

/// <summary>Handle of a running frame routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal long WaitFrame;
    internal long WaitFixedStep;
    internal double WaitUntilTime;
    internal bool WaitRealtime;

    internal Routine(Component owner)
    {
        Owner = owner;
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>A custom wait: the routine resumes in the first frame in which <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Resumes once this many seconds of game (scaled) time have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once this many seconds of real time have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the next fixed physics step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Resumes at the end of the frame, after the late-frame calls.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>
/// Runs frame routines: the first step inside <see cref="Start"/>, then once per frame after the
/// frame updates (or after fixed steps / at end of frame, as the routine's wait asks).
/// </summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private bool _dirty;

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
    }

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // The engine refuses routines on inactive objects; say so instead of running nothing silently.
            Log.Warning($"Cannot start a routine on '{owner.Name}': its object is inactive.");
            r.IsRunning = false;
            return r;
        }
        r.Stack.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        _dirty = true;
    }

    internal void StopAllOf(Component c)
    {
        foreach (var r in _routines)
            if (r.Owner == c) Stop(r);
    }

    internal void StopAllOf(SceneObject o)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner.SceneObject == o) Stop(r);
    }

    internal enum Slot { Frame, Fixed, EndOfFrame }

    internal void Run(Slot slot)
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (!Ready(r, slot)) continue;
            Advance(r);
        }
        if (_dirty)
        {
            _routines.RemoveAll(x => !x.IsRunning);
            _dirty = false;
        }
    }

    private bool Ready(Routine r, Slot slot)
    {
        var t = _engine.Time;
        switch (r.Wait)
        {
            case WaitForFixedStep:
                return slot == Slot.Fixed && t.FixedStepCount > r.WaitFixedStep;
            case WaitForEndOfFrame:
                return slot == Slot.EndOfFrame && t.FrameCount >= r.WaitFrame;
        }
        if (slot != Slot.Frame || t.FrameCount <= r.WaitFrame) return false;
        switch (r.Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return t.Time >= r.WaitUntilTime;
            case WaitForSecondsRealtime:
                return t.RealtimeSinceStartup >= r.WaitUntilTime;
            case IYieldInstruction y:
                return !y.KeepWaiting;
            case Routine other:
                return !other.IsRunning;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        var t = _engine.Time;
        while (r.IsRunning)
        {
            if (r.Owner.IsDestroyed) { Stop(r); return; }
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, r.Owner);
                Stop(r);
                return;
            }
            if (!r.IsRunning) return;
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Stop(r); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            r.Wait = y;
            r.WaitFrame = t.FrameCount;
            r.WaitFixedStep = t.FixedStepCount;
            if (y is WaitForSeconds w) r.WaitUntilTime = t.Time + w.Seconds;
            else if (y is WaitForSecondsRealtime wr) r.WaitUntilTime = t.RealtimeSinceStartup + wr.Seconds;
            return;
        }
    }
}
