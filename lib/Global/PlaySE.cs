using Inkfolk.Platform;
using MyLib.Utility;

/// <summary>
/// Plays a list of effects each time it is enabled, each after its own delay, once or repeatedly for a
/// while. Enabling it again schedules the whole list again; steps still waiting when it is destroyed play nothing.
/// </summary>
public sealed partial class PlaySE : Component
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
