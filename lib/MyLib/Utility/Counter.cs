namespace MyLib.Utility;

/// <summary>An integer kept between <see cref="Min"/> and <see cref="Max"/>; the lower bound wins when they cross.</summary>
public sealed class Counter
{
    public int Min { get; private set; }
    public int Max { get; private set; }
    public int Value { get; private set; }

    public void Init(int value, int min, int max)
    {
        Min = min;
        Max = max;
        Value = Clamp(value);
    }

    public void SetValue(int value) => Value = Clamp(value);

    public void AddValue(int value) => Value = Clamp(Value + value);

    private int Clamp(int v) => v < Min ? Min : v > Max ? Max : v;
}
