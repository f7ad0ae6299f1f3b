using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>
    /// The game's button: sits on an object that also carries a <see cref="Button"/> (and, for its press
    /// motion, an <see cref="Animator"/> with the states "Normal", "Down" and "Up"). A press plays "Down";
    /// leaving the button during the press plays "Normal" and cancels it; a release on the button, or
    /// within one fixed step after the pointer left it (a finger that slides off at the last moment),
    /// plays "Up" and clicks. A click calls the action on top of the click stack, then, unless told not
    /// to, the program-wide <see cref="OnClickCommonAction"/> (the game's click sound).
    /// </summary>
    public partial class AnimationButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerCancelHandler
    {
        public const string NormalStateName = "Normal";
        public const string DownStateName = "Down";
        public const string UpStateName = "Up";

        [Serialized] private SceneObject? _disabledMask;
        [Serialized] private bool _isIgnoreCommonClickAction;
        [Serialized] private float _openMinScale = 0.8f;
        [Serialized] private float _openDuration = 0.2f;
        private Button? _button;
        private Animator? _animator;
        private readonly Stack<Action?> _stackClickActions = new();
        private Tweener<float>? _tweener;
        private CanvasGroup? _canvasGroup;

        /// <summary>The hook called after a button's own action, one for all the buttons of this thread's engine.</summary>
        public static Action<AnimationButton>? OnClickCommonAction
        {
            get => Engine.Current.RequireService<CommonClickAction>().Action;
            set => Engine.Current.RequireService<CommonClickAction>().Action = value;
        }

        /// <summary>Sets the hook for the buttons of <paramref name="engine"/> (the game scene sets the click sound here).</summary>
        public static void SetOnClickCommonAction(Engine engine, Action<AnimationButton>? action)
            => engine.RequireService<CommonClickAction>().Action = action;

        /// <summary>Holds one engine's hook, so each engine's buttons have their own (a service of the library's composition).</summary>
        internal sealed class CommonClickAction
        {
            public Action<AnimationButton>? Action;
        }

        private CommonClickAction? _commonClick;

        /// <summary>A press on this button is in progress.</summary>
        public bool IsDown;

        /// <summary>Accepts presses.</summary>
        public bool IsEnabled { get; private set; } = true;

        /// <summary>Unscaled time when the pointer last left the button during a press (never: negative infinity).</summary>
        protected float PointerExitTime { get; private set; } = float.NegativeInfinity;

        /// <summary>Where the press of the last click began, in screen pixels.</summary>
        public Vector2 ScreenPosition { get; private set; }

        protected Animator? SelfAnimator => _animator;

        /// <summary>The plain button on the same object.</summary>
        public Button? Button => _button ??= GetComponent<Button>();

        /// <summary>Overlay shown while the button is disabled.</summary>
        public SceneObject? DisabledMask
        {
            get => _disabledMask;
            set => _disabledMask = value;
        }

        /// <summary>Pushes <paramref name="onClick"/> (may be empty) on the click stack and finds the button and animator.</summary>
        public virtual void Init(Action? onClick, bool isIgnoreCommonClickAction = false)
        {
            IsDown = false;
            _isIgnoreCommonClickAction = isIgnoreCommonClickAction;
            _stackClickActions.Push(onClick);
            _button = GetComponent<Button>();
            _animator = GetComponent<Animator>();
        }

        public void SetEnable(bool value, bool isIgnoreDisabledMask = false)
        {
            IsEnabled = value;
            if (Button.Exists()) Button!.Interactable = value;
            if (!isIgnoreDisabledMask && _disabledMask.Exists()) _disabledMask!.SetActive(!value);
        }

        public void PushClickAction(Action? onClick) => _stackClickActions.Push(onClick);

        public void PopClickAction()
        {
            if (_stackClickActions.Count > 0) _stackClickActions.Pop();
        }

        // ---- pointer ----

        public void OnPointerDown(PointerEventData eventData)
        {
            if (!IsEnabled) return;
            IsDown = true;
            PlayAnimePointerDown();
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            if (!IsDown) return;
            IsDown = false;
            PointerExitTime = Now;
            PlayAnimePointerExit();
        }

        /// <summary>A drag took the press over (a list scrolled under the finger): the button rises again, unclicked.</summary>
        public void OnPointerCancel(PointerEventData eventData)
        {
            if (!IsDown) return;
            IsDown = false;
            PlayAnimePointerExit();
        }

        public virtual void OnPointerUp(PointerEventData eventData)
        {
            // The window after leaving is measured on unscaled time: in a paused dialog game time stands
            // still, and a press dragged off and released much later must not click.
            if (!IsDown && MathF.Abs(PointerExitTime - Now) > Engine.Time.FixedDeltaTime) return;
            IsDown = false;
            ScreenPosition = eventData.PressPosition;
            PlayAnimePointerUp();
            OnClick();
        }

        private float Now => Engine.Time.UnscaledTime;

        /// <summary>A click from the keyboard: as a press released on the button (nothing while disabled).</summary>
        public void PressFromKey()
        {
            if (!IsEnabled) return;
            IsDown = false;
            PlayAnimePointerUp();
            OnClick();
        }

        protected virtual void OnClick()
        {
            if (_stackClickActions.Count == 0)
            {
                Log.Error($"AnimationButton '{Name}' was clicked before Init: it has no click action.");
                return;
            }
            _stackClickActions.Peek()?.Invoke();
            if (!_isIgnoreCommonClickAction) (_commonClick ??= Engine.RequireService<CommonClickAction>()).Action?.Invoke(this);
        }

        protected virtual void PlayAnimePointerExit() => CrossFade(NormalStateName, 0.1f);

        protected virtual void PlayAnimePointerDown() => CrossFade(DownStateName, 0.05f);

        protected virtual void PlayAnimePointerUp() => CrossFade(UpStateName, 0f);

        private void CrossFade(string state, float duration)
        {
            if (_animator.Exists() && _animator!.HasState(state)) _animator.CrossFade(state, duration, 0, 0f);
        }

        // ---- open and close ----

        /// <summary>Prepares the open and close motion: scale from <paramref name="minScale"/> and alpha from 0 over <paramref name="duration"/>.</summary>
        public void SetupOpenAnimation(float minScale, float duration, bool isCloseWait)
        {
            _openMinScale = minScale;
            _openDuration = duration;
            _canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
            float scale = isCloseWait ? 1f : minScale;
            Transform.LocalScale = new Vector3(scale, scale, scale);
            _canvasGroup.Alpha = isCloseWait ? 1f : 0f;
        }

        public virtual void PlayOpenAnimation(Action? onComplete)
        {
            SceneObject.SetActive(true);
            SetEnable(false, true);
            Transform.LocalScale = new Vector3(_openMinScale);
            if (_canvasGroup.Exists()) _canvasGroup!.Alpha = 0f;
            Animate(0f, 1f, onComplete);
        }

        public virtual void PlayCloseAnimation(Action? onComplete)
        {
            SetEnable(false, true);
            Animate(1f, 0f, onComplete);
        }

        private void Animate(float from, float to, Action? onComplete)
        {
            if (!_canvasGroup.Exists())
            {
                Log.Error($"AnimationButton '{Name}': SetupOpenAnimation must come before an open or close animation.");
                return;
            }
            _tweener?.Kill();
            _tweener = Tween.Float(from, to, _openDuration, t =>
                {
                    float s = _openMinScale + (1 - _openMinScale) * Math.Clamp(t, 0f, 1f);
                    Transform.LocalScale = new Vector3(s, s, s);
                    _canvasGroup!.Alpha = t;
                })
                .SetEase(Ease.Linear)
                .SetUpdate(TweenUpdateType.Late)
                .SetLink(SceneObject)
                .OnComplete(() =>
                {
                    _tweener = null;
                    onComplete?.Invoke();
                });
        }
    }
}
