/*
 * Computes with numbers as a mantissa and a power of ten, and turns them into text. The operators
 * work on raw pairs and pass the result through CreateInstance to ToShorten, which brings it back
 * to the normal form that comparison and text rely on. Double operands are first split by the
 * other ToShorten, so they may exceed the float range. Pow, Log, Exp and Sqrt are built from these
 * operators. For text, Leading finds the true decimal exponent, and _ToString or
 * _ToChineseNumerals picks the unit. Operations return new values; Reset alone changes one in
 * place.
 */
using System.Globalization;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// A number far beyond the range of a float: a float mantissa <see cref="value"/> times 10 to the
/// 64-bit power <see cref="index"/>. Every constructor and operation keeps the normal form: zero is
/// (0, 0); a magnitude of 1 or more has an index that is a non-negative multiple of 3 and
/// 1 ≤ |value| &lt; 1000; a magnitude below 1 has a negative index and 1 ≤ |value| &lt; 10.
/// The ordering compares indices first, so it holds for non-negative numbers only.
/// </summary>
public struct InfiniteFloat
{
    /// <summary>Units of the indices 0, 3, 6, 9, 12 and 15.</summary>
    public static readonly string[] unit = ["", "K", "M", "B", "T", "Q"];

    /// <summary>Units of each further power of 10^4.</summary>
    public static readonly string[] unitC = ["", "万", "億", "兆", "京", "垓", "秭", "穣", "溝", "澗", "正", "載", "極"];

    private float _value;
    private long _index;

    public readonly float value => _value;
    public readonly long index => _index;

    public InfiniteFloat(float value, long index)
    {
        // A truncating remainder: (v, −4) becomes (v × 0.1, −3) before normalising.
        long rem = index % 3;
        float v = value * MathF.Pow(10f, rem);
        (_value, _index) = ToShorten(v, index - rem);
    }

    /// <summary>
    /// Large integers are cut by thousands before the conversion to float; the digits divided away
    /// are lost, but at least seven leading ones remain. 5,000,000,000,000 becomes 5,000,000 with
    /// index 6, which ToShorten turns into (5, 12).
    /// </summary>
    public InfiniteFloat(ulong value)
    {
        long index = 0;
        if (value > 1000000000UL)
        {
            ulong before;
            do
            {
                before = value;
                value /= 1000;
                index += 3;
            }
            while (before > 999999999999UL);
        }
        (_value, _index) = ToShorten(value, index);
    }

    /// <summary>
    /// Takes any index, whether a multiple of 3 or not, and leaves the whole adjustment to
    /// ToShorten, so operators can pass in raw results.
    /// </summary>
    public static InfiniteFloat CreateInstance(float value, long index)
    {
        var r = new InfiniteFloat();
        (r._value, r._index) = ToShorten(value, index);
        return r;
    }

    /// <summary>
    /// The default struct has both fields at 0, which is already the normal form of zero.
    /// </summary>
    public static InfiniteFloat Zero => default;
    public static InfiniteFloat One => CreateInstance(1f, 0);

    public void Reset()
    {
        _value = 0;
        _index = 0;
    }

    // ---- normalisation ----

