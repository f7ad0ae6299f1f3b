using Inkfolk.Platform;

namespace Inkfolk.Bench;

/// <summary>
/// An engine over a data folder of its own, removed with it, so runs leave no settings behind and never
/// share them. The engine's log lines stay off the console, where the harness prints its figures.
/// </summary>
public sealed class BenchEngine : IDisposable
{
    public BenchEngine(bool headless = true, string? contentDirectory = null)
    {
        Log.WriteToConsole = false;
        DataDirectory = Directory.CreateTempSubdirectory("inkfolk-bench-").FullName;
        Engine = new Engine(new EngineOptions { DataDirectory = DataDirectory, Headless = headless, ContentDirectory = contentDirectory });
    }

    public Engine Engine { get; }
    public string DataDirectory { get; }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(DataDirectory, true); }
        catch (IOException) { }
    }
}
