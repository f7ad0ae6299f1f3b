namespace Inkfolk.Tests;

/// <summary>
/// A fresh folder under the system's temporary folder, removed with all it holds when disposed. A removal
/// that fails (a file still held by a process that is ending) leaves the folder behind rather than failing
/// the test that used it.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "inkfolk-test")
    {
        Path = Directory.CreateTempSubdirectory(prefix + "-").FullName;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>The full path of <paramref name="relative"/> inside the folder (not created).</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>A sub-folder, created.</summary>
    public string Folder(string relative) => Directory.CreateDirectory(this[relative]).FullName;

    /// <summary>Copies the folder <paramref name="from"/> with all it holds to <paramref name="relative"/> inside this one; returns its full path.</summary>
    public string CopyIn(string from, string relative)
    {
        string to = this[relative];
        CopyTree(from, to);
        return to;
    }

    /// <summary>Copies the folder <paramref name="from"/> with all it holds into <paramref name="to"/> (made if missing), replacing files of the same name.</summary>
    public static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, file)), true);
    }

    public override string ToString() => Path;

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
