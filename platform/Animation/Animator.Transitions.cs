/*
 * Changes which state plays, for calls from code and for the controller's own transitions.
 * UpdateCore runs CheckTransitions only while no fade is running; the first eligible transition
 * goes through Take to StartTransition, which sets up _next or, for an instant change, hands over
 * to PlayCore. EndTransition later moves _next into _current. A state's Enter call comes when it
 * starts, as target or at once, and its Exit call when it is dropped, so the two stay paired.
 */
namespace Inkfolk.Platform;

// Transitions: playing a state at once, cross-fades, and the controller's transitions with their conditions and exit times.
public sealed partial class Animator
{
    private void PlayCore(AnimatorState state, double time)
    {
        // A running fade has two entered states, so both must get their exit call before being
        // replaced.
        if (_inTransition) Exit(_next);
        if (_current.State != null) Exit(_current);
        _inTransition = false;
        _sourceFrozen = false;
        _next = default;
        _current = NewPlayback(state, time);
        Enter(_current);
    }

    private void StartTransition(AnimatorState state, double duration, double startTime)
    {
        if (duration <= Tolerance || _current.State == null)
        {
            PlayCore(state, startTime);
            return;
        }
        // Tested after the instant case, so a fade without duration still switches to the state
        // already being faded to.
        if (_inTransition && _next.State == state) return;
        if (_inTransition)
        {
            // Interrupted: fade on from what is on screen now.
            if (_hasOutput) _frozen!.CopyFrom(_out!);
            else _frozen!.Clear();
            // The old source leaves here, while the old target becomes the source without a second
            // enter call.
            Exit(_current);
            _current = _next;
            _sourceFrozen = true;
        }
        _next = NewPlayback(state, startTime);
        _inTransition = true;
        _transitionElapsed = 0;
        _transitionDuration = duration;
        // UpdateCore adds no elapsed time in the frame noted here, so the fade starts counting one
        // frame later.
        _transitionBorn = CurrentFrame();
        Enter(_next);
    }

    private void EndTransition()
    {
        // The target was entered when the fade began and keeps its time; only the source is told.
        Exit(_current);
        _current = _next;
        _next = default;
        _inTransition = false;
        _sourceFrozen = false;
    }

    /// <summary>
    /// List order is priority, with any-state transitions ahead of the state's own, and at most one
    /// is taken per call. prevTime must belong to the state that is now current, which after a
    /// finished fade is the former target.
    /// </summary>
    private void CheckTransitions(double prevTime)
    {
        var c = _controller!;
        var cur = _current.State!;
        for (int iT = 0; iT < c.AnyStateTransitions.Count; iT++)
        {
            var t = c.AnyStateTransitions[iT];
            if (t.Destination == cur && !t.CanTransitionToSelf) continue;
            if (Eligible(t, cur, prevTime)) { Take(t, cur); return; }
        }
        for (int iT = 0; iT < cur.Transitions.Count; iT++)
        {
            var t = cur.Transitions[iT];
            if (Eligible(t, cur, prevTime)) { Take(t, cur); return; }
        }
    }

    private bool Eligible(AnimatorTransition t, AnimatorState cur, double prevTime)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime) return false;
        for (int iCond = 0; iCond < t.Conditions.Count; iCond++)
        {
            var cond = t.Conditions[iCond];
            if (!Holds(cond)) return false;
        }
        if (!t.HasExitTime) return true;
        float length = cur.Length;
        // A state without length counts as 0 until its first advance and as 1 afterwards, so an
        // exit time up to 1 is then reached.
        double now = length > 0 ? _current.Time / length : (_current.Fresh ? 0 : 1);
        double prev = length > 0 ? prevTime / length : 0;
        double e = t.ExitTime;
        if (cur.IsLooping && e < 1 && length > 0)
        {
            if (now <= prev) return false;
            // Some loop k passes k + e within (prev, now].
            return Math.Floor(now - e + Tolerance) > Math.Floor(prev - e + Tolerance);
        }
        // Without looping, or from 1 upwards, the exit time is a threshold that stays passed, not
        // a point to cross.
        return now >= e - Tolerance;
    }

    private bool Holds(AnimatorCondition cond)
    {
        var p = _controller!.FindParameter(cond.Parameter);
        if (p == null)
        {
            _warnedConditions ??= new HashSet<string>(StringComparer.Ordinal);
            if (_warnedConditions.Add(cond.Parameter))
                Log.Warning($"Animator on '{Name}': a transition tests the parameter \"{cond.Parameter}\", which the controller does not have.");
            return false;
        }
        double value = p.Type == AnimatorParameterType.Float ? _floats[p.Index] : _ints[p.Index];
        // For non-float parameters the equality modes round the threshold, so 2.6 matches 3, while
        // Greater and Less compare it unrounded.
        return cond.Mode switch
        {
            AnimatorConditionMode.If => value != 0,
            AnimatorConditionMode.IfNot => value == 0,
            AnimatorConditionMode.Greater => value > cond.Threshold,
            AnimatorConditionMode.Less => value < cond.Threshold,
            AnimatorConditionMode.Equals => p.Type == AnimatorParameterType.Float ? value == cond.Threshold : (int)value == (int)MathF.Round(cond.Threshold),
            AnimatorConditionMode.NotEqual => p.Type == AnimatorParameterType.Float ? value != cond.Threshold : (int)value != (int)MathF.Round(cond.Threshold),
            _ => false,
        };
    }

    private void Take(AnimatorTransition t, AnimatorState cur)
    {
        for (int iCond = 0; iCond < t.Conditions.Count; iCond++)
        {
            var cond = t.Conditions[iCond];
            var p = _controller!.FindParameter(cond.Parameter);
            // Uses up only the triggers this transition tests, before the new state's enter call,
            // so a behaviour can set them again there.
            if (p is { Type: AnimatorParameterType.Trigger }) _ints[p.Index] = 0;
        }
        // A duration that is not fixed is a fraction of the source's length: 0.25 of a 2 s clip
        // fades for 0.5 s. The offset is a fraction of the destination's length in both cases.
        double duration = t.FixedDuration ? t.Duration : t.Duration * cur.Length;
        StartTransition(t.Destination, Math.Max(0, duration), t.Offset * t.Destination.Length);
    }
}
