/*
 * Turns plain callbacks into delayed calls, progress reports, interpolations and repeating timers.
 * The public Call methods build an iterator and hand it to the component's StartRoutine; the
 * private iterators hold the loops and the timing. Some sum the frame's or step's delta time, the
 * others subtract a starting reading of Time.RealtimeSinceStartup. Progress lives in each
 * iterator's own locals, so several can run on one component at a time. The Routine that comes
 * back can be given to SafeStopRoutine to end the work early, in which case the final callback
 * does not run.
 */
using System.Collections;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Delayed calls and interpolations run as frame routines on a component. Each routine's first step
/// runs inside the starting call; later steps run once per frame (or per fixed step where named).
/// They end silently when the component's object is deactivated or destroyed.
/// </summary>
public static class ComponentExtensions
{
    /// <summary>
    /// A null handle is ignored, so a caller can pass a field that was never given a routine.
    /// </summary>
    public static void SafeStopRoutine(this Component component, Routine? handle)
    {
        if (handle != null) component.StopRoutine(handle);
    }

    public static Routine CallWaitForOneFrame(this Component component, Action act)
        => component.StartRoutine(WaitFrames(1, act, false));

    public static Routine CallWaitForFrame(this Component component, int frameCount, Action act)
        => component.StartRoutine(WaitFrames(frameCount, act, false));

    public static Routine CallWaitForOneFixedStep(this Component component, Action act)
        => component.StartRoutine(WaitFrames(1, act, true));

    public static Routine CallWaitForFixedStep(this Component component, int frameCount, Action act)
        => component.StartRoutine(WaitFrames(frameCount, act, true));

    /// <summary>
    /// The count is tested before the yield, so a frameCount of 0 or less runs act inside the
    /// starting call. With 2, the routine yields at i = 0 and i = 1 and runs act at i = 2.
    /// </summary>
    private static IEnumerator WaitFrames(int frameCount, Action act, bool fixedStep)
    {
        for (int i = 0; ; i++)
        {
            if (i >= frameCount)
            {
                act();
                yield break;
            }
            yield return fixedStep ? WaitForFixedStep.Instance : null;
        }
    }

    public static Routine CallWaitForSeconds(this Component component, float seconds, Action act)
        => component.StartRoutine(WaitSeconds(seconds, act));

    /// <summary>
    /// The waiting is left to the yielded WaitForSeconds, so nothing is summed here and act gets no
    /// progress.
    /// </summary>
    private static IEnumerator WaitSeconds(float seconds, Action act)
    {
        yield return new WaitForSeconds(seconds);
        act();
    }

    /// <summary>act(t) with t the game time since the start (not clamped) every frame, then callback.</summary>
    public static Routine CallWaitForSeconds(this Component component, float seconds, Action<float> act, Action callback)
        => component.StartRoutine(WaitSecondsProgress(seconds, act, callback));

    /// <summary>
    /// The last act can receive more than seconds: with seconds 1 and frames of 0.4 it gets 0, 0.4,
    /// 0.8 and 1.2, then callback runs in that same frame. Even with seconds 0, callback waits for
    /// the first resume.
    /// </summary>
    private static IEnumerator WaitSecondsProgress(float seconds, Action<float> act, Action callback)
    {
        float t = 0;
        act(t);
        while (true)
        {
            yield return null;
            t += Time.DeltaTime;
            act(t);
            if (t >= seconds)
            {
                callback();
                yield break;
            }
        }
    }

    public static Routine CallWaitForRealTimeSeconds(this Component component, float seconds, Action callback)
        => component.CallWaitForRealTimeSeconds(seconds, ActionExtensions.EmptyActionFloat, callback);

    public static Routine CallWaitForRealTimeSeconds(this Component component, float seconds, Action<float> act, Action callback)
        => component.StartRoutine(WaitRealtime(seconds, act, callback));

    /// <summary>
    /// Unlike the game time version, the last act receives exactly seconds: with seconds 1 and a
    /// frame that lands at 1.2, it gets 1 and then callback runs.
    /// </summary>
    private static IEnumerator WaitRealtime(float seconds, Action<float> act, Action callback)
    {
        float start = Time.RealtimeSinceStartup;
        act(0);
        while (true)
        {
            yield return null;
            float elapsed = Time.RealtimeSinceStartup - start;
            if (elapsed >= seconds)
            {
                act(seconds);
                callback();
                yield break;
            }
            act(elapsed);
        }
    }

