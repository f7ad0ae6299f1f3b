using Inkfolk.Platform;

namespace Tamol.AssetLoading
{
    /// <summary>
    /// Blocking loads through the asset catalogue. The main thread waits until the asset is there: the
    /// catalogue completes a waited-for load at once, inside the call, instead of through the main-thread
    /// queue (which would never run while the thread waits). Use them only where a frame may stall.
    /// </summary>
    internal static class BlockingLoad
    {
        public static AssetHandle<T> Start<T>(object key) where T : class
        {
            var catalog = AssetCatalog.Current;
            if (!catalog.Engine.MainThread.IsMainThread)
                throw new InvalidOperationException("Blocking asset loads run on the engine's main thread; a wait elsewhere could never be completed by it.");
            return catalog.LoadAssetAsync<T>(key);
        }

        /// <summary>Waits for the handle and takes its result before anything can release it.</summary>
        public static T? Wait<T>(AssetHandle<T> handle) where T : class => handle.WaitForCompletion();

        /// <summary>The component <typeparamref name="T"/> of a loaded template, or null (logged).</summary>
        public static T? ComponentOf<T>(SceneObject? template, string address) where T : class
        {
            if (template == null) return null; // the catalogue has logged why the template is missing
            var component = template.GetComponent<T>();
            if (component == null) Log.Error($"The template '{address}' has no {typeof(T).Name} component.");
            return component;
        }
    }
}
