using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>Which clock drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: follows the time scale and stops at 0.</summary>
    Normal,
    /// <summary>Unscaled time: runs at the same pace whatever the time scale, also at 0.</summary>
    UnscaledTime,
}

/// <summary>A snapshot of a playing state.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speed)
    {
        Name = state.Name;
        NameHash = state.NameHash;
        NormalizedTime = normalizedTime;
        Length = state.Length;
        Speed = speed;
        Loop = state.IsLooping;
    }

    public string? Name { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name; with one layer this is also the full-path hash.</summary>
    public int NameHash { get; }

    public int FullPathHash => NameHash;

    /// <summary>
    /// Progress through the clip: the whole part counts the loops done, so 1.25 is a quarter into the
    /// second loop; a state that does not loop keeps counting past 1 while it holds its last pose.
    /// A state without a clip reads 0 when entered and 1 once it has been updated.
    /// </summary>
    public float NormalizedTime { get; }

    /// <summary>Clip seconds of one loop.</summary>
    public float Length { get; }

    /// <summary>The state's speed, times its speed parameter.</summary>
    public float Speed { get; }

    public bool Loop { get; }

    public bool IsValid => Name != null;

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its scene object and the transforms below
/// it, cross-fading between them, driven by parameters and by calls from code.
/// <para>
/// Timing: animators update once per frame after the frame routines and before the late-frame calls,
/// in creation order. A state started by <see cref="Play(string, int, float)"/> or a cross-fade requested
/// during frame N is shown at its start in frame N and first advances in frame N+1; a 0.2 s cross-fade
/// requested at 60 frames per second is half done 6 frames later and over after 12.
/// </para>
/// <para>
/// Durations: <see cref="CrossFade(string, float, int, float)"/> takes the blend length as a fraction of
/// the current state's clip length (0 for a state without a clip, which makes the change instant) and
/// the start as a fraction of the new state's clip; <see cref="CrossFadeInFixedTime(string, float, int, float)"/>
/// takes both in seconds. A cross-fade towards the state it is already fading to is ignored; one that
/// interrupts another fades from the pose shown at that moment.
/// </para>
/// <para>
/// Disabling the animator (or deactivating its object) returns it to the default state with default
/// parameter values, applied at its next use, unless <see cref="KeepStateOnDisable"/>; so a pooled
/// effect replays from its start, and calls made while it is off are kept.
/// There is one layer: the layer arguments accept 0 (or -1 for "the layer").
/// </para>
/// </summary>
/// <remarks>
/// This file holds the state, the public calls and the update; <c>.Parameters</c>, <c>.Transitions</c>
/// (playing, cross-fades, the controller's transitions), <c>.Events</c> (clip events and state behaviours)
/// and <c>.Sampling</c> (poses to transforms) hold the rest.
/// </remarks>
public sealed partial class Animator : Component, IStateHashContributor
{
    private struct Playback
    {
        public AnimatorState? State;
        public double Time;
        public long BornFrame;
        public bool Fresh;
    }

    private const double Tolerance = 1e-6;
    private const int MaxLoopsOfEventsPerUpdate = 4;

    [Serialized] private AnimatorController? _controller;
    [Serialized] private float _speed = 1f;
    [Serialized] private AnimatorUpdateMode _updateMode;
    [Serialized] private bool _keepStateOnDisable;

    private AnimatorController? _readyFor;
    private Playback _current;
    private Playback _next;
    private bool _inTransition;
    private double _transitionElapsed;
    private double _transitionDuration;
    private long _transitionBorn;
    private bool _sourceFrozen;
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();

    private PoseLayout? _layout;
    private Pose? _a, _b, _out, _frozen;
    private bool _hasOutput;
    private bool[] _warnedMissing = Array.Empty<bool>();
    private Action<float>?[] _floatSetters = Array.Empty<Action<float>?>();
    private readonly Dictionary<string, Action<float>> _floatBindings = new(StringComparer.Ordinal);
    private HashSet<string>? _warnedConditions;
    internal bool Registered;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _readyFor = null;
        }
    }

    /// <summary>Multiplies the time of everything this animator plays (1 = normal, 0 = frozen).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) ? 0 : value;
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => _updateMode;
        set => _updateMode = value;
    }

    /// <summary>Keep state and parameters when disabled instead of returning to the default state.</summary>
    public bool KeepStateOnDisable
    {
        get => _keepStateOnDisable;
        set => _keepStateOnDisable = value;
    }

    public int LayerCount => 1;

    /// <summary>A stable hash of a state or parameter name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "")
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    protected override void OnEnable()
    {
        Engine.GetService<AnimatorSystem>()?.Register(this);
    }

    protected override void OnDisable()
    {
        Engine.GetService<AnimatorSystem>()?.Unregister(this);
        if (!_keepStateOnDisable) _readyFor = null;
    }

    // ---- state queries ----

    public bool HasState(string stateName) => _controller?.FindState(stateName) != null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (!Ready() || !LayerOk(layer, false) || _current.State == null) return default;
        return Info(_current);
    }

    /// <summary>The state being faded to; not valid when no transition runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0)
    {
        if (!Ready() || !LayerOk(layer, false) || !_inTransition) return default;
        return Info(_next);
    }

    public bool IsInTransition(int layer = 0) => Ready() && LayerOk(layer, false) && _inTransition;

    /// <summary>0..1 through the running transition; 0 when none runs.</summary>
    public float TransitionProgress => _inTransition && _transitionDuration > 0 ? (float)Math.Clamp(_transitionElapsed / _transitionDuration, 0, 1) : 0f;

    public string? GetCurrentStateName() => Ready() ? _current.State?.Name : null;

    /// <summary>True if the current state (the one being left, during a transition) has this name.</summary>
    public bool IsInState(string stateName) => GetCurrentStateName() == stateName;

    // ---- playing ----

    /// <summary>Switches to the state at once, at <paramref name="normalizedTime"/> (a fraction of its clip).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = FindState(stateName, layer);
        if (s != null) PlayCore(s, Finite(normalizedTime) * s.Length);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        var s = FindState(stateNameHash, layer);
        if (s != null) PlayCore(s, Finite(normalizedTime) * s.Length);
    }

    /// <summary>
    /// Fades to the state over <paramref name="normalizedTransitionDuration"/> × the current state's clip
    /// length, starting the new state at <paramref name="normalizedTimeOffset"/> of its clip.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var s = FindState(stateName, layer);
        if (s == null) return;
        double duration = Math.Max(0, Finite(normalizedTransitionDuration)) * (_current.State?.Length ?? 0);
        StartTransition(s, duration, Finite(normalizedTimeOffset) * s.Length);
    }

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var s = FindState(stateNameHash, layer);
        if (s == null) return;
        double duration = Math.Max(0, Finite(normalizedTransitionDuration)) * (_current.State?.Length ?? 0);
        StartTransition(s, duration, Finite(normalizedTimeOffset) * s.Length);
    }

    /// <summary>Fades to the state over <paramref name="transitionSeconds"/>, starting it <paramref name="fixedTimeOffset"/> seconds into its clip.</summary>
    public void CrossFadeInFixedTime(string stateName, float transitionSeconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        var s = FindState(stateName, layer);
        if (s != null) StartTransition(s, Math.Max(0, Finite(transitionSeconds)), Finite(fixedTimeOffset));
    }

    public void CrossFadeInFixedTime(int stateNameHash, float transitionSeconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        var s = FindState(stateNameHash, layer);
        if (s != null) StartTransition(s, Math.Max(0, Finite(transitionSeconds)), Finite(fixedTimeOffset));
    }

    /// <summary>Hands the float channel <paramref name="channel"/> of the clips to <paramref name="setter"/> (a canvas alpha, say).</summary>
    public void BindFloat(string channel, Action<float> setter)
    {
        _floatBindings[channel] = setter;
        Array.Clear(_floatSetters);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now and applies the pose (tools and tests; the engine calls this itself).</summary>
    public void Evaluate(float deltaTime) => UpdateCore(deltaTime, long.MaxValue);

    /// <summary>The per-frame update, from the animator system.</summary>
    internal void Tick()
    {
        var clock = Engine.Time;
        float dt = _updateMode == AnimatorUpdateMode.UnscaledTime ? clock.FrameUnscaledDeltaTime : clock.FrameDeltaTime;
        UpdateCore(dt, clock.FrameCount);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private bool LayerOk(int layer, bool warn)
    {
        if (layer == 0 || layer == -1) return true;
        if (warn) Log.Warning($"Animator on '{Name}': there is no layer {layer}.");
        return false;
    }

    private AnimatorState? FindState(string name, int layer)
    {
        if (!LayerOk(layer, true)) return null;
        if (!ReadyOrWarn()) return null;
        var s = _controller!.FindState(name);
        if (s == null) Log.Warning($"Animator on '{Name}': no state named \"{name}\".");
        return s;
    }

    private AnimatorState? FindState(int hash, int layer)
    {
        if (!LayerOk(layer, true)) return null;
        if (!ReadyOrWarn()) return null;
        var s = _controller!.FindState(hash);
        if (s == null) Log.Warning($"Animator on '{Name}': no state with hash {hash}.");
        return s;
    }

    private bool ReadyOrWarn()
    {
        if (Ready()) return true;
        Log.Warning($"Animator on '{Name}' has no controller.");
        return false;
    }

    /// <summary>Sets the runtime up for the controller the first time it is needed (and after a reset).</summary>
    private bool Ready()
    {
        if (_controller == null) return false;
        if (_readyFor != _controller) ResetToDefaults();
        return true;
    }

    private void ResetToDefaults()
    {
        var c = _controller!;
        _readyFor = c;
        int n = c.Parameters.Count;
        _floats = new float[n];
        _ints = new int[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            if (p.Type == AnimatorParameterType.Float) _floats[i] = p.DefaultValue;
            else if (p.Type == AnimatorParameterType.Int) _ints[i] = (int)MathF.Round(p.DefaultValue);
            else _ints[i] = p.DefaultValue != 0 ? 1 : 0;
        }
        _inTransition = false;
        _sourceFrozen = false;
        _next = default;
        _current = default;
        if (_layout == null)
        {
            _layout = new PoseLayout(ResolvePath);
            _a = new Pose(_layout);
            _b = new Pose(_layout);
            _out = new Pose(_layout);
            _frozen = new Pose(_layout);
        }
        var d = c.DefaultState;
        if (d != null)
        {
            _current = NewPlayback(d, 0);
            Enter(_current);
        }
    }

    private Playback NewPlayback(AnimatorState state, double time)
        => new() { State = state, Time = time, BornFrame = CurrentFrame(), Fresh = true };

    private long CurrentFrame() => Engine.Time.FrameCount;

    private Transform? ResolvePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return Transform;
        return Transform.Find(path);
    }

    private float StateSpeed(AnimatorState state)
    {
        float speed = state.Speed;
        if (state.SpeedParameter != null)
        {
            var p = _controller!.FindParameter(state.SpeedParameter);
            if (p != null && p.Type == AnimatorParameterType.Float) speed *= _floats[p.Index];
        }
        return speed;
    }

    private float Normalized(in Playback p)
    {
        float length = p.State!.Length;
        if (length <= 0) return p.Fresh ? 0f : 1f;
        return (float)(p.Time / length);
    }

    private AnimatorStateInfo Info(in Playback p) => new(p.State!, Normalized(p), StateSpeed(p.State!));

    private void UpdateCore(double deltaTime, long frame)
    {
        if (!Ready() || _current.State == null) return;
        double scaled = deltaTime * _speed;

        double prevCurrent = _current.Time, prevNext = _next.Time;
        bool currentWasFresh = _current.Fresh, nextWasFresh = _next.Fresh;
        Advance(ref _current, scaled, frame);
        if (_inTransition)
        {
            Advance(ref _next, scaled, frame);
            if (_transitionBorn < frame) _transitionElapsed += Math.Abs(scaled);
        }

        var currentState = _current.State;
        FireEvents(_current, prevCurrent, currentWasFresh);
        if (_inTransition) FireEvents(_next, prevNext, nextWasFresh);
        if (!Ready() || _current.State != currentState) return; // an event handler changed the animator

        double prevForExit = prevCurrent;
        if (_inTransition && _transitionElapsed >= _transitionDuration - Tolerance)
        {
            EndTransition();
            prevForExit = prevNext;
        }
        if (!_inTransition) CheckTransitions(prevForExit);

        UpdateBehaviours();
        SampleAndApply();
    }

    private void Advance(ref Playback p, double scaled, long frame)
    {
        if (p.State == null || p.BornFrame >= frame) return;
        p.Time += scaled * StateSpeed(p.State);
        p.Fresh = false;
    }

    public ulong StateHash()
    {
        ulong h = 1469598103934665603UL;
        void Mix(ulong v) { h ^= v; h *= 1099511628211UL; }
        // Reading the hash must not set the animator up: an animator not yet used hashes as empty.
        if (_controller == null || _readyFor != _controller || _current.State == null) return h;
        Mix((uint)_current.State.NameHash);
        Mix((uint)BitConverter.SingleToInt32Bits((float)_current.Time));
        Mix(_inTransition ? 1UL : 0UL);
        if (_inTransition)
        {
            Mix((uint)_next.State!.NameHash);
            Mix((uint)BitConverter.SingleToInt32Bits((float)_next.Time));
            Mix((uint)BitConverter.SingleToInt32Bits((float)_transitionElapsed));
        }
        for (int i = 0; i < _ints.Length; i++)
        {
            Mix((uint)_ints[i]);
            Mix((uint)BitConverter.SingleToInt32Bits(_floats[i]));
        }
        return h;
    }
}
