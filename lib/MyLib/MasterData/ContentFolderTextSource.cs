using Inkfolk.Platform;

namespace MyLib.MasterData;

/// <summary>Reads master-data assets as files under the content folder ("content/" + address), off the main thread.</summary>
public sealed class ContentFolderTextSource : IMasterDataTextSource
{
    private readonly string _folder;
    private readonly MainThreadQueue _main;

    /// <param name="contentFolder">The folder the addresses are taken from.</param>
    /// <param name="mainThread">The queue of the engine whose stores ask: what was read is handed over there.</param>
    public ContentFolderTextSource(string contentFolder, MainThreadQueue mainThread)
    {
        _folder = contentFolder ?? throw new ArgumentNullException(nameof(contentFolder));
        _main = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
    }

    public void LoadText(string address, Action<string> onLoaded, Action<Exception> onFailed)
    {
        var main = _main;
        string path = Path.Combine(_folder, address);
        Task.Run(() =>
        {
            try
            {
                string text = BoundedFile.ReadAllText(path, TextAssetLoader.MaxTextBytes);
                main.Post(() => onLoaded(text));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                main.Post(() => onFailed(new IOException($"The master-data asset \"{address}\" could not be read from {path}: {e.Message}", e)));
            }
        });
    }
}
