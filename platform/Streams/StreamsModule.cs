/*
 * When the assembly loads, queues an engine initialiser that builds a Streams system whose two
 * time providers read that engine's clocks.
 */
using System.Runtime.CompilerServices;

namespace Inkfolk.Platform;

internal static class StreamsModule
{
#pragma warning disable CA2255 // each engine module registers its systems when the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Engine.ModuleInitializers.Add(e =>
        {
            Streams.EnsureInitialized();
            var streams = new Streams();
            // Without a followed clock, GetTimestamp stays at the last advance, so a timer made
            // mid-frame would count from then.
            streams.GameTime.Follow(() => e.Time.TimeAsDouble);
            streams.UnscaledTime.Follow(() => e.Time.UnscaledTimeAsDouble);
            e.AddSystem(streams);
        });
    }
}
