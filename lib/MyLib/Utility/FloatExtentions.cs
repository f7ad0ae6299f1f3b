using System.Globalization;

namespace MyLib.Utility;

/// <summary>Duration texts, decimal flooring and the classic easing curves of t in [0, 1].</summary>
public static class FloatExtentions
{
    /// <summary>The float just above 2^-23.</summary>
    public static readonly float Epsilon = 1.1920930376163597e-07f;

    private static CultureInfo C => CultureInfo.CurrentCulture;

    private readonly record struct Parts(int Days, int Hours, int Minutes, int Seconds, int Milliseconds);

    private static Parts Split(float f)
    {
        // Bad input (NaN, infinity, beyond a time span) reads as zero rather than throwing out of a label.
        if (float.IsNaN(f) || float.IsInfinity(f) || Math.Abs(f) > TimeSpan.MaxValue.TotalSeconds)
        {
            Inkfolk.Platform.Log.Warning($"time text of an unusable value {f}: shown as 0");
            f = 0;
        }
        var ts = TimeSpan.FromSeconds(f);
        return new Parts(ts.Days, ts.Hours, ts.Minutes, ts.Seconds, ts.Milliseconds);
    }

    /// <summary>mm'ss"fff (65.25 s → 01'05"250), prefixed by "hh:" when there are hours.</summary>
    public static string ToTimeString(this float f)
    {
        var t = Split(f);
        string text = string.Format(C, "{0:D2}'{1:D2}\"{2:D3}", t.Minutes, t.Seconds, t.Milliseconds);
        return t.Hours > 0 ? string.Format(C, "{0:D2}:{1}", t.Hours, text) : text;
    }

    /// <summary>
    /// Each unit with its word; an empty word folds that unit into the next smaller one. Units of zero are
    /// left out unless <paramref name="isFull"/> and a larger unit is shown.
    /// </summary>
    public static string ToTimeString(this float f, string secondsStr, string minutesStr, string hoursStr, string daysStr, bool isFull)
        => Compose(Split(f), secondsStr, minutesStr, hoursStr, daysStr, isFull, 0);

    private static string Compose(Parts t, string secondsStr, string minutesStr, string hoursStr, string daysStr, bool isFull, int secondsBonus)
    {
        string text = "";
        long days = t.Days, hours = t.Hours, minutes = t.Minutes, seconds = t.Seconds;
        if (string.IsNullOrEmpty(daysStr)) hours += days * 24;
        else if (days > 0) text = days.ToString(C) + daysStr;

        if (string.IsNullOrEmpty(hoursStr)) minutes += hours * 60;
        else if (hours > 0 || (isFull && text.Length > 0)) text = Append(text, hours, hoursStr);

        if (string.IsNullOrEmpty(minutesStr)) seconds += minutes * 60;
        else if (minutes > 0 || (isFull && text.Length > 0)) text = Append(text, minutes, minutesStr);

        if (string.IsNullOrEmpty(secondsStr)) return text;
        if (seconds > 0 || text.Length == 0 || isFull) return Append(text, seconds + secondsBonus, secondsStr);
        return text;
    }

    private static string Append(string text, long count, string word)
        => text.Length == 0 ? count.ToString(C) + word : text + count.ToString("D2", C) + word;

    /// <summary>ss, with "mm:" before it when there are minutes or hours and "hh:" before that when there are hours.</summary>
    public static string ToTimerString(this float f)
    {
        var t = Split(f);
        string text = string.Format(C, "{0:D2}", t.Seconds);
        if (t.Minutes > 0 || t.Hours > 0) text = string.Format(C, "{0:D2}:{1}", t.Minutes, text);
        if (t.Hours > 0) text = string.Format(C, "{0:D2}:{1}", t.Hours, text);
        return text;
    }

