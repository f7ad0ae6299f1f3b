using R3;

namespace Inkfolk.Platform;

/// <summary>
/// The reactive-stream clocks of one engine: per-frame and fixed-step frame providers and game-time
/// and unscaled-time providers. Registered as an engine system; R3's defaults forward to the engine of
/// the calling thread, and R3's unhandled errors go to the error log.
/// </summary>
public sealed class Streams : EngineSystem
{
    static Streams()
    {
        ObservableSystem.DefaultFrameProvider = new ForwardingFrameProvider();
        ObservableSystem.DefaultTimeProvider = new ForwardingTimeProvider();
        ObservableSystem.RegisterUnhandledExceptionHandler(e => Log.Exception(e, "reactive stream"));
    }

    public override int Order => SystemOrder.Streams;

    public EngineFrameProvider Update { get; } = new("update");
    public EngineFrameProvider FixedUpdate { get; } = new("fixed");
    public EngineFrameProvider LateUpdate { get; } = new("late");
    public EngineTimeProvider GameTime { get; } = new("game");
    public EngineTimeProvider UnscaledTime { get; } = new("unscaled");

    public override void FixedStep(Engine engine) => FixedUpdate.Tick();

    public override void Frame(Engine engine)
    {
        GameTime.AdvanceTo(engine.Time.TimeAsDouble);
        UnscaledTime.AdvanceTo(engine.Time.UnscaledTimeAsDouble);
        Update.Tick();
    }

    public override void LateFrame(Engine engine) => LateUpdate.Tick();

    /// <summary>The streams of the engine on this thread.</summary>
    public static Streams Current => Engine.Current.GetSystem<Streams>() ?? throw new InvalidOperationException("The engine has no streams.");

    public static FrameProvider UpdateProvider => Current.Update;
    public static FrameProvider FixedProvider => Current.FixedUpdate;
    public static TimeProvider GameTimeProvider => Current.GameTime;
    public static TimeProvider UnscaledTimeProvider => Current.UnscaledTime;

    private sealed class ForwardingFrameProvider : FrameProvider
    {
        public override long GetFrameCount() => Current.Update.GetFrameCount();
        public override void Register(IFrameRunnerWorkItem callback) => Current.Update.Register(callback);
    }

    private sealed class ForwardingTimeProvider : TimeProvider
    {
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Current.GameTime.GetTimestamp();
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
            => Current.GameTime.CreateTimer(callback, state, dueTime, period);
    }
}

/// <summary>Ends subscriptions with the life of a scene object or component.</summary>
public static class LifetimeExtensions
{
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        if (owner.IsDestroyed) { disposable.Dispose(); return disposable; }
        owner.DestroyCancellationToken.Register(static d => ((IDisposable)d!).Dispose(), disposable);
        return disposable;
    }

    /// <summary>
    /// Like <see cref="AddTo{T}(T, Component)"/>, but disposing the returned handle also drops the
    /// registration, so owners that bind many short subscriptions do not accumulate them.
    /// </summary>
    public static IDisposable BindTo(this IDisposable disposable, Component owner)
    {
        if (owner.IsDestroyed) { disposable.Dispose(); return disposable; }
        return new Binding(disposable, owner.DestroyCancellationToken);
    }

    private sealed class Binding : IDisposable
    {
        private IDisposable? _inner;
        private CancellationTokenRegistration _registration;

        public Binding(IDisposable inner, CancellationToken token)
        {
            _inner = inner;
            _registration = token.Register(static b => ((Binding)b!).Dispose(), this);
        }

        public void Dispose()
        {
            var inner = Interlocked.Exchange(ref _inner, null);
            if (inner == null) return;
            _registration.Dispose();
            inner.Dispose();
        }
    }

    public static T AddTo<T>(this T disposable, SceneObject owner) where T : IDisposable
    {
        if (owner.IsDestroyed) { disposable.Dispose(); return disposable; }
        owner.DestroyCancellationToken.Register(static d => ((IDisposable)d!).Dispose(), disposable);
        return disposable;
    }
}
