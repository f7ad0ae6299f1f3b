/*
 * Adds a callback to the engine's initializer list when the assembly loads; the callback gives an
 * engine one AnimatorSystem, as system and as service.
 */
using System.Runtime.CompilerServices;

namespace Inkfolk.Platform;

internal static class AnimationModule
{
#pragma warning disable CA2255 // each engine module registers its systems when the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Engine.ModuleInitializers.Add(e =>
        {
            var system = new AnimatorSystem();
            e.AddSystem(system);
            e.SetService(system);
        });
    }
}
