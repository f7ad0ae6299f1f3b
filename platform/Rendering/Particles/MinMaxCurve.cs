namespace Inkfolk.Platform;

public enum CurveMode
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}

/// <summary>
/// A particle value: one constant, one curve over the emitter's cycle, a random value between two
/// constants, or a random value between two curves. Curves are scaled by <see cref="Multiplier"/>.
/// </summary>
[Serializable]
public sealed class MinMaxCurve
{
    /// <summary>The constant 0 (for copying).</summary>
    public MinMaxCurve()
    {
    }

    public CurveMode Mode { get; set; }
    public float Constant { get; set; }
    public float ConstantMin { get; set; }
    public float ConstantMax { get; set; }
    public AnimationCurve? Curve { get; set; }
    public AnimationCurve? CurveMin { get; set; }
    public float Multiplier { get; set; } = 1f;

    public MinMaxCurve(float constant)
    {
        Mode = CurveMode.Constant;
        Constant = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = CurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    public MinMaxCurve(AnimationCurve curve, float multiplier = 1f)
    {
        Mode = CurveMode.Curve;
        Curve = curve;
        Multiplier = multiplier;
    }

    public MinMaxCurve(AnimationCurve min, AnimationCurve max, float multiplier = 1f)
    {
        Mode = CurveMode.TwoCurves;
        CurveMin = min;
        Curve = max;
        Multiplier = multiplier;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at cycle position <paramref name="t"/> (0..1), with <paramref name="random"/> in 0..1 choosing between the bounds.</summary>
    public float Evaluate(float t, float random) => Mode switch
    {
        CurveMode.Constant => Constant,
        CurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        CurveMode.Curve => (Curve?.Evaluate(t) ?? 0f) * Multiplier,
        CurveMode.TwoCurves => Lerp(CurveMin?.Evaluate(t) ?? 0f, Curve?.Evaluate(t) ?? 0f, random) * Multiplier,
        _ => 0f,
    };

    /// <summary>The largest value this can take (a curve's largest key, the larger constant).</summary>
    public float Max => Mode switch
    {
        CurveMode.Constant => Constant,
        CurveMode.TwoConstants => MathF.Max(ConstantMin, ConstantMax),
        CurveMode.Curve => MaxKey(Curve) * Multiplier,
        CurveMode.TwoCurves => MathF.Max(MaxKey(CurveMin), MaxKey(Curve)) * Multiplier,
        _ => 0f,
    };

    private static float MaxKey(AnimationCurve? curve)
    {
        if (curve == null || curve.Length == 0) return 0f;
        float m = float.MinValue;
        foreach (var k in curve.Keys) m = MathF.Max(m, k.Value);
        return m;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>A colour over a particle's life: keys at 0..1 of its age, blended linearly between them.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] _keys;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, Color.White)];
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>From one colour to another over the whole life.</summary>
    public static ColorGradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].Time) return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t > _keys[i].Time) continue;
            var (t0, c0) = _keys[i - 1];
            var (t1, c1) = _keys[i];
            float span = t1 - t0;
            return span > 0 ? Color.Lerp(c0, c1, (t - t0) / span) : c1;
        }
        return _keys[^1].Color;
    }
}
