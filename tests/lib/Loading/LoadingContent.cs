using System.Text;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Loading;

/// <summary>An engine over a temporary content folder, with templates made by code that count their builds.</summary>
public sealed class LoadingContent : IDisposable
{
    public LoadingContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "inkfolk-loading-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Fixture = new EngineFixture(new EngineOptions { ContentDirectory = Root });
    }

    public string Root { get; }
    public EngineFixture Fixture { get; }
    public Engine Engine => Fixture.Engine;
    public AssetCatalog Catalog => Engine.RequireService<AssetCatalog>();

    /// <summary>Builds of each code template so far, by address.</summary>
    public Dictionary<string, int> Builds { get; } = new();

    /// <summary>Registers a template made by code (a root of that name with a <see cref="Marker"/>).</summary>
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

    public void Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, Encoding.UTF8);
    }

    public void Write(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public List<string> Errors => Fixture.Errors.ToList();

    public List<string> ErrorsAbout(string fragment) => Fixture.Errors.Where(e => e.Contains(fragment, StringComparison.Ordinal)).ToList();

    public void Step(int frames = 1) => Fixture.Run(frames);

    public void Dispose()
    {
        Fixture.Dispose();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }

    /// <summary>The component on every template made by <see cref="AddTemplate"/>.</summary>
    public sealed class Marker : Component
    {
    }
}