    private static (float, long) ToShorten(float value, long index)
    {
        // Infinity and NaN are logged and replaced by 1 with the index kept. An infinite value
        // would otherwise stay infinite in the scaling loop below and never let it end.
        if (float.IsInfinity(value))
        {
            Inkfolk.Platform.Log.Warning("float value is Infinity.");
            value = 1f;
        }
        else if (float.IsNaN(value))
        {
            Inkfolk.Platform.Log.Warning("float value is NaN.");
            value = 1f;
        }
        (value, index) = MoveRemainder(value, index);
        if (value > 0)
        {
            // Large values move by thousands, which keeps a multiple of 3 intact. Below index 0
            // the steps are single powers, stopping at 0: (50, -1) becomes (5, 0).
            while (value >= 1000f) { value *= 0.001f; index += 3; }
            while (value >= 10f && index < 0) { value *= 0.1f; index += 1; }
            // Small values use up a positive index by thousands first, then go below 0 one power
            // at a time: (0.05, 3) becomes (50, 0), while (0.05, 0) becomes (5, -2).
            while (value > 0f && value < 1f && index > 0) { value *= 1000f; index -= 3; }
            while (value > 0f && value < 1f && index <= 0) { value *= 10f; index -= 1; }
        }
        else if (value < 0)
        {
            // The same four steps with the comparisons mirrored for negative values.
            while (value <= -1000f) { value *= 0.001f; index += 3; }
            while (value <= -10f && index < 0) { value *= 0.1f; index += 1; }
            while (value < 0f && value > -1f && index > 0) { value *= 1000f; index -= 3; }
            while (value < 0f && value > -1f && index <= 0) { value *= 10f; index -= 1; }
        }
        else
        {
            // Dropping the index gives zero a single form, whatever power it was computed at.
            return (0f, 0);
        }
        // The loops can lift a negative index to 1 or 2, so the remainder is moved once more:
        // (5000, -1) becomes (5, 2) and then (500, 0).
        return MoveRemainder(value, index);
    }

    private static (float, long) MoveRemainder(float value, long index)
    {
        // Moves the excess over a multiple of 3 into the value, so (5, 4) becomes (50, 3). Zero
        // and negative indices pass unchanged, as those below 0 may be any integer.
        if (index > 0 && index % 3 != 0)
        {
            long rem = index % 3;
            return (value * MathF.Pow(10f, rem), index - rem);
        }
        return (value, index);
    }

    /// <summary>A double as (mantissa, decimal exponent), the mantissa below 1000 in magnitude.</summary>
    private static (float, long) ToShorten(double value)
    {
        if (double.IsInfinity(value))
        {
            Inkfolk.Platform.Log.Warning("double value is Infinity.");
            value = 1d;
        }
        else if (double.IsNaN(value))
        {
            Inkfolk.Platform.Log.Warning("double value is NaN.");
            value = 1d;
        }
        // Scales while still in double and narrows to float last, so 1e100 comes out as about (10,
        // 99). Zero has to skip the second loop, which could never raise it to 1.
        long index = 0;
        while (Math.Abs(value) >= 1000d) { value /= 1000d; index += 3; }
        while (value != 0 && Math.Abs(value) < 1d) { value *= 10d; index -= 1; }
        return ((float)value, index);
    }

    /// <summary>
    /// Adding and subtracting scale the operand with the lower index, so the factor is at most 1
    /// and cannot overflow. Across a wide gap it sinks to 0 and the smaller operand drops out.
    /// </summary>
    private static float Scale(long exponent) => MathF.Pow(10f, exponent);

    // ---- arithmetic ----

    public static InfiniteFloat operator +(InfiniteFloat a, InfiniteFloat b)
        => a._index >= b._index
            ? CreateInstance(a._value + b._value * Scale(b._index - a._index), a._index)
            : CreateInstance(a._value * Scale(a._index - b._index) + b._value, b._index);

    /// <summary>
    /// Near-equal operands leave a small mantissa for CreateInstance to rescale: (2, 3) - (1.5, 3)
    /// gives (0.5, 3), stored as (500, 0).
    /// </summary>
    public static InfiniteFloat operator -(InfiniteFloat a, InfiniteFloat b)
        => a._index >= b._index
            ? CreateInstance(a._value - b._value * Scale(b._index - a._index), a._index)
            : CreateInstance(a._value * Scale(a._index - b._index) - b._value, b._index);

    /// <summary>
    /// Normal mantissas stay below 1000, so their product stays below a million and fits a float:
    /// (500, 3) × (4, 0) gives (2000, 3), stored as (2, 6).
    /// </summary>
    public static InfiniteFloat operator *(InfiniteFloat a, InfiniteFloat b) => CreateInstance(a._value * b._value, a._index + b._index);
    public static InfiniteFloat operator /(InfiniteFloat a, InfiniteFloat b) => CreateInstance(a._value / b._value, a._index - b._index);

