namespace Inkfolk.Platform;

/// <summary>Steps the engine's <see cref="PhysicsWorld"/> in every fixed step, after the components' fixed-step calls and the other systems.</summary>
public sealed class PhysicsSystem : EngineSystem
{
    public override int Order => SystemOrder.Physics;

    public override void FixedStep(Engine engine) => engine.GetService<PhysicsWorld>()?.Step(engine.Time.FixedDeltaTime);
}
