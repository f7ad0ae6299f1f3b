using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common;
using Project.Common.MasterData;

namespace Project.Game.Stage
{
    public enum StageEventType
    {
        Start = 0,
        Goal = 1,
        Fall = 2,
    }

    /// <summary>
    /// The stage instance on its root object: its master-data id and its start, goal and fall markers (the
    /// <see cref="EventPoint"/> components below the root, found by <see cref="Init"/>).
    /// </summary>
    public sealed partial class StageManager : Component
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        // Where a stage without a marker of a kind puts it; such a stage is logged at Init.
        private static readonly Vector3 NoStart = Vector3.Zero;
        private static readonly Vector3 NoGoal = new(10, 0, 0);
        private static readonly Vector3 NoFall = new(0, -10, 0);

        [Serialized] private EventPoint? _startPoint;
        [Serialized] private EventPoint? _goalPoint;
        [Serialized] private EventPoint? _fallPoint;

        public int StageId { get; private set; }

        /// <summary>The stage's master-data record, or null when the table has none with <see cref="StageId"/>.</summary>
        public StageMasterData? MasterData { get; private set; }

        public bool IsInitialized { get; private set; }

        public EventPoint? StartPoint => _startPoint;
        public EventPoint? GoalPoint => _goalPoint;
        public EventPoint? FallPoint => _fallPoint;

        /// <summary>World position of the start marker, read live.</summary>
        public Vector3 StartPosition => _startPoint.Exists() ? _startPoint!.Transform.Position : NoStart;

        public Vector3 GoalPosition => _goalPoint.Exists() ? _goalPoint!.Transform.Position : NoGoal;

        public Vector3 FallPosition => _fallPoint.Exists() ? _fallPoint!.Transform.Position : NoFall;

        /// <summary>x of the goal marker: the crowd has won when its front passes it.</summary>
        public float GoalPositionX => GoalPosition.X;

        /// <summary>y of the fall marker: the crowd has fallen when its front drops to it.</summary>
        public float FallPositionY => FallPosition.Y;

        /// <summary>Sets the markers to these objects (each gets an <see cref="EventPoint"/> of its kind if it has none).</summary>
        public void SetMarkers(Transform start, Transform goal, Transform fall)
        {
            _startPoint = EventPoint.On(start, StageEventType.Start);
            _goalPoint = EventPoint.On(goal, StageEventType.Goal);
            _fallPoint = EventPoint.On(fall, StageEventType.Fall);
        }

        protected override void OnCreate()
        {
            // A stage belongs in the game scene; one that wakes up anywhere else (a scene that holds a stage
            // directly) takes the game there. Without the run's root there is no game to go to.
            if (Engine.Scenes.ActiveScene.Name != CommonDefine.GameSceneName && Director.ExistsIn(Engine))
                GameSceneManager.LoadScene();
        }

        /// <summary>Called by the stage loader right after the stage is instantiated.</summary>
        public void OnLoaded(int id)
        {
            StageId = id;
            MasterData = null;
            if (!Director.ExistsIn(Engine)) return;
            var table = RunDirector!.MasterData.Stage;
            if (table.DataCount > 0) MasterData = table.GetData(id);
        }

