using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// Tweens one value from where it is (read by the getter when the delay ends) to an end value, calling
/// the setter on every advance. Made by <see cref="Tween.To(Func{float}, Action{float}, float, float)"/>
/// and its overloads, and by the transform shortcuts.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ValueOps<T> _ops;
    private readonly float _duration;
    private T _endSetting;
    private T _start = default!;
    private T _end = default!;
    private bool _resolved;
    private bool _relative;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, ValueOps<T> ops)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _ops = ops;
        _endSetting = endValue;
        if (float.IsNaN(duration) || duration < 0)
        {
            Log.Warning($"Tween duration {duration} is not valid; using 0.");
            duration = 0;
        }
        _duration = duration;
    }

    public override float Duration => _duration;

    /// <summary>The value the tween ends at (known once it has started, or after <see cref="From()"/>).</summary>
    public T EndValue => _resolved ? _end : _endSetting;

    /// <summary>The end value is an offset from the start value. Call before <see cref="From()"/>.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        if (!CanChangeSettings(nameof(SetRelative))) return this;
        if (_resolved)
        {
            Log.Warning("SetRelative after From has no effect; call it first.");
            return this;
        }
        _relative = relative;
        return this;
    }

    /// <summary>
    /// Plays backwards: the value jumps at once to the tween's end value (or start + end, when
    /// relative) and tweens to where it was.
    /// </summary>
    public Tweener<T> From()
    {
        if (!CanChangeSettings(nameof(From))) return this;
        if (IsLinkDead) { KillInternal(); return this; }
        T current = _getter();
        return FromValue(_relative ? _ops.Add(current, _endSetting) : _endSetting, current);
    }

    /// <summary>Plays from <paramref name="fromValue"/> (set at once) to the end value.</summary>
    public Tweener<T> From(T fromValue)
    {
        if (!CanChangeSettings(nameof(From))) return this;
        if (IsLinkDead) { KillInternal(); return this; }
        T end = _relative ? _ops.Add(fromValue, _endSetting) : _endSetting;
        return FromValue(fromValue, end);
    }

    /// <summary>Changes the end value before the tween starts.</summary>
    public Tweener<T> ChangeEndValue(T endValue)
    {
        if (!CanChangeSettings(nameof(ChangeEndValue))) return this;
        if (_resolved) _end = endValue;
        else _endSetting = endValue;
        return this;
    }

    private Tweener<T> FromValue(T start, T end)
    {
        _start = start;
        _end = end;
        _resolved = true;
        try { _setter(start); }
        catch (Exception e)
        {
            Log.Exception(e, "tween update");
            KillInternal();
        }
        return this;
    }

    private protected override bool Startup()
    {
        if (_resolved) return true;
        _start = _getter();
        _end = _relative ? _ops.Add(_start, _endSetting) : _endSetting;
        _resolved = true;
        return true;
    }

    private protected override void Render(int loop, double time)
    {
        float fraction;
        if (_duration > 0) fraction = (float)(time / _duration);
        else fraction = LoopMode == LoopType.Yoyo && (loop & 1) == 1 ? 0f : 1f;
        if (fraction < 0) fraction = 0;
        else if (fraction > 1) fraction = 1;
        // The curve reaches the ends exactly even for curves that only get close numerically.
        float shaped = fraction <= 0f ? 0f : fraction >= 1f ? 1f : Shape(fraction);

        T from = _start, to = _end;
        if (LoopMode == LoopType.Incremental && loop > 0)
        {
            T change = _ops.Delta(_start, _end);
            from = _ops.AddTimes(_start, change, loop);
            to = _ops.AddTimes(_start, change, loop + 1);
        }
        T value = fraction <= 0f ? from : fraction >= 1f ? to : _ops.Lerp(from, to, shaped);
        if (IsLinkDead) { KillInternal(); return; }
        _setter(value);
    }
}

/// <summary>Arithmetic a tweener needs of its value type.</summary>
internal abstract class ValueOps<T>
{
    /// <summary>a + (b − a) × t, not clamped (overshooting curves go beyond the ends).</summary>
    public abstract T Lerp(T a, T b, float t);

    public abstract T Add(T a, T offset);

    /// <summary>The offset that takes <paramref name="from"/> to <paramref name="to"/>.</summary>
    public abstract T Delta(T from, T to);

    /// <summary>a plus <paramref name="times"/> times the offset.</summary>
    public abstract T AddTimes(T a, T offset, int times);
}

internal sealed class FloatOps : ValueOps<float>
{
    public static readonly FloatOps Instance = new();
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float a, float offset) => a + offset;
    public override float Delta(float from, float to) => to - from;
    public override float AddTimes(float a, float offset, int times) => a + offset * times;
}

/// <summary>Ints are tweened as real numbers and rounded to the nearest (halves away from zero).</summary>
internal sealed class IntOps : ValueOps<int>
{
    public static readonly IntOps Instance = new();
    public override int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public override int Add(int a, int offset) => a + offset;
    public override int Delta(int from, int to) => to - from;
    public override int AddTimes(int a, int offset, int times) => a + offset * times;
}

internal sealed class Vector2Ops : ValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 offset) => a + offset;
    public override Vector2 Delta(Vector2 from, Vector2 to) => to - from;
    public override Vector2 AddTimes(Vector2 a, Vector2 offset, int times) => a + offset * times;
}

internal sealed class Vector3Ops : ValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 offset) => a + offset;
    public override Vector3 Delta(Vector3 from, Vector3 to) => to - from;
    public override Vector3 AddTimes(Vector3 a, Vector3 offset, int times) => a + offset * times;
}

internal sealed class ColorOps : ValueOps<Color>
{
    public static readonly ColorOps Instance = new();

    public override Color Lerp(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public override Color Add(Color a, Color o) => new(a.R + o.R, a.G + o.G, a.B + o.B, a.A + o.A);
    public override Color Delta(Color f, Color t) => new(t.R - f.R, t.G - f.G, t.B - f.B, t.A - f.A);
    public override Color AddTimes(Color a, Color o, int n) => new(a.R + o.R * n, a.G + o.G * n, a.B + o.B * n, a.A + o.A * n);
}

/// <summary>Rotations turn the shortest way; a relative end value is a rotation applied after the start.</summary>
internal sealed class QuaternionOps : ValueOps<Quaternion>
{
    public static readonly QuaternionOps Instance = new();

    public override Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        if (t >= 0f && t <= 1f) return Quaternion.Slerp(a, b, t);
        // Overshooting curves: extrapolate along the same great circle.
        return Quaternion.Normalize(a * Pow(Quaternion.Inverse(a) * b, t));
    }

    public override Quaternion Add(Quaternion a, Quaternion offset) => Quaternion.Normalize(a * offset);
    public override Quaternion Delta(Quaternion from, Quaternion to) => Quaternion.Normalize(Quaternion.Inverse(from) * to);
    public override Quaternion AddTimes(Quaternion a, Quaternion offset, int times) => Quaternion.Normalize(a * Pow(offset, times));

    private static Quaternion Pow(Quaternion q, float power)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        var axis = new Vector3(q.X, q.Y, q.Z);
        if (axis.LengthSquared() < 1e-12f || angle < 1e-7f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * power);
    }
}
