using Inkfolk.Platform;

namespace Tamol.AssetLoading
{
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
}
