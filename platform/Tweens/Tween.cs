namespace Inkfolk.Platform;

/// <summary>Which clock and which point of the frame advances a tween.</summary>
public enum TweenUpdateType
{
    /// <summary>Game (scaled) time, once per frame after the frame updates.</summary>
    Normal,
    /// <summary>Unscaled time, once per frame after the frame updates; runs at time scale 0.</summary>
    Unscaled,
    /// <summary>The fixed step's game time, once per fixed step after the components' fixed-step calls.</summary>
    Fixed,
    /// <summary>Game (scaled) time, once per frame after the late-frame calls.</summary>
    Late,
}

/// <summary>How a tween with several loops plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards, so the value goes to the end and back.</summary>
    Yoyo,
    /// <summary>Every loop continues from where the previous ended (start and end move by the change each loop).</summary>
    Incremental,
}

/// <summary>What happens to a tween when the object it is linked to changes.</summary>
public enum LinkBehaviour
{
    /// <summary>Killed (without completion) when the object is destroyed.</summary>
    KillOnDestroy,
    /// <summary>Killed when the object is destroyed or stops being active (a component: active and enabled).</summary>
    KillOnDisable,
    /// <summary>Does not advance while the object is inactive; killed when it is destroyed.</summary>
    PauseOnDisable,
}

/// <summary>
/// A running animation of values over time: a <see cref="Tweener{T}"/> or a <see cref="Sequence"/>.
/// <para>
/// Life: a tween is created playing and is advanced by the <see cref="TweenSystem"/> of the engine that
/// created it. It does not advance in the frame (or fixed step, for <see cref="TweenUpdateType.Fixed"/>)
/// in which it was created: a 0.2 s tween made during frame N first moves in frame N+1 and, at 60 frames
/// per second, reaches its end in frame N+12. Its delay runs first; when the delay is over its start
/// values are read and <c>OnStart</c> runs. Each advance sets the value and runs <c>OnUpdate</c>; the
/// last loop's end runs <c>OnComplete</c>, and then the tween is killed, which runs <c>OnKill</c>.
/// </para>
/// <para>
/// <see cref="Kill"/>(false) stops it where it is: no more setter calls and no <c>OnComplete</c>, but
/// <c>OnKill</c> runs. A tween linked to an object (<c>SetLink</c>), or made by a transform shortcut, is
/// killed the same way once that object is destroyed, and never touches the object afterwards.
/// Killing or completing a tween that has already ended does nothing, so a finished tween may be kept.
/// </para>
/// Settings (delay, ease, loops, update type, link) are set with the fluent methods of
/// <see cref="TweenSettings"/> right after creation, before the tween first advances.
/// </summary>
public abstract partial class Tween
{
    /// <summary>Spans within a microsecond of an end count as reaching it, so summed frame deltas land on the end.</summary>
    internal const double TimeTolerance = 1e-6;

    // Loops crossed in one advance beyond this many are not played one by one (a tiny looping tween after a stall).
    private const int MaxLoopsWalkedPerAdvance = 64;

    private readonly TweenSystem? _system;
    private double _position;
    private int _loop;
    private double _loopTime;
    private bool _started;
    private bool _completeFired;
    private bool _killed;
    private bool _paused;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? StepCompleteCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    internal EngineObject? Link;
    internal LinkBehaviour LinkMode;

    /// <summary>The object the tween acts on (a transform shortcut sets its scene object); its destruction kills the tween.</summary>
    internal EngineObject? LifeObject;

    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType LoopMode;
    internal Ease EaseType = Ease.Linear;
    internal Func<float, float>? CustomEase;
    internal TweenUpdateType UpdateKind = TweenUpdateType.Normal;
    internal bool IgnoreTimeScale;

    internal Sequence? Parent;
    internal long BornFrame;
    internal long BornFixedStep;

    private protected Tween()
    {
        if (!Engine.HasCurrent) throw new InvalidOperationException("Tweens need a running engine on this thread.");
        var engine = Engine.Current;
        _system = engine.GetService<TweenSystem>() ?? throw new InvalidOperationException("The engine has no tween system.");
        BornFrame = engine.Time.FrameCount;
        BornFixedStep = engine.Time.FixedStepCount;
        _system.Add(this);
    }

    /// <summary>Seconds of one loop, without the delay.</summary>
    public abstract float Duration { get; }

    public float Delay => DelaySeconds;

    /// <summary>Number of loops; -1 is endless.</summary>
    public int Loops => LoopCount;

    /// <summary>Seconds played after the delay, over all loops so far.</summary>
    public float Elapsed => (float)Math.Max(0, _position - DelaySeconds);

    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public double FullDuration => LoopCount < 0 ? double.PositiveInfinity : DelaySeconds + Duration * (double)Math.Max(1, LoopCount);

