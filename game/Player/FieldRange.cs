using System.Globalization;

namespace Project.Game.Player;

/// <summary>
/// The values a numeric tuning field accepts (<see cref="Min"/> to <see cref="Max"/>, both included, never NaN
/// or infinite) and the value the game ships with, which stands in for a value a file gets wrong.
/// </summary>
public readonly record struct FieldRange(string Field, float Min, float Max, float Shipped)
{
    /// <summary>Why <paramref name="value"/> (an int or a float field's value) is refused, or null when it is accepted.</summary>
    public string? Problem(object value)
    {
        double v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        string got = Convert.ToString(value, CultureInfo.InvariantCulture)!;
        if (!double.IsFinite(v)) return $"must be a finite number, got {got}";
        if (v < Min) return $"must be at least {Text(Min)}, got {got}";
        if (v > Max) return $"must be at most {Text(Max)}, got {got}";
        return null;
    }

    /// <summary>The shipped value as a value of the field's own type.</summary>
    public object ShippedAs(Type fieldType) => fieldType == typeof(int) ? (object)(int)Shipped : (object)Shipped;

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
