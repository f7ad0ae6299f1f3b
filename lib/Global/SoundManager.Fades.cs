using Inkfolk.Platform;
using MyLib.Utility;

public sealed partial class SoundManager
{
    /// <summary>Every sound rises with min(t², 1) over <paramref name="duration"/> s of game time.</summary>
    public void FadeIn(float duration, Action callback) => Fade(duration, t => Math.Min(t * t, 1f), callback);

    /// <summary>Every sound falls with 1 - min(t², 1) over <paramref name="duration"/> s of game time.</summary>
    public void FadeOut(float duration, Action callback) => Fade(duration, t => 1f - Math.Min(t * t, 1f), callback);

    /// <summary>
    /// A frame routine on the smoothed, time-scaled frame time, so a fade stands still while game time is
    /// stopped. Fades cannot be cancelled; two at once both write every frame.
    /// </summary>
    private void Fade(float duration, Func<float, float> lerpToVolume, Action callback)
    {
        void Step(float t) => ApplyFade(lerpToVolume(t));
        callback ??= ActionExtensions.EmptyAction;
        // A fade of no length (or not a number) would divide by zero and never reach its end.
        if (!(duration > 0) || !float.IsFinite(duration))
        {
            Step(1);
            callback();
            return;
        }
        this.CallLerpSmooth(duration, Step, callback);
    }

    private void ApplyFade(float f)
    {
        if (bgmSource != null) bgmSource.Volume = bgmVolume * (f * uniqueBGMVolume);
        foreach (var a in seSourceList) a.ChangeVolume(f * seVolume);
        foreach (var a in seLoopSourceDic.Values) a.ChangeVolume(f * seVolume);
        foreach (var a in voiceSourceList) a.ChangeVolume(f * voiceVolume);
    }

    // ---- background and return ----

    private Routine? _returnPause;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (bgmSource == null) return;
            // Leaving again before the return finished: that return must not resume music in the background.
            this.SafeStopRoutine(_returnPause);
            _returnPause = null;
            isPause = true;
            bgmSource.Volume = 0;
            PauseBGM();
            isPausing = true;
            return;
        }
        if (bgmSource == null || !isPause) return;
        isPause = false;
        this.SafeStopRoutine(_returnPause);
        _returnPause = this.CallWaitForFrame(PauseReturnFrames, ReturnPause);
    }

    /// <summary>After the return's quiet frames: effects are accepted again and the music fades back in.</summary>
    private void ReturnPause()
    {
        _returnPause = null;
        isPausing = false;
        UnPauseBGM();
        FadeIn(PauseReturnFadeSeconds, ActionExtensions.EmptyAction);
    }
}
