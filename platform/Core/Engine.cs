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
    private readonly List<EngineObject> _destroyQueue = new();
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
        MakeCurrent();
        foreach (var init in ModuleInitializers.ToArray()) init(this);
    }

    /// <summary>The engine of this thread.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static bool HasCurrent => _current != null;

    /// <summary>Hooks that every new engine runs (modules add their systems and services here).</summary>
    public static readonly List<Action<Engine>> ModuleInitializers = new();

    public EngineOptions Options { get; }
    public GameClock Time { get; }
    public Registry Registry { get; }
    public Lifecycle Lifecycle { get; }
    public RoutineRunner Routines { get; }
    public MainThreadQueue MainThread { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public DeviceInfo Device { get; }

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

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class
        => GetService<T>() ?? throw new InvalidOperationException($"The engine has no {typeof(T).Name}.");

    public void AddSystem(EngineSystem system)
    {
        _systems.Add(system);
        // Stable: equal orders keep the order in which they were added.
        var sorted = _systems.Select((s, i) => (s, i)).OrderBy(p => p.s.Order).ThenBy(p => p.i).Select(p => p.s).ToList();
        _systems.Clear();
        _systems.AddRange(sorted);
    }

    public T? GetSystem<T>() where T : EngineSystem => _systems.OfType<T>().FirstOrDefault();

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

        MainThread.RunPending();
        Scenes.ProcessPending();
        RunSystems(static (s, e) => s.BeginFrame(e));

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
    }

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
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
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
}
