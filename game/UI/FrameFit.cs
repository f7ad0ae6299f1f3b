using System.Numerics;

namespace Project.Game.UI
{
    /// <summary>The part of the view that framed points must stay in (normalised device coordinates, -1..1).</summary>
    public readonly record struct FrameLimits(float XMax, float YMin, float YMax, float MaxZoom)
    {
        /// <summary>Clear of the screen's sides, above the drawing panel (the lower 42%) and below the stage label.</summary>
        public static readonly FrameLimits Course = new(0.9f, -0.1f, 0.64f, 2.4f);
    }

    /// <summary>
    /// Where the course camera must stand so that chosen points are in view: it keeps its rotation (a pitch
    /// about the x axis only) and its usual offset from an anchor point, and moves back along that offset
    /// (zooms out) only as far as the points need, shifting across and up or down as little as it can.
    /// Points that must be seen come first; points wished for are given up when they cannot all fit.
    /// </summary>
    public static class FrameFit
    {
        private const float ZoomStep = 0.1f;
        private const float NearDepth = 0.5f;

        /// <param name="anchor">the point the camera keeps its offset from (the crowd's front)</param>
        /// <param name="offset">the camera's position relative to the anchor at zoom 1</param>
        /// <param name="rotation">the camera's rotation (view space: x right, y up, z forward)</param>
        /// <param name="tanHalfHeight">tangent of half the vertical field of view</param>
        /// <param name="aspect">the view's width over its height</param>
        /// <param name="zoom">how far back the camera stands, as a multiple of <paramref name="offset"/></param>
        public static Vector3 Fit(Vector3 anchor, Vector3 offset, Quaternion rotation, float tanHalfHeight, float aspect,
            ReadOnlySpan<Vector3> must, ReadOnlySpan<Vector3> wish, FrameLimits limits, out float zoom)
        {
            var toView = Quaternion.Inverse(rotation);
            float maxZoom = MathF.Max(1f, limits.MaxZoom);
            // The least zoom at which everything fits, then the least at which what must be seen fits.
            for (int pass = 0; pass < 2; pass++)
            {
                var wished = pass == 0 ? wish : ReadOnlySpan<Vector3>.Empty;
                if (pass == 1 && wish.IsEmpty) break;
                for (float k = 1f; k <= maxZoom + 1e-4f; k += ZoomStep)
                {
                    if (TryAt(k, anchor, offset, toView, tanHalfHeight, aspect, must, wished, limits, out var at))
                    {
                        // Narrow down between the last zoom that did not fit and this one.
                        float lo = MathF.Max(1f, k - ZoomStep), hi = k;
                        for (int i = 0; i < 5 && k > 1f; i++)
                        {
                            float mid = (lo + hi) / 2f;
                            if (TryAt(mid, anchor, offset, toView, tanHalfHeight, aspect, must, wished, limits, out var nearer))
                            {
                                hi = mid;
                                at = nearer;
                            }
                            else lo = mid;
                        }
                        k = hi;
                        zoom = k;
                        if (pass == 0) return at;
                        // What was wished for does not fit: stand back as far as allowed to show as much of it as can be.
                        zoom = maxZoom;
                        return Compromise(maxZoom, anchor, offset, toView, tanHalfHeight, aspect, must, wish, limits);
                    }
                }
            }
            zoom = maxZoom;
            return Compromise(maxZoom, anchor, offset, toView, tanHalfHeight, aspect, must, wish, limits);
        }

        /// <summary>
        /// The camera x, for a camera at <paramref name="camera"/>'s height and depth, that keeps every point
        /// within <paramref name="xMax"/> of the view's sides; empty (lo above hi) when none does.
        /// </summary>
        public static void AcrossRange(Vector3 camera, Quaternion rotation, float tanHalfHeight, float aspect, ReadOnlySpan<Vector3> points,
            float xMax, out float lo, out float hi)
        {
            lo = float.NegativeInfinity;
            hi = float.PositiveInfinity;
            var loose = new FrameLimits(xMax, float.NegativeInfinity, float.PositiveInfinity, 1f);
            if (!Across(camera, Quaternion.Inverse(rotation), tanHalfHeight, aspect, points, loose, ref lo, ref hi))
                (lo, hi) = (float.PositiveInfinity, float.NegativeInfinity);
        }