    /// <summary>Speed of this tween's own time (1 = normal).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>False once the tween has been killed (also after it completed), or its linked object destroyed.</summary>
    public bool IsActive => !_killed && !IsLinkDead;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !_paused;

    /// <summary>True once its delay is over and it has read its start values.</summary>
    public bool HasStarted => _started;

    /// <summary>True once the last loop reached its end (and stays true after the automatic kill).</summary>
    public bool IsComplete => _completeFired;

    /// <summary>The object given to <c>SetTarget</c> or by a shortcut, used by <see cref="KillAll(object, bool)"/>.</summary>
    public object? Target { get; internal set; }

    /// <summary>The sequence this tween was added to, if any.</summary>
    public Sequence? ParentSequence => Parent;

    internal bool IsKilled => _killed;

    /// <summary>Seconds from the start, delay included, as last rendered.</summary>
    internal double Position => _position;
    internal bool IsPausedInternal => _paused;
    internal TweenSystem? System => _system;

    internal bool IsLinkDead => (Link != null && Link.IsDestroyed) || (LifeObject != null && LifeObject.IsDestroyed);

    internal bool IsLinkInactive => Link switch
    {
        SceneObject so => !so.ActiveInHierarchy,
        Component c => !c.IsActiveAndEnabled,
        _ => false,
    };

