namespace Inkfolk.Platform;

/// <summary>
/// Counts of what one engine holds at a moment: live objects, physics bodies and joints, sounding sources,
/// loaded assets and services. Taken whole, so a leak check or a lifetime check reads one value instead of each
/// system exposing its own counter.
/// </summary>
public readonly record struct EngineDiagnostics(
    int SceneObjects,
    int Components,
    int Bodies,
    int StaticColliders,
    int Joints,
    int AudioSources,
    int LoadedAssets,
    int Services);

public sealed partial class Engine
{
    /// <summary>A snapshot of what this engine holds now.</summary>
    public EngineDiagnostics Diagnostics()
    {
        var physics = GetService<PhysicsWorld>();
        return new EngineDiagnostics(
            SceneObjects: Registry.LiveSceneObjects,
            Components: Registry.LiveComponents,
            Bodies: physics?.BodyCount ?? 0,
            StaticColliders: physics?.StaticColliderCount ?? 0,
            Joints: physics?.JointCount ?? 0,
            AudioSources: GetSystem<AudioSystem>()?.ActiveSourceCount ?? 0,
            LoadedAssets: GetService<AssetCatalog>()?.LoadedCount ?? 0,
            Services: _services.Count);
    }
}
