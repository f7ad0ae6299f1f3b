/*
 * Switches the game scene's screens on and off and routes their button presses. SetReferences must
 * come before Init, which subscribes the buttons and hides all but the fade and the stage label.
 * SetEnableStartButton then swaps between waiting for play and drawing, and OpenResult ends the
 * drawing with one of the two result panels. Presses go to the callback given to Init or to
 * GameSceneManager.
 */
using Inkfolk.Platform;
using MyLib.UI;
using Project.Common;
using R3;

namespace Project.Game.UI
{
    /// <summary>
    /// The game scene's screens: the fade, the play button with its guide, the drawing input panel, the
    /// restart button, the result panels and the stage label. Every reference is set in the scene.
    /// </summary>
    public sealed class UiManager : Component
    {
        [Serialized] private ScreenFade? _fade;
        [Serialized] private AnimationButton? _playButton;
        [Serialized] private SceneObject? _startGuide;
        [Serialized] private SceneObject? _inputPanelObject;
        [Serialized] private AnimationButton? _restartButton;
        [Serialized] private SceneObject? _successPanel;
        [Serialized] private AnimationButton? _successOkButton;
        [Serialized] private SceneObject? _failurePanel;
        [Serialized] private AnimationButton? _failureOkButton;
        [Serialized] private Text? _stageLabel;

        /// <summary>
        /// Holds the button subscriptions of the latest Init, so that the next one can drop them.
        /// </summary>
        private IDisposable? _subscriptions;

        /// <summary>
        /// The fade is the one reference that must be set: reading it while null throws, whereas
        /// the other references are skipped when missing.
        /// </summary>
        public ScreenFade Fade => _fade ?? throw new InvalidOperationException("UiManager: the fade is not set in the scene.");

        /// <summary>The drawing panel's object (enabled while the play button is hidden).</summary>
        public SceneObject? InputPanelObject => _inputPanelObject;

        /// <summary>The drawing input panel (the stroke drawing installs its handlers on it).</summary>
        public InputPanel? InputPanel => _inputPanelObject?.GetComponent<InputPanel>();

        public AnimationButton? PlayButton => _playButton;
        public AnimationButton? RestartButton => _restartButton;
        public AnimationButton? SuccessOkButton => _successOkButton;
        /// <summary>
        /// A panel that is not set counts as closed.
        /// </summary>
        public bool IsResultOpen => (_successPanel?.ActiveSelf ?? false) || (_failurePanel?.ActiveSelf ?? false);
        public bool IsStartButtonShown => _playButton?.SceneObject.ActiveSelf ?? false;

        public void SetReferences(ScreenFade fade, AnimationButton playButton, SceneObject startGuide, SceneObject inputPanel,
            AnimationButton restartButton, SceneObject successPanel, AnimationButton successOk, SceneObject failurePanel,
            AnimationButton failureOk, Text stageLabel)
        {
            _fade = fade;
            _playButton = playButton;
            _startGuide = startGuide;
            _inputPanelObject = inputPanel;
            _restartButton = restartButton;
            _successPanel = successPanel;
            _successOkButton = successOk;
            _failurePanel = failurePanel;
            _failureOkButton = failureOk;
            _stageLabel = stageLabel;
        }

        public void Init(Action onClickPlayButton)
        {
            // Without this, a second Init would leave the old handlers in place and one press
            // would act twice.
            _subscriptions?.Dispose();
            var subs = new CompositeDisposable();
            _playButton?.OnClick.Subscribe(_ => onClickPlayButton()).AddTo(subs);
            // Both OK buttons make the same call and pass no result, so NextStage is not told here
            // whether the stage was won. The instance is looked up at the press, not at Init.
            _successOkButton?.OnClick.Subscribe(_ => GameSceneManager.Instance!.NextStage()).AddTo(subs);
            _failureOkButton?.OnClick.Subscribe(_ => GameSceneManager.Instance!.NextStage()).AddTo(subs);
            _restartButton?.OnClick.Subscribe(_ => OnClickRestartButton()).AddTo(subs);
            // Tied to this component as well, so the subscriptions end with it even if Init is not
            // called again.
            _subscriptions = subs.AddTo(this);

            InputPanel?.Init(null); // the canvas is an overlay: no camera
            // Everything starts hidden, the play button included, until SetEnableStartButton is
            // called.
            SetActive(_playButton?.SceneObject, false);
            SetActive(_startGuide, false);
            SetActive(_restartButton?.SceneObject, false);
            SetActive(_successPanel, false);
            SetActive(_failurePanel, false);
            SetActive(_inputPanelObject, false);
            var save = Director.Instance?.SaveData.Game.Data;
            // The number is read once, here, so the save must be loaded before Init; without it
            // the label keeps its text.
            if (_stageLabel != null && save != null) _stageLabel.Value = $"Stage {save.Stage}";
        }

        public void UpdateMain()
        {
        }

        /// <summary>
        /// The play button and its guide are shown exactly when the input panel and restart button
        /// are not, so no stroke can start before play is pressed. The result panels are left as
        /// they are.
        /// </summary>
        public void SetEnableStartButton(bool value)
        {
            SetActive(_playButton?.SceneObject, value);
            SetActive(_startGuide, value);
            SetActive(_inputPanelObject, !value);
            SetActive(_restartButton?.SceneObject, !value);
        }

        /// <summary>
        /// Hides the drawing controls before showing the panel, so OK is the way on. Only Init
        /// hides the panel again.
        /// </summary>
        public void OpenResult(bool isSuccess)
        {
            SetActive(_inputPanelObject, false);
            SetActive(_restartButton?.SceneObject, false);
            SetActive(isSuccess ? _successPanel : _failurePanel, true);
        }

        /// <summary>
        /// The fade is set first, then the scene is loaded.
        /// </summary>
        public void OnClickRestartButton()
        {
            GameSceneManager.Instance!.Ui.Fade.Init(true);
            GameSceneManager.LoadScene();
        }

        /// <summary>
        /// Takes null, so callers can pass a reference that was never set.
        /// </summary>
        private static void SetActive(SceneObject? o, bool value)
        {
            if (o.Exists()) o!.SetActive(value);
        }
    }
}
