using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// A trail behind its object, at most <see cref="time"/> seconds old and <see cref="length"/> units
/// long along the path, shown by every line renderer in <see cref="lineRendererArray"/> (newest point
/// first). The oldest piece is cut so that the trail is exactly <see cref="length"/> long when it would
/// be longer. The newest point follows the object until it is <see cref="minVertexDistance"/> from the
/// point before it, and points farther back than <see cref="length"/> are dropped, so the trail holds at
/// most about length ÷ minVertexDistance points however short or many the frames are.
/// </summary>
public sealed partial class LimitTrailRenderer : Component
{
    public float time = 1f;
    public float length = 10f;

    /// <summary>Shortest distance between two kept points (a resting or creeping object adds none).</summary>
    public float minVertexDistance = 0.01f;

    public LineRenderer[] lineRendererArray = [];

    private readonly List<(float Age, Vector3 Position)> _points = new();
    private readonly List<Vector3> _shown = new();

    /// <summary>The points the line renderers show, newest first.</summary>
    public IReadOnlyList<Vector3> Shown => _shown;

    protected override void OnEnable() => _points.Clear();

    protected override void OnLateUpdate() => Step(Engine.Time.DeltaTime);

    /// <summary>Ages the points by dt, adds the object's position and rebuilds the shown trail.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < _points.Count; i++) _points[i] = (_points[i].Age + dt, _points[i].Position);
        var here = Transform.Position;
        if (_points.Count >= 2 && Vector3.Distance(_points[^2].Position, here) < minVertexDistance) _points[^1] = (0f, here);
        else _points.Add((0f, here));
        while (_points.Count > 2 && _points[1].Age > time) _points.RemoveAt(0);
        DropPointsBeyondLength();
        Collect();
        foreach (var line in lineRendererArray)
        {
            if (line == null) continue;
            line.SetPositions(_shown);
        }
    }

    /// <summary>
    /// Drops the points that can never be shown again: the path behind the newest point only grows (the newest
    /// point moves, the ones before it stay), so a point farther along it than the length stays out of reach.
    /// Without this, frames of next to no time would keep every point the object ever passed.
    /// </summary>
    private void DropPointsBeyondLength()
    {
        float sum = 0;
        for (int i = _points.Count - 2; i > 0; i--)
        {
            sum += Vector3.Distance(_points[i].Position, _points[i - 1].Position);
            if (sum > length)
            {
                // Point i − 1 is the first one beyond: it still ends the cut piece.
                _points.RemoveRange(0, i - 1);
                return;
            }
        }
    }

    private void Collect()
    {
        _shown.Clear();
        float sum = 0;
        for (int i = _points.Count - 1; i >= 0; i--)
        {
            var p = _points[i].Position;
            if (_shown.Count > 0)
            {
                var prev = _shown[^1];
                float segment = Vector3.Distance(prev, p);
                if (sum + segment > length)
                {
                    // Cut the last piece where the trail reaches its length.
                    float keep = length - sum;
                    _shown.Add(segment > 0 ? prev + (p - prev) * (keep / segment) : prev);
                    return;
                }
                sum += segment;
            }
            _shown.Add(p);
        }
    }

    /// <summary>Adds a point with an age of deltaTime (a position between frames).</summary>
    public void InsertPosition(Vector3 position, float deltaTime) => _points.Add((deltaTime, position));

    /// <summary>Moves every stored point by value (when the world under the trail is shifted).</summary>
    public void AddPosition(Vector3 value)
    {
        for (int i = 0; i < _points.Count; i++) _points[i] = (_points[i].Age, _points[i].Position + value);
    }
}
