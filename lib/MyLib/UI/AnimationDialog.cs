using Inkfolk.Platform;
using R3;

namespace MyLib.UI
{
    /// <summary>
    /// Base of every dialog. Opening switches input off (the event system and the back key), activates
    /// the dialog, pushes its <see cref="Close"/> on the back-key stack and sets the animator's "IsOpen";
    /// input comes back when the animator reaches "Wait". Closing switches input off, takes the back
    /// action off the stack (unless the back key already popped it), clears "IsOpen", and once the
    /// animator is back in "None" turns input on, deactivates the dialog and calls <see cref="OnCompleteClose"/>.
    /// Without an animator both happen within the call. The wait for the animator's states runs every
    /// frame, also while the game is paused (the animator itself must then run on unscaled time).
    /// </summary>
    public partial class AnimationDialog : Component
    {
        public const string NoneAnimatorStateName = "None";
        public const string WaitAnimatorStateName = "Wait";
        public const string OpenFragParameterName = "IsOpen";
        public static readonly int IsOpen = Animator.StringToHash(OpenFragParameterName);

        [Serialized] private Animator? _dialogAnimator;
        private EventSystem? _eventSystem;
        private IDisposable? _wait;

        public Action? OnCompleteOpen { get; set; }
        public Action? OnCompleteClose { get; set; }

        public Animator? DialogAnimator
        {
            get => _dialogAnimator;
            set => _dialogAnimator = value;
        }

        protected EventSystem? EventSystem => _eventSystem;

        public virtual void Init(EventSystem? eventSystem)
        {
            _eventSystem = eventSystem;
            SceneObject.SetActive(false);
        }

        public virtual void Open()
        {
            if (!_dialogAnimator.Exists())
            {
                BackButton?.SetAction(CloseFromBack);
                SceneObject.SetActive(true);
                OnCompleteOpenNoAnimation();
                return;
            }
            OpenNoAnimation();
            _dialogAnimator!.SetBool(IsOpen, true);
            WaitForState(WaitAnimatorStateName, OnCompleteOpenNoAnimation);
        }

        /// <summary>Closes the dialog; <paramref name="isPressedBackKey"/> when the back key asked (it has popped this dialog's action).</summary>
        public virtual void Close(bool isPressedBackKey)
        {
            if (!_dialogAnimator.Exists())
            {
                if (!isPressedBackKey) BackButton?.DestroyOneAction();
                OnCompleteCloseNoAnimation();
                return;
            }
            CloseNoAnimation(isPressedBackKey);
            _dialogAnimator!.SetBool(IsOpen, false);
            WaitForState(NoneAnimatorStateName, OnCompleteCloseNoAnimation);
        }

        // The stack holds a call through the virtual Close, so the most derived dialog's close runs.
        private void CloseFromBack(bool isPressedBackKey) => Close(isPressedBackKey);

        public void OpenNoAnimation()
        {
            SetDisableInput();
            SceneObject.SetActive(true);
            BackButton?.SetAction(CloseFromBack);
        }

        public void OnCompleteOpenNoAnimation()
        {
            SetEnableInput();
            OnCompleteOpen?.Invoke();
        }

        public void CloseNoAnimation(bool isPressedBackKey)
        {
            SetDisableInput();
            if (!isPressedBackKey) BackButton?.DestroyOneAction();
        }

        public void OnCompleteCloseNoAnimation()
        {
            SetEnableInput();
            SceneObject.SetActive(false);
            OnCompleteClose?.Invoke();
        }

        public void SetEnableInput()
        {
            if (_eventSystem.Exists()) _eventSystem!.Enabled = true;
            BackButton?.SetEnable();
        }

        public void SetDisableInput()
        {
            if (_eventSystem.Exists()) _eventSystem!.Enabled = false;
            BackButton?.SetDisable();
        }

        private static BackButtonManager? BackButton => BackButtonManager.ExistsInstance ? BackButtonManager.Instance : null;

        private void WaitForState(string state, Action onReached)
        {
            _wait?.Dispose();
            var animator = _dialogAnimator!;
            _wait = Observable.EveryUpdate(Streams.UpdateProvider)
                .Where(_ => !animator.Exists() || animator.GetCurrentStateName() == state)
                .Take(1)
                .Subscribe(_ =>
                {
                    _wait = null;
                    onReached();
                })
                .AddTo(this);
        }
    }
}
