using System.Runtime.CompilerServices;

namespace Inkfolk.Platform;

internal static class PreferencesModule
{
#pragma warning disable CA2255 // each engine module registers its services when the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The store reads its file on first use, so engines that never touch preferences do no file work.
        Engine.ModuleInitializers.Add(e => e.SetService(new PreferenceStore(e.Device.PersistentDataPath)));
    }
}