    /// <summary>Stops advancing until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (!_killed) _paused = true;
    }

    public void Play()
    {
        if (!_killed) _paused = false;
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> false it stays where it is and <c>OnComplete</c>
    /// does not run; with true it jumps to its end first and completes. <c>OnKill</c> runs in both cases.
    /// Does nothing if the tween has already ended.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (IsLinkDead) { KillInternal(); return; }
        if (complete)
        {
            Complete();
            if (_killed) return;
        }
        KillInternal();
    }

    /// <summary>
    /// Jumps to the end and completes (an endless tween ends its current loop). A tween inside a
    /// sequence is set to its end and runs its <c>OnComplete</c>; the sequence goes on driving it.
    /// </summary>
    public void Complete()
    {
        if (_killed) return;
        if (IsLinkDead) { KillInternal(); return; }
        if (LoopCount >= 0)
        {
            GotoCore(FullDuration);
            return;
        }
        // Endless: finish the loop in progress, then complete as if it were the last. The end of that loop
        // is rendered directly: moving the position to the next loop's start would begin that loop (a
        // restarting loop shows its start value again, a sequence puts its children back to their starts).
        if (!_started) GotoCore(DelaySeconds);
        if (_killed) return;
        double duration = Math.Max(0, (double)Duration);
        _position = DelaySeconds + (_loop + 1) * duration;
        if (duration <= 0) RenderZeroLength(_loop);
        else RenderAt(_loop, duration, duration);
        if (_killed) return;
        Fire(UpdateCallback);
        if (_killed) return;
        Fire(StepCompleteCallback);
        if (_killed) return;
        FinishCompletion();
    }

    /// <summary>Advances by <paramref name="seconds"/> of the tween's clock (called by the tween system).</summary>
    internal void Advance(double seconds)
    {
        if (_killed) return;
        GotoCore(_position + seconds * TimeScale);
    }

    /// <summary>Reads start values when the delay ends; false kills the tween (the reader failed).</summary>
    private protected virtual bool Startup() => true;

    /// <summary>Shows the state at <paramref name="time"/> seconds into loop <paramref name="loop"/> (yoyo already mapped).</summary>
    private protected abstract void Render(int loop, double time);

    /// <summary>Called as a loop after the first begins, before it is rendered.</summary>
    private protected virtual void EnterLoop(int loop)
    {
    }

    /// <summary>Called once when the tween is killed, before its <c>OnKill</c>.</summary>
    private protected virtual void OnKilled()
    {
    }

    /// <summary>
    /// Moves to <paramref name="position"/> seconds from creation (delay included), playing every loop
    /// boundary crossed on the way. Used for advancing, completing, and by a parent sequence (which may go back).
    /// </summary>
    internal void GotoCore(double position)
    {
        if (_killed) return;
        if (IsLinkDead) { KillInternal(); return; }

        double duration = Math.Max(0, (double)Duration);
        bool endless = LoopCount < 0;
        int loops = endless ? int.MaxValue : Math.Max(1, LoopCount);
        double full = FullDuration;
        if (double.IsNaN(position) || position < 0) position = 0;
        if (position > full) position = full;
        _position = position;

        double play = position - DelaySeconds;
        if (play < -TimeTolerance)
        {
            // Still in the delay; only a parent sequence going backwards gets here after the start.
            if (_started && (_loop != 0 || _loopTime > 0))
            {
                WalkTo(0, 0, duration);
                _completeFired = false;
                if (!_killed) Fire(UpdateCallback);
            }
            return;
        }
        if (play < 0) play = 0;

        if (!_started)
        {
            _started = true;
            _loop = 0;
            _loopTime = 0;
            if (!StartupGuarded()) return;
            Fire(StartCallback);
            if (_killed) return;
        }

        int targetLoop;
        double targetTime;
        bool atEnd;
        if (duration <= 0)
        {
            // A zero-length tween shows its end as soon as it starts.
            targetLoop = endless ? 0 : loops - 1;
            targetTime = 0;
            atEnd = true;
        }
        else if (!endless && play >= duration * loops - TimeTolerance)
        {
            targetLoop = loops - 1;
            targetTime = duration;
            atEnd = true;
        }
        else
        {
            double l = Math.Floor((play + TimeTolerance) / duration);
            targetLoop = l >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)l;
            targetTime = Math.Clamp(play - targetLoop * duration, 0, duration);
            atEnd = false;
        }

        if (duration <= 0) RenderZeroLength(targetLoop);
        else WalkTo(targetLoop, targetTime, duration);
        if (_killed) return;
        Fire(UpdateCallback);
        if (_killed) return;

        if (atEnd && !endless)
        {
            if (!_completeFired) FinishCompletion();
        }
        else
        {
            _completeFired = false;
        }
    }

    private void RenderZeroLength(int loop)
    {
        // The subclass shows the end of a zero-length loop for time 0 (the start, for a backwards yoyo loop).
        _loop = loop;
        _loopTime = 0;
        RenderGuarded(loop, 0);
    }

    private void WalkTo(int targetLoop, double targetTime, double duration)
    {
        if (targetLoop > _loop)
        {
            RenderAt(_loop, duration, duration);
            if (_killed) return;
            Fire(StepCompleteCallback);
            int skipTo = targetLoop - _loop > MaxLoopsWalkedPerAdvance ? targetLoop - 1 : _loop + 1;
            for (int l = _loop + 1; l < targetLoop && !_killed; l++)
            {
                if (l < skipTo) continue;
                EnterLoop(l);
                if (_killed) return;
                RenderAt(l, duration, duration);
                if (_killed) return;
                Fire(StepCompleteCallback);
            }
            if (_killed) return;
            EnterLoop(targetLoop);
            if (_killed) return;
            RenderAt(targetLoop, targetTime, duration);
        }
        else if (targetLoop < _loop)
        {
            // Backwards over loop boundaries (a parent sequence playing in reverse).
            RenderAt(_loop, 0, duration);
            for (int l = _loop - 1; l > targetLoop && !_killed; l--)
            {
                RenderAt(l, duration, duration);
                if (!_killed) RenderAt(l, 0, duration);
            }
            if (_killed) return;
            RenderAt(targetLoop, duration, duration);
            if (!_killed) RenderAt(targetLoop, targetTime, duration);
        }
        else
        {
            RenderAt(targetLoop, targetTime, duration);
        }
    }

    private void RenderAt(int loop, double time, double duration)
    {
        _loop = loop;
        _loopTime = time;
        bool backwards = LoopMode == LoopType.Yoyo && (loop & 1) == 1;
        RenderGuarded(loop, backwards ? duration - time : time);
    }

    private void RenderGuarded(int loop, double time)
    {
        try { Render(loop, time); }
        catch (Exception e)
        {
            // A failing setter would fail every frame: log once and stop the tween.
            Log.Exception(e, "tween update");
            KillInternal();
        }
    }

    private bool StartupGuarded()
    {
        bool ok;
        try { ok = Startup(); }
        catch (Exception e)
        {
            Log.Exception(e, "tween start");
            ok = false;
        }
        if (!ok) KillInternal();
        return ok;
    }

    private void FinishCompletion()
    {
        _completeFired = true;
        if (LoopCount >= 0) Fire(StepCompleteCallback);
        if (_killed) return;
        Fire(CompleteCallback);
        if (!_killed && Parent == null) KillInternal();
    }

    internal void KillInternal()
    {
        if (_killed) return;
        _killed = true;
        _paused = true;
        OnKilled();
        Fire(KillCallback);
        _system?.MarkDirty();
    }

    private protected static void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "tween callback"); }
    }

    /// <summary>Shapes a fraction of a loop by the tween's ease (or its custom curve).</summary>
    private protected float Shape(float fraction)
    {
        if (CustomEase != null) return CustomEase(fraction);
        return EaseCurves.Evaluate(EaseType, fraction);
    }

    internal bool CanChangeSettings(string what)
    {
        if (_killed || _started || Parent is { HasStarted: true })
        {
            Log.Warning($"Tween setting '{what}' ignored: the tween has already started or ended.");
            return false;
        }
        return true;
    }
}
