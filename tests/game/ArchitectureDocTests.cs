using System.Text.RegularExpressions;

namespace Inkfolk.Tests.Game;

/// <summary>The architecture page stays true to the tree: a file it names that was moved or renamed fails here.</summary>
public partial class ArchitectureDocTests
{
    private const string Doc = "docs/architecture.md";

    // A backticked name with a slash and no space is a path of the repository (`game/GameSetup.cs`, `lib/`).
    [GeneratedRegex(@"`([^`\s]*/[^`\s]*)`")]
    private static partial Regex BacktickedPath();

    public static TheoryData<string> NamedPaths()
    {
        var text = File.ReadAllText(Path.Combine(RepoPaths.Root, Doc));
        return new TheoryData<string>(BacktickedPath().Matches(text).Select(m => m.Groups[1].Value).Distinct());
    }

    [Theory]
    [MemberData(nameof(NamedPaths))]
    public void Every_path_the_page_names_exists(string path)
    {
        string full = Path.Combine(RepoPaths.Root, path);
        Assert.True(path.EndsWith('/') ? Directory.Exists(full) : File.Exists(full) || Directory.Exists(full),
            $"{Doc} names `{path}`, which is not in the repository");
    }

    [Fact]
    public void The_readme_links_the_page()
        => Assert.Contains("(" + Doc + ")", File.ReadAllText(Path.Combine(RepoPaths.Root, "README.md")));

    [Theory]
    [InlineData("the `game/Nowhere.cs` file", "game/Nowhere.cs")]
    [InlineData("see `lib/` and `platform/Core/Engine.cs`", "lib/", "platform/Core/Engine.cs")]
    [InlineData("`Engine.Current` and `SingletonComponent<T>.Instance` are names, not paths")]
    public void Paths_are_told_from_other_names(string text, params string[] paths)
        => Assert.Equal(paths, BacktickedPath().Matches(text).Select(m => m.Groups[1].Value));
}
