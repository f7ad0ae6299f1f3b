using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.Player;

/// <summary>
/// The drawn path on the course: a finished stroke scaled by a factor and started at the crowd, with the
/// cumulative length at every point. A place on the path is a path point, its distance along the path
/// from the first point (0 there, <see cref="TotalLength"/> at the last). The path also knows, per column
/// of the crowd, how far that column is set back along it, how many of its people fit on it, and to which
/// side of the crowd the laid-out people mostly lie. It moves and turns with the formed body.
/// </summary>
public sealed class PathManager
{
    private readonly List<PathInfo> _pathInfos = new();
    private PlayerParameter? _parameter;

    /// <summary>Set-back of each column along the path: u × 0.5 for even columns, 0 for odd ones.</summary>
    public float[] ShiftedLengths = [];

    /// <summary>Cumulative length at the last point; 0 before the first path and for a one-point path.</summary>
    public float TotalLength { get; private set; }

    /// <summary>How many people of each column fit on the current path (0 or less when it is shorter than the set-back).</summary>
    public int[] PeopleCounts { get; private set; } = [];

    /// <summary>+1 when the laid-out people lie on average at or ahead of the crowd in x, −1 when behind; 0 until set.</summary>
    public float FallDirection { get; private set; }

    /// <summary>Position of the first point; the path must not be empty.</summary>
    public Vector3 BasePosition => First.Position;

    /// <summary>The points, in stroke order (for drawing and inspection).</summary>
    internal IReadOnlyList<PathInfo> PathInfos => _pathInfos;

    private float UnitLength => Parameter.DrawUnitLength;

    private PlayerParameter Parameter
        => _parameter ?? throw new InvalidOperationException("The path is used before Init gave it the crowd's parameters.");

    private PathInfo First
        => _pathInfos.Count > 0 ? _pathInfos[0] : throw new InvalidOperationException("The path is empty.");

    /// <summary>Takes the crowd's tuning record and sizes the per-column tables.</summary>
    public void Init(PlayerParameter parameter)
    {
        _parameter = parameter;
        int columns = parameter.UnitColumn;
        ShiftedLengths = new float[columns];
        for (int c = 0; c < columns; c++) ShiftedLengths[c] = c % 2 == 0 ? parameter.DrawUnitLength * 0.5f : 0f;
        PeopleCounts = new int[columns];
    }

    /// <summary>
    /// Rebuilds the path from a stroke's positions: the stroke's shape times <paramref name="scale"/>,
    /// starting at <paramref name="playerPosition"/>.
    /// </summary>
    public void SetPath(Vector3 playerPosition, IReadOnlyList<Vector3> drawPositions, float scale)
    {
        float u = UnitLength;
        _pathInfos.Clear();
        float length = 0;
        for (int i = 0; i < drawPositions.Count; i++)
        {
            Vector3 p = playerPosition + (drawPositions[i] - drawPositions[0]) * scale;
            if (i > 0) length += Vector3.Distance(_pathInfos[i - 1].Position, p);
            _pathInfos.Add(new PathInfo(i, p, length));
        }
        TotalLength = _pathInfos.Count > 0 ? _pathInfos[^1].Length : 0;

        for (int c = 0; c < PeopleCounts.Length; c++)
            PeopleCounts[c] = (int)MathF.Ceiling((TotalLength - ShiftedLengths[c]) / u);

        // The reference column stands without set-back; its people's places decide the fall side.
        int reference = Array.IndexOf(ShiftedLengths, 0f);
        if (reference < 0) return;
        int k = PeopleCounts[reference];
        if (k < 1) return;
        float sum = 0;
        for (int j = 1; j <= k; j++) sum += GetPathPosition(MathF.Max(TotalLength - u * j, 0)).X - playerPosition.X;
        sum += GetPathPosition(TotalLength).X - playerPosition.X;
        FallDirection = sum / (k + 1) >= 0 ? 1f : -1f;
    }

    /// <summary>
    /// The position at a path point. Points beyond <see cref="TotalLength"/> give the end of the path, and
    /// points below 0 its start.
    /// </summary>
    public Vector3 GetPathPosition(float point)
    {
        var first = First;
        // The last point whose length is at or below the path point: a pair of coinciding points is
        // never the segment used, so no zero-length division happens.
        int i = LastIndexAtOrBelow(point);
        if (i < 0) return first.Position;
        if (i == _pathInfos.Count - 1) return _pathInfos[i].Position;
        var a = _pathInfos[i];
        var b = _pathInfos[i + 1];
        float t = Math.Clamp((point - a.Length) / (b.Length - a.Length), 0f, 1f);
        return a.Position + (b.Position - a.Position) * t;
    }

    /// <summary>
    /// The path point nearest to <paramref name="position"/> among the points u × 0.5 apart counted back
    /// from the end, and 0. On equal distances the one farther along the path wins.
    /// </summary>
    public float GetNearestPathPoint(Vector3 position)
    {
        float step = UnitLength * 0.5f;
        int n = (int)MathF.Ceiling(TotalLength / step);
        float best = 0;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i <= n; i++)
        {
            float candidate = i < n ? TotalLength - step * i : 0f;
            float d = Vector3.DistanceSquared(GetPathPosition(candidate), position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>
    /// Moves the path rigidly so that its first point is at <paramref name="originPosition"/> and it is
    /// turned by <paramref name="angle"/> degrees about z around that point. Lengths do not change.
    /// </summary>
    public void TransformPath(Vector3 originPosition, float angle)
    {
        if (_pathInfos.Count == 0) return;
        Vector3 p0 = _pathInfos[0].Position;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
        foreach (var info in _pathInfos)
        {
            Vector3 v = info.Position - p0;
            Vector3 w = Vector3.Transform(v, rotation);
            float wLength = w.Length();
            Vector3 dir = wLength > 1e-5f ? w / wLength : Vector3.Zero;
            info.SetPosition(originPosition + dir * v.Length());
        }
    }

    private int LastIndexAtOrBelow(float point)
    {
        // Lengths never decrease along the list, so a binary search finds the last one ≤ point.
        int lo = 0, hi = _pathInfos.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_pathInfos[mid].Length <= point)
            {
                found = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>One point of the path.</summary>
    public sealed class PathInfo
    {
        public PathInfo(int index, Vector3 position, float length)
        {
            Index = index;
            Position = position;
            Length = length;
        }

        /// <summary>Place of the point in the stroke, from 0.</summary>
        public int Index { get; }

        /// <summary>World position on the course.</summary>
        public Vector3 Position { get; private set; }

        /// <summary>Path length from the first point to this one.</summary>
        public float Length { get; }

        public void SetPosition(Vector3 position) => Position = position;
    }
}
