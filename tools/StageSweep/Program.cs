/*
 * Runs the tool's two commands, with the exit code as the result a script can read. Options are
 * parsed first, then the content folder is settled, and only then does any file work start. The
 * table command compares or rewrites the README region built from the stage files, while sweep
 * plays the stages and prints its table. Results go to standard output; progress and errors go to
 * standard error, so the output can be redirected. Bad usage or no content folder gives 2, a
 * failed check or a caught error 1.
 */
using System.Globalization;
using Inkfolk.Platform;
using Inkfolk.Tools.MasterData;
using Inkfolk.Tools.StageSweep;
using Project.Game.Stage;

// StageSweep table [--check] [--content DIR]
// StageSweep sweep [--stages A-B] [--jobs N] [--write] [--content DIR]
const string usage = """
    usage: StageSweep table [--check] [--content DIR]
           StageSweep sweep [--stages A-B] [--jobs N] [--write] [--content DIR]
      table: rewrite the stage table in content/Stages/README.md from the stage files (--check: exit 1 when it differs)
      sweep: play every stage of the master data with the generic strokes and print the table of wins
             (--stages: only those ids; --jobs: attempts side by side; --write: also put it in the README)
    """;

if (args.Length == 0 || args[0] is not ("table" or "sweep"))
{
    Console.Error.WriteLine(usage);
    return 2;
}
string? content = null;
bool check = false, write = false;
// Half the processors, kept within 1 to 8: one core gives 0, raised to 1, and 32 give 16, cut to
// 8. An explicit --jobs isn't held to 8.
int jobs = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
(int From, int To)? only = null;
for (int i = 1; i < args.Length; i++)
{
    // Kept apart from args[i] because the branches below advance i to take a value; the error then
    // still names the option.
    string a = args[i];
    if (a == "--content" && i + 1 < args.Length) content = Path.GetFullPath(args[++i]);
    else if (a == "--check" && args[0] == "table") check = true;
    else if (a == "--write" && args[0] == "sweep") write = true;
    else if (a == "--jobs" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int j) && j > 0) jobs = j;
    else if (a == "--stages" && i + 1 < args.Length && ParseRange(args[++i]) is { } r) only = r;
    else
    {
        Console.Error.WriteLine($"StageSweep: unknown or incomplete option '{a}'");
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
    if (args[0] == "table")
    {
        if (check)
        {
            string? problem = StageTable.Check(content);
            if (problem != null)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }
            Console.WriteLine("The stage README's table is the one the stage files make.");
            return 0;
        }
        Console.WriteLine(StageTable.Write(content) ? $"Wrote the table into {StageTable.ReadmePath(content)}." : "The stage README's table is already in step.");
        return 0;
    }

    Log.WriteToConsole = false;
    // The filter comes after loading, so a broken file outside --stages still stops the sweep.
    var stages = StageTable.Load(content).Where(s => only == null || (s.Id >= only.Value.From && s.Id <= only.Value.To)).ToList();
    var worlds = WorldTable.LoadFile(content);
    var results = Sweep.Run(content, stages, jobs, line => Console.Error.WriteLine(line));
    string table = Sweep.Markdown(results, worlds);
    Console.Write(table);
    if (write)
    {
        string path = StageTable.ReadmePath(content);
        // Only the marked region changes; missing markers throw, after the table has already been
        // printed.
        File.WriteAllText(path, ReadmeRegion.Replace(File.ReadAllText(path), Sweep.Region, table));
        Console.Error.WriteLine($"Wrote the sweep table into {path}.");
    }
    // Generic wins don't affect the exit code: it needs each solution to win and each strokeless
    // run not to.
    return results.All(r => r.Solution.Won && !r.NoStroke.Won) ? 0 : 1;
}
catch (Exception e) when (e is IOException or InvalidDataException or AuthoringException or AssetDataException or FormatException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

// Inclusive range: "7" gives (7, 7) and "3-9" gives (3, 9), but "9-3", "1-2-3" and "-5" (empty
// first part) give null.
static (int, int)? ParseRange(string text)
{
    var parts = text.Split('-');
    if (parts.Length is < 1 or > 2) return null;
    if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)) return null;
    int b = a;
    if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out b)) return null;
    return a <= b ? (a, b) : null;
}

static string? FindContentFolder()
{
    // Climbs from the working directory to the root, so the nearest folder holding the solution
    // file wins.
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Inkfolk.slnx"))) return Path.Combine(dir.FullName, "content");
    return null;
}