    /// <summary>
    /// The float is brought to the index of i before adding: (5, -2) + 1 is 5 + 100 at index -2,
    /// stored as (1.05, 0).
    /// </summary>
    public static InfiniteFloat operator +(InfiniteFloat i, float f) => CreateInstance(i._value + f * Scale(-i._index), i._index);
    public static InfiniteFloat operator +(float f, InfiniteFloat i) => i + f;
    public static InfiniteFloat operator -(InfiniteFloat i, float f) => CreateInstance(i._value - f * Scale(-i._index), i._index);
    public static InfiniteFloat operator -(float f, InfiniteFloat i) => CreateInstance(f * Scale(-i._index) - i._value, i._index);
    public static InfiniteFloat operator *(InfiniteFloat i, float f) => CreateInstance(i._value * f, i._index);
    public static InfiniteFloat operator *(float f, InfiniteFloat i) => i * f;
    public static InfiniteFloat operator /(InfiniteFloat i, float f) => CreateInstance(i._value / f, i._index);
    /// <summary>
    /// Inverting i negates its index: 1 / (2, 3) gives (0.5, -3), stored as (5, -4).
    /// </summary>
    public static InfiniteFloat operator /(float f, InfiniteFloat i) => CreateInstance(f / i._value, -i._index);

    /// <summary>
    /// Splitting the double first keeps its exponent out of float arithmetic, so a factor such as
    /// 1e100 only adds to the index.
    /// </summary>
    public static InfiniteFloat operator *(InfiniteFloat i, double d)
    {
        var (m, e) = ToShorten(d);
        return CreateInstance(i._value * m, i._index + e);
    }

    public static InfiniteFloat operator *(double d, InfiniteFloat i) => i * d;

    public static InfiniteFloat operator /(InfiniteFloat i, double d)
    {
        var (m, e) = ToShorten(d);
        return CreateInstance(i._value / m, i._index - e);
    }

    public static InfiniteFloat operator /(double d, InfiniteFloat i)
    {
        var (m, e) = ToShorten(d);
        return CreateInstance(m / i._value, e - i._index);
    }

    // ---- comparisons ----

    private static int Compare(InfiniteFloat a, InfiniteFloat b)
        => a._index == b._index ? a._value.CompareTo(b._value) : a._index.CompareTo(b._index);

    public static bool operator >(InfiniteFloat a, InfiniteFloat b) => Compare(a, b) > 0;
    public static bool operator >=(InfiniteFloat a, InfiniteFloat b) => Compare(a, b) >= 0;
    public static bool operator <(InfiniteFloat a, InfiniteFloat b) => Compare(a, b) < 0;
    public static bool operator <=(InfiniteFloat a, InfiniteFloat b) => Compare(a, b) <= 0;

    /// <summary>
    /// Scales f to the index of i and compares mantissas: (2, 3) &gt; 1500 compares 2 with about
    /// 1.5. The index itself is not compared, unlike between two InfiniteFloats.
    /// </summary>
    public static bool operator >(InfiniteFloat i, float f) => i._value > f * Scale(-i._index);
    public static bool operator >=(InfiniteFloat i, float f) => i._value >= f * Scale(-i._index);
    public static bool operator <(InfiniteFloat i, float f) => i._value < f * Scale(-i._index);
    public static bool operator <=(InfiniteFloat i, float f) => i._value <= f * Scale(-i._index);
    public static bool operator >(float f, InfiniteFloat i) => f * Scale(-i._index) > i._value;
    public static bool operator >=(float f, InfiniteFloat i) => f * Scale(-i._index) >= i._value;
    public static bool operator <(float f, InfiniteFloat i) => f * Scale(-i._index) < i._value;
    public static bool operator <=(float f, InfiniteFloat i) => f * Scale(-i._index) <= i._value;

    // ---- functions ----

    public readonly InfiniteFloat Pow(int p)
    {
        if (p == 0) return One;
        var r = this;
        int n = Math.Abs(p);
        // Multiplies |p| - 1 times, so the cost grows with p; a negative p takes the reciprocal at
        // the end.
        for (int k = 1; k < n; k++) r *= this;
        return p > 0 ? r : One / r;
    }

