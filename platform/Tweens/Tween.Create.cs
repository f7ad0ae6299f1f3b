using System.Numerics;

namespace Inkfolk.Platform;

public abstract partial class Tween
{
    /// <summary>Tweens a float read by <paramref name="getter"/> to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => new(getter, setter, endValue, duration, FloatOps.Instance);

    /// <summary>Tweens an int; in-between values are rounded to the nearest.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration)
        => new(getter, setter, endValue, duration, IntOps.Instance);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => new(getter, setter, endValue, duration, Vector2Ops.Instance);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => new(getter, setter, endValue, duration, Vector3Ops.Instance);

    /// <summary>Tweens a rotation the shortest way.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        => new(getter, setter, endValue, duration, QuaternionOps.Instance);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => new(getter, setter, endValue, duration, ColorOps.Instance);

    /// <summary>Tweens a value of the tween's own from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="onValue"/>.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue)
    {
        float value = from;
        return new Tweener<float>(() => value, v => { value = v; onValue(v); }, to, duration, FloatOps.Instance);
    }

    /// <summary>An int counterpart of <see cref="Float"/>.</summary>
    public static Tweener<int> Int(int from, int to, float duration, Action<int> onValue)
    {
        int value = from;
        return new Tweener<int>(() => value, v => { value = v; onValue(v); }, to, duration, IntOps.Instance);
    }

    /// <summary>An empty sequence, playing; fill it before the next frame.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> (a sequence holding an interval and the call).</summary>
    public static Sequence DelayedCall(float seconds, Action callback)
        => new Sequence().AppendInterval(seconds).AppendCallback(callback);

    /// <summary>
    /// Kills every running tween whose target is <paramref name="target"/> (transform shortcuts target
    /// their transform); with <paramref name="complete"/> they jump to their end first. Returns how many.
    /// </summary>
    public static int KillAll(object target, bool complete = false)
        => Engine.Current.GetService<TweenSystem>()?.KillTweensOf(target, complete) ?? 0;

    /// <summary>True if a running tween targets <paramref name="target"/>.</summary>
    public static bool IsTweening(object target)
        => Engine.Current.GetService<TweenSystem>()?.IsTweening(target) ?? false;
}
