using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>How long a particle effect lasts, from its systems' settings.</summary>
public static class ParticleLife
{
    /// <summary>Start lifetime (plus trail lifetime) plus duration, with death sub-emitters added and birth ones overlapping.</summary>
    public static float Of(ParticleSystem system) => Of(system, new HashSet<ParticleSystem>(ReferenceEqualityComparer.Instance));

    private static float Of(ParticleSystem system, HashSet<ParticleSystem> visiting)
    {
        // A sub-emitter that names an ancestor would otherwise recurse for ever.
        if (!visiting.Add(system)) return 0f;
        float life = Core(system);
        foreach (var sub in system.SubEmitters)
        {
            if (sub.System == null) continue;
            if (sub.Type == SubEmitterType.Death) life += Of(sub.System, visiting);
            else if (sub.Type == SubEmitterType.Birth) life = MathF.Max(life, Of(sub.System, visiting));
        }
        visiting.Remove(system);
        return life;
    }

    /// <summary>Steps 1 to 3: start lifetime, trail lifetime when trails are on, and the duration.</summary>
    public static float Core(ParticleSystem system)
    {
        float life = Lifetime(system.StartLifetime);
        if (system.TrailsEnabled) life += Lifetime(system.TrailLifetime);
        return life + system.Duration;
    }

    /// <summary>A lifetime curve's length: the constant, the curve's largest key, the larger of two.</summary>
    public static float Lifetime(MinMaxCurve curve) => curve.Mode switch
    {
        CurveMode.Constant => curve.Constant,
        CurveMode.Curve or CurveMode.TwoCurves or CurveMode.TwoConstants => curve.Max,
        _ => 0f,
    };

    /// <summary>The systems on the object and every one below it.</summary>
    public static List<ParticleSystem> Systems(SceneObject obj) => obj.GetComponentsInChildren<ParticleSystem>(true);
}

/// <summary>Waits for the longest life of the effect's systems on its first frame, then calls back and destroys the object.</summary>
public sealed class ParticleDestroyer : Component
{
    private Action callback = ActionExtensions.EmptyAction;
    private bool _started;

    public void SetCallback(Action callback) => this.callback = callback ?? ActionExtensions.EmptyAction;

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        float wait = 0;
        foreach (var s in ParticleLife.Systems(SceneObject)) wait = MathF.Max(wait, ParticleLife.Of(s));
        this.CallWaitForSeconds(wait, () =>
        {
            callback();
            SceneObject.Destroy(SceneObject);
        });
    }
}

/// <summary>Deactivates its object once the effect has played out, each time it is enabled.</summary>
public sealed class ParticleDisabler : Component
{
    [Serialized] public float interval;
    private Routine? _wait;

    protected override void OnCreate()
    {
        foreach (var s in ParticleLife.Systems(SceneObject)) interval = MathF.Max(interval, ParticleLife.Core(s));
    }

    protected override void OnEnable() => _wait = this.CallWaitForSeconds(interval, () => SceneObject.SetActive(false));

    protected override void OnDisable() => this.SafeStopRoutine(_wait);
}

/// <summary>
/// Raises <see cref="OnEnd"/> when the longest start lifetime of the effect's systems has passed since
/// it was enabled; disabling stops the wait. The effect players return pooled effects on it.
/// </summary>
public sealed class ParticleEventReceiver : Component
{
    [Serialized] private float interval;
    [NotSerialized] private readonly ActionEvent onEnd = new();
    private Routine? _wait;

    public ActionEvent OnEnd => onEnd;
    public float Interval => interval;

    protected override void OnCreate()
    {
        foreach (var s in ParticleLife.Systems(SceneObject))
        {
            var life = s.StartLifetime;
            float longest = life.Mode switch
            {
                CurveMode.Constant => life.Constant,
                CurveMode.TwoConstants => MathF.Max(life.ConstantMin, life.ConstantMax),
                CurveMode.Curve or CurveMode.TwoCurves => life.Max,
                _ => 0f,
            };
            interval = MathF.Max(interval, longest);
        }
    }

    protected override void OnEnable() => _wait = this.CallWaitForSeconds(interval, onEnd.Invoke);

    protected override void OnDisable() => this.SafeStopRoutine(_wait);
}

/// <summary>Sets the particle renderer's sorting order when created.</summary>
public sealed class ParticleSystemSortingOrder : Component
{
    [Serialized] public int sortingOrder;

    protected override void OnCreate()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps != null) ps.SortingOrder = sortingOrder;
    }
}
