/*
 * Checks InfiniteFloat, which holds a number as a float value times ten to a long index, and the
 * extension methods that turn numbers and seconds into text or shape a fraction from 0 to 1. xUnit
 * makes a new instance for every case, so the constructor fixes the culture and Dispose puts the
 * old one back around each of them. Construction and arithmetic go through AssertForm, which looks
 * at value and index separately, while the text tests compare whole strings. Warnings logged
 * during a case are read from the engine fixture.
 */
using System.Globalization;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

/// <summary>Large numbers, number and time texts, and easing, with the library's own figures.</summary>
public class NumberTextTests : IDisposable
{
    private readonly EngineFixture _f = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the switch to the invariant one.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// Without a fixed culture, a machine with a decimal comma could print 1,5K where the tests
    /// expect 1.5K.
    /// </summary>
    public NumberTextTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _f.Dispose();
    }

    /// <summary>
    /// The index must match exactly and the value to four decimals, so an equal number in another
    /// form fails: 1000 with index 0 does not pass for 1 with index 3.
    /// </summary>
    private static void AssertForm(InfiniteFloat x, float value, long index)
    {
        Assert.Equal(index, x.index);
        Assert.Equal(value, x.value, 4);
    }

    /// <summary>
    /// In these cases a positive index ends on a multiple of three, with a value from 1 to below
    /// 1000, while numbers under one move by single powers of ten. So 1234567 × 10^2 becomes
    /// 123.4567 × 10^6, but 0.05 becomes 5 × 10^-2. Zero drops whatever index it was given.
    /// </summary>
    [Theory]
    [InlineData(1500f, 0L, 1.5f, 3L)]
    [InlineData(0.05f, 0L, 5f, -2L)]
    [InlineData(5f, 4L, 50f, 3L)]
    [InlineData(5f, -4L, 5f, -4L)]      // truncating remainder: (0.5, −3), then one decimal step back
    [InlineData(0f, 12L, 0f, 0L)]
    [InlineData(-2500f, 0L, -2.5f, 3L)]
    [InlineData(0.5f, 3L, 500f, 0L)]
    [InlineData(1234567f, 2L, 123.4567f, 6L)]
    public void Construction_keeps_the_normal_form(float value, long index, float expectedValue, long expectedIndex)
        => AssertForm(new InfiniteFloat(value, index), expectedValue, expectedIndex);

    [Theory]
    [InlineData(999UL, 999f, 0L)]
    [InlineData(1000000000UL, 1f, 9L)]
    [InlineData(5000000000UL, 5f, 9L)]
    [InlineData(18446744073709551615UL, 18.446744f, 18L)]
    public void Construction_from_an_unsigned_long(ulong value, float expectedValue, long expectedIndex)
        => AssertForm(new InfiniteFloat(value), expectedValue, expectedIndex);

    [Fact]
    public void Arithmetic_matches_the_figures()
    {
        // 999 + 1 reaches 1000, which must carry into the index; the next line goes the other way,
        // 1,000,000 − 1,000 = 999 × 10^3.
        AssertForm(new InfiniteFloat(999, 0) + new InfiniteFloat(1, 0), 1, 3);
        AssertForm(new InfiniteFloat(1, 6) - new InfiniteFloat(1, 3), 999, 3);
        AssertForm(new InfiniteFloat(2, 3) * new InfiniteFloat(3, 6), 6, 9);
        AssertForm(new InfiniteFloat(6, 9) / new InfiniteFloat(3, 6), 2, 3);
        AssertForm(new InfiniteFloat(1, 3) + 500f, 1.5f, 3);
        AssertForm(2000f - new InfiniteFloat(1, 3), 1, 3);
        AssertForm(new InfiniteFloat(4, 3) / 2f, 2, 3);
        AssertForm(1f / new InfiniteFloat(4, 0), 2.5f, -1);
        // 1e300 is far above the largest float, about 3.4e38, so the double's exponent has to end
        // up in the index and only its leading digits in the value.
        AssertForm(new InfiniteFloat(2, 0) * 1e300, 2, 300);
        AssertForm(new InfiniteFloat(5, 0) * 2e300, 10, 300);
        AssertForm(new InfiniteFloat(2, 300) / 1e300, 2, 0);
        AssertForm(InfiniteFloat.Lerp(new InfiniteFloat(0, 0), new InfiniteFloat(1, 3), 0.5f), 500, 0);
    }

    [Fact]
    public void Ordering_compares_indices_first_and_ignores_signs()
    {
        Assert.True(new InfiniteFloat(5, 3) > new InfiniteFloat(999, 0));
        // −5000 counts as greater than 1 because index 3 beats index 0, so callers that mix signs
        // can't rely on numeric order.
        Assert.True(new InfiniteFloat(-5, 3) > new InfiniteFloat(1, 0));
        Assert.True(new InfiniteFloat(2, 3) >= new InfiniteFloat(2, 3));
        Assert.True(new InfiniteFloat(2, 3) < 2500f);
        Assert.True(3000f > new InfiniteFloat(2, 3));
        Assert.False(new InfiniteFloat(2, 3) <= 1999f);
    }

    [Fact]
    public void Functions()
    {
        AssertForm(new InfiniteFloat(2, 0).Pow(10), 1.024f, 3);
        AssertForm(new InfiniteFloat(2, 0).Pow(0), 1, 0);
        AssertForm(new InfiniteFloat(2, 0).Pow(-2), 2.5f, -1);
        AssertForm(new InfiniteFloat(16, 0).Sqrt(), 4, 0);
        AssertForm(new InfiniteFloat(1, 6).Sqrt(), 1, 3);
        // Half of index 3 is not whole, so the odd power goes into the value: √1000 is 31.622776
        // with index 0, where √10^6 above simply halves to 10^3.
        AssertForm(new InfiniteFloat(1, 3).Sqrt(), 31.622776f, 0);
        AssertForm(new InfiniteFloat(-4, 0).Sqrt(), 0, 0);
        AssertForm(InfiniteFloat.Factorial(10), 3.6288f, 6);
        AssertForm(InfiniteFloat.Factorial(0), 1, 0);
        // 1000 halves to 1.953; the series of ln(1 + 0.953) stops after 49 terms, about 1e-3 short.
        Assert.Equal(MathF.Log(1000f), new InfiniteFloat(1, 3).Log().ToFloat(), 0.002);
        // Here the series runs on 0.5, whose powers shrink fast, so five decimals hold where 1000
        // needs a tolerance of 0.002.
        Assert.Equal(MathF.Log(1.5f), new InfiniteFloat(1.5f, 0).Log().ToFloat(), 5);
        Assert.Equal(MathF.E, InfiniteFloat.One.Exp().ToFloat(), 4);
        // A float exponent goes through the logarithm and so inherits the error of its series,
        // unlike the whole exponents above.
        Assert.Equal(2.25f, new InfiniteFloat(1.5f, 0).Pow(2f).ToFloat(), 4);
        // ln 2 is the slowest case of the series (y = 1): 49 terms leave it 1% high, and 2^3 comes out near 8.25.
        Assert.Equal(8.25f, new InfiniteFloat(2, 0).Pow(3f).ToFloat(), 1);
        Assert.Equal(1234, new InfiniteFloat(1234.5f, 0).FloorToInt());
        // A float carries about seven significant digits, so the eighth can't be relied on and the
        // check allows 100 either way.
        Assert.Equal(12345678UL, new InfiniteFloat(12.345678f, 6).ToULong(), 100UL);
        Assert.Equal(1.5e7f, new InfiniteFloat(15, 6).ToFloat());
        var huge = new InfiniteFloat(1, 9);
        Assert.Equal(huge.index, huge.Floor().index);
    }

    [Fact]
    public void Log_of_a_huge_number_finishes()
    {
        // Halving 10^(10^9) one step at a time would take billions of steps.
        var x = InfiniteFloat.CreateInstance(2, 999_999_999);
        // The expected value is about 2.3026 × 10^9, where neighbouring floats are already 256
        // apart; the tolerance of 10^6 is roughly 0.04% of it.
        Assert.Equal(999_999_999 * Math.Log(10) + Math.Log(2), x.Log().ToFloat(), 0.001 * 1e9);
    }

    [Fact]
    public void Non_finite_mantissas_become_one_with_a_warning()
    {
        // Just the value is replaced by 1; the index 3 stays, so the result stands for 1000.
        AssertForm(new InfiniteFloat(float.PositiveInfinity, 3), 1, 3);
        AssertForm(new InfiniteFloat(float.NaN, 0), 1, 0);
        AssertForm(new InfiniteFloat(1, 0) * double.NaN, 1, 0);
        Assert.Contains("float value is Infinity.", _f.Warnings);
        Assert.Contains("float value is NaN.", _f.Warnings);
        Assert.Contains("double value is NaN.", _f.Warnings);
    }

    /// <summary>
    /// Digits past the first decimal are cut, not rounded: 123.456 × 10^6 gives 123.4M. Q at 10^15
    /// is followed by a written exponent with the value brought below ten, so 12 × 10^30 reads
    /// 1.2e31.
    /// </summary>
    [Theory]
    [InlineData(1f, 15L, "1.0Q")]
    [InlineData(1f, 18L, "1.0e18")]
    [InlineData(999f, 0L, "999.0")]
    [InlineData(1500f, 0L, "1.5K")]
    [InlineData(123.456f, 6L, "123.4M")]
    [InlineData(12f, 30L, "1.2e31")]
    public void Text_with_units(float value, long index, string expected)
        => Assert.Equal(expected, new InfiniteFloat(value, index).ToString());

    [Fact]
    public void Small_numbers_show_their_exponent()
    {
        Assert.Equal("5.00e-2", InfiniteFloat.CreateInstance(5, -2).ToString());
        // Through the constructor 5 × 10^-2 is 0.05 in float, which normalises to just under 5.
        Assert.Equal("4.99e-2", new InfiniteFloat(5, -2).ToString());
    }

    [Fact]
    public void Text_variants()
    {
        Assert.Equal("999", new InfiniteFloat(999, 0).ToStringInt(1, 3));
        Assert.Equal("0", new InfiniteFloat(5, -2).ToStringInt(1, 3));
        Assert.Equal("1,234.50", new InfiniteFloat(1234.5f, 0).ToString(2, 6));
        // The caller's units are picked by groups of three digits: index 3 takes position 1, here
        // k.
        Assert.Equal("1.5k", new InfiniteFloat(1500, 0).ToString(["", "k"]));
        // Kanji units step by 10^4, not 10^3: 12345 is 1.2345 × 10^4, cut to 1.2万. Below 10,000 no
        // unit applies and 5000 is printed plain.
        Assert.Equal("1.2万", new InfiniteFloat(12345UL).ToChineseNumerals());
        Assert.Equal("1.2億", new InfiniteFloat(123456789UL).ToChineseNumerals());
        Assert.Equal("5000.0", new InfiniteFloat(5000UL).ToChineseNumerals());
        Assert.Equal("5000", new InfiniteFloat(5000UL).ToChineseNumeralsInt());
        Assert.Equal("12.0", new InfiniteFloat(12UL).ToChineseNumerals());
        Assert.Equal("5.0極+-2", InfiniteFloat.CreateInstance(5, -2).ToChineseNumerals());
        Assert.Equal("1.00極+1", new InfiniteFloat(1, 52).ToChineseNumerals());
    }

    /// <summary>
    /// Digits are read in groups of four: 20300405 splits into 2030 before 万 and 0405 after it. A
    /// one is left out before 十, 百 and 千 but kept before 万 and 億, and a negative number falls back
    /// to ordinary digits.
    /// </summary>
    [Theory]
    [InlineData(11, "十一")]
    [InlineData(10001, "一万一")]
    [InlineData(1111, "千百十一")]
    [InlineData(100000, "十万")]
    [InlineData(0, "〇")]
    [InlineData(-12, "-12")]
    [InlineData(20300405, "二千三十万四百五")]
    [InlineData(100000000, "一億")]
    public void Kanji_numerals(int number, string expected) => Assert.Equal(expected, number.ToChineseNumerals());

    [Fact]
    public void Int_texts_and_digits()
    {
        Assert.Equal("一京", 10_000_000_000_000_000L.ToChineseNumerals());
        // A negative odd number is neither odd nor even here: −3 % 2 is −1 in C#, which equals
        // neither 1 nor 0.
        Assert.False((-3).IsOdd());
        Assert.False((-3).IsEven());
        Assert.True(3.IsOdd());
        Assert.True((-4).IsEven());
        // Positions count from 1; position 0 and positions beyond the last digit give 0.
        Assert.Equal(3, 12345.PickUp(3));
        Assert.Equal(0, 12345.PickUp(0));
        Assert.Equal(0, 12345.PickUp(12));
        Assert.Equal("1,234,567", 1234567.ToStringWithDigitCommas());
        Assert.Equal("01:05", 65.ToTimeString());
        // The arguments 1, 3 and 0 all yield one decimal once a prefix is used, and a number below
        // 1000 gets none. The k is lower case, unlike the K of InfiniteFloat.
        Assert.Equal("1.0k", 1000UL.ToMetricPrefix(1));
        Assert.Equal("999", 999UL.ToMetricPrefix(1));
        Assert.Equal("1.2M", 1234567UL.ToMetricPrefix(3));
        Assert.Equal("18.4E", ulong.MaxValue.ToMetricPrefix(0));
    }

    /// <summary>
    /// The leading unit is unpadded and later ones take two digits: 90061 = 86400 + 3600 + 60 + 1.
    /// The flag decides whether trailing zero units are kept, and zero seconds still prints 0秒.
    /// </summary>
    [Theory]
    [InlineData(3725f, false, "1時間02分05秒")]
    [InlineData(3600f, false, "1時間")]
    [InlineData(3600f, true, "1時間00分00秒")]
    [InlineData(0f, false, "0秒")]
    [InlineData(90061f, false, "1日01時間01分01秒")]
    [InlineData(86400f, true, "1日00時間00分00秒")]
    public void Japanese_durations(float seconds, bool full, string expected) => Assert.Equal(expected, seconds.ToTimeStringJ(full));

    [Fact]
    public void Durations_and_timers()
    {
        Assert.Equal("01'05\"250", 65.25f.ToTimeString());
        Assert.Equal("01:01'01\"000", 3661f.ToTimeString());
        Assert.Equal("05", 5f.ToTimerString());
        Assert.Equal("01:05", 65f.ToTimerString());
        Assert.Equal("01:02:05", 3725f.ToTimerString());
        Assert.Equal("62m05s", 3725f.ToTimeString("s", "m", "", "", false));
        Assert.Equal("3725", 3725f.ToTimeString("", "", "", "", false) + "3725");
        // With unit names the timer counts the unit in progress as a whole one. The short form
        // shows the largest unit alone, so 1h02m05s becomes 2h and 5 becomes 6s; the full form
        // adds one to the seconds, 3725 to 3726.
        Assert.Equal("2h", 3725f.ToTimerString("s", "m", "h", "d", false));
        Assert.Equal("6s", 5f.ToTimerString("s", "m", "h", "d", false));
        Assert.Equal("1h02m06s", 3725f.ToTimerString("s", "m", "h", "d", true));
        // The half second is dropped and one added, 3724.5 to 3725, so this agrees with the
        // countdowns above.
        Assert.Equal("1時間02分05秒", 3724.5f.ToTimerStringJ());
        Assert.Equal("0秒", float.NaN.ToTimeStringJ(false));
    }

    /// <summary>
    /// Rounding goes towards negative infinity, not towards zero: −1.25 is −12.5 tenths, which
    /// drops to −13 and gives −1.3.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1, 1.2f)]
    [InlineData(1.99f, 0, 1f)]
    [InlineData(-1.25f, 1, -1.3f)]
    [InlineData(3.14159f, 3, 3.141f)]
    public void Floor_to_decimals(float f, int decimals, float expected) => Assert.Equal(expected, FloatExtentions.Floor(f, decimals), 5);

    /// <summary>
    /// Each row is a name for failure messages, a curve, a time and its value. An "in" power curve
    /// is t^n and "out" is 1 − (1 − t)^n; "in-out" halves the first for the early part and mirrors
    /// it later, so cubic at 0.75 is 1 − 0.5^3 / 2 = 0.9375. The circular times lead to 0.6 and
    /// 0.8, which keeps the roots exact on paper.
    /// </summary>
    public static TheoryData<string, Func<float, float>, float, float> Curves => new()
    {
        { "InQuadratic", FloatExtentions.EaseInQuadratic, 0.5f, 0.25f },
        { "OutQuadratic", FloatExtentions.EaseOutQuadratic, 0.5f, 0.75f },
        { "InOutQuadratic", FloatExtentions.EaseInOutQuadratic, 0.25f, 0.125f },
        { "InOutQuadratic late", FloatExtentions.EaseInOutQuadratic, 0.75f, 0.875f },
        { "InCubic", FloatExtentions.EaseInCubic, 0.5f, 0.125f },
        { "OutCubic", FloatExtentions.EaseOutCubic, 0.5f, 0.875f },
        { "InOutCubic", FloatExtentions.EaseInOutCubic, 0.75f, 0.9375f },
        { "InQuartic", FloatExtentions.EaseInQuartic, 0.5f, 0.0625f },
        { "OutQuartic", FloatExtentions.EaseOutQuartic, 0.5f, 0.9375f },
        { "InOutQuartic", FloatExtentions.EaseInOutQuartic, 0.75f, 0.96875f },
        { "InQuintic", FloatExtentions.EaseInQuintic, 0.5f, 0.03125f },
        { "OutQuintic", FloatExtentions.EaseOutQuintic, 0.5f, 0.96875f },
        { "InOutQuintic", FloatExtentions.EaseInOutQuintic, 0.75f, 0.984375f },
        { "InSinusoidal", FloatExtentions.EaseInSinusoidal, 0.5f, 1f - MathF.Cos(MathF.PI / 4) },
        { "OutSinusoidal", FloatExtentions.EaseOutSinusoidal, 0.5f, MathF.Sin(MathF.PI / 4) },
        { "InOutSinusoidal", FloatExtentions.EaseInOutSinusoidal, 0.5f, 0.5f },
        { "InCircular", FloatExtentions.EaseInCircular, 0.6f, 0.2f },
        { "OutCircular", FloatExtentions.EaseOutCircular, 0.4f, 0.8f },
        { "InOutCircular", FloatExtentions.EaseInOutCircular, 0.3f, 0.1f },
        { "InOutCircular late", FloatExtentions.EaseInOutCircular, 0.7f, 0.9f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Easing_curves(string name, Func<float, float> curve, float t, float expected)
    {
        Assert.Equal(expected, curve(t), 5);
        // The ends get a small tolerance because sine and cosine of a float π miss their exact
        // values slightly.
        Assert.True(MathF.Abs(curve(0f)) < 1e-6f, name + " starts at 0");
        Assert.True(MathF.Abs(curve(1f) - 1f) < 1e-6f, name + " ends at 1");
    }

    /// <summary>
    /// The comparison has no tolerance, so 2^-23 itself, 1 / 8388608, would fail.
    /// </summary>
    [Fact]
    public void Epsilon_is_the_float_just_above_two_to_the_minus_23() => Assert.Equal(MathF.BitIncrement(1f / (1 << 23)), FloatExtentions.Epsilon);
}
