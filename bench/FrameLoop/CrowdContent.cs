namespace Inkfolk.Bench.FrameLoop;

/// <summary>
/// The game's content with the crowd resized: a copy of the content folder whose player parameters stand
/// the people in more columns and rows. 30 is the game's own crowd (3 x 10) and plays the content as it is.
/// </summary>
internal static class CrowdContent
{
    private static string Default => Path.Combine(AppContext.BaseDirectory, "content");

    public static string For(int people)
    {
        if (people == 30) return Default;
        var (columns, rows) = Grid(people);
        var root = Directory.CreateTempSubdirectory("inkfolk-bench-content-").FullName;
        foreach (var dir in Directory.GetDirectories(Default, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(Default, root));
        foreach (var file in Directory.GetFiles(Default, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(Default, root), true);
        string parameters = Path.Combine(root, "Parameters", "PlayerParameter.json");
        string json = File.ReadAllText(parameters);
        string changed = json
            .Replace("\"_unitColumn\": 3", $"\"_unitColumn\": {columns}", StringComparison.Ordinal)
            .Replace("\"_unitRow\": 10", $"\"_unitRow\": {rows}", StringComparison.Ordinal);
        if (changed == json) throw new InvalidOperationException($"{parameters} has no 3 x 10 crowd to resize");
        File.WriteAllText(parameters, changed);
        return root;
    }

    /// <summary>Columns and rows for a crowd: the widest of 8, 5, 4 or 3 columns it fills (8 stand across the road), and as many rows as it takes.</summary>
    public static (int Columns, int Rows) Grid(int people)
    {
        foreach (int columns in (ReadOnlySpan<int>)[8, 5, 4, 3])
            if (people % columns == 0 && people >= columns * 3) return (columns, people / columns);
        throw new ArgumentException($"a crowd of {people} does not fill 8, 5, 4 or 3 columns of at least 3 rows");
    }

    public static void Release(string content)
    {
        if (content == Default) return;
        try { Directory.Delete(content, true); }
        catch (IOException) { }
    }
}
