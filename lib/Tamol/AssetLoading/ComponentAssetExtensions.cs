/*
 * Passes each load on to the component's scene object, whose extensions bind the handle to that
 * object; destroying the component alone therefore does not release the asset while the object
 * lives.
 */
using Inkfolk.Platform;

namespace Tamol.AssetLoading
{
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
}
