using Inkfolk.Platform;

namespace MyLib.Utility;

public static class AnimationCurveExtensions
{
    public static AnimationCurve Smooth01 => AnimationCurve.EaseInOut(0, 0, 1, 1);
    public static AnimationCurve Smooth10 => AnimationCurve.EaseInOut(0, 1, 1, 0);

    /// <summary>The largest key value, starting from 0.</summary>
    public static float GetMax(this AnimationCurve curve)
    {
        float m = 0;
        foreach (var k in curve.Keys) m = MathF.Max(m, k.Value);
        return m;
    }

    /// <summary>The smallest key value, starting from the largest float.</summary>
    public static float GetMin(this AnimationCurve curve)
    {
        float m = float.MaxValue;
        foreach (var k in curve.Keys) m = MathF.Min(m, k.Value);
        return m;
    }
}
