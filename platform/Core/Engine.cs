using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// One running game world: clocks, scenes, components, systems and services, stepped one frame at a
/// time by a host. The engine of the calling thread is <see cref="Current"/>; each test may own one.
/// </summary>
public sealed partial class Engine : IDisposable
{
    [ThreadStatic] private static Engine? _current;

    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private List<EngineObject> _destroyQueue = new(), _destroying = new();
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new GameClock();
        Registry = new Registry();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        MainThread = new MainThreadQueue();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Device = new DeviceInfo(Options);
        Singletons = new SingletonSlots();
        MakeCurrent();
        Compose();
    }

    /// <summary>The engine of this thread.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static bool HasCurrent => _current != null;

    public EngineOptions Options { get; }
    public GameClock Time { get; }
    public Registry Registry { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public MainThreadQueue MainThread { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public DeviceInfo Device { get; }
    public SingletonSlots Singletons { get; }

    /// <summary>Lets the app keep the window empty until its first screen is complete.</summary>
    public FirstFrameGate FirstFrame { get; } = new();

    /// <summary>True once the app asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void MakeCurrent()
    {
        _current = this;
        MainThread.MainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    public void RequestQuit() => QuitRequested = true;

    // ---- services and systems ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public void RemoveService<T>() where T : class => _services.Remove(typeof(T));

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class
        => GetService<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}.");

    /// <summary>
    /// Adds a system at the place its <see cref="EngineSystem.Order"/> gives it. Orders are unique, so the run
    /// order never depends on the order systems were added in; a taken order is refused.
    /// </summary>
    public void AddSystem(EngineSystem system)
    {
        foreach (var other in _systems)
            if (other.Order == system.Order)
                throw new InvalidOperationException(
                    $"{system.GetType().Name} cannot run at phase order {system.Order}: {other.GetType().Name} runs there.");
        int at = 0;
        while (at < _systems.Count && _systems[at].Order < system.Order) at++;
        _systems.Insert(at, system);
    }

    /// <summary>The engine's systems in the order they run in every phase.</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    public T? GetSystem<T>() where T : EngineSystem
    {
        // Asked every frame by some systems: a plain loop, no enumerator to allocate.
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T system) return system;
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one frame with the given input (its delta is the frame's real time).</summary>
    public void Step(in InputFrame hostInput)
    {
        MakeCurrent();
        var input = hostInput;
        GetService<IPointerScript>()?.Apply(ref input);
        Input.Apply(input);
        if (input.ScreenWidth > 0 && input.ScreenHeight > 0) Device.SetScreenSize(input.ScreenWidth, input.ScreenHeight);
        int steps = Time.BeginFrame(input.Delta);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();

        MainThread.RunPending();
        Scenes.ProcessPending();
        RunSystems(static (s, e) => s.BeginFrame(e));

        long fixedStart = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            Time.BeginFixedStep();
            Lifecycle.RunPendingStarts();
            Lifecycle.RunFixedUpdate();
            RunSystems(static (s, e) => s.FixedStep(e));
            Routines.Run(RoutineRunner.Slot.Fixed);
            Time.EndFixedStep();
        }
        Time.AfterFixedSteps();
        long fixedEnd = System.Diagnostics.Stopwatch.GetTimestamp();

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        RunSystems(static (s, e) => s.Frame(e));
        Routines.Run(RoutineRunner.Slot.Frame);
        RunSystems(static (s, e) => s.PreLate(e));
        Lifecycle.RunLateUpdate();
        RunSystems(static (s, e) => s.LateFrame(e));
        Routines.Run(RoutineRunner.Slot.EndOfFrame);
        FlushDestroyQueue();
        RunSystems(static (s, e) => s.EndFrame(e));
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        LastFrame = new FrameTiming(steps, Milliseconds(fixedEnd - fixedStart), Milliseconds(end - start));
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Where the last frame's time went (for profilers and benchmarks).</summary>
    public FrameTiming LastFrame { get; private set; }

    // Static phase delegates are cached by the compiler, so a frame makes no delegate per system and phase.
    private void RunSystems(Action<EngineSystem, Engine> phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try { phase(s, this); }
            catch (Exception ex) { Log.Exception(ex, s.GetType().Name); }
        }
    }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds with no pointer input.</summary>
    public void Step(double delta)
    {
        var f = Input.Current;
        f.Delta = delta;
        f.PointerPressed = false;
        f.PointerReleased = false;
        f.BackPressed = false;
        f.SubmitPressed = false;
        f.Wheel = 0;
        f.EditKeys = EditKeys.None;
        Step(f);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds.</summary>
    public void Run(int frames, double delta = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Raises the application-pause call on every component that has one.</summary>
    public void SetApplicationPaused(bool paused) => Lifecycle.RunApplicationPause(paused);

    // ---- destroy ----

    public void Destroy(EngineObject? obj)
    {
        if (obj.IsEmpty()) return;
        if (!_destroyQueue.Contains(obj!)) _destroyQueue.Add(obj!);
    }

    public void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case SceneObject so: so.InternalDestroy(); break;
            case Component c:
                if (c.IsDestroyed) return;
                c.InternalDestroyComponent();
                c.SceneObject.RemoveComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    internal void FlushDestroyQueue()
    {
        // Destroy calls made while a batch goes land in the other list and make the next batch; the two
        // lists take turns, so that the frames that destroy something make no garbage.
        while (_destroyQueue.Count > 0)
        {
            (_destroyQueue, _destroying) = (_destroying, _destroyQueue);
            try
            {
                foreach (var o in _destroying) DestroyImmediate(o);
            }
            finally
            {
                _destroying.Clear();
            }
        }
    }

    // ---- determinism ----

    /// <summary>
    /// Hash of every live scene object's name, active flag and world pose, walked in creation order.
    /// Two runs of the same replay must give the same value.
    /// </summary>
    public ulong ComputeStateHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(ulong v) { h ^= v; h *= 1099511628211UL; }
        void MixF(float f) => Mix((ulong)BitConverter.SingleToInt32Bits(f));
        foreach (var o in Registry.SceneObjectsByCreation())
        {
            foreach (char ch in o.Name) Mix(ch);
            Mix(o.ActiveInHierarchy ? 1UL : 0UL);
            Vector3 p = o.Transform.Position;
            Quaternion q = o.Transform.Rotation;
            MixF(p.X); MixF(p.Y); MixF(p.Z);
            MixF(q.X); MixF(q.Y); MixF(q.Z); MixF(q.W);
            foreach (var c in o.Components)
                if (c is IStateHashContributor sh) Mix(sh.StateHash());
        }
        return h;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _systems.OfType<IDisposable>()) s.Dispose();
        foreach (var s in _services.Values.OfType<IDisposable>()) s.Dispose();
        if (_current == this) _current = null;
    }
}

/// <summary>A component that adds its own state (an animator's state, a body's velocity) to the state hash.</summary>
public interface IStateHashContributor
{
    ulong StateHash();
}

public sealed class EngineOptions
{
    /// <summary>Folder for persistent files; default: $XDG_DATA_HOME/inkfolk (or ~/.local/share/inkfolk).</summary>
    public string? DataDirectory { get; set; }

    public string AppVersion { get; set; } = "1.0.0";

    public bool Headless { get; set; } = true;

    /// <summary>Folder of authoring content; default: "content" beside the executable.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Pixels of the screen edges outside the safe area (a phone's notch and bars); none by default.</summary>
    public SafeAreaInset SafeArea { get; set; }

    /// <summary>Components' debug drawing (<see cref="Gizmos"/>) is drawn over the scene; off by default.</summary>
    public bool DrawGizmos { get; set; }
}
