using Inkfolk.Platform;

namespace MyLib.MasterData;

/// <summary>Reads master-data assets as files under the content folder ("content/" + address), off the main thread.</summary>
public sealed class ContentFolderTextSource : IMasterDataTextSource
{
    private readonly string _folder;

    public ContentFolderTextSource(string contentFolder)
    {
        _folder = contentFolder;
    }

    public void LoadText(string address, Action<string> onLoaded, Action<Exception> onFailed)
    {
        var main = Engine.Current.MainThread;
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
