namespace Inkfolk.Tools.StageSweep;

/// <summary>
/// A region of a markdown file between the lines "&lt;!-- NAME: begin --&gt;" and "&lt;!-- NAME: end --&gt;"
/// that a tool writes; the rest of the file is the authors'.
/// </summary>
public static class ReadmeRegion
{
    public static string Begin(string name) => $"<!-- {name}: begin (written by tools/StageSweep; do not edit by hand) -->";

    public static string End(string name) => $"<!-- {name}: end -->";

    /// <summary>The text with the region's body replaced by <paramref name="body"/>; throws when the markers are missing.</summary>
    public static string Replace(string text, string name, string body)
    {
        var (start, end) = Find(text, name);
        string nl = text.Contains("\r\n", StringComparison.Ordinal) ? "\r\n" : "\n";
        body = body.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Replace("\n", nl, StringComparison.Ordinal);
        return text[..start] + nl + body + nl + text[end..];
    }

    /// <summary>The region's body as it stands (without the marker lines).</summary>
    public static string Read(string text, string name)
    {
        var (start, end) = Find(text, name);
        return text[start..end].Replace("\r\n", "\n", StringComparison.Ordinal).Trim('\n');
    }

    // From just after the begin marker to the start of the end marker's line.
    private static (int Start, int End) Find(string text, string name)
    {
        string begin = Begin(name), end = End(name);
        int b = text.IndexOf(begin, StringComparison.Ordinal);
        int e = text.IndexOf(end, StringComparison.Ordinal);
        if (b < 0 || e < 0 || e < b)
            throw new InvalidDataException($"the README has no region \"{name}\": it needs the lines {begin} and {end}");
        int start = b + begin.Length;
        int lineStart = text.LastIndexOf('\n', e - 1) + 1;
        return (start, Math.Max(start, lineStart - 1));
    }
}
