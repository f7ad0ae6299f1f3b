using MyLib.Utility;

/// <summary>Hands out bundle loaders; one instance per run.</summary>
public class AssetBundleManager : SingletonComponent<AssetBundleManager>
{
    protected override void OnCreate()
    {
        CheckInstance();
    }

    /// <summary>Calls <paramref name="action"/> at once with a loader for the bundle.</summary>
    public void LoadAsset(string assetBundleName, Action<AssetLoader> action)
    {
        action?.Invoke(new AssetLoader(assetBundleName));
    }
}
