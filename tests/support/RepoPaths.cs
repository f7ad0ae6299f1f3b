/*
 * Climbs from the test binaries' folder to the nearest one holding Inkfolk.slnx, once, in a static
 * initializer, so a failed search reaches callers wrapped in a TypeInitializationException.
 */
namespace Inkfolk.Tests;

/// <summary>Folders of the repository the tests were built from.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Inkfolk.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The tests do not run from inside the repository.");
    }
}