        private static bool TryAt(float k, Vector3 anchor, Vector3 offset, Quaternion toView, float tanV, float aspect,
            ReadOnlySpan<Vector3> must, ReadOnlySpan<Vector3> wish, FrameLimits limits, out Vector3 at)
        {
            var home = anchor + offset * k;
            float reach = 4f * k;
            // Up and down by growing steps from the usual height, the nearest first.
            for (int i = 0; i <= 32; i++)
            {
                float dy = (i + 1) / 2 * (reach / 16f) * (i % 2 == 0 ? 1f : -1f);
                var c = home with { Y = home.Y + dy };
                float lo = float.NegativeInfinity, hi = float.PositiveInfinity;
                if (!Across(c, toView, tanV, aspect, must, limits, ref lo, ref hi) || !Across(c, toView, tanV, aspect, wish, limits, ref lo, ref hi))
                    continue;
                // The nearest height that fits the points up and down decides; too narrow across needs more zoom,
                // not a higher camera.
                at = c;
                if (lo > hi) return false;
                at = c with { X = Math.Clamp(home.X, lo, hi) };
                return true;
            }
            at = home;
            return false;
        }

        /// <summary>
        /// Narrows [lo, hi], the camera x that keeps every point inside the sides, and says whether each point's
        /// height is inside the limits from a camera at <paramref name="c"/>'s height and depth.
        /// </summary>
        private static bool Across(Vector3 c, Quaternion toView, float tanV, float aspect, ReadOnlySpan<Vector3> points,
            FrameLimits limits, ref float lo, ref float hi)
        {
            foreach (var p in points)
            {
                // A pitch leaves x alone, so the height and depth in view do not depend on the camera's x.
                var v = Vector3.Transform(new Vector3(0, p.Y - c.Y, p.Z - c.Z), toView);
                if (v.Z < NearDepth) return false;
                float ny = v.Y / (v.Z * tanV);
                if (ny < limits.YMin || ny > limits.YMax) return false;
                float half = v.Z * tanV * aspect * limits.XMax;
                lo = MathF.Max(lo, p.X - half);
                hi = MathF.Min(hi, p.X + half);
            }
            return true;
        }

        /// <summary>At the given zoom, what must be seen across, and as near the wished-for points as that allows.</summary>
        private static Vector3 Compromise(float k, Vector3 anchor, Vector3 offset, Quaternion toView, float tanV, float aspect,
            ReadOnlySpan<Vector3> must, ReadOnlySpan<Vector3> wish, FrameLimits limits)
        {
            var c = anchor + offset * k;
            float mustLo = float.NegativeInfinity, mustHi = float.PositiveInfinity;
            float wishLo = float.NegativeInfinity, wishHi = float.PositiveInfinity;
            var loose = limits with { YMin = float.NegativeInfinity, YMax = float.PositiveInfinity };
            Across(c, toView, tanV, aspect, must, loose, ref mustLo, ref mustHi);
            Across(c, toView, tanV, aspect, wish, loose, ref wishLo, ref wishHi);
            float x = c.X;
            if (!wish.IsEmpty) x = wishLo <= wishHi ? Math.Clamp(x, wishLo, wishHi) : (wishLo + wishHi) / 2f;
            if (mustLo <= mustHi) x = Math.Clamp(x, mustLo, mustHi);
            else if (!float.IsInfinity(mustLo) && !float.IsInfinity(mustHi)) x = (mustLo + mustHi) / 2f;
            return c with { X = x };
        }
    }
}