    /// <summary>
    /// Selects both what Lerp yields on and which delta it adds. A new member needs a look at both
    /// places, as it would otherwise wait a frame and add Time.DeltaTime.
    /// </summary>
    private enum Step { Frame, Fixed, FixedUnscaled, Smooth }

    public static Routine CallLerp(this Component component, float duration, Action<float> act) => component.StartRoutine(DoCallLerp(duration, act));
    public static Routine CallLerp(this Component component, float duration, Action<float> act, Action callback) => component.StartRoutine(DoCallLerp(duration, act, callback));
    public static Routine CallFixedLerp(this Component component, float duration, Action<float> act) => component.StartRoutine(DoCallFixedLerp(duration, act));
    public static Routine CallFixedLerp(this Component component, float duration, Action<float> act, Action callback) => component.StartRoutine(DoCallFixedLerp(duration, act, callback));
    public static Routine CallFixedLerpRealTime(this Component component, float duration, Action<float> act) => component.StartRoutine(DoCallFixedLerpRealTime(duration, act));
    public static Routine CallFixedLerpRealTime(this Component component, float duration, Action<float> act, Action callback) => component.StartRoutine(DoCallFixedLerpRealTime(duration, act, callback));
    public static Routine CallLerpSmooth(this Component component, float duration, Action<float> act) => component.StartRoutine(DoCallLerpSmooth(duration, act));
    public static Routine CallLerpSmooth(this Component component, float duration, Action<float> act, Action callback) => component.StartRoutine(DoCallLerpSmooth(duration, act, callback));
    public static Routine CallLerpRealtime(this Component component, float duration, Action<float> act) => component.StartRoutine(DoCallLerpRealtime(duration, act));
    public static Routine CallLerpRealtime(this Component component, float duration, Action<float> act, Action callback) => component.StartRoutine(DoCallLerpRealtime(duration, act, callback));

    /// <summary>
    /// The DoCall methods only build the iterator; not even act(0) runs until someone steps it.
    /// They serve callers that run it as part of a routine of their own.
    /// </summary>
    public static IEnumerator DoCallLerp(float duration, Action<float> act) => Lerp(duration, act, ActionExtensions.EmptyAction, Step.Frame);
    public static IEnumerator DoCallLerp(float duration, Action<float> act, Action callback) => Lerp(duration, act, callback, Step.Frame);
    public static IEnumerator DoCallFixedLerp(float duration, Action<float> act) => Lerp(duration, act, ActionExtensions.EmptyAction, Step.Fixed);
    public static IEnumerator DoCallFixedLerp(float duration, Action<float> act, Action callback) => Lerp(duration, act, callback, Step.Fixed);
    public static IEnumerator DoCallFixedLerpRealTime(float duration, Action<float> act) => Lerp(duration, act, ActionExtensions.EmptyAction, Step.FixedUnscaled);
    public static IEnumerator DoCallFixedLerpRealTime(float duration, Action<float> act, Action callback) => Lerp(duration, act, callback, Step.FixedUnscaled);
    public static IEnumerator DoCallLerpSmooth(float duration, Action<float> act) => Lerp(duration, act, ActionExtensions.EmptyAction, Step.Smooth);
    public static IEnumerator DoCallLerpSmooth(float duration, Action<float> act, Action callback) => Lerp(duration, act, callback, Step.Smooth);
    public static IEnumerator DoCallLerpRealtime(float duration, Action<float> act) => LerpRealtime(duration, act, ActionExtensions.EmptyAction);
    public static IEnumerator DoCallLerpRealtime(float duration, Action<float> act, Action callback) => LerpRealtime(duration, act, callback);

    /// <summary>
    /// Reports progress as a share of duration, from 0 in the first step to 1. With duration 2 and
    /// steps of 0.5, act gets 0, 0.25, 0.5, 0.75 and 1.
    /// </summary>
    private static IEnumerator Lerp(float duration, Action<float> act, Action callback, Step step)
    {
        float t = 0;
        act(0);
        while (true)
        {
            bool fixedStep = step is Step.Fixed or Step.FixedUnscaled;
            yield return fixedStep ? WaitForFixedStep.Instance : null;
            float dt = step switch
            {
                Step.Fixed => Time.FixedDeltaTime,
                // One unscaled fixed step per physics step (zero while game time is stopped).
                Step.FixedUnscaled => Time.FixedUnscaledDeltaTime,
                Step.Smooth => Time.SmoothDeltaTime,
                _ => Time.DeltaTime,
            };
            t += dt / duration;
            if (t >= 1)
            {
                // The overshoot is replaced by exactly 1, so act ends on its target value however
                // long the last step was. It comes before callback, which can rely on the finished
                // state.
                act(1);
                callback();
                yield break;
            }
            act(t);
        }
    }

