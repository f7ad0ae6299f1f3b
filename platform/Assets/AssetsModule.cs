/*
 * When the assembly loads, adds an initializer to the engine's list that registers a new
 * AssetCatalog as a service.
 */
using System.Runtime.CompilerServices;

namespace Inkfolk.Platform;

internal static class AssetsModule
{
#pragma warning disable CA2255 // each engine module registers its services when the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Engine.ModuleInitializers.Add(e => e.SetService(new AssetCatalog(e)));
    }
}
