using Inkfolk.Platform;

namespace MyLib.MasterData;

/// <summary>
/// The master-data stores' text source in the game: the text asset at the address, read through the engine's
/// asset catalogue ("MasterData/StageData.txt" is the content file of that path). The load is released as
/// soon as the text is taken.
/// </summary>
public sealed class CatalogMasterDataTextSource : IMasterDataTextSource
{
    private readonly AssetCatalog _catalog;

    public CatalogMasterDataTextSource(AssetCatalog catalog)
    {
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
    }

    /// <summary>Makes the engine's master-data stores read their assets through its catalogue.</summary>
    public static CatalogMasterDataTextSource Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var source = new CatalogMasterDataTextSource(engine.RequireService<AssetCatalog>());
        engine.SetService<IMasterDataTextSource>(source);
        return source;
    }

    public void LoadText(string address, Action<string> onLoaded, Action<Exception> onFailed)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ArgumentNullException.ThrowIfNull(onFailed);
        var handle = _catalog.LoadAssetAsync<TextAsset>(address);
        handle.Completed += h =>
        {
            string? text = h.Result?.Text;
            string? error = h.Error;
            if (!h.IsReleased) h.Release();
            if (text != null) onLoaded(text);
            else onFailed(new IOException($"The master-data asset \"{address}\" could not be loaded: {error ?? "it is not a text asset"}."));
        };
    }
}
