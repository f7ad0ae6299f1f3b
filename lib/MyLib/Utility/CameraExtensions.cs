/*
 * Casts physics rays from a camera through a screen point. Each method builds the ray with
 * ScreenPointToRay and hands it to Physics; by default the distance is unlimited, all layers count
 * and triggers are ignored.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

public static class CameraExtensions
{
    public static bool ScreenPointToRaycast(this Camera camera, Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => Physics.Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] ScreenPointToRaycastAll(this Camera camera, Vector2 screenPoint, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => Physics.RaycastAll(camera.ScreenPointToRay(screenPoint), maxDistance, layerMask, triggers);

    /// <summary>Hits into the caller's array (as many as fit); returns how many were written.</summary>
    public static int ScreenPointToRaycastNonAlloc(this Camera camera, Vector2 screenPoint, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        // The hits are gathered in an array of their own first, then copied.
        var hits = camera.ScreenPointToRaycastAll(screenPoint, maxDistance, layerMask, triggers);
        // With 5 hits and room for 3, the first 3 are copied and 3 is returned. With fewer hits
        // than room, the entries past the returned count keep their old contents, so callers must
        // read only up to it.
        int n = Math.Min(hits.Length, results.Length);
        Array.Copy(hits, results, n);
        return n;
    }
}
