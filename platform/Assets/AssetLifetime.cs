namespace Inkfolk.Platform;

/// <summary>Ties a load's release to the life of a scene object.</summary>
public static class AssetLifetimeExtensions
{
    /// <summary>
    /// Releases <paramref name="handle"/> when <paramref name="owner"/> is destroyed (at once if it is already
    /// destroyed). Releasing the handle earlier by hand is fine; it is then not released twice.
    /// </summary>
    public static THandle ReleaseWith<THandle>(this THandle handle, SceneObject owner) where THandle : AssetHandle
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentNullException.ThrowIfNull(owner);
        owner.DestroyCancellationToken.Register(static state =>
        {
            var h = (AssetHandle)state!;
            if (!h.IsReleased) h.Release();
        }, handle);
        return handle;
    }

    /// <summary>Releases <paramref name="handle"/> when the scene object of <paramref name="owner"/> is destroyed.</summary>
    public static THandle ReleaseWith<THandle>(this THandle handle, Component owner) where THandle : AssetHandle
        => handle.ReleaseWith(owner.SceneObject);
}
