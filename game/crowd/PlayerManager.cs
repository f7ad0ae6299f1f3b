using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common;

namespace Project.Game.Player
{
    /// <summary>
    /// The crowd. This stand-in runs a single marker from the stage's start towards its goal once play
    /// starts and reports the goal in every fixed step past it, as the real crowd does; the fall line is
    /// tested the same way. It offers the operations the scene controller calls.
    /// </summary>
    public sealed class PlayerManager : Component
    {
        [Serialized] private float _runSpeed = 4f;

        private Action? _onResetDraw;
        private Action<bool>? _onGameOver;
        private Action? _onRespawn;
        private bool _running;

        public bool IsRunning => _running;
        public int StrokesReceived { get; private set; }
        public Transform? Marker { get; set; }

        public float RunSpeed
        {
            get => _runSpeed;
            set => _runSpeed = value;
        }

        public void Init(Action onResetDraw, Action<bool> onGameOver, Action onRespawn)
        {
            _onResetDraw = onResetDraw;
            _onGameOver = onGameOver;
            _onRespawn = onRespawn;
            var stage = GameSceneManager.Instance!.Stage!;
            if (Marker != null)
            {
                Marker.Position = stage.StartPosition;
                GameSceneManager.Instance.CameraController.SetTargetPosition(Marker.Position);
            }
        }

        public void StartGame() => _running = true;

        public void UpdateMain()
        {
        }

        public void UpdateFixed()
        {
            if (!_running || Marker == null) return;
            var stage = GameSceneManager.Instance!.Stage!;
            Marker.Position += new Vector3(_runSpeed * Time.FixedDeltaTime, 0, 0);
            GameSceneManager.Instance.CameraController.SetTargetPosition(Marker.Position);
            if (Marker.Position.Y <= stage.FallPosition.Y) _onRespawn?.Invoke();
            if (Marker.Position.X >= stage.GoalPosition.X) _onGameOver?.Invoke(true);
        }

        /// <summary>Game time slows while a stroke is drawn during the run.</summary>
        [Serialized] private float _drawTimeScale = 0.2f;

        public void OnStartDraw()
        {
            if (_running) Director.Instance?.TimeScale.SetTimeScale(_drawTimeScale);
        }

        public void OnEndDraw(List<Project.Game.StrokeSample> stroke)
        {
            StrokesReceived++;
            Director.Instance?.TimeScale.Reset();
            _onResetDraw?.Invoke();
        }

        /// <summary>Test hook: report a failure as the fall test or the break-up timer would.</summary>
        public void ReportFailure() => _onRespawn?.Invoke();

        /// <summary>Test hook: report the goal as a fixed step past the goal would.</summary>
        public void ReportGoal() => _onGameOver?.Invoke(true);
    }
}
