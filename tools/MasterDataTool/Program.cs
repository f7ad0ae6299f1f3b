/*
 * Parses the command line, settles on a content folder and hands the work to StageDataAuthoring,
 * turning the outcome into an exit code. 0 means in step or written, 1 means a mismatch or an
 * AuthoringException, and 2 means bad arguments or no folder found.
 */
using Inkfolk.Tools.MasterData;

// MasterDataTool build|check [--content DIR]
// build: writes content/MasterData/StageData.txt from StageData.source.json (only when they differ).
// check: exits 1 when the two are out of step.
const string usage = "usage: MasterDataTool build|check [--content DIR]   (default: the repository's content folder)";

if (args.Length == 0 || args[0] is not ("build" or "check"))
{
    Console.Error.WriteLine(usage);
    return 2;
}
string? content = null;
for (int i = 1; i < args.Length; i++)
{
    // Taking the value with ++i keeps it from being parsed as an option; a final --content without
    // a value falls through to the usage error.
    if (args[i] == "--content" && i + 1 < args.Length) content = Path.GetFullPath(args[++i]);
    else
    {
        Console.Error.WriteLine(usage);
        return 2;
    }
}
content ??= FindContentFolder();
if (content == null)
{
    Console.Error.WriteLine("No content folder: run inside the repository or pass --content DIR.");
    return 2;
}

try
{
    if (args[0] == "check")
    {
        // A mismatch comes back as text, while a bad source or key throws and is caught below;
        // both exit with 1.
        string? problem = StageDataAuthoring.Check(content);
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        Console.WriteLine($"{StageDataAuthoring.AssetPath} is in step with {StageDataAuthoring.SourcePath}.");
        return 0;
    }
    bool written = StageDataAuthoring.Build(content);
    Console.WriteLine(written
        ? $"Wrote {Path.Combine(content, StageDataAuthoring.AssetPath)}."
        : $"{StageDataAuthoring.AssetPath} is already in step; left as it is.");
    return 0;
}
catch (AuthoringException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

static string? FindContentFolder()
{
    // Climbs from the working directory to the drive root, so the tool also works from a
    // subfolder.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Inkfolk.slnx"))) return Path.Combine(dir.FullName, "content");
    return null;
}
