/// <summary>One configured effect of a <see cref="PlaySE"/> component; set in the scene or template.</summary>
[Serializable]
public sealed class SEInfo
{
    /// <summary>Seconds to wait after the component is enabled.</summary>
    public float delay;

    /// <summary>Seconds to repeat for; 0 or less plays once.</summary>
    public float time;

    /// <summary>Seconds between repeats.</summary>
    public float interval;

    /// <summary>The effect's clip address.</summary>
    public string filename = "";

    /// <summary>Most copies of the clip at once (0: no limit).</summary>
    public int maxCount;

    public float Delay => delay;
    public float Time => time;
    public float Interval => interval;
    public string Filename => filename;
    public int MaxCount => maxCount;
}