    /// <summary>
    /// Uses x^p = e^(p ln x), so it needs a positive number, as Log does.
    /// </summary>
    public readonly InfiniteFloat Pow(float p) => (Log() * p).Exp();

    /// <summary>Natural logarithm by halving to at most 2 and the series of ln(1 + y); for positive numbers.</summary>
    public readonly InfiniteFloat Log()
    {
        var x = this;
        long halvings = 0;
        // Each decimal power needs about 3.3 halvings: past a few thousand of them the same value comes
        // from ln(value) + index × ln 10, and a huge index would otherwise never finish.
        if (x._index > 3000 && x._value > 0)
            return CreateInstance((float)(Math.Log(x._value) + x._index * Math.Log(10d)), 0);
        // Halving brings x to where the series can be used, and each halving is paid back as ln 2
        // at the end: 8 becomes 2 after two halvings, so y is 1 and 2 × 0.6931472 is added.
        while (x > One * 2f)
        {
            x /= 2.0;
            halvings++;
        }
        var y = x - 1f;
        var sum = y;
        for (int k = 2; k <= 49; k++)
        {
            var term = y.Pow(k) / (float)k;
            // The series alternates: y - y²/2 + y³/3 and so on, with even powers subtracted.
            sum = k % 2 == 0 ? sum - term : sum + term;
        }
        return sum + halvings * 0.6931472f;
    }

    public readonly InfiniteFloat Exp()
    {
        // Sums the power series 1 + x + x²/2! up to k = 50, which suits small exponents. Powers
        // and factorials are InfiniteFloats, so 50! does not overflow as it would in a float.
        var r = One + this;
        for (int k = 2; k <= 50; k++) r += Pow(k) / Factorial((uint)k);
        return r;
    }

    public readonly InfiniteFloat Sqrt()
    {
        // A negative number yields zero here instead of the NaN of MathF.Sqrt.
        if (_value < 0) return Zero;
        float root = MathF.Sqrt(_value);
        if (_index % 2 == 0) return new InfiniteFloat(root, _index / 2);
        // An odd index leaves one factor of √10 over: (9, 3) gives 3 × 3.1622777 × 10, about
        // 94.87. The shift rounds down for negatives too, so -3 splits into 2 × -2 + 1, where a
        // division would give -1.
        return new InfiniteFloat(root, 0) * new InfiniteFloat(3.1622777f, _index >> 1);
    }

    public static InfiniteFloat Factorial(uint n) => n == 0 ? One : Factorial(n - 1) * (double)n;

    /// <summary>
    /// From index 6 on, the float mantissa has no reliable digits left for a fraction, so the
    /// number is returned as it is. Negative numbers round away from zero.
    /// </summary>
    public readonly InfiniteFloat Floor() => _index > 5 ? this : new InfiniteFloat(MathF.Floor(_value * Scale(_index)), 0);

    public readonly int FloorToInt() => (int)Floor().ToFloat();

    /// <summary>
    /// Becomes infinite beyond the float range and 0 far below it.
    /// </summary>
    public readonly float ToFloat() => _value * Scale(_index);

    public readonly ulong ToULong()
    {
        if (_index < 7) return (ulong)(_value * Scale(_index));
        // Keeps the mantissa to six decimals as an integer, then multiplies by 10 in integers:
        // (1.5, 9) is 1,500,000 times 1000. The number must be non-negative and fit a ulong.
        ulong r = (ulong)(_value * 1e6f);
        for (long k = 6; k < _index; k++) r *= 10;
        return r;
    }

    /// <summary>
    /// t is not clamped, so values outside 0 to 1 extrapolate.
    /// </summary>
    public static InfiniteFloat Lerp(InfiniteFloat a, InfiniteFloat b, float t) => a + (b - a) * t;

    // ---- text ----