    /// <summary>
    /// A countdown text: as <see cref="ToTimeString(float, string, string, string, string, bool)"/>, but seconds
    /// count up by one (a timer shows 1 until it reaches 0); when not <paramref name="isFull"/> only the
    /// largest unit is shown, as its count + 1.
    /// </summary>
    public static string ToTimerString(this float f, string secondsStr, string minutesStr, string hoursStr, string daysStr, bool isFull)
    {
        var t = Split(f);
        if (isFull) return Compose(t, secondsStr, minutesStr, hoursStr, daysStr, true, 1);
        long days = t.Days, hours = t.Hours, minutes = t.Minutes, seconds = t.Seconds;
        if (string.IsNullOrEmpty(daysStr)) hours += days * 24;
        else if (days > 0) return (days + 1).ToString(C) + daysStr;
        if (string.IsNullOrEmpty(hoursStr)) minutes += hours * 60;
        else if (hours > 0) return (hours + 1).ToString(C) + hoursStr;
        if (string.IsNullOrEmpty(minutesStr)) seconds += minutes * 60;
        else if (minutes > 0) return (minutes + 1).ToString(C) + minutesStr;
        return string.IsNullOrEmpty(secondsStr) ? "" : (seconds + 1).ToString(C) + secondsStr;
    }

    /// <summary>3725 s → 1時間02分05秒; 3600 s → 1時間 (1時間00分00秒 when full).</summary>
    public static string ToTimeStringJ(this float f, bool isFull) => f.ToTimeString("秒", "分", "時間", "日", isFull);

    public static string ToTimerStringJ(this float f) => (f + 1).ToTimeStringJ(true);

    /// <summary>f floored to i decimals (in float arithmetic).</summary>
    public static float Floor(float f, int i) => i == 0 ? MathF.Floor(f) : MathF.Floor(f * MathF.Pow(10f, i)) * MathF.Pow(10f, -i);

    // ---- easing (Penner) ----

    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;

    public static float EaseInQuadratic(float t) => t * t;
    public static float EaseOutQuadratic(float t) => -t * (t - 2f);
    public static float EaseInOutQuadratic(float t)
    {
        float u = t * 2f;
        return u < 1f ? 0.5f * u * u : -0.5f * ((u - 1f) * (u - 3f) - 1f);
    }

    public static float EaseInCubic(float t) => t * t * t;
    public static float EaseOutCubic(float t)
    {
        float s = t - 1f;
        return s * s * s + 1f;
    }
    public static float EaseInOutCubic(float t)
    {
        float u = t * 2f;
        if (u < 1f) return 0.5f * u * u * u;
        float s = u - 2f;
        return 0.5f * (s * s * s + 2f);
    }

    public static float EaseInQuartic(float t) => t * t * t * t;
    public static float EaseOutQuartic(float t)
    {
        float s = t - 1f;
        return -(s * s * s * s - 1f);
    }
    public static float EaseInOutQuartic(float t)
    {
        float u = t * 2f;
        if (u < 1f) return 0.5f * u * u * u * u;
        float s = u - 2f;
        return -0.5f * (s * s * s * s - 2f);
    }

    public static float EaseInQuintic(float t) => t * t * t * t * t;
    public static float EaseOutQuintic(float t)
    {
        float s = t - 1f;
        return s * s * s * s * s + 1f;
    }
    public static float EaseInOutQuintic(float t)
    {
        float u = t * 2f;
        if (u < 1f) return 0.5f * u * u * u * u * u;
        float s = u - 2f;
        return 0.5f * (s * s * s * s * s + 2f);
    }

    public static float EaseInSinusoidal(float t) => 1f - MathF.Cos(t * HalfPi);
    public static float EaseOutSinusoidal(float t) => MathF.Sin(t * HalfPi);
    public static float EaseInOutSinusoidal(float t) => -0.5f * (MathF.Cos(t * Pi) - 1f);

    public static float EaseInCircular(float t) => -(MathF.Sqrt(1f - t * t) - 1f);
    public static float EaseOutCircular(float t)
    {
        float s = t - 1f;
        return MathF.Sqrt(1f - s * s);
    }
    public static float EaseInOutCircular(float t)
    {
        float u = t * 2f;
        if (u < 1f) return -0.5f * (MathF.Sqrt(1f - u * u) - 1f);
        float s = u - 2f;
        return 0.5f * (MathF.Sqrt(1f - s * s) + 1f);
    }
}
