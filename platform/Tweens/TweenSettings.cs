namespace Inkfolk.Platform;

/// <summary>
/// Fluent settings and callbacks of a tween, returning the tween itself. Settings apply only before the
/// tween starts (a late call logs a warning and changes nothing); callbacks may be set at any time and
/// each replaces the previous one of its kind.
/// </summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before starting (on the tween's own clock).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!tween.CanChangeSettings(nameof(SetDelay))) return tween;
        if (tween.Parent != null)
        {
            Log.Warning("SetDelay on a tween already placed in a sequence has no effect.");
            return tween;
        }
        tween.DelaySeconds = float.IsNaN(seconds) ? 0 : Math.Max(0, seconds);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        if (!tween.CanChangeSettings(nameof(SetEase))) return tween;
        tween.EaseType = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>A curve of its own: maps progress in [0, 1] to a shaped progress (0 to 0 and 1 to 1 expected).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        if (!tween.CanChangeSettings(nameof(SetEase))) return tween;
        tween.CustomEase = curve;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1: endlessly; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!tween.CanChangeSettings(nameof(SetLoops))) return tween;
        if (tween.Parent != null)
        {
            Log.Warning("SetLoops on a tween already placed in a sequence has no effect.");
            return tween;
        }
        tween.LoopCount = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopMode = loopType;
        return tween;
    }

    /// <summary>Chooses the clock and the point of the frame that advances the tween.</summary>
    public static T SetUpdate<T>(this T tween, TweenUpdateType updateType) where T : Tween
        => tween.SetUpdate(updateType, updateType == TweenUpdateType.Unscaled);

    /// <summary>
    /// Chooses the point of the frame and, separately, whether the time scale is ignored (for example a
    /// late, unscaled tween). <see cref="TweenUpdateType.Unscaled"/> is always unscaled.
    /// </summary>
    public static T SetUpdate<T>(this T tween, TweenUpdateType updateType, bool ignoreTimeScale) where T : Tween
    {
        if (!tween.CanChangeSettings(nameof(SetUpdate))) return tween;
        tween.UpdateKind = updateType;
        tween.IgnoreTimeScale = ignoreTimeScale || updateType == TweenUpdateType.Unscaled;
        return tween;
    }

    /// <summary>Binds the tween to a scene object's life (and, by <paramref name="behaviour"/>, to its active state).</summary>
    public static T SetLink<T>(this T tween, SceneObject sceneObject, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : Tween
        => SetLinkCore(tween, sceneObject, behaviour);

    /// <summary>Binds the tween to a component's life (and, by <paramref name="behaviour"/>, to its being active and enabled).</summary>
    public static T SetLink<T>(this T tween, Component component, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy) where T : Tween
        => SetLinkCore(tween, component, behaviour);

    private static T SetLinkCore<T>(T tween, EngineObject? owner, LinkBehaviour behaviour) where T : Tween
    {
        if (tween.IsKilled) return tween;
        if (owner == null)
        {
            Log.Warning("SetLink with an empty object has no effect.");
            return tween;
        }
        tween.Link = owner;
        tween.LinkMode = behaviour;
        // Binding to something already destroyed ends the tween before it can touch anything.
        if (owner.IsDestroyed) tween.KillInternal();
        return tween;
    }

    /// <summary>
    /// Names what the tween acts on, so <see cref="Tween.KillAll(object, bool)"/> can find it. A scene
    /// object, component or transform target also binds the tween to that object's life, as a link does.
    /// </summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween
    {
        tween.Target = target;
        if (target is EngineObject eo) tween.LifeObject = eo;
        else if (target is Transform tr) tween.LifeObject = tr.SceneObject;
        return tween;
    }

    /// <summary>Runs once, when the delay is over and the start values have been read.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Runs after every advance, once the new value is set.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StepCompleteCallback = callback;
        return tween;
    }

    /// <summary>Runs once when the last loop ends (or on <see cref="Tween.Complete"/>), not when killed without completing.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Runs once when the tween ends for any reason: completion, kill, or its linked object's destruction.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }

    /// <summary>Does not start playing until <see cref="Tween.Play"/>.</summary>
    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.Pause();
        return tween;
    }

    /// <summary>A wait for frame routines: resumes once the tween has completed or been killed.</summary>
    public static IYieldInstruction WaitForCompletion(this Tween tween) => new TweenWait(tween);

    private sealed class TweenWait(Tween tween) : IYieldInstruction
    {
        public bool KeepWaiting => tween.IsActive && !tween.IsComplete;
    }
}
