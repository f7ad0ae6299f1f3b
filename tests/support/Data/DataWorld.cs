using MyLib.Utility;
using Inkfolk.Platform;
using Tamol.Crypto;

namespace Inkfolk.Tests.Data;

/// <summary>
/// An engine with a temporary data folder and a temporary content folder holding the data key, plus
/// "restarts" of the app on the same folders. Errors are read only from lines that name these folders,
/// since other tests log in parallel.
/// </summary>
public sealed class DataWorld : IDisposable
{
    public const string Key = "Test-Key-0123456";

    private readonly EngineFixture _fx;
    private readonly TempFolder _content = new("inkfolk-content");
    private readonly List<Engine> _restarts = new();

    public DataWorld(bool withKey = true)
    {
        ContentDirectory = _content.Path;
        Directory.CreateDirectory(Path.Combine(ContentDirectory, "Config"));
        if (withKey) File.WriteAllText(Path.Combine(ContentDirectory, CryptoSettings.RelativePath), $"{{\"aesKey\":\"{Key}\"}}");
        _fx = new EngineFixture(new EngineOptions { ContentDirectory = ContentDirectory, AppVersion = "2.3.4" });
        Engine = _fx.Engine;
        LibraryServices.AddTo(Engine);
    }

    public Engine Engine { get; private set; }
    public string DataDirectory => _fx.DataDirectory;
    public string ContentDirectory { get; }
    public AesStringEncryptor Encryptor { get; } = new(Key);

    public string PathOf(TamolStorageFilename file) => Path.Combine(DataDirectory, file + TamolStorageManager.FileExtension);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_fx.Lines) return _fx.Lines.Where(l => l.Text.Contains(DataDirectory) || l.Text.Contains(ContentDirectory)).ToList(); }
    }

    public List<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>Every line seen by this process while the world lived, from any test (for the key-leak check).</summary>
    public List<string> AllLines
    {
        get { lock (_fx.Lines) return _fx.Lines.Select(l => l.Text).ToList(); }
    }

    /// <summary>Files kept aside as damaged for <paramref name="file"/>.</summary>
    public string[] KeptAside(TamolStorageFilename file)
        => Directory.GetFiles(DataDirectory, file + TamolStorageManager.FileExtension + ".damaged-*");

    /// <summary>The app starts again on the same folders: a new engine (so empty caches and stores).</summary>
    public Engine Restart()
    {
        Engine.Dispose();
        Engine = new Engine(new EngineOptions { DataDirectory = DataDirectory, ContentDirectory = ContentDirectory, AppVersion = "2.3.4" });
        _restarts.Add(Engine);
        LibraryServices.AddTo(Engine);
        return Engine;
    }

    public void Step(int frames = 1) => Engine.Run(frames);

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for work that ends on a worker thread (a background
    /// read), which a loaded machine may keep waiting. False when it has not after a minute.
    /// </summary>
    public bool StepUntil(Func<bool> done)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        var spinner = new SpinWait();
        while (!done())
        {
            if (limit.Elapsed > TimeSpan.FromMinutes(1)) return false;
            Step();
            spinner.SpinOnce();
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var e in _restarts) e.Dispose();
        _fx.Dispose();
        _content.Dispose();
    }
}
