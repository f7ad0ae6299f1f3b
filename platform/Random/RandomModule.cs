/*
 * Queues, at assembly load, the step that gives an engine the generator GlobalRandom looks up.
 */
using System.Runtime.CompilerServices;

namespace Inkfolk.Platform;

internal static class RandomModule
{
#pragma warning disable CA2255 // each engine module registers its services when the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The seed is drawn inside the lambda, so each run gets a fresh one.
        Engine.ModuleInitializers.Add(e => e.SetService(new RandomGenerator(FreshSeed())));
    }

    internal static int FreshSeed() => System.Random.Shared.Next(int.MinValue, int.MaxValue);
}
