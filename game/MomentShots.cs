using System.Globalization;
using Inkfolk.Platform;
using Project.Game.Player;

namespace Project.Game
{
    /// <summary>
    /// Writes a screenshot at each moment of an attempt that shows what the game is about, for a demo or a
    /// review run ("--moment-shots DIR"): a stroke being drawn, the people lying along it, the formed body
    /// falling, the landing, and the crowd reaching the goal. Files are named by stage, stroke and moment
    /// ("stage-03-s1-2-along-the-stroke.png") and each is logged with its path.
    /// </summary>
    public sealed partial class MomentShots : Component
    {
        // Frames into a moment at which it is shown best: the line well begun, the body a little way down.
        private const int StrokeFrames = 14, FallFrames = 12;
        // How far before the goal line the crowd's front is when the arrival is shown.
        private const float GoalLead = 2.5f;

        [Serialized] private string? _directory;
        private PlayerState _state = PlayerState.Idle;
        private int _framesInState;
        private int _tapFrames;
        private int _stroke;
        private bool _goalShown;

        /// <summary>Folder the pictures go into; created on the first one.</summary>
        public string? Directory
        {
            get => _directory;
            set => _directory = value;
        }

        protected override void OnLateUpdate()
        {
            if (_directory == null || !GameSceneManager.ExistsInstance || !GameSceneManager.Instance!.IsInit) return;
            var controller = GameSceneManager.Instance!;
            if (controller.State != GameState.Play || controller.Stage == null) return;
            var player = controller.Player;

            if (player.State != _state)
            {
                _state = player.State;
                _framesInState = 0;
            }
            else _framesInState++;

            if (controller.Draw.IsTapping)
            {
                if (++_tapFrames == StrokeFrames)
                {
                    _stroke++;
                    Shot(controller, "1-stroke");
                }
            }
            else _tapFrames = 0;

            // The body is formed when the people have all lain down (JoinEnd), or at once when one of them
            // touched the course while joining (OnGroundJointUnit): either way it is the people along the stroke.
            bool formed = _state is PlayerState.JoinEnd or PlayerState.OnGroundJointUnit;
            if (formed && _framesInState == 0) Shot(controller, "2-along-the-stroke");
            if (formed && _framesInState == FallFrames) Shot(controller, "3-falling");
            if (_state == PlayerState.MoveGround && _framesInState == 0) Shot(controller, "4-landed");
            if (!_goalShown && player.TopPosition.X >= controller.Stage.GoalPositionX - GoalLead)
            {
                _goalShown = true;
                Shot(controller, "5-at-the-goal");
            }
        }

        private void Shot(GameSceneManager controller, string moment)
        {
            var capture = Engine.GetService<IScreenCapture>();
            if (capture == null)
            {
                Log.Warning($"No screen capture in this run: the moment '{moment}' is not written.");
                return;
            }
            string name = string.Format(CultureInfo.InvariantCulture, "stage-{0:D2}-s{1}-{2}.png", controller.StageNumber, Math.Max(1, _stroke), moment);
            string path = Path.Combine(_directory!, name);
            capture.CaptureScreenshot(path, ok =>
            {
                if (ok) Log.Info($"Moment shot written: {path}");
            });
        }
    }
}
