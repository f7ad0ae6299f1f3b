using Inkfolk.Platform;
using MyLib.UI;
using Project.Common;
using Project.Common.UI;
using Project.Game.Player;

namespace Project.Game.UI
{
    /// <summary>
    /// The game scene's screen root: the fade, the play button with its guide, the drawing input panel,
    /// the settings and restart buttons, the two result panels and the stage progress. Every reference
    /// is set in the scene. Three layouts: waiting (play button and guide, no drawing, no restart),
    /// playing (drawing and restart, no play button) and result (one panel, nothing else takes touches).
    /// </summary>
    public sealed partial class UiManager : Component
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        [Serialized] private Camera? _uiCamera;
        [Serialized] private ScreenFade? _fade;
        [Serialized] private AnimationButton? _playButton;
        [Serialized] private SceneObject? _startGuide;
        [Serialized] private InputPanel? _inputPanel;
        [Serialized] private AnimationButton? _setupButton;
        [Serialized] private GameResult? _resultSuccess;
        [Serialized] private GameResult? _resultFailure;
        [Serialized] private StageProgress? _stageProgress;
        [Serialized] private AnimationButton? _restartButton;
        [Serialized] private SceneObject? _retryNotice;
        [Serialized] private CoinCount? _coinCount;
        [Serialized] private WinCard? _winCard;
        [Serialized] private AnimationButton? _pauseButton;
        [Serialized] private PauseCard? _pauseCard;
        [Serialized] private TitleScreen? _title;
        [Serialized] private SceneObject? _replayBadge;


        public ScreenFade Fade => _fade ?? throw new InvalidOperationException("UiManager: the fade is not set in the scene.");

        /// <summary>The drawing input panel (the stroke drawing installs its handlers on it).</summary>
        public InputPanel? InputPanel => _inputPanel;

        /// <summary>The drawing panel's object (enabled while the play button is hidden).</summary>
        public SceneObject? InputPanelObject => _inputPanel?.SceneObject;

        /// <summary>The PLAY in front: the title's while the title is up, else the stage's own.</summary>
        public AnimationButton? PlayButton => IsTitleOpen ? _title!.PlayButton : _playButton;
        public AnimationButton? RestartButton => _restartButton;
        public AnimationButton? SetupButton => _setupButton;
        public AnimationButton? SuccessOkButton => _resultSuccess?.OkButton;
        public AnimationButton? FailureOkButton => _resultFailure?.OkButton;
        public GameResult? ResultSuccess => _resultSuccess;
        public GameResult? ResultFailure => _resultFailure;
        public StageProgress? StageProgress => _stageProgress;
        public bool IsStartButtonShown => IsTitleOpen ? _title!.IsPlayShown : _playButton?.SceneObject.ActiveSelf ?? false;

        /// <summary>The title (with the stage list) over the stage's waiting screen, or null when the scene has none.</summary>
        public TitleScreen? Title => _title;

        public bool IsTitleOpen => _title.Exists() && _title!.IsOpen;
        /// <summary>The "try again" notice shown on a stage reloaded after a loss.</summary>
        public bool IsRetryNoticeShown => _retryNotice?.ActiveSelf ?? false;
        /// <summary>The "try again" card with the cause of the loss on it.</summary>
        public RetryNotice? RetryNotice => _retryNotice?.GetComponent<RetryNotice>();

        public void SetReferences(Camera? uiCamera, ScreenFade fade, AnimationButton playButton, SceneObject startGuide, InputPanel inputPanel,
            AnimationButton setupButton, GameResult resultSuccess, GameResult resultFailure, StageProgress stageProgress,
            AnimationButton restartButton, SceneObject retryNotice)
        {
            _uiCamera = uiCamera;
            _fade = fade;
            _playButton = playButton;
            _startGuide = startGuide;
            _inputPanel = inputPanel;
            _setupButton = setupButton;
            _resultSuccess = resultSuccess;
            _resultFailure = resultFailure;
            _stageProgress = stageProgress;
            _restartButton = restartButton;
            _retryNotice = retryNotice;
        }

        /// <summary>The HUD's coin count.</summary>
        public CoinCount? CoinCount => _coinCount;

        /// <summary>The story on the win card.</summary>
        public WinCard? WinCard => _winCard;

        /// <summary>Wires the HUD's coin count and the win card's story (the scene builder calls this).</summary>
        public void SetRewardReferences(CoinCount? coinCount, WinCard? winCard, AnimationButton? pauseButton, PauseCard? pauseCard, SceneObject? replayBadge)
        {
            _replayBadge = replayBadge;
            _coinCount = coinCount;
            _winCard = winCard;
            _pauseButton = pauseButton;
            _pauseCard = pauseCard;
        }

        /// <summary>The HUD's pause button (shown while playing, with the restart button).</summary>
        public AnimationButton? PauseButton => _pauseButton;

        /// <summary>The pause card, with the help card it opens.</summary>
        public PauseCard? PauseCard => _pauseCard;

        /// <summary>Whether the screens say that an attempt is being played again.</summary>
        public bool IsReplayBadgeShown => _replayBadge?.ActiveSelf ?? false;

        /// <summary>Opens the pause card while the crowd is on its way.</summary>
        public void OnClickPauseButton()
        {
            if (GameSceneManager.Instance is not { State: GameState.Play, IsAttemptOver: false }) return;
            _pauseCard?.Open();
        }

