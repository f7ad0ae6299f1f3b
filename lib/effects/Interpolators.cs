using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Both types take the same time; Smooth only remaps the progress through a curve before the step
/// sees it.
/// </summary>
public enum EasingType
{
    Linear = 0,
    Smooth = 1,
}

/// <summary>
/// An interpolation from 0 to 1 over an interval of game time, played by a tween bound to this component:
/// it pauses while the component is disabled and ends silently with its object. The first update comes
/// one frame after <see cref="Begin"/> (never with 0); the last is update(1), then the callback.
/// <see cref="Stop"/> ends it where it is, with no final update and no callback.
/// </summary>
public abstract class SomethingTo : Component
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

    /// <summary>
    /// Leaves the progress alone, so the step or easing can be swapped during a run.
    /// </summary>
    public void SetUpdate(Action<float> update, EasingType easingType)
    {
        update ??= ActionExtensions.EmptyActionFloat;
        // The lambda calls the parameter, not the field; calling this.update there would make it
        // call itself without end.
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

    /// <summary>
    /// Steps pass their progress through this, so a value outside 0..1 cannot push the result past
    /// its ends.
    /// </summary>
    protected static float Clamp01(float p) => Math.Clamp(p, 0f, 1f);
}

/// <summary>Fades the image on the same object; always linear.</summary>
public sealed class ImageColorTo : SomethingTo
{
    public Color fromColor = Color.White;
    public Color targetColor = Color.White;
    public Image? image;

    protected override void OnCreate() => image ??= GetComponent<Image>();

    public void ChangeColor(Color target)
    {
        // Without the stop, a running fade would overwrite the colour on the next frame.
        Stop();
        targetColor = target;
        if (image != null) image.Color = target;
    }

    public void ChangeColor(Color target, float interval) => ChangeColor(target, interval, ActionExtensions.EmptyAction);

    /// <summary>
    /// Starts from the colour now shown, so interrupting a fade causes no jump; fromColor is used
    /// only when there is no image.
    /// </summary>
    public void ChangeColor(Color target, float interval, Action callback)
        => ChangeColor(image?.Color ?? fromColor, target, interval, callback);

    public void ChangeColor(Color from, Color target, float interval) => ChangeColor(from, target, interval, ActionExtensions.EmptyAction);

    public void ChangeColor(Color from, Color target, float interval, Action callback)
    {
        fromColor = from;
        targetColor = target;
        // Shown at once, because the first step comes a frame later.
        if (image != null) image.Color = from;
        Begin(Step, interval, callback, EasingType.Linear);
    }

    private void Step(float p)
    {
        p = Clamp01(p);
        if (image != null) image.Color = Color.Lerp(fromColor, targetColor, p);
    }
}

/// <summary>
/// Changes the local scale. The start value is not applied at once: going linearly from 0 to 1 over
/// 0.5 s, the first value written after a 0.1 s frame is 0.2.
/// </summary>
public sealed class LocalScaleTo : SomethingTo
{
    public Vector3 fromLocalScale = Vector3.One;
    public Vector3 targetLocalScale = Vector3.One;

    public void ChangeLocalScale(Vector3 target, float interval, EasingType easingType = EasingType.Linear)
        => ChangeLocalScale(Transform.LocalScale, target, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangeLocalScale(Vector3 target, float interval, Action callback, EasingType easingType = EasingType.Linear)
        => ChangeLocalScale(Transform.LocalScale, target, interval, callback, easingType);

    public void ChangeLocalScale(Vector3 from, Vector3 target, float interval, EasingType easingType = EasingType.Linear)
        => ChangeLocalScale(from, target, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangeLocalScale(Vector3 from, Vector3 target, float interval, Action callback, EasingType easingType = EasingType.Linear)
    {
        fromLocalScale = from;
        targetLocalScale = target;
        Begin(p => Transform.LocalScale = fromLocalScale + (targetLocalScale - fromLocalScale) * Clamp01(p), interval, callback, easingType);
    }
}

/// <summary>
/// Moves in world space, so during a run each step overwrites what a moving parent did to the
/// position.
/// </summary>
public sealed class MoveTo : SomethingTo
{
    public Vector3 fromPosition;
    public Vector3 targetPosition;
    /// <summary>
    /// Recorded once and not changed by later moves, so it can serve as the target for moving back.
    /// </summary>
    private Vector3 initializePosition;

    /// <summary>The world position when the component was created.</summary>
    public Vector3 InitializePosition => initializePosition;

    protected override void OnCreate() => initializePosition = Transform.Position;

    public void ChangePosition(Vector3 target, float interval, EasingType easingType = EasingType.Linear)
        => ChangePosition(Transform.Position, target, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangePosition(Vector3 target, float interval, Action callback, EasingType easingType = EasingType.Linear)
        => ChangePosition(Transform.Position, target, interval, callback, easingType);

    public void ChangePosition(Vector3 from, Vector3 target, float interval, EasingType easingType = EasingType.Linear)
        => ChangePosition(from, target, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangePosition(Vector3 from, Vector3 target, float interval, Action callback, EasingType easingType = EasingType.Linear)
    {
        fromPosition = from;
        targetPosition = target;
        Begin(p => Transform.Position = fromPosition + (targetPosition - fromPosition) * Clamp01(p), interval, callback, easingType);
    }
}

public sealed class RotateTo : SomethingTo
{
    public Quaternion fromQuaternion = Quaternion.Identity;
    public Quaternion targetQuaternion = Quaternion.Identity;

    public void ChangeRotation(Quaternion target, float interval, EasingType easingType = EasingType.Linear)
        => ChangeRotation(target, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangeRotation(Quaternion target, float interval, Action callback, EasingType easingType = EasingType.Linear)
    {
        fromQuaternion = Transform.Rotation;
        targetQuaternion = target;
        // Slerp takes the shorter arc, so a target 270 degrees away is reached by turning 90
        // degrees the other way.
        Begin(p => Transform.Rotation = Quaternion.Slerp(fromQuaternion, targetQuaternion, Clamp01(p)), interval, callback, easingType);
    }
}

/// <summary>Turns about the local z axis by <see cref="targetAngle"/> degrees from where it started.</summary>
public sealed class RotateToZ : SomethingTo
{
    public Quaternion fromQuaternion = Quaternion.Identity;
    public float targetAngle;

    public void ChangeRotation(float targetAngle, float interval, EasingType easingType = EasingType.Linear)
        => ChangeRotation(targetAngle, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangeRotation(float targetAngle, float interval, Action callback, EasingType easingType = EasingType.Linear)
    {
        fromQuaternion = Transform.Rotation;
        this.targetAngle = targetAngle;
        // As the right-hand factor the turn is applied first, hence about the object's own z axis.
        // The angle itself is scaled, so it may exceed half a turn: 720 makes two full turns, and
        // at progress 0.25 the object has turned 180 degrees.
        Begin(p => Transform.Rotation = fromQuaternion * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Clamp01(p) * this.targetAngle * (MathF.PI / 180f)),
            interval, callback, easingType);
    }
}
