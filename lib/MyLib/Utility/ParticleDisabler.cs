using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Deactivates its object once the effect has played out, each time it is enabled.</summary>
public sealed partial class ParticleDisabler : Component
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
