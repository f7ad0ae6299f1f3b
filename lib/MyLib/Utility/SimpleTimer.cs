using Inkfolk.Platform;
using R3;

namespace MyLib.Utility;

/// <summary>
/// A timer driven by the per-frame stream on game or unscaled time, with a progress action and a
/// completion action. Its subscription lives no longer than the owner component's object.
/// </summary>
public sealed class SimpleTimer : IDisposable
{
    private IDisposable? _selfDisposable;
    private readonly Component _addToComponent;
    private bool _isUnscaled;
    private float _startTime;

    public SimpleTimer(Component component)
    {
        _addToComponent = component;
    }

    /// <summary>Duration; negative means the timer never ends.</summary>
    public float EndTime { get; private set; }

    /// <summary>Multiplies every frame step.</summary>
    public float TimeScale = 1f;

    public float ElapsedTime { get; private set; }

    private float NowTime => _isUnscaled ? Time.UnscaledTime : Time.GameTime;

    public float DeltaTime => (_isUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime) * TimeScale;

    public float ElapsedTimeRatio => ElapsedTime / EndTime;

    public float RemainingTime => EndTime - ElapsedTime <= 0 ? 0 : EndTime - ElapsedTime;

    public float RemainingTimeRatio => RemainingTime / EndTime;

    public bool IsComplete => EndTime >= 0 && EndTime <= ElapsedTime;

    /// <summary>True while a subscription runs.</summary>
    public bool IsRunning => _selfDisposable != null;

    public void StartTimer() => StartTimerCore(-1, false, null, null);
    public void StartTimerUnscaled() => StartTimerCore(-1, true, null, null);
    public void StartTimer(float endTime, Action? onComplete) => StartTimerCore(endTime, false, null, onComplete);
    public void StartTimerUnscaled(float endTime, Action? onComplete) => StartTimerCore(endTime, true, null, onComplete);
    public void StartTimer(float endTime, Action<SimpleTimer>? onUpdate, Action? onComplete) => StartTimerCore(endTime, false, onUpdate, onComplete);
    public void StartTimerUnscaled(float endTime, Action<SimpleTimer>? onUpdate, Action? onComplete) => StartTimerCore(endTime, true, onUpdate, onComplete);

    /// <summary>
    /// As <see cref="StartTimer(float, Action?)"/> with no completion action; a game-time timer still running
    /// without actions starts over on its running subscription instead of a new one (a timer restarted by each
    /// of two hundred contacts in a step would make two hundred).
    /// </summary>
    public void RestartTimer(float endTime)
    {
        if (_selfDisposable == null || _isUnscaled || _hasActions || endTime == 0)
        {
            StartTimerCore(endTime, false, null, null);
            return;
        }
        EndTime = endTime;
        _startTime = NowTime;
        ElapsedTime = 0;
    }

    private bool _hasActions;

    private void StartTimerCore(float endTime, bool isUnscaled, Action<SimpleTimer>? onUpdate, Action? onComplete)
    {
        ClearTimer();
        _hasActions = onUpdate != null || onComplete != null;
        _isUnscaled = isUnscaled;
        EndTime = endTime;
        _startTime = NowTime;
        ElapsedTime = 0;
        if (EndTime == 0)
        {
            onComplete?.Invoke();
            return;
        }
        IDisposable? sub = null;
        IDisposable? bound = null;
        sub = Observable.EveryUpdate(Streams.UpdateProvider)
            .TakeWhile(_ => EndTime < 0 || ElapsedTime < EndTime)
            .Subscribe(
                _ =>
                {
                    UpdateTimer();
                    onUpdate?.Invoke(this);
                },
                _ =>
                {
                    // Only the run that is still current may complete; the handle is emptied first so
                    // the completion may start the timer again.
                    if (!ReferenceEquals(_selfDisposable, bound)) return;
                    _selfDisposable = null;
                    bound?.Dispose();
                    onComplete?.Invoke();
                });
        bound = sub.BindTo(_addToComponent);
        _selfDisposable = bound;
    }

    private void UpdateTimer()
    {
        if (MathF.Abs(NowTime - _startTime) < float.Epsilon) return;
        float next = ElapsedTime + DeltaTime;
        ElapsedTime = EndTime > 0 && next > EndTime ? EndTime : next;
    }

    /// <summary>Stops without completing and resets the times.</summary>
    public void ClearTimer()
    {
        var d = _selfDisposable;
        _selfDisposable = null;
        d?.Dispose();
        _startTime = 0;
        EndTime = 0;
        ElapsedTime = 0;
    }

    public void Dispose() => ClearTimer();
}
