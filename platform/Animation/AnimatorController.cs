namespace Inkfolk.Platform;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A parameter of a controller, with the value every animator starts with.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value: a float, an int (rounded), or a bool / trigger (non-zero is true).</summary>
    public float DefaultValue { get; }

    internal int Index { get; }
}

/// <summary>One test of a transition on a parameter.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move from a state (or from any state) to <see cref="Destination"/>. It fires when all its
/// conditions hold and, if it has an exit time, once the source state's normalised time reaches
/// <see cref="ExitTime"/> (for a looping state with an exit time below 1: each time a loop passes that
/// fraction). A transition with neither conditions nor exit time never fires. Triggers in its
/// conditions are reset when it fires. The blend lasts <see cref="Duration"/>: seconds when
/// <see cref="FixedDuration"/>, else a fraction of the source state's clip length.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState? source, AnimatorState destination)
    {
        Source = source;
        Destination = destination;
    }

    /// <summary>The state it leaves; null for an any-state transition.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public float Duration { get; set; }
    public bool FixedDuration { get; set; } = true;
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;

    /// <summary>Where the destination starts, as a fraction of its clip.</summary>
    public float Offset { get; set; }

    /// <summary>For an any-state transition: whether it may fire while its destination is already the current state.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    public AnimatorTransition WhenTrigger(string parameter) => When(parameter, AnimatorConditionMode.If);

    /// <summary>Blend over <paramref name="seconds"/>.</summary>
    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = Math.Max(0, seconds);
        FixedDuration = true;
        return this;
    }

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = Math.Max(0, normalizedTime);
        return this;
    }

    public AnimatorTransition WithOffset(float normalizedOffset)
    {
        Offset = normalizedOffset;
        return this;
    }
}

/// <summary>A state of a controller: a clip played at a speed, and the transitions that leave it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<AnimatorStateBehaviour> _behaviours = new();

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, float speed)
    {
        Controller = controller;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int NameHash { get; }

    /// <summary>The clip, or null for a state that poses nothing (it still has a time and transitions).</summary>
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; }

    /// <summary>A float parameter multiplying <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Overrides the clip's loop flag when set.</summary>
    public bool? Loop { get; set; }

    public bool IsLooping => Loop ?? Clip?.Loop ?? false;

    /// <summary>Clip seconds; 0 without a clip.</summary>
    public float Length => Clip?.Length ?? 0f;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    public IReadOnlyList<AnimatorStateBehaviour> Behaviours => _behaviours;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(this, destination);
        _transitions.Add(t);
        return t;
    }

    public AnimatorState AddBehaviour(AnimatorStateBehaviour behaviour)
    {
        _behaviours.Add(behaviour);
        return this;
    }
}

/// <summary>
/// The asset that an <see cref="Animator"/> plays: named states, parameters and the transitions between
/// states. Built in code; shared by every animator that uses it (animators keep their own values).
/// The first state added is the default state unless <see cref="DefaultState"/> is set.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorState> _statesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AnimatorState> _statesByHash = new();
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, AnimatorParameter> _parametersByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AnimatorParameter> _parametersByHash = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _default;

    public AnimatorController(string name = "AnimatorController")
    {
        Name = name;
    }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorState? DefaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0] : null);
        set => _default = value;
    }

    /// <summary>Adds a state; a name already in use logs an error and returns the existing state.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (_statesByName.TryGetValue(name, out var existing))
        {
            Log.Error($"Animator controller \"{Name}\" already has a state \"{name}\".");
            return existing;
        }
        var s = new AnimatorState(this, name, clip, speed);
        _states.Add(s);
        _statesByName[name] = s;
        _statesByHash[s.NameHash] = s;
        return s;
    }

    public AnimatorState? FindState(string name) => _statesByName.GetValueOrDefault(name);
    public AnimatorState? FindState(int nameHash) => _statesByHash.GetValueOrDefault(nameHash);

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (_parametersByName.TryGetValue(name, out var existing))
        {
            Log.Error($"Animator controller \"{Name}\" already has a parameter \"{name}\".");
            return existing;
        }
        var p = new AnimatorParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        _parametersByName[name] = p;
        _parametersByHash[p.NameHash] = p;
        return p;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) { AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0); return this; }
    public AnimatorController AddInt(string name, int defaultValue = 0) { AddParameter(name, AnimatorParameterType.Int, defaultValue); return this; }
    public AnimatorController AddFloat(string name, float defaultValue = 0f) { AddParameter(name, AnimatorParameterType.Float, defaultValue); return this; }
    public AnimatorController AddTrigger(string name) { AddParameter(name, AnimatorParameterType.Trigger); return this; }

    public AnimatorParameter? FindParameter(string name) => _parametersByName.GetValueOrDefault(name);
    public AnimatorParameter? FindParameter(int nameHash) => _parametersByHash.GetValueOrDefault(nameHash);

    /// <summary>A transition from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to) => from.AddTransition(to);

    /// <summary>A transition that may fire from whatever state is playing; checked before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(null, to);
        _anyState.Add(t);
        return t;
    }
}
