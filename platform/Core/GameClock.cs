namespace Inkfolk.Platform;

/// <summary>
/// The engine's clocks for one run. Game time follows <see cref="TimeScale"/>; unscaled time and
/// real time do not. Fixed steps of <see cref="FixedDeltaTime"/> seconds of game time are driven by
/// an accumulator of scaled time, at most <see cref="MaxFixedStepsPerFrame"/> per frame.
/// Clocks are kept in doubles so long runs do not drift; the float views are what callers read.
/// </summary>
public sealed class GameClock
{
    private double _time;
    private double _unscaledTime;
    private double _realtime;
    private double _fixedTime;
    private double _fixedUnscaledTime;
    private double _accumulator;
    private float _timeScale = 1f;

    /// <summary>Seconds of game time per fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame never advances game time by more than this (a long stall is not replayed in full).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int MaxFixedStepsPerFrame { get; set; } = 16;

    /// <summary>Frames per second the host aims for; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more.");
            _timeScale = value;
        }
    }

    /// <summary>True while the engine runs fixed steps; <see cref="DeltaTime"/> then reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    public long FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }

    /// <summary>Game time in seconds (the fixed-step time while inside a fixed step).</summary>
    public float Time => (float)(InFixedStep ? _fixedTime : _time);
    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;
    public float UnscaledTime => (float)(InFixedStep ? _fixedUnscaledTime : _unscaledTime);
    public double UnscaledTimeAsDouble => InFixedStep ? _fixedUnscaledTime : _unscaledTime;

    /// <summary>Real seconds since start-up (in headless runs, the sum of the frame deltas).</summary>
    public float RealtimeSinceStartup => (float)_realtime;
    public double RealtimeAsDouble => _realtime;

    /// <summary>Scaled seconds of this frame, or the fixed step inside a fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float UnscaledDeltaTime => InFixedStep ? FixedUnscaledDeltaTime : FrameUnscaledDeltaTime;

    /// <summary>Unscaled length of one fixed step (the fixed step divided by the time scale; 0 at scale 0).</summary>
    public float FixedUnscaledDeltaTime => _timeScale > 0 ? FixedDeltaTime / _timeScale : 0f;

    public float FrameDeltaTime { get; private set; }
    public float FrameUnscaledDeltaTime { get; private set; }

    /// <summary>
    /// Frame delta smoothed over recent frames: the real frame step is smoothed and the frame's time scale
    /// applied to it, as to <see cref="FrameDeltaTime"/>, so only the jitter of frame times is evened out.
    /// A frame at time scale 0 has 0, and the first frame after it its full step again.
    /// </summary>
    public float SmoothDeltaTime { get; private set; }

    private double _smoothUnscaledDelta;

    /// <summary>
    /// Scaled seconds owed to fixed steps when this frame began, before its own time was added. With
    /// <see cref="FixedStepCarry"/> a replay of part of a run can step its physics in the same phase as the run did.
    /// </summary>
    public double FrameStartCarry { get; private set; }

    /// <summary>
    /// Scaled seconds owed to the next fixed step (less than one step). Set between frames, the next frame's fixed
    /// steps start from that phase.
    /// </summary>
    public double FixedStepCarry
    {
        get => _accumulator;
        set => _accumulator = double.IsFinite(value) ? Math.Clamp(value, 0, FixedDeltaTime) : 0;
    }

    /// <summary>Starts a new frame of <paramref name="realDelta"/> seconds; returns how many fixed steps it owes.</summary>
    internal int BeginFrame(double realDelta)
    {
        FrameStartCarry = _accumulator;
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        _realtime += realDelta;
        double unscaled = Math.Min(realDelta, MaximumDeltaTime);
        double scaled = unscaled * _timeScale;
        _unscaledTime += unscaled;
        _time += scaled;
        FrameUnscaledDeltaTime = (float)unscaled;
        FrameDeltaTime = (float)scaled;
        _smoothUnscaledDelta = FrameCount == 1 ? unscaled : _smoothUnscaledDelta + (unscaled - _smoothUnscaledDelta) * 0.2;
        SmoothDeltaTime = (float)(_smoothUnscaledDelta * _timeScale);

        _accumulator += scaled;
        // Compare with a tolerance of a microsecond so 0.02 s frames at 50 fps give exactly one step each.
        int steps = (int)Math.Floor((_accumulator + 1e-9) / FixedDeltaTime);
        if (steps > MaxFixedStepsPerFrame)
        {
            steps = MaxFixedStepsPerFrame;
            _accumulator = 0;
        }
        else
        {
            _accumulator -= steps * (double)FixedDeltaTime;
            if (_accumulator < 0) _accumulator = 0;
        }
        return steps;
    }

    internal void BeginFixedStep()
    {
        FixedStepCount++;
        _fixedTime += FixedDeltaTime;
        _fixedUnscaledTime += FixedUnscaledDeltaTime;
        InFixedStep = true;
    }

    internal void EndFixedStep() => InFixedStep = false;

    internal void AfterFixedSteps()
    {
        // The fixed clock trails game time by less than a step; keep unscaled fixed time from running ahead.
        if (_fixedUnscaledTime > _unscaledTime) _fixedUnscaledTime = _unscaledTime;
    }
}

/// <summary>Static view of the current engine's clocks, in the shape game code expects.</summary>
public static class Time
{
    private static GameClock C => Engine.Current.Time;

    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float FixedUnscaledDeltaTime => C.FixedUnscaledDeltaTime;
    public static float SmoothDeltaTime => C.SmoothDeltaTime;
    public static float GameTime => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static float RealtimeSinceStartup => C.RealtimeSinceStartup;
    public static long FrameCount => C.FrameCount;
    public static bool InFixedStep => C.InFixedStep;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
}
