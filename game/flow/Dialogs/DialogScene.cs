using Inkfolk.Platform;

namespace Project.Common.UI
{
    /// <summary>
    /// Loading and unloading a dialog that lives in a scene of its own: the opener's event system goes off
    /// at once (the game takes no touches while the dialog loads) and so does the back key (so a second
    /// dialog cannot start loading under the first); the dialog turns both on again when it has opened.
    /// </summary>
    internal static class DialogScene
    {
        public static SceneHandle? Load(string sceneName, EventSystem? eventSystem)
        {
            if (eventSystem.Exists()) eventSystem!.Enabled = false;
            if (MyLib.UI.BackButtonManager.ExistsInstance) MyLib.UI.BackButtonManager.Instance!.SetDisable();
            var handle = AssetCatalog.Current.LoadSceneAsync(sceneName, LoadSceneMode.Additive, true, 100);
            handle.Completed += h =>
            {
                if (h.Status == AssetStatus.Succeeded) return;
                // The catalogue has said why; without a dialog the game must take touches again.
                if (eventSystem.Exists()) eventSystem!.Enabled = true;
                if (MyLib.UI.BackButtonManager.ExistsInstance) MyLib.UI.BackButtonManager.Instance!.SetEnable();
            };
            return handle;
        }

        /// <summary>Unloads the dialog's scene with its load handle, then calls <paramref name="onUnloaded"/>.</summary>
        public static void Unload(SceneHandle? handle, Action? onUnloaded)
        {
            if (handle == null)
            {
                onUnloaded?.Invoke();
                return;
            }
            var unload = AssetCatalog.Current.UnloadSceneAsync(handle, true);
            // The game must get its time back even if the unload fails.
            unload.Completed += _ => onUnloaded?.Invoke();
        }
    }
}
