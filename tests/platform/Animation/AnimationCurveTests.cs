/*
 * Checks that a curve interpolates between its keys, holds its end values outside them and keeps
 * its keys sorted by time.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Animation;

public class AnimationCurveTests
{
    [Theory]
    // curve, time, expected
    [InlineData("linear", -1f, 0f)]
    [InlineData("linear", 0.25f, 0.5f)]
    [InlineData("linear", 0.5f, 1f)]
    [InlineData("linear", 2f, 2f)]
    [InlineData("ease", 0.5f, 1f)]
    [InlineData("ease", 0.25f, 0.3125f)]
    [InlineData("ease", 1.5f, 2f)]
    [InlineData("step", 0.5f, 0f)]
    [InlineData("step", 1f, 2f)]
    [InlineData("empty", 0.5f, 0f)]
    public void Evaluates_between_and_beyond_its_keys(string kind, float time, float expected)
    {
        // With flat ends the ease curve follows 2 × (3t² − 2t³), so 0.25 gives 2 × 0.15625 =
        // 0.3125. The infinite tangent holds the value 0 until time 1, where the next key's 2
        // applies.
        var curve = kind switch
        {
            "linear" => AnimationCurve.Linear(0, 0, 1, 2),
            "ease" => AnimationCurve.EaseInOut(0, 0, 1, 2),
            "step" => new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 2)),
            _ => new AnimationCurve(),
        };
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Keys_stay_in_time_order()
    {
        // The keys are given in reverse, so the index 1 returned below is a position in the sorted
        // list.
        var curve = new AnimationCurve(new Keyframe(1, 1), new Keyframe(0, 0));
        Assert.Equal(1, curve.AddKey(new Keyframe(0.5f, 3)));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(3f, curve.Evaluate(0.5f));
    }
}
