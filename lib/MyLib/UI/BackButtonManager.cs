using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>
    /// Routes the device back key (Escape on the desktop). Open dialogs push their close action; the key
    /// pops and calls the top one with true ("the back key did it"). With nothing pushed, the generic
    /// action runs (the game opens the quit confirmation there). Switched off while the game is not ready
    /// for input and while a dialog moves. A failing action is logged and dropped: the back key never
    /// stops the frame loop.
    /// </summary>
    public sealed class BackButtonManager : SingletonComponent<BackButtonManager>
    {
        private readonly Stack<Action<bool>> backActionStack = new();
        private bool isEnable = true;
        private Action genericBackAction = ActionExtensions.EmptyAction;

        public bool IsEnabled => isEnable;

        protected override void OnCreate()
        {
            if (CheckInstance()) return;
        }

        public void SetEnable() => isEnable = true;
        public void SetDisable() => isEnable = false;

        public void SetGenericAction(Action? action) => genericBackAction = action ?? ActionExtensions.EmptyAction;

        public void SetAction(Action<bool> action) => backActionStack.Push(action);

        public void SetAction(Action action) => backActionStack.Push(_ => action());

        /// <summary>Pops the top action and calls it as if not caused by the back key.</summary>
        public void PopAction()
        {
            if (backActionStack.Count == 0) return;
            Run(backActionStack.Pop(), false);
        }

        /// <summary>Pops the top action without calling it.</summary>
        public void DestroyOneAction()
        {
            if (backActionStack.Count > 0) backActionStack.Pop();
        }

        public void DestroyAllAction() => backActionStack.Clear();

        protected override void OnUpdate()
        {
            if (!isEnable || !Engine.Input.BackPressed) return;
            if (backActionStack.Count == 0)
            {
                try { genericBackAction(); }
                catch (Exception e) { Log.Warning($"The back key's action failed and was dropped: {e.GetType().Name}: {e.Message}"); }
                return;
            }
            Run(backActionStack.Pop(), true);
        }

        private static void Run(Action<bool> action, bool isPressedBackKey)
        {
            try { action(isPressedBackKey); }
            catch (Exception e) { Log.Warning($"The back key's action failed and was dropped: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
