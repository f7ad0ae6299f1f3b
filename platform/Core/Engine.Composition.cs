namespace Inkfolk.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Everything an engine is made of, in one place. Services first, in this order (which is also the
    /// order they are disposed in); then the systems, listed in the order they run (<see cref="SystemOrder"/>).
    /// Hosts and tests may replace a service afterwards with <see cref="SetService{T}"/>.
    /// </summary>
    private void Compose()
    {
        var animators = new AnimatorSystem();
        var tweens = new TweenSystem(this);
        var ui = new UiRuntime();

        SetService(animators);
        SetService(new AssetCatalog(this));
        SetService(new PhysicsWorld());
        // The store reads its file on first use, so engines that never touch preferences do no file work.
        SetService(new PreferenceStore(Device.PersistentDataPath, () => Device.StorageProblem));
        SetService(new RandomGenerator(RandomGenerator.FreshSeed()));
        SetService(tweens);
        SetService<IUiDrawSource>(ui);
        SetService(new RenderWorld());
        SceneRenderer.AddScratch(this);
        SetService(new GizmoDrawing(Options.DrawGizmos));
        // The desktop stand-in until a host registers the real SDK.
        SetService<IPublisherSdk>(new LogPublisherSdk(MainThread));

        AddSystem(NewStreams());                     // SystemOrder.Streams   -1000
        AddSystem(tweens);                           // SystemOrder.Tweens     -500
        AddSystem(new AudioSystem(this));            // SystemOrder.Audio      -200
        AddSystem(ui);                               // SystemOrder.Ui         -100
        AddSystem(animators);                        // SystemOrder.Animators     0
        AddSystem(new PhysicsSystem());              // SystemOrder.Physics    1000
    }

    private Streams NewStreams()
    {
        var streams = new Streams();
        streams.GameTime.Follow(() => Time.TimeAsDouble);
        streams.UnscaledTime.Follow(() => Time.UnscaledTimeAsDouble);
        return streams;
    }
}

/// <summary>
/// Where each of the engine's systems runs within every phase (begin, fixed step, frame, pre-late, late,
/// end): ascending, one system to a value, so the order never depends on the order systems were added in.
/// </summary>
public static class SystemOrder
{
    /// <summary>The reactive clocks tick first, so streams and timers see this frame's time before anything reads it.</summary>
    public const int Streams = -1000;

    /// <summary>Tweens take the frame's deltas after the clocks and run before the rest of each phase.</summary>
    public const int Tweens = -500;

    /// <summary>Sources advance early, so sounds that ended are seen as ended by everything in the frame.</summary>
    public const int Audio = -200;

    /// <summary>The canvas layout and pointer pass, after audio: a sound a click starts is first advanced next frame.</summary>
    public const int Ui = -100;

    /// <summary>Animators pose in the pre-late phase.</summary>
    public const int Animators = 0;

    /// <summary>Physics steps last in each fixed step, after the components' fixed-step calls and the other systems.</summary>
    public const int Physics = 1000;

    /// <summary>A headless host's screen capture draws at the very end of the frame, when the scene is complete.</summary>
    public const int ScreenCapture = 10_000;
}