    public override readonly string ToString() => _ToString(unit, false, 1, 3);
    public readonly string ToString(string[] unit) => _ToString(unit, false, 1, 3);
    public readonly string ToString(uint decimalCount, int minIndex) => _ToString(unit, false, decimalCount, minIndex);
    public readonly string ToStringInt(uint decimalCount, int minIndex) => _ToString(unit, true, decimalCount, minIndex);

    /// <summary>
    /// Gives a mantissa below 10 in magnitude with the matching exponent, so (250, 3) becomes (2.5,
    /// 5).
    /// </summary>
    private readonly (float Mantissa, long Exponent) Leading()
    {
        float m = _value;
        long e = _index;
        while (MathF.Abs(m) >= 10f)
        {
            m /= 10f;
            e++;
        }
        return (m, e);
    }

    private readonly string _ToString(string[] unit, bool isInt, uint decimalCount, int minIndex)
    {
        var culture = CultureInfo.CurrentCulture;
        string n = "N" + decimalCount.ToString(CultureInfo.InvariantCulture);
        var (m, e) = Leading();
        // minIndex is the power of ten from which units appear; with 3, numbers below 1000 are
        // written out. isInt matters only in this branch, so ToStringInt(1, 3) still shows 2500 as
        // 2.5K in a culture with a decimal point.
        if (e < minIndex)
        {
            if (_index < 0)
                return isInt ? "0" : string.Format(culture, "{0:F2}e{1}", FloatExtentions.Floor(_value, 2), _index);
            float plain = _value * Scale(_index);
            return isInt
                ? string.Format(culture, "{0:N0}", FloatExtentions.Floor(plain, 1))
                : FloatExtentions.Floor(plain, (int)decimalCount).ToString(n, culture);
        }
        // Units advance with the stored index, so the stored value is shown and may have three
        // digits: (250, 3) is 250.0K. Past the table the leading form is used, so (2.5, 18) reads
        // 2.5e18.
        long position = _index / 3;
        if (_index >= 0 && position < unit.Length)
            return string.Format(culture, "{0}{1}", FloatExtentions.Floor(_value, (int)decimalCount).ToString(n, culture), unit[position]);
        return string.Format(culture, "{0}e{1}", FloatExtentions.Floor(m, (int)decimalCount).ToString(n, culture), e);
    }

    public readonly string ToChineseNumerals() => _ToChineseNumerals("{0:F1}", unitC, unitC[^1], false);
    public readonly string ToChineseNumerals(string[] unit, string lastUnit) => _ToChineseNumerals("{0:F1}", unit, lastUnit, false);
    public readonly string ToChineseNumeralsInt() => _ToChineseNumerals("{0:F0}", unitC, unitC[^1], true);
    public readonly string ToChineseNumeralsInt(string[] unit, string lastUnit) => _ToChineseNumerals("{0:F0}", unit, lastUnit, true);

    private readonly string _ToChineseNumerals(string zeroIndexFormat, string[] unit, string lastUnit, bool isInt)
    {
        var culture = CultureInfo.CurrentCulture;
        if (_index == 0) return string.Format(culture, zeroIndexFormat, FloatExtentions.Floor(_value, 1));
        if (_index < 0) return isInt ? "0" : string.Format(culture, "{0:F1}{1}+{2}", FloatExtentions.Floor(_value, 1), lastUnit, _index);
        var (b, e) = Leading();
        // These units advance every four powers, so the thousands-based index is regrouped: (250,
        // 3) has e = 5, giving g = 1 and p = 1, and shows 25.0万.
        long g = e / 4, p = e % 4;
        if (g >= unit.Length)
            return string.Format(culture, "{0:F2}{1}+{2}", FloatExtentions.Floor(b, 2), lastUnit, e - (4 * unitC.Length - 1));
        float shown = MathF.Floor(b * Scale(p) * 10f) * 0.1f;
        // Group 0 still occurs here for 1000 to 9999, which takes the caller's format; larger
        // groups keep one decimal, even in the Int variants.
        return g > 0 ? string.Format(culture, "{0:F1}{1}", shown, unit[g]) : string.Format(culture, zeroIndexFormat, shown);
    }
}
