using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>
    /// Routes the device back key: the top pushed action (an open dialog's close) or, with none, the
    /// generic action. Switched off while the game is not ready for input.
    /// </summary>
    public sealed class BackButtonManager : SingletonComponent<BackButtonManager>
    {
        private readonly List<Action> _stack = new();
        private Action? _genericBackAction;
        private bool _enabled = true;

        public bool IsEnabled => _enabled;

        protected override void OnCreate()
        {
            if (CheckInstance()) return;
        }

        public void SetGenericAction(Action? action) => _genericBackAction = action;
        public void SetEnable() => _enabled = true;
        public void SetDisable() => _enabled = false;

        public void Push(Action action) => _stack.Add(action);

        public void Pop(Action action) => _stack.Remove(action);

        protected override void OnUpdate()
        {
            if (!_enabled || !Input.BackPressed) return;
            if (_stack.Count > 0) _stack[^1]();
            else _genericBackAction?.Invoke();
        }
    }

    /// <summary>The quit confirmation. Until the dialogs exist, opening it is logged and counted.</summary>
    public static class ApplicationExitConfirmDialog
    {
        public static int OpenCount { get; private set; }

        public static void OpenDialog(EventSystem? eventSystem)
        {
            OpenCount++;
            Log.Info("Quit confirmation requested.");
        }
    }

    /// <summary>
    /// A button whose clicks also reach one program-wide hook, <see cref="OnClickCommonAction"/>, after
    /// the button's own action (the game plays its click sound there).
    /// </summary>
    public class AnimationButton : Button
    {
        [Serialized] private bool _isIgnoreCommonClickAction;

        public static Action<AnimationButton>? OnClickCommonAction { get; set; }

        public bool IsIgnoreCommonClickAction
        {
            get => _isIgnoreCommonClickAction;
            set => _isIgnoreCommonClickAction = value;
        }

        public override void OnPointerClick(PointerEventData eventData)
        {
            if (!IsInteractable()) return;
            base.OnPointerClick(eventData);
            if (!_isIgnoreCommonClickAction) OnClickCommonAction?.Invoke(this);
        }
    }
}
