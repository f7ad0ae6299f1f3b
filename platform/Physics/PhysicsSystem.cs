using System.Runtime.CompilerServices;

namespace Inkfolk.Platform;

/// <summary>Steps the engine's <see cref="PhysicsWorld"/> in every fixed step, after the components' fixed-step calls and the other systems.</summary>
public sealed class PhysicsSystem : EngineSystem
{
    public override int Order => 1000;

    public override void FixedStep(Engine engine) => engine.GetService<PhysicsWorld>()?.Step(engine.Time.FixedDeltaTime);
}

internal static class PhysicsModule
{
#pragma warning disable CA2255 // each engine module registers its systems when the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Engine.ModuleInitializers.Add(e =>
        {
            e.SetService(new PhysicsWorld());
            e.AddSystem(new PhysicsSystem());
        });
    }
}
