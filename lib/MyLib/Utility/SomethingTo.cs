using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// An interpolation from 0 to 1 over an interval of game time, played by a tween bound to this component:
/// it pauses while the component is disabled and ends silently with its object. The first update comes
/// one frame after <see cref="Begin"/> (never with 0); the last is update(1), then the callback.
/// <see cref="Stop"/> ends it where it is, with no final update and no callback.
/// </summary>
public abstract partial class SomethingTo : Component
{
    private static readonly AnimationCurve SmoothCurve = AnimationCurveExtensions.Smooth01;

    /// <summary>Progress of the running interpolation; 1 when idle.</summary>
    public float lerp = 1f;
    [Serialized] private float _speed = 1f;
    protected Action<float> update = ActionExtensions.EmptyActionFloat;
    protected Action callback = ActionExtensions.EmptyAction;
    private Tween? _tween;

    /// <summary>Progress per second of game time; changing it changes the pace of a running interpolation.</summary>
    public float speed
    {
        get => _speed;
        set
        {
            _speed = value;
            if (_tween is { IsActive: true } t && float.IsFinite(value)) t.TimeScale = value;
        }
    }

    public bool IsRunning => _tween is { IsActive: true };

    public void Begin(Action<float> update, float interval, Action callback, EasingType easingType)
    {
        KillTween();
        SetUpdate(update, easingType);
        this.callback = callback ?? ActionExtensions.EmptyAction;
        // A zero, negative or endless interval finishes on the next frame instead of dividing by zero.
        bool timed = interval > 0 && float.IsFinite(interval);
        _speed = timed ? 1f / interval : float.PositiveInfinity;
        lerp = 0f;
        // The tween runs over one unit of progress and its own clock goes at the speed, so a changed speed
        // takes effect at once.
        var tween = Tween.To(() => lerp, Step, 1f, timed ? 1f : 0f)
            .SetEase(Ease.Linear)
            .SetLink(this, LinkBehaviour.PauseOnDisable)
            .OnComplete(Complete);
        if (timed) tween.TimeScale = _speed;
        _tween = tween;
    }

    private void Step(float progress)
    {
        lerp = progress;
        update(progress);
    }

    private void Complete()
    {
        _tween = null;
        lerp = 1f;
        callback();
    }

    public void SetUpdate(Action<float> update, EasingType easingType)
    {
        update ??= ActionExtensions.EmptyActionFloat;
        this.update = easingType == EasingType.Smooth ? t => update(SmoothCurve.Evaluate(t)) : update;
    }

    public void Stop()
    {
        KillTween();
        lerp = 1f;
    }

    private void KillTween()
    {
        var t = _tween;
        _tween = null;
        t?.Kill(false);
    }

    protected static float Clamp01(float p) => Math.Clamp(p, 0f, 1f);
}
