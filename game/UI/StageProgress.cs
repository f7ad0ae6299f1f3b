using Inkfolk.Platform;
using Project.Common;
using Project.Game.Player;
using Project.Game.Stage;

namespace Project.Game.UI
{
    /// <summary>
    /// The stage number and a bar that fills as the front of the crowd goes from the start marker to the
    /// goal marker. After the goal or the crowd's death the bar keeps its last value.
    /// </summary>
    public sealed partial class StageProgress : Component
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        [Serialized] private Text? _stageNumberText;
        [Serialized] private Image? _progressBar;
        private bool _isInit;
        private PlayerManager? _player;
        private float _startPositionX;
        private float _goalPositionX;

        public Image? ProgressBar => _progressBar;
        public Text? StageNumberText => _stageNumberText;

        public void SetReferences(Text stageNumberText, Image progressBar)
        {
            _stageNumberText = stageNumberText;
            _progressBar = progressBar;
        }

        public void Init(StageManager? stage, PlayerManager? player)
        {
            _player = player;
            if (_progressBar != null) _progressBar.FillAmount = 0;
            // The stage being played: the saved one, or the one chosen for this run.
            if (_stageNumberText != null && Director.ExistsIn(Engine))
                _stageNumberText.Value = RunDirector!.GameResources.CurrentStage.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (stage.Exists())
            {
                _startPositionX = stage!.StartPosition.X;
                _goalPositionX = stage.GoalPositionX;
            }
            _isInit = true;
        }

        public void UpdateMain()
        {
            if (!_isInit || !_player.Exists()) return;
            if (_player!.IsGoal || _player.State == PlayerState.Death) return;
            if (_progressBar != null) _progressBar.FillAmount = Fill(_player.TopPosition.X, _startPositionX, _goalPositionX);
        }

        /// <summary>The bar's fill for a front at <paramref name="x"/>: 0 at the start marker, 1 at the goal, limited to 0..1.</summary>
        public static float Fill(float x, float startX, float goalX)
        {
            if (startX == goalX) return 0f;
            float f = (x - startX) / (goalX - startX);
            return float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
        }
    }
}
