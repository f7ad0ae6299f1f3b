using Inkfolk.Platform;
using MyLib.Utility;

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

/// <summary>
/// Plays a list of effects each time it is enabled, each after its own delay, once or repeatedly for a
/// while. Enabling it again schedules the whole list again; steps still waiting when it is destroyed play nothing.
/// </summary>
public sealed class PlaySE : Component
{
    [Serialized] private SEInfo[] seInfoArray = Array.Empty<SEInfo>();

    private bool isDestroyed;

    public void SetInfos(params SEInfo[] infos) => seInfoArray = infos ?? Array.Empty<SEInfo>();

    protected override void OnEnable()
    {
        foreach (var info in seInfoArray)
        {
            if (info == null) continue;
            this.CallWaitForSeconds(info.Delay, () => Play(info));
        }
    }

    private void Play(SEInfo info)
    {
        if (isDestroyed) return;
        if (info.Time <= 0)
        {
            SoundManager.Instance?.PlaySE(info.Filename, info.MaxCount, 1, 1);
            return;
        }
        if (!(info.Interval > 0))
        {
            // A repeat with no interval would play without end within one frame.
            Log.Error($"PlaySE on '{Name}': \"{info.Filename}\" repeats for {info.Time} s with an interval of {info.Interval} s; it plays once instead.");
            SoundManager.Instance?.PlaySE(info.Filename, info.MaxCount, 1, 1);
            return;
        }
        this.CallTimer(info.Time, info.Interval, _ => SoundManager.Instance?.PlaySE(info.Filename, info.MaxCount, 1, 1));
    }

    protected override void OnDestroy() => isDestroyed = true;
}
