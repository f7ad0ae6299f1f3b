using Inkfolk.Platform;

namespace Project.Common.UI
{
    /// <summary>
    /// Loading and unloading a dialog that lives in a scene of its own: the opener's event system goes off
    /// at once (the game takes no touches while the dialog loads) and so does the back key (so a second
    /// dialog cannot start loading under the first); the dialog turns both on again when it has opened.
    /// </summary>
    /// <summary>What a dialog opened in its own scene is handed: the handle of its scene's load and the opener's event system.</summary>
    public sealed record DialogOpening(SceneHandle? Handle, EventSystem? EventSystem);

    internal static class DialogScene
    {
        /// <summary>
        /// Loads the dialog's scene and keeps, with the run-wide <see cref="Director"/>, what the dialog needs
        /// on its first frame: the opener's event system and the load handle (<see cref="OpeningOf"/>).
        /// </summary>
        public static SceneHandle? Load(string sceneName, EventSystem? eventSystem)
        {
            var handle = StartLoad(sceneName, eventSystem);
            if (Director.ExistsInstance) Director.Instance!.DialogOpenings[sceneName] = new DialogOpening(handle, eventSystem);
            return handle;
        }

        /// <summary>How the dialog in <paramref name="sceneName"/> was opened last, as kept by <paramref name="director"/> (nothing known: no handle, no event system).</summary>
        public static DialogOpening OpeningOf(Director? director, string sceneName)
            => director != null && director.DialogOpenings.TryGetValue(sceneName, out var o) ? o : new DialogOpening(null, null);

        private static SceneHandle? StartLoad(string sceneName, EventSystem? eventSystem)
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
