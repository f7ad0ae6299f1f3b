using System.Text;
using Inkfolk.Platform;
using Xunit;

namespace Inkfolk.Tests;

/// <summary>
/// A temporary content folder and an engine that reads it, both removed afterwards; templates made by code
/// can be registered beside the files, and count their builds.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    private readonly TempFolder _root = new("inkfolk-content");

    public ContentFolder()
    {
        Root = _root.Path;
        Fixture = new EngineFixture(new EngineOptions { ContentDirectory = Root });
    }

    public string Root { get; }
    public EngineFixture Fixture { get; }
    public Engine Engine => Fixture.Engine;
    public AssetCatalog Catalog => Engine.RequireService<AssetCatalog>();

    /// <summary>Builds of each code template so far, by address.</summary>
    public Dictionary<string, int> Builds { get; } = new();

    /// <summary>Writes a file under the content folder (making its folders) and returns its full path.</summary>
    public string Write(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relativePath, string text) => Write(relativePath, Encoding.UTF8.GetBytes(text));

    /// <summary>Registers a template made by code: a root named after the address's last part, with a <see cref="Marker"/>.</summary>
    public void AddTemplate(string address)
    {
        Catalog.AddTemplate(address, () =>
        {
            Builds[address] = Builds.GetValueOrDefault(address) + 1;
            var root = new SceneObject(address.Split('/')[^1]);
            root.AddComponent<Marker>();
            return root;
        });
    }

    /// <summary>Frames of the default delta.</summary>
    public void Step(int frames = 1) => Fixture.Run(frames);

    public List<string> Errors => Fixture.Errors.ToList();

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
        _root.Dispose();
    }

    /// <summary>The component on every template made by <see cref="AddTemplate"/>.</summary>
    public sealed class Marker : Component
    {
    }
}
