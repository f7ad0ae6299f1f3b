namespace Inkfolk.Platform;

/// <summary>
/// A named, procedural animation: a function that writes a <see cref="Pose"/> for a time in seconds
/// (0..<see cref="Length"/>), with a loop flag and optional events at given times. Our models are made
/// in code, so clips are code too; <see cref="AnimationCurve"/> helps to shape values over time.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly Action<Pose, float>? _sample;
    private readonly List<AnimationEvent> _events = new();

    /// <param name="name">The clip's name.</param>
    /// <param name="length">Seconds; 0 for a still pose.</param>
    /// <param name="sample">Writes the pose at a time in [0, length] (already wrapped for looping clips).</param>
    /// <param name="loop">Whether the clip repeats when played to its end.</param>
    public AnimationClip(string name, float length, Action<Pose, float>? sample, bool loop = false)
    {
        Name = name;
        if (float.IsNaN(length) || length < 0)
        {
            Log.Error($"Animation clip \"{name}\" has an invalid length {length}; using 0.");
            length = 0;
        }
        Length = length;
        _sample = sample;
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>A clip that holds one pose.</summary>
    public static AnimationClip Still(string name, Action<Pose> pose) => new(name, 0, (p, _) => pose(p));

    /// <summary>Adds an event at <paramref name="time"/> seconds that calls <paramref name="function"/> on the receivers.</summary>
    public AnimationClip AddEvent(float time, string function, int intParameter = 0, float floatParameter = 0, string stringParameter = "")
    {
        var e = new AnimationEvent(Math.Clamp(time, 0, Length), function, intParameter, floatParameter, stringParameter);
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > e.Time) at--;
        _events.Insert(at, e);
        return this;
    }

    /// <summary>Writes the pose at <paramref name="time"/> seconds (wrapped when <paramref name="loop"/>, else clamped).</summary>
    public void Sample(Pose pose, double time, bool loop)
    {
        if (_sample == null) return;
        _sample(pose, (float)WrapTime(time, loop));
    }

    internal double WrapTime(double time, bool loop)
    {
        if (Length <= 0) return 0;
        if (loop)
        {
            double t = time % Length;
            return t < 0 ? t + Length : t;
        }
        return Math.Clamp(time, 0, Length);
    }
}

/// <summary>A call made when a playing clip passes a time: a function name and optional arguments.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, int IntParameter = 0, float FloatParameter = 0, string StringParameter = "");

/// <summary>A component that receives the animation events of the animator on its scene object.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(Animator animator, AnimationEvent animationEvent);
}

/// <summary>
/// Code attached to a state of a controller, told when an animator enters, updates and leaves that
/// state. One instance serves every animator that uses the controller.
/// </summary>
public abstract class AnimatorStateBehaviour
{
    /// <summary>When the state begins to play (by Play, or as a transition towards it starts).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state) { }

    /// <summary>Once per animator update while the state plays (as the current or the next state).</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state) { }

    /// <summary>When the state stops playing (replaced by Play, or its outgoing transition ended).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state) { }
}
