using System.Numerics;

namespace Project.Game.Player
{
    // Where a stroke still being drawn would lie on the course if the finger lifted now: the same scale, start
    // and lift as a finished stroke gets, and the same refusal, worked out from the samples without building a
    // path, so a preview every frame makes no garbage.
    public sealed partial class PlayerManager
    {
        /// <summary>Depth of the crowd's lane nearest the camera (the lowest z), in the course's world.</summary>
        public float NearestLaneZ => _rigidbody.Position.Z + LaneZ(0, Parameter.UnitColumn, Parameter.UnitColumnSpace);

        /// <summary>
        /// Lays the stroke drawn so far onto the course as a finished stroke would be laid, writing at most
        /// <c>points.Length</c> evenly picked points of it (the first and the last always) into
        /// <paramref name="points"/>; returns how many were written (0 when there is nothing to show yet) and why the
        /// stroke would be refused if it ended now (null when the crowd would take it).
        /// </summary>
        public int PreviewStroke(IReadOnlyList<StrokeSample> stroke, Span<Vector3> points, out StrokeRefusal? refusal)
        {
            refusal = null;
            if (stroke.Count < 2 || points.Length < 2 || _topUnit == null) return 0;
            float scale = Parameter.DrawScale, u = Parameter.DrawUnitLength;
            var first = stroke[0].Position;

            // Length along the scaled stroke, and its point one unit along, as the path would measure them.
            float total = 0;
            Vector3 atUnit = Vector3.Zero;
            bool found = false;
            var prev = Vector3.Zero;
            for (int i = 1; i < stroke.Count; i++)
            {
                var p = (stroke[i].Position - first) * scale;
                float d = Vector3.Distance(prev, p);
                if (!found && total + d >= u && d > 0)
                {
                    atUnit = prev + (p - prev) * ((u - total) / d);
                    found = true;
                }
                total += d;
                prev = p;
            }
            if (!found) atUnit = prev;

            var origin = _rigidbody.Position;
            var start = origin + new Vector3(0, StartLift(atUnit.Y), 0);
            refusal = Refusal(origin, total, start + atUnit) ?? (State != PlayerState.Run ? StrokeRefusal.Busy : null);

            int n = Math.Min(points.Length, stroke.Count);
            for (int k = 0; k < n; k++)
            {
                int i = n == 1 ? 0 : (int)((long)k * (stroke.Count - 1) / (n - 1));
                points[k] = start + (stroke[i].Position - first) * scale;
            }
            return n;
        }
    }
}
