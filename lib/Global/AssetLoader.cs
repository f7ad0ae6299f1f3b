using Inkfolk.Platform;

/// <summary>
/// Loads assets of one bundle from the built-in content folder "AssetBundle/{bundle}/{name}" (blocking;
/// the loads are kept for the whole run and never released).
/// </summary>
public class AssetLoader
{
    public const string PathFormat = "AssetBundle/{0}/{1}";

    public string assetBundleName;

    public AssetLoader(string assetBundleName)
    {
        this.assetBundleName = assetBundleName ?? "";
    }

    /// <summary>The content address of an asset of this bundle.</summary>
    public string PathOf(string assetName) => string.Format(PathFormat, assetBundleName, assetName);

    /// <summary>The asset, or null when the content folder has none of that name and kind (logged by the catalogue).</summary>
    public T? LoadAsset<T>(string assetName) where T : class
    {
        var catalog = AssetCatalog.Current;
        if (!catalog.Engine.MainThread.IsMainThread)
            throw new InvalidOperationException("Built-in assets are loaded on the engine's main thread.");
        // Never released: built-in assets stay loaded for the run.
        return catalog.LoadAssetAsync<T>(PathOf(assetName)).WaitForCompletion();
    }
}