    /// <summary>
    /// Progress is worked out anew from the start time each frame instead of being summed, so a
    /// long frame simply jumps ahead. A duration of 0 ends at the first resume, before the division
    /// is reached.
    /// </summary>
    private static IEnumerator LerpRealtime(float duration, Action<float> act, Action callback)
    {
        float start = Time.RealtimeSinceStartup;
        act(0);
        while (true)
        {
            yield return null;
            float elapsed = Time.RealtimeSinceStartup - start;
            if (elapsed >= duration)
            {
                act(1);
                callback();
                yield break;
            }
            act(elapsed / duration);
        }
    }

    public static Routine CallTimer(this Component component, float seconds, float interval, Action<int> action)
        => component.CallTimer(seconds, 0, interval, action, ActionExtensions.EmptyAction);

    public static Routine CallTimer(this Component component, float seconds, float interval, Action<int> action, Action callback)
        => component.CallTimer(seconds, 0, interval, action, callback);

    /// <summary>
    /// firstTime is a head start on the first interval: with interval 1 and firstTime 0.75, the
    /// first action comes after about 0.25 seconds.
    /// </summary>
    public static Routine CallTimer(this Component component, float seconds, float firstTime, float interval, Action<int> action)
        => component.CallTimer(seconds, firstTime, interval, action, ActionExtensions.EmptyAction);

    public static Routine CallTimer(this Component component, float seconds, float firstTime, float interval, Action<int> action, Action callback)
        => component.StartRoutine(Timer(seconds, firstTime, interval, action, callback));

    private static IEnumerator Timer(float seconds, float firstTime, float interval, Action<int> action, Action callback)
    {
        // An interval of 0 would keep the inner loop below running forever. As this is an
        // iterator, the exception comes at its first step, not when it is created.
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "A timer's interval must be above 0.");
        float t = 0;
        float acc = firstTime;
        int tick = 1;
        while (true)
        {
            yield return null;
            float dt = Time.DeltaTime;
            t += dt;
            acc += dt;
            // A long frame makes up for each interval it covered: with interval 0.5 and a frame of
            // 1.2, acc goes 1.2, 0.7, 0.2 and action runs twice. The remaining 0.2 counts towards
            // the next tick, so the rhythm does not drift.
            while (acc >= interval)
            {
                acc -= interval;
                // Raised before the call, so the first action receives 2.
                tick++;
                action(tick);
            }
            // Tested after the ticks, so an action due in the last frame still runs before
            // callback.
            if (t >= seconds)
            {
                callback();
                yield break;
            }
        }
    }

    public static Routine CallTimerRealtime(this Component component, float seconds, float interval, Action<int> action, Action callback)
        => component.StartRoutine(TimerRealtime(seconds, interval, action, callback));

    /// <summary>
    /// Numbers come from the elapsed time, so intervals skipped by a long frame are not made up,
    /// unlike in Timer. With interval 1 and elapsed going from 0.9 to 3.2, n goes from 0 to 3 and
    /// action runs once, with 4.
    /// </summary>
    private static IEnumerator TimerRealtime(float seconds, float interval, Action<int> action, Action callback)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "A timer's interval must be above 0.");
        float start = Time.RealtimeSinceStartup;
        int last = 0;
        // Interval 0 is announced inside the starting call; last starts at 0 so that the loop does
        // not announce it again.
        action(1);
        while (true)
        {
            yield return null;
            float elapsed = Time.RealtimeSinceStartup - start;
            int n = (int)(elapsed / interval);
            if (n != last)
            {
                last = n;
                action(n + 1);
            }
            // With seconds 3 and interval 1, the frame that reaches 3 first runs action(4), then
            // callback.
            if (elapsed >= seconds)
            {
                callback();
                yield break;
            }
        }
    }
}
