/*
 * Pins the easing curves by sampling the evaluator directly, with no engine or tween running. End
 * points are checked for the whole enum, exact values at chosen times, and overall shape by
 * scanning many samples. The shape tests catch faults between the sampled points that a table of
 * values would miss.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Tweens;

public class EaseTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added curve is held to the end-point rule without
    /// editing this test.
    /// </summary>
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// The values follow from the formulas: OutCubic at 0.25 is 1 - 0.75³ = 0.578125. In and Out
    /// partners mirror each other, so at 0.5 their values add up to 1, as with InBack -0.0876975
    /// and OutBack 1.0876975.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.25f, 0.578125f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Known_values_in_between(Ease ease, float t, float expected)
        => Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    /// <summary>
    /// One negative sample between 0.01 and 0.49 is enough.
    /// </summary>
    [Theory]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.InElastic)]
    public void Anticipating_curves_dip_below_zero_early(Ease ease)
        => Assert.Contains(Enumerable.Range(1, 49), i => EaseCurves.Evaluate(ease, i / 100f) < 0);

    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.OutBounce)]
    public void Plain_curves_stay_within_zero_and_one_and_never_go_back(Ease ease)
    {
        // OutBounce stays in range but falls back between bounces, so it skips the rising check.
        // The 1e-6 slack absorbs float rounding.
        float previous = 0;
        for (int i = 0; i <= 200; i++)
        {
            float v = EaseCurves.Evaluate(ease, i / 200f);
            Assert.InRange(v, -1e-6f, 1f + 1e-6f);
            if (ease != Ease.OutBounce) Assert.True(v >= previous - 1e-6f);
            previous = v;
        }
    }
}