        /// <summary>
        /// Set-up before play: removes the editor-only objects of every loaded scene, then finds the markers
        /// below this root in hierarchy order (the first of each kind counts) and initialises them.
        /// </summary>
        public void Init()
        {
            DestroyEditorOnlyObjects();

            // Markers set by hand outside this root stay when the root has none of their kind.
            var (setStart, setGoal, setFall) = (_startPoint, _goalPoint, _fallPoint);
            _startPoint = _goalPoint = _fallPoint = null;
            foreach (var point in SceneObject.GetComponentsInChildren<EventPoint>())
            {
                if (!point.Enabled) continue;
                point.Init();
                switch (point.EventType)
                {
                    case StageEventType.Start: _startPoint ??= point; break;
                    case StageEventType.Goal: _goalPoint ??= point; break;
                    case StageEventType.Fall: _fallPoint ??= point; break;
                }
            }
            if (_startPoint == null && setStart.Exists()) _startPoint = setStart;
            if (_goalPoint == null && setGoal.Exists()) _goalPoint = setGoal;
            if (_fallPoint == null && setFall.Exists()) _fallPoint = setFall;
            if (_startPoint == null) Log.Error($"Stage '{Name}' (id {StageId}) has no active Start marker; the crowd starts at {NoStart}.");
            if (_goalPoint == null) Log.Error($"Stage '{Name}' (id {StageId}) has no active Goal marker; the goal is at x = {NoGoal.X}.");
            if (_fallPoint == null) Log.Error($"Stage '{Name}' (id {StageId}) has no active Fall marker; the fall line is at y = {NoFall.Y}.");
            IsInitialized = true;
        }

        private void DestroyEditorOnlyObjects()
        {
            var scenes = Engine.Scenes;
            var found = new List<SceneObject>();
            foreach (var scene in scenes.LoadedScenes.Append(scenes.PersistentScene))
                foreach (var root in scene.RootObjects)
                    foreach (var t in root.Transform.SelfAndDescendants())
                        if (t.SceneObject.ActiveInHierarchy && t.SceneObject.Tag == Tags.EditorOnly)
                            found.Add(t.SceneObject);
            foreach (var obj in found)
                if (!obj.IsDestroyed) SceneObject.DestroyImmediate(obj);
        }
    }

    /// <summary>A marker of the stage: where the crowd starts, where the goal is, or the height of the fall line.</summary>
    public partial class EventPoint : Component
    {
        [Serialized] private StageEventType _eventType;

        public StageEventType EventType
        {
            get => _eventType;
            set => _eventType = value;
        }

        public virtual void Init()
        {
        }

        // Debug colours: the start green, the goal yellow (as the progress bar's ends), the fall line red.
        private static readonly Color StartGizmo = new(0.2f, 1f, 0.3f, 1f);
        private static readonly Color GoalGizmo = new(1f, 0.85f, 0.1f, 1f);
        private static readonly Color FallGizmo = new(1f, 0.2f, 0.2f, 1f);

        /// <summary>The start as a ring with an upward ray, the goal line upright through the marker, the fall line along the course.</summary>
        protected override void OnDrawGizmos()
        {
            switch (_eventType)
            {
                case StageEventType.Start:
                    GizmosExtensions.ChangeColor(StartGizmo, () => GizmosExtensions.ChangeMatrix(Transform, static () =>
                    {
                        Gizmos.DrawWireSphere(Vector3.Zero, 0.5f);
                        Gizmos.DrawRay(Vector3.Zero, Vector3.UnitY * 2);
                    }));
                    break;
                case StageEventType.Goal:
                    var goal = Transform.Position;
                    GizmosExtensions.ChangeColor(GoalGizmo, () =>
                    {
                        Gizmos.DrawLine(goal - Vector3.UnitY * 5, goal + Vector3.UnitY * 10);
                        Gizmos.DrawWireCube(goal + Vector3.UnitY, new Vector3(0.2f, 2, 2));
                    });
                    break;
                case StageEventType.Fall:
                    var fall = Transform.Position;
                    GizmosExtensions.ChangeColor(FallGizmo, () => Gizmos.DrawLine(fall - Vector3.UnitX * 200, fall + Vector3.UnitX * 200));
                    break;
            }
        }

        /// <summary>The marker of <paramref name="type"/> on <paramref name="target"/>, added if missing.</summary>
        public static EventPoint On(Transform target, StageEventType type)
        {
            ArgumentNullException.ThrowIfNull(target);
            var point = target.SceneObject.GetComponents<EventPoint>().FirstOrDefault(p => p.EventType == type);
            if (point != null) return point;
            point = target.SceneObject.AddComponent<EventPoint>();
            point.EventType = type;
            return point;
        }
    }
}
