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

    /// <summary>Blocking loads bound to a scene object: each load is released when that object is destroyed.</summary>
    public class AssetAddressLoader
    {
        private readonly SceneObject _defaultBindTarget;

        public AssetAddressLoader(SceneObject defaultBindTarget)
        {
            _defaultBindTarget = defaultBindTarget ?? throw new ArgumentNullException(nameof(defaultBindTarget));
        }

        /// <summary>The asset at <paramref name="address"/>, held until <paramref name="bindTarget"/> (or the default target) is destroyed.</summary>
        public T? Load<T>(string address, SceneObject? bindTarget = null) where T : class => LoadBound<T>(address, bindTarget);

        public T? Load<T>(AssetReference reference, SceneObject? bindTarget = null) where T : class => LoadBound<T>(reference, bindTarget);

        /// <summary>The component <typeparamref name="T"/> of the template at <paramref name="address"/>, held as above.</summary>
        public T? LoadComponent<T>(string address, SceneObject? bindTarget = null) where T : class
            => BlockingLoad.ComponentOf<T>(LoadBound<SceneObject>(address, bindTarget), address);

        private T? LoadBound<T>(object key, SceneObject? bindTarget) where T : class
        {
            var handle = BlockingLoad.Start<T>(key);
            handle.ReleaseWith(bindTarget ?? _defaultBindTarget);
            return BlockingLoad.Wait(handle);
        }
    }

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
            var handle = BlockingLoad.Start<T>(key);
            try
            {
                var result = BlockingLoad.Wait(handle);
                action?.Invoke(result);
                return result;
            }
            finally
            {
                handle.Release();
            }
        }

        private static T? LoadComponentReleased<T>(string address, Action<T?>? action) where T : class
        {
            var handle = BlockingLoad.Start<SceneObject>(address);
            try
            {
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

    /// <summary>Blocking loads held as long as a component's scene object lives.</summary>
    public static class ComponentAssetExtensions
    {
        public static T? LoadAsset<T>(this Component component, string address) where T : class
            => component.SceneObject.LoadAsset<T>(address);

        public static T? LoadAsset<T>(this Component component, AssetReference reference) where T : class
            => component.SceneObject.LoadAsset<T>(reference);

        public static T? LoadComponent<T>(this Component component, string address) where T : class
            => component.SceneObject.LoadComponent<T>(address);
    }

    /// <summary>Blocking loads held as long as a scene object lives.</summary>
    public static class SceneObjectAssetExtensions
    {
        public static T? LoadAsset<T>(this SceneObject owner, string address) where T : class => LoadBound<T>(owner, address);

        public static T? LoadAsset<T>(this SceneObject owner, AssetReference reference) where T : class => LoadBound<T>(owner, reference);

        public static T? LoadComponent<T>(this SceneObject owner, string address) where T : class
            => BlockingLoad.ComponentOf<T>(LoadBound<SceneObject>(owner, address), address);

        private static T? LoadBound<T>(SceneObject owner, object key) where T : class
        {
            ArgumentNullException.ThrowIfNull(owner);
            var handle = BlockingLoad.Start<T>(key);
            handle.ReleaseWith(owner);
            return BlockingLoad.Wait(handle);
        }
    }
}