        /// <summary>Tells the attempt on the open win card.</summary>
        public void ShowStory(Project.Game.Item.AttemptStory story) => _winCard?.Show(story);

        public void SetTitle(TitleScreen title) => _title = title;

        public void Init(Action onClickPlayButton)
        {
            // The run remembers a loss across the reload: this load says why the last attempt at it was lost.
            // Read first: setting up the waiting layout below starts from a clean slate.
            var loss = RunDirector?.LastLoss;
            Fade.Init(true);
            _playButton?.Init(onClickPlayButton);
            _title?.Init(onClickPlayButton);
            _inputPanel?.Init(_uiCamera);
            // The settings button's binding lives with the scene's screens.
            _setupButton?.Init(OnClickSetupButton);
            SetEnableStartButton(false);
            _resultSuccess?.Init();
            _winCard?.Init(() => GameSceneManager.Instance?.PlayAttemptAgain());
            _winCard?.SetWatchAgainShown(false);
            SetActive(_replayBadge, GameSceneManager.Instance?.IsReplay == true);
            _resultFailure?.Init();
            var controller = GameSceneManager.Instance;
            _stageProgress?.Init(controller?.Stage, controller?.Player);
            if (controller != null) _coinCount?.Init(controller.Coins);
            _restartButton?.Init(OnClickRestartButton);
            SetActive(_restartButton?.SceneObject, false);
            _pauseButton?.Init(OnClickPauseButton);
            SetActive(_pauseButton?.SceneObject, false);
            _pauseCard?.Init(OnClickRestartButton);
            // A tap on the card over the drawing panel is no stroke.
            if (_pauseCard != null) _pauseCard.OnOpenChanged = open => SetActive(_inputPanel?.SceneObject, !open && GameSceneManager.Instance is { State: GameState.Play, IsAttemptOver: false });
            int stage = controller?.StageNumber ?? -1;
            if (loss is { } lost && lost.Stage == stage)
            {
                if (RunDirector is { } director) director.LastLoss = lost;
                ShowRetryNotice(lost.Cause);
            }
            else SetActive(_retryNotice, false);
        }

        private void ShowRetryNotice(LossCause cause)
        {
            var notice = RetryNotice;
            if (notice != null) notice.Show(cause);
            else SetActive(_retryNotice, true);
            Log.Info($"Retry card: {cause.CardLine()}");
        }

        public void UpdateMain()
        {
            _stageProgress?.UpdateMain();
        }

        /// <summary>
        /// A lost stage reloads at once without a result: the failure card, with the cause, stays over the
        /// fade while the screen goes dark, and the run keeps the loss so the reloaded stage says it again.
        /// </summary>
        public void ShowLoss(StageLoss loss)
        {
            if (RunDirector is { } director) director.LastLoss = loss;
            SetActive(_inputPanel?.SceneObject, false);
            SetActive(_restartButton?.SceneObject, false);
            SetActive(_pauseButton?.SceneObject, false);
            // The stage is already reloading: nothing to press.
            _resultFailure?.OpenNotice(loss.Cause.CardLine());
            Log.Info($"Failure card: {loss.Cause.CardLine()}");
        }

        /// <summary>Opens the title over the waiting screen; its PLAY is the play button until it closes.</summary>
        public void OpenTitle(EventSystem? eventSystem, Action<int> onChooseStage)
        {
            _title?.Open(eventSystem, onChooseStage);
            SetActive(_playButton?.SceneObject, false);
            SetActive(_startGuide, false);
        }

        /// <summary>Closes the title (and the stage list); the stage's own waiting screen is what is left.</summary>
        public void CloseTitle()
        {
            if (_title.Exists()) _title!.Close();
        }

        public void SetEnableStartButton(bool value)
        {
            if (!value) CloseTitle();
            // While the title is up its PLAY is the one offered.
            bool waiting = value && !IsTitleOpen;
            SetActive(_playButton?.SceneObject, waiting);
            SetActive(_startGuide, waiting);
            SetActive(_inputPanel?.SceneObject, !value);
            SetActive(_restartButton?.SceneObject, !value);
            SetActive(_pauseButton?.SceneObject, !value);
            if (value) return;
            // Play pressed: a new attempt; only a new loss brings the notice back.
            SetActive(_retryNotice, false);
            if (RunDirector is { } director) director.LastLoss = null;
        }

        public void OpenResult(bool isSuccess)
        {
            SetActive(_inputPanel?.SceneObject, false);
            SetActive(_restartButton?.SceneObject, false);
            SetActive(_pauseButton?.SceneObject, false);
            SetActive(_replayBadge, false);
            if (_pauseCard != null && _pauseCard.IsOpen) _pauseCard.Close(false);
            if (isSuccess)
            {
                if (RunDirector is { } director) director.LastLoss = null;
                _resultSuccess?.Open();
            }
            else _resultFailure?.Open();
        }

        public void OnClickSetupButton() => SetupDialog.OpenDialog(GameSceneManager.Instance?.EventSystem);

        public void OnClickRestartButton()
        {
            GameSceneManager.Instance!.Ui.Fade.Init(true);
            GameSceneManager.LoadScene();
        }

        private static void SetActive(SceneObject? o, bool value)
        {
            if (o.Exists()) o!.SetActive(value);
        }
    }
}
