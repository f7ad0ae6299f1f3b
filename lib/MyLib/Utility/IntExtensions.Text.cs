using System.Globalization;
using System.Text;

namespace MyLib.Utility;

/// <summary>Number text members of the int family.</summary>
public static partial class IntExtensions
{
    private static readonly string[] Digits = ["", "一", "二", "三", "四", "五", "六", "七", "八", "九"];
    private static readonly string[] Places = ["", "十", "百", "千"];
    private static readonly string[] Groups = ["", "万", "億", "兆", "京"];
    private static readonly string[] MetricPrefixes = ["", "k", "M", "G", "T", "P", "E", "Z", "Y"];

    /// <summary>True for non-negative odd values only (a truncating remainder of −3 is −1).</summary>
    public static bool IsOdd(this int value) => value % 2 == 1;

    /// <summary>True when the lowest bit is 0 (so −3 is neither odd nor even here).</summary>
    public static bool IsEven(this int value) => (value & 1) == 0;

    /// <summary>The i-th decimal digit from the right, counting from 1; 0 for i = 0.</summary>
    public static int PickUp(this int value, int i)
    {
        if (i <= 0) return 0;
        long divisor = 1;
        for (int k = 1; k < i; k++)
        {
            divisor *= 10;
            if (divisor > int.MaxValue) return 0;
        }
        return (int)(value / divisor % 10);
    }

    public static string ToStringWithDigitCommas(this int value) => string.Format(CultureInfo.CurrentCulture, "{0:#,0}", value);

    /// <summary>Seconds as "mm:ss".</summary>
    public static string ToTimeString(this int value) => string.Format(CultureInfo.CurrentCulture, "{0:D2}:{1:D2}", value / 60, value % 60);

    public static string ToChineseNumerals(this int number) => ToChineseNumerals((long)number);

    /// <summary>Kanji numerals: 11 → 十一, 10001 → 一万一, 1111 → 千百十一; 0 → 〇; negative numbers as plain digits.</summary>
    public static string ToChineseNumerals(this long number)
    {
        if (number < 0) return number.ToString(CultureInfo.CurrentCulture);
        if (number == 0) return "〇";
        var text = new StringBuilder();
        long rest = number;
        for (int k = 0; rest > 0; k++, rest /= 10)
        {
            int place = k % 4, group = k / 4;
            if (place == 0 && group > 0 && rest % 10000 != 0) text.Insert(0, Groups[Math.Min(group, Groups.Length - 1)]);
            int d = (int)(rest % 10);
            if (d == 0) continue;
            if (place == 0) text.Insert(0, Digits[d]);
            else if (d == 1) text.Insert(0, Places[place]);
            else text.Insert(0, Digits[d] + Places[place]);
        }
        return text.ToString();
    }

    /// <summary>
    /// The leading group and the first digit after it with a metric prefix: 1234567 → 1.2M, 1000 → 1.0k,
    /// 999 → 999. Digit grouping must use "," (the text is cut at the first one); decimalPoint is unused.
    /// </summary>
    public static string ToMetricPrefix(this ulong value, int decimalPoint)
    {
        string s = string.Format(CultureInfo.CurrentCulture, "{0:#,0}", value);
        if (s.Length < 4) return s;
        int comma = s.IndexOf(',');
        if (comma < 0 || comma + 1 >= s.Length) return s;
        int groups = s.Count(ch => ch == ',');
        return s[..comma] + "." + s[comma + 1] + MetricPrefixes[Math.Min(groups, MetricPrefixes.Length - 1)];
    }
}
