/*
 * Loads an asset or a template's component, hands it to an optional action, and releases the
 * handle before returning. The overloads lead to two private methods that differ only in the
 * component lookup. A returned asset is no longer held by this load, so code that needs it for
 * longer should use a loader bound to a scene object.
 */
using Inkfolk.Platform;

namespace Tamol.AssetLoading
{
    /// <summary>Blocking loads released at once: use the asset right away (in the action, or on return).</summary>
    public static class StaticAssetAddressLoader
    {
        public static T? Load<T>(string address) where T : class => LoadReleased<T>(address, null);

        public static T? Load<T>(AssetReference reference) where T : class => LoadReleased<T>(reference, null);

        /// <summary>Calls <paramref name="action"/> with the asset, then releases the load.</summary>
        public static void Load<T>(string address, Action<T?> action) where T : class => LoadReleased(address, action);

        public static void Load<T>(AssetReference reference, Action<T?> action) where T : class => LoadReleased(reference, action);

        public static T? LoadComponent<T>(string address) where T : class => LoadComponentReleased<T>(address, null);

        /// <summary>Calls <paramref name="action"/> with the template's component, then releases the load.</summary>
        public static void LoadComponent<T>(string address, Action<T?> action) where T : class => LoadComponentReleased(address, action);

        private static T? LoadReleased<T>(object key, Action<T?>? action) where T : class
        {
            // Started outside the try: if this throws, there is no handle to release.
            var handle = BlockingLoad.Start<T>(key);
            try
            {
                var result = BlockingLoad.Wait(handle);
                // Runs while the handle is still held, and also when the result is null, so the
                // action must accept null.
                action?.Invoke(result);
                return result;
            }
            finally
            {
                // Runs after an exception from the wait or the action too; the exception then goes
                // on to the caller.
                handle.Release();
            }
        }

        private static T? LoadComponentReleased<T>(string address, Action<T?>? action) where T : class
        {
            var handle = BlockingLoad.Start<SceneObject>(address);
            try
            {
                // The lookup stays inside the try because the template must still be held while it
                // is searched.
                var component = BlockingLoad.ComponentOf<T>(BlockingLoad.Wait(handle), address);
                action?.Invoke(component);
                return component;
            }
            finally
            {
                handle.Release();
            }
        }
    }
}
