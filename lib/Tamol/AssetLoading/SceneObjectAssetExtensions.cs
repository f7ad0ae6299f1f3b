/*
 * Starts a catalogue load, ties its handle to the owner and then waits for the result;
 * LoadComponent does this for a template and picks the component from it.
 */
using Inkfolk.Platform;

namespace Tamol.AssetLoading
{
    /// <summary>Blocking loads held as long as a scene object lives.</summary>
    public static class SceneObjectAssetExtensions
    {
        public static T? LoadAsset<T>(this SceneObject owner, string address) where T : class => LoadBound<T>(owner, address);

        public static T? LoadAsset<T>(this SceneObject owner, AssetReference reference) where T : class => LoadBound<T>(owner, reference);

        public static T? LoadComponent<T>(this SceneObject owner, string address) where T : class
            => BlockingLoad.ComponentOf<T>(LoadBound<SceneObject>(owner, address), address);

        private static T? LoadBound<T>(SceneObject owner, object key) where T : class
        {
            // Checked before the load starts, so a null owner cannot leave a started load with
            // nothing to release it.
            ArgumentNullException.ThrowIfNull(owner);
            var handle = BlockingLoad.Start<T>(key);
            handle.ReleaseWith(owner);
            return BlockingLoad.Wait(handle);
        }
    }
}
