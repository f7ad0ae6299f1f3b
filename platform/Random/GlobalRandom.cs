namespace Inkfolk.Platform;

/// <summary>
/// The engine's one global random generator. Each engine has its own (seeded at random when the engine
/// is made); code running with no engine on its thread gets a generator of that thread. Main thread only,
/// like the rest of the engine.
/// </summary>
public static class GlobalRandom
{
    [ThreadStatic] private static RandomGenerator? _threadGenerator;

    /// <summary>The generator of the current engine, or of this thread when no engine runs here.</summary>
    public static RandomGenerator Generator
    {
        get
        {
            if (Engine.HasCurrent && Engine.Current.GetService<RandomGenerator>() is { } g) return g;
            return _threadGenerator ??= new RandomGenerator(RandomGenerator.FreshSeed());
        }
    }

    /// <summary>The whole generator state; replacing it continues from the given state.</summary>
    public static RandomState State
    {
        get => Generator.State;
        set => Generator.State = value;
    }

    /// <summary>Seeds the global generator from an int.</summary>
    public static void InitState(int seed) => Generator.InitState(seed);

    /// <summary>An int in [min, max).</summary>
    public static int Range(int min, int max) => Generator.Range(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Generator.Range(min, max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => Generator.Value;
}
