using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

public static class RaycastExtensions
{
    /// <summary>
    /// The colliders inside a cone: a sphere of <paramref name="maxRadius"/> is swept along
    /// <paramref name="direction"/> for <paramref name="maxDistance"/>, starting <paramref name="maxRadius"/>
    /// behind <paramref name="origin"/> so that the sweep's front begins at the origin, on the layers of
    /// <paramref name="layerMask"/> (triggers ignored); of its hits, those whose point lies less than
    /// <paramref name="coneAngle"/> degrees off the direction, seen from the origin, are kept, nearest first.
    /// </summary>
    /// <remarks>
    /// The start is moved back along the direction itself: moved back along z whatever the direction, the
    /// swept tube would lie beside the cone's axis for any other direction, and miss what lies on it.
    /// </remarks>
    public static RaycastHit[] ConeCastAll(Vector3 origin, Vector3 direction, float coneAngle, float maxRadius, float maxDistance,
        int layerMask = Layers.AllLayers)
    {
        float length = direction.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length) || !(coneAngle > 0) || !(maxRadius > 0) || !float.IsFinite(maxRadius))
            return Array.Empty<RaycastHit>();
        var dir = direction / length;
        var hits = Inkfolk.Platform.Physics.SphereCastAll(origin - dir * maxRadius, maxRadius, dir, maxDistance, layerMask);
        var kept = new List<RaycastHit>(hits.Length);
        foreach (var hit in hits)
        {
            var toHit = hit.Point - origin;
            float d = toHit.Length();
            if (!(d > 1e-6f)) continue; // a point at the origin lies in no direction
            float cos = Math.Clamp(Vector3.Dot(toHit / d, dir), -1f, 1f);
            if (MathF.Acos(cos) * (180f / MathF.PI) < coneAngle) kept.Add(hit);
        }
        return kept.ToArray();
    }
}
