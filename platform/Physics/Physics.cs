/*
 * Static shorthand that keeps no state: each call looks up the PhysicsWorld of the current engine
 * and hands its arguments on. The overloads differ only in how a ray is given and how hits come
 * back, and share the same defaults: unlimited distance, all layers, triggers ignored. A change to
 * query behaviour therefore belongs in PhysicsWorld, while a changed default here must be repeated
 * in each overload.
 */
using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>The physics of the current engine (<see cref="PhysicsWorld"/>), in the engine's usual static shape.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up anew on every access rather than cached, so calls follow Engine.Current when that
    /// changes.
    /// </summary>
    public static PhysicsWorld World => Engine.Current.RequireService<PhysicsWorld>();

    /// <summary>(0, −9.81, 0) unless changed.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        // Stored in the world, not here, so the value applies to the current engine's world only.
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// For callers that need only yes or no; the hit is discarded. The mask comes after the
    /// distance, and an int converts silently to float: a mask of 256 passed third would become a
    /// distance of 256 against all layers. Name the argument when skipping maxDistance.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The same trap is one place earlier here: the second argument is the distance, so pass a mask
    /// as layerMask: by name.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, triggers);

    /// <summary>A ray cast against static colliders only (the fixed course), cheaper than one through every body.</summary>
    public static bool RaycastStatic(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.RaycastStatic(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Takes the ray apart and makes the same world call as the overload below, so both give the
    /// same hits for equal input.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// The radius stands between origin and direction, unlike in the ray overloads.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Returns its hits as an array instead of a bool with an out parameter, so callers test the
    /// length.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => World.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);

    /// <summary>
    /// Names one pair of layers, where the queries take a mask. Leaving out the last argument turns
    /// ignoring on; pass false to turn it off.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>Welds two bodies (b null: to the world) from the next fixed step on; destroy the handle to part them.</summary>
    public static FixedJointHandle? CreateFixedJoint(Rigidbody bodyA, Rigidbody? bodyB) => World.CreateFixedJoint(bodyA, bodyB);

    /// <summary>Makes bodies and static colliders take up transforms that were set since the last step (queries do this themselves).</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
