namespace Inkfolk.Platform;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes arriving and leaving.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A value over time through keys joined by cubic Hermite segments; before the first key and after the
/// last the curve holds the end values. An infinite tangent makes a step.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (keys ?? Array.Empty<Keyframe>()).OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>A curve from (t0, v0) to (t1, v1) that starts and ends flat.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value)
        => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Adds a key, keeping the keys in time order; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var list = _keys.ToList();
        int at = list.FindIndex(k => k.Time > key.Time);
        if (at < 0) at = list.Count;
        list.Insert(at, key);
        _keys = list.ToArray();
        return at;
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int hi = 1;
        while (keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
