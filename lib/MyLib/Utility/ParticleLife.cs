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
