/*
 * Reports what playback did in an update: clip events that were passed, and enter, update and exit
 * calls to state behaviours. UpdateCore calls FireEvents after advancing time and UpdateBehaviours
 * once transitions are settled, while Enter and Exit run where playbacks are swapped. Exceptions
 * from receivers, event subscribers and behaviours are logged, so the update goes on.
 */
namespace Inkfolk.Platform;

// Animation events of the clips, and the enter, update and exit calls of the states' behaviours.
public sealed partial class Animator
{
    /// <summary>Raised for every animation event, after the receivers on the scene object were called.</summary>
    public event Action<AnimationEvent>? EventRaised;

    private void FireEvents(in Playback p, double prevTime, bool wasFresh)
    {
        var clip = p.State?.Clip;
        if (clip == null || clip.Events.Count == 0 || (p.Time == prevTime && !wasFresh)) return;
        if (p.Fresh) return; // not advanced yet
        double lo = Math.Min(prevTime, p.Time), hi = Math.Max(prevTime, p.Time);
        double length = clip.Length;
        bool loop = p.State!.IsLooping && length > 0;
        if (!loop)
        {
            // Once playback is past the end, both bounds clamp to the length and the span is
            // empty, so an event at the very end does not repeat.
            lo = Math.Clamp(lo, 0, length);
            hi = Math.Clamp(hi, 0, length);
            for (int iE = 0; iE < clip.Events.Count; iE++)
            {
                var e = clip.Events[iE];
                if (InSpan(e.Time, lo, hi, wasFresh)) Raise(e);
            }
            return;
        }
        // Times are not wrapped at the loop: going from 0.9 to 1.1 in a 1 s clip covers loops 0
        // and 1, and an event at 0.05 is found at 1.05.
        double firstLoop = Math.Floor(lo / length), lastLoop = Math.Floor(hi / length);
        // A very long step keeps only the last loop and the four before it.
        if (lastLoop - firstLoop > MaxLoopsOfEventsPerUpdate) firstLoop = lastLoop - MaxLoopsOfEventsPerUpdate;
        for (double k = firstLoop; k <= lastLoop; k++)
        {
            for (int iE = 0; iE < clip.Events.Count; iE++)
            {
                var e = clip.Events[iE];
                double at = k * length + e.Time;
                if (InSpan(at, lo, hi, wasFresh)) Raise(e);
            }
        }
    }

    /// <summary>
    /// The low end was covered by the previous update, so it counts only on the first advance,
    /// where an event at the start time must still fire.
    /// </summary>
    private static bool InSpan(double at, double lo, double hi, bool includeLow) => (includeLow ? at >= lo : at > lo) && at <= hi;

    private void Raise(AnimationEvent e)
    {
        foreach (var r in SceneObject.GetComponents<IAnimationEventReceiver>())
        {
            try { r.OnAnimationEvent(this, e); }
            catch (Exception ex) { Log.Exception(ex, this); }
        }
        try { EventRaised?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex, this); }
    }

    private void Enter(in Playback p)
    {
        var s = p.State;
        if (s == null || s.Behaviours.Count == 0) return;
        // Taken before the calls, because p refers to the animator's own field, which a behaviour
        // can replace by calling Play.
        var info = Info(p);
        for (int iB = 0; iB < s.Behaviours.Count; iB++)
        {
            var b = s.Behaviours[iB];
            try { b.OnStateEnter(this, info); }
            catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    private void Exit(in Playback p)
    {
        var s = p.State;
        if (s == null || s.Behaviours.Count == 0) return;
        var info = Info(p);
        for (int iB = 0; iB < s.Behaviours.Count; iB++)
        {
            var b = s.Behaviours[iB];
            try { b.OnStateExit(this, info); }
            catch (Exception ex) { Log.Exception(ex, this); }
        }
    }

    private void UpdateBehaviours()
    {
        Notify(_current);
        // A state that a transition entered in this same update is notified here too.
        if (_inTransition) Notify(_next);

        void Notify(in Playback p)
        {
            var s = p.State;
            if (s == null || s.Behaviours.Count == 0) return;
            var info = Info(p);
            for (int iB = 0; iB < s.Behaviours.Count; iB++)
            {
                var b = s.Behaviours[iB];
                try { b.OnStateUpdate(this, info); }
                catch (Exception ex) { Log.Exception(ex, this); }
            }
        }
    }
}
