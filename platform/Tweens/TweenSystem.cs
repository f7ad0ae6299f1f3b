namespace Inkfolk.Platform;

/// <summary>
/// Advances the tweens of one engine, each in its phase: <see cref="TweenUpdateType.Normal"/> and
/// <see cref="TweenUpdateType.Unscaled"/> after the frame updates, <see cref="TweenUpdateType.Late"/>
/// after the late-frame calls, <see cref="TweenUpdateType.Fixed"/> in every fixed step. Within a phase
/// tweens run in the order they were created. A tween never advances in the frame (or fixed step) in
/// which it was created. At the end of each frame, after destroyed objects are gone, tweens linked to
/// them are killed. The per-frame work allocates nothing.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly GameClock _clock;
    private double _lastTime;
    private double _lastUnscaledTime;
    private double _frameDelta;
    private double _frameUnscaledDelta;
    private int _iterating;
    private bool _dirty;

    public TweenSystem(Engine engine)
    {
        _clock = engine.Time;
        _lastTime = _clock.TimeAsDouble;
        _lastUnscaledTime = _clock.UnscaledTimeAsDouble;
    }

    public override int Order => SystemOrder.Tweens;

    /// <summary>The tween system of the engine on this thread.</summary>
    public static TweenSystem Current => Engine.Current.GetService<TweenSystem>() ?? throw new InvalidOperationException("The engine has no tween system.");

    internal void Add(Tween tween) => _tweens.Add(tween);

    internal void MarkDirty() => _dirty = true;

    public override void BeginFrame(Engine engine)
    {
        // Deltas from the double clocks, so a run of frames sums exactly to the clock's time.
        double now = _clock.TimeAsDouble, unscaled = _clock.UnscaledTimeAsDouble;
        _frameDelta = Math.Max(0, now - _lastTime);
        _frameUnscaledDelta = Math.Max(0, unscaled - _lastUnscaledTime);
        _lastTime = now;
        _lastUnscaledTime = unscaled;
    }

    public override void FixedStep(Engine engine)
        => Run(TweenUpdateType.Fixed, _clock.FixedDeltaTime, _clock.FixedUnscaledDeltaTime);

    public override void Frame(Engine engine) => Run(TweenUpdateType.Normal, _frameDelta, _frameUnscaledDelta);

    public override void LateFrame(Engine engine) => Run(TweenUpdateType.Late, _frameDelta, _frameUnscaledDelta);

    public override void EndFrame(Engine engine)
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled || t.Parent != null) continue;
            if (t.IsLinkDead || (t.LinkMode == LinkBehaviour.KillOnDisable && t.IsLinkInactive)) t.KillInternal();
        }
        Compact();
    }

    private void Run(TweenUpdateType phase, double scaled, double unscaled)
    {
        long frame = _clock.FrameCount, fixedStep = _clock.FixedStepCount;
        _iterating++;
        try
        {
            // Tweens created during this pass are appended and left for the next one.
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (t.IsKilled || t.Parent != null || t.IsPausedInternal) continue;
                if (Phase(t) != phase) continue;
                if (phase == TweenUpdateType.Fixed ? t.BornFixedStep >= fixedStep : t.BornFrame >= frame) continue;
                if (t.Link != null && t.LinkMode != LinkBehaviour.KillOnDestroy && t.IsLinkInactive)
                {
                    if (t.LinkMode == LinkBehaviour.KillOnDisable) t.KillInternal();
                    continue;
                }
                t.Advance(t.IgnoreTimeScale ? unscaled : scaled);
            }
        }
        finally { _iterating--; }
        Compact();
    }

    private static TweenUpdateType Phase(Tween t) => t.UpdateKind == TweenUpdateType.Unscaled ? TweenUpdateType.Normal : t.UpdateKind;

    private void Compact()
    {
        if (!_dirty || _iterating > 0) return;
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsKilled || t.Parent != null) continue;
            _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>Kills every running tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        int killed = 0;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsKilled || t.Parent != null || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (!t.IsKilled && t.Parent == null && !t.IsLinkDead && Equals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Kills every tween of this engine; with <paramref name="complete"/> they jump to their end first.</summary>
    public void KillAll(bool complete = false)
    {
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsKilled && t.Parent == null) t.Kill(complete);
        }
    }
}
