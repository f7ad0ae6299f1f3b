using Inkfolk.Platform;
using MyLib.UI;
using Project.Common;

namespace Project.Game.UI
{
    /// <summary>
    /// The plain pause card over the course: RESUME (the main button), RETRY and HELP. Game time stands still
    /// while it is open, as it does under the settings dialog; the back key closes it as RESUME does.
    /// </summary>
    public sealed partial class PauseCard : Component
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        [Serialized] private AnimationButton? _resumeButton;
        [Serialized] private AnimationButton? _retryButton;
        [Serialized] private AnimationButton? _helpButton;
        [Serialized] private HelpCard? _help;
        private bool _isOpen;
        private Action? _onRetry;

        public void SetReferences(AnimationButton resume, AnimationButton retry, AnimationButton help, HelpCard helpCard)
        {
            _resumeButton = resume;
            _retryButton = retry;
            _helpButton = help;
            _help = helpCard;
        }

        public AnimationButton? ResumeButton => _resumeButton;
        public AnimationButton? RetryButton => _retryButton;
        public AnimationButton? HelpButton => _helpButton;
        public HelpCard? Help => _help;
        public bool IsOpen => _isOpen;

        /// <summary>Told true when the card opens and false when it closes (the drawing takes no touches under it).</summary>
        public Action<bool>? OnOpenChanged { get; set; }

        public void Init(Action onRetry)
        {
            _onRetry = onRetry;
            _resumeButton?.Init(() => Close(false));
            _retryButton?.Init(Retry);
            _helpButton?.Init(OpenHelp);
            _help?.Init();
            _isOpen = false;
            SceneObject.SetActive(false);
        }

        public void Open()
        {
            if (_isOpen) return;
            _isOpen = true;
            RunDirector?.TimeScale.Pause();
            SceneObject.SetActive(true);
            BackButtonManager.Instance?.SetAction(Close);
            OnOpenChanged?.Invoke(true);
            Log.Info("Paused");
        }

        /// <summary>Closes the card and gives game time back; <paramref name="isPressedBackKey"/> when the back key closed it (it has taken the card's back action already).</summary>
        public void Close(bool isPressedBackKey)
        {
            if (!_isOpen) return;
            if (_help != null && _help.IsOpen) _help.Close(false);
            _isOpen = false;
            if (!isPressedBackKey) BackButtonManager.Instance?.DestroyOneAction();
            SceneObject.SetActive(false);
            RunDirector?.TimeScale.UnPause();
            OnOpenChanged?.Invoke(false);
            Log.Info("Resumed");
        }

        private void Retry()
        {
            Close(false);
            _onRetry?.Invoke();
        }

        private void OpenHelp() => _help?.Open();
    }

    /// <summary>A short card with the controls, opened from the pause card; BACK (or the back key) returns to it.</summary>
    public sealed partial class HelpCard : Component
    {
        /// <summary>The controls, one a line: the key, then what it does.</summary>
        public static readonly IReadOnlyList<(string Key, string What)> Controls =
        [
            ("Mouse / touch", "draw a line for the crowd"),
            ("Esc", "back: close a card, or quit"),
            ("Enter / Space", "press the main button"),
            ("F11", "full screen or window"),
            ("F12", "save a screenshot"),
        ];

        [Serialized] private AnimationButton? _backButton;
        private bool _isOpen;

        public void SetReferences(AnimationButton back) => _backButton = back;

        public AnimationButton? BackButton => _backButton;
        public bool IsOpen => _isOpen;

        public void Init()
        {
            _backButton?.Init(() => Close(false));
            _isOpen = false;
            SceneObject.SetActive(false);
        }

        public void Open()
        {
            if (_isOpen) return;
            _isOpen = true;
            SceneObject.SetActive(true);
            BackButtonManager.Instance?.SetAction(Close);
        }

        public void Close(bool isPressedBackKey)
        {
            if (!_isOpen) return;
            _isOpen = false;
            if (!isPressedBackKey) BackButtonManager.Instance?.DestroyOneAction();
            SceneObject.SetActive(false);
        }
    }
}
