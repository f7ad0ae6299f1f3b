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

    /// <summary>The program-wide hook that every animated button calls after its own click action.</summary>
    public class AnimationButton : Component
    {
        public static Action<AnimationButton>? OnClickCommonAction { get; set; }
    }
}
