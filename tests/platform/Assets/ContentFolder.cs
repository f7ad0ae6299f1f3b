using System.Text;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Assets;

/// <summary>A temporary content folder and an engine that reads it; both removed afterwards.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "inkfolk-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Fixture = new EngineFixture(new EngineOptions { ContentDirectory = Root });
    }

    public string Root { get; }
    public EngineFixture Fixture { get; }
    public Engine Engine => Fixture.Engine;
    public AssetCatalog Catalog => Engine.RequireService<AssetCatalog>();

    public string Write(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relativePath, string text) => Write(relativePath, Encoding.UTF8.GetBytes(text));

    /// <summary>Error lines that mention <paramref name="fragment"/> (other tests may log in parallel).</summary>
    public List<string> ErrorsAbout(string fragment) => Fixture.Errors.Where(e => e.Contains(fragment, StringComparison.Ordinal)).ToList();

    public List<string> WarningsAbout(string fragment) => Fixture.Warnings.Where(e => e.Contains(fragment, StringComparison.Ordinal)).ToList();

    /// <summary>The result of a task that must have completed already.</summary>
    public static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Fixture.Dispose();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
