/*
 * Fixes the conventions of the angle, number formatting and shuffle helpers through tables of
 * inputs and expected results. Angles are in degrees, measured from +y with counter-clockwise
 * positive, and are folded into -180 to 180. The conversions between angle and vector are tested
 * separately and then as a round trip, so a change of sign or origin in one of them shows up.
 */
using System.Numerics;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

public class MathExTests
{
    /// <summary>
    /// Values already in range, both ends included, come back unchanged. Others are shifted by full
    /// turns: 725 - 720 = 5. A half turn reached from outside comes out as -180, as for 540.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, -180f)]
    [InlineData(179.5f, 179.5f)]
    [InlineData(540f, -180f)]
    [InlineData(-540f, -180f)]
    [InlineData(-190f, 170f)]
    [InlineData(190f, -170f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-725f, -5f)]
    public void Normalized_angle_folds_into_minus_180_to_180(float value, float expected)
        => Assert.Equal(expected, MathEx.NormalizedAngle(value), 3);

    [Fact]
    public void Normalized_angle_of_a_vector_folds_each_axis()
        => Assert.Equal(new Vector3(180f, -170f, -180f), MathEx.NormalizedAngle(new Vector3(180f, 190f, 540f)));

    /// <summary>
    /// The origin is subtracted and the result folded again: (-1, 0) lies at 90, and 90 - (-100) =
    /// 190 becomes -170. A vector of almost no length counts as angle 0 before the origin is
    /// applied.
    /// </summary>
    [Theory]
    // x, y, origin, expected: measured from +y, counter-clockwise positive, less the origin
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1e-6f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f, 45f)]
    [InlineData(-1f, 0f, 0f, 90f)]
    [InlineData(-1f, -1f, 0f, 135f)]
    [InlineData(0f, -1f, 0f, -180f)]
    [InlineData(1f, -1f, 0f, -135f)]
    [InlineData(1f, 0f, 0f, -90f)]
    [InlineData(1f, 1f, 0f, -45f)]
    [InlineData(3f, 3f, 0f, -45f)]
    [InlineData(0f, 1f, 30f, -30f)]
    [InlineData(0f, 1f, -30f, 30f)]
    [InlineData(-1f, 0f, -100f, -170f)]
    [InlineData(0f, -1f, 90f, 90f)]
    public void Vector_to_angle_across_the_quadrants(float x, float y, float origin, float expected)
        => Assert.Equal(expected, MathEx.VectorToAngle(new Vector2(x, y), origin), 3);

    /// <summary>
    /// The direction runs from the first point to the second: (4, 2) - (5, 2) = (-1, 0), which lies
    /// at 90.
    /// </summary>
    [Fact]
    public void Point_to_angle_is_the_angle_of_the_difference()
    {
        Assert.Equal(0f, MathEx.PointToAngle(new Vector2(1, 1), new Vector2(1, 3), 0), 3);
        Assert.Equal(90f, MathEx.PointToAngle(new Vector2(5, 2), new Vector2(4, 2), 0), 3);
    }

    /// <summary>
    /// The same origin has to be passed both ways. The angles stay clear of ±180, where two values
    /// name one direction and the round trip could return the other sign.
    /// </summary>
    [Theory]
    [InlineData(-170f, 0f)]
    [InlineData(-90f, 0f)]
    [InlineData(-45f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(60f, 0f)]
    [InlineData(135f, 0f)]
    [InlineData(179f, 0f)]
    [InlineData(20f, 30f)]
    [InlineData(-100f, -45f)]
    public void Angle_to_vector_inverts_vector_to_angle(float angle, float origin)
    {
        Vector2 v = MathEx.AngleToVector(angle, 2.5f, origin);
        Assert.Equal(2.5f, v.Length(), 4);
        Assert.Equal(angle, MathEx.VectorToAngle(v, origin), 3);
    }

    [Fact]
    public void Angle_to_vector_at_90_points_along_minus_x()
    {
        // Compared to five decimals because sine and cosine of a converted angle are seldom exact.
        Vector2 v = MathEx.AngleToVector(90f, 1f, 0f);
        Assert.Equal(-1f, v.X, 5);
        Assert.Equal(0f, v.Y, 5);
    }

    /// <summary>
    /// Zero and negative values count as one digit, whatever their size: -500 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0L, 1)]
    [InlineData(9L, 1)]
    [InlineData(10L, 2)]
    [InlineData(99L, 2)]
    [InlineData(100L, 3)]
    [InlineData(-5L, 1)]
    [InlineData(-500L, 1)]
    [InlineData(int.MaxValue, 10)]
    [InlineData(long.MaxValue, 19)]
    public void Digit_counts_decimal_digits(long value, int expected) => Assert.Equal(expected, MathEx.Digit(value));

    /// <summary>
    /// The unit follows from the value before it is rounded for display: 999999999 is still below
    /// the step to G, so 999.999999 is shown as 1000M. Trailing zeros are dropped, and negative
    /// values get no unit.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(999999, "999.999K")]
    [InlineData(1000000, "1M")]
    [InlineData(2000000, "2M")]
    [InlineData(1234567, "1.234567M")]
    [InlineData(999999999, "1000M")]
    [InlineData(1000000000, "1G")]
    [InlineData(1500000000, "1.5G")]
    [InlineData(-5000, "-5000")]
    public void Value_to_string_shortens_with_unit_letters(int value, string expected)
        => Assert.Equal(expected, MathEx.ValueToString(value));

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-1234L, "-1,234")]
    public void Money_string_groups_thousands(long value, string expected) => Assert.Equal(expected, MathEx.MoneyString(value));

    /// <summary>
    /// The new order is random and so not asserted. Sorting the result must give back 0 to 29,
    /// which rules out lost or doubled items and also shows that the source list kept its order.
    /// </summary>
    [Fact]
    public void Guid_shuffle_returns_a_permutation_in_a_new_list()
    {
        var list = Enumerable.Range(0, 30).ToList();
        var shuffled = MathEx.ShuffleList(list);
        Assert.NotSame(list, shuffled);
        Assert.Equal(list, shuffled.Order());
    }
}
