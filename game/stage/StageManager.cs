using System.Numerics;
using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>
    /// One stage instance with its start, goal and fall markers. This stand-in holds the markers and the
    /// stage id; roads, lava and items arrive with the stage objects.
    /// </summary>
    public sealed class StageManager : Component
    {
        [Serialized] private Transform? _startMarker;
        [Serialized] private Transform? _goalMarker;
        [Serialized] private Transform? _fallMarker;

        public int StageId { get; private set; }
        public bool IsInitialized { get; private set; }

        public Vector3 StartPosition => _startMarker?.Position ?? Vector3.Zero;
        public Vector3 GoalPosition => _goalMarker?.Position ?? new Vector3(10, 0, 0);
        public Vector3 FallPosition => _fallMarker?.Position ?? new Vector3(0, -10, 0);

        public void SetMarkers(Transform start, Transform goal, Transform fall)
        {
            _startMarker = start;
            _goalMarker = goal;
            _fallMarker = fall;
        }

        public void OnLoaded(int stageId) => StageId = stageId;

        public void Init() => IsInitialized = true;
    }
}
