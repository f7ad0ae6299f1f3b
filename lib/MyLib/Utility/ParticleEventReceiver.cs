using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Raises <see cref="OnEnd"/> when the longest start lifetime of the effect's systems has passed since
/// it was enabled; disabling stops the wait. The effect players return pooled effects on it.
/// </summary>
public sealed partial class ParticleEventReceiver : Component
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
