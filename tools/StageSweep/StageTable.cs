using System.Globalization;
using System.Text;
using Inkfolk.Tools.MasterData;
using Project.Game;
using Project.Game.Stage;

namespace Inkfolk.Tools.StageSweep;

/// <summary>One stage as its files give it: the course, and its solution (empty when it ships none).</summary>
public sealed record StageFiles(int Id, string Name, StageDefinition Course, IReadOnlyList<SolutionStroke> Solution);

/// <summary>
/// The stage README's table of stages, made from the stage files themselves so that it cannot disagree with
/// them: for each stage of the master data its name, length, obstacles in the order the crowd meets them (with
/// where they start and how wide, high or deep they are), coins and the strokes of its solution.
/// </summary>
public static class StageTable
{
    public const string Region = "stage table";

    public static string ReadmePath(string contentFolder) => Path.Combine(contentFolder, "Stages", "README.md");

    /// <summary>The stages the master data lists, read and checked as the game reads them.</summary>
    public static List<StageFiles> Load(string contentFolder)
    {
        var list = new List<StageFiles>();
        foreach (int id in StageDataAuthoring.ReadSource(contentFolder))
        {
            string file = Path.Combine(contentFolder, "Stages", string.Format(CultureInfo.InvariantCulture, "Stage_{0:D4}", id) + StageFileLoader.Extension);
            string json = File.ReadAllText(file);
            var course = StageFileLoader.Parse(json, Path.GetFileName(file));
            string solutionFile = Path.Combine(contentFolder, StageSolution.RelativePath(id));
            var solution = File.Exists(solutionFile) ? StageSolution.Parse(File.ReadAllText(solutionFile)) : [];
            list.Add(new StageFiles(id, NameOf(json), course, solution));
        }
        return list;
    }

    // The "name" key is for authors and not kept by the loader; read it here.
    private static string NameOf(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
        });
        return doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == System.Text.Json.JsonValueKind.String ? n.GetString()! : "";
    }

    /// <summary>The markdown table of the stages.</summary>
    public static string Markdown(IReadOnlyList<StageFiles> stages, WorldTable? worlds)
    {
        var sb = new StringBuilder();
        sb.Append("| Id | World | Name | Length | Obstacles (x where each starts: what) | Coins | Strokes |\n");
        sb.Append("|---|---|---|---|---|---|---|\n");
        foreach (var s in stages)
        {
            var obstacles = Obstacles(s.Course);
            string world = worlds?.WorldOf(s.Id) is { } w ? $"{w.Id} {w.Name}" : "";
            sb.Append(CultureInfo.InvariantCulture, $"| {s.Id} | {world} | {s.Name} | {Num(s.Course.Goal.X - s.Course.Start.X)} | ");
            sb.Append(string.Join("; ", obstacles.Select(o => $"{Num(o.X)}: {o.What}")));
            sb.Append(CultureInfo.InvariantCulture, $" | {s.Course.Items.Count} | {s.Solution.Count} |\n");
        }
        return sb.ToString();
    }

    /// <summary>One thing the crowd must get over: where it starts along x, and what it is.</summary>
    public readonly record struct Obstacle(float X, string What);

    /// <summary>
    /// The obstacles along a course, from its roads and lava: a void between roads is a gap (up or down when
    /// the far road's top differs), a road whose top carries lava is a lava pit (its depth below the road the
    /// crowd runs on), and roads that meet at another height are a step or a ledge.
    /// </summary>
    public static List<Obstacle> Obstacles(StageDefinition course)
    {
        const float seam = 0.05f;
        var roads = course.Roads.OrderBy(r => Left(r)).ToList();
        var list = new List<Obstacle>();
        if (roads.Count == 0) return list;
        float level = Top(roads[0]), edge = Right(roads[0]);
        for (int i = 1; i < roads.Count; i++)
        {
            var road = roads[i];
            if (Right(road) <= edge) continue; // inside a road already passed
            var lava = course.Lava.FirstOrDefault(l => l.Position.X + l.Size.X / 2 > Left(road) + seam && l.Position.X - l.Size.X / 2 < Right(road) - seam
                && MathF.Abs(l.Position.Y - l.Size.Y / 2 - Top(road)) < 0.3f);
            float gap = Left(road) - edge;
            if (lava.Size.X > 0)
            {
                float lavaTop = lava.Position.Y + lava.Size.Y / 2;
                list.Add(new Obstacle(lava.Position.X - lava.Size.X / 2, $"lava {Num(lava.Size.X)} wide, {Num(level - lavaTop)} down"));
                edge = Right(road);
                continue;
            }
            float rise = Top(road) - level;
            string height = rise > seam ? $", {Num(rise)} up" : rise < -seam ? $", {Num(-rise)} down" : "";
            if (gap >= seam) list.Add(new Obstacle(edge, $"gap {Num(gap)}{height}"));
            else if (rise > seam) list.Add(new Obstacle(Left(road), $"ledge {Num(rise)} up"));
            else if (rise < -seam) list.Add(new Obstacle(Left(road), $"step {Num(-rise)} down"));
            level = Top(road);
            edge = Right(road);
        }
        AddMachines(course, list);
        AddMovingParts(course, list);
        return list;
    }

    /// <summary>The platforms (a lift when it goes up or down, otherwise a ferry) and the springs, in their places.</summary>
    private static void AddMovingParts(StageDefinition course, List<Obstacle> list)
    {
        if (course.Platforms.Count == 0 && course.Springs.Count == 0) return;
        foreach (var p in course.Platforms)
        {
            float rise = p.To.Y - p.From.Y;
            string what = MathF.Abs(rise) > MathF.Abs(p.To.X - p.From.X)
                ? $"lift {Num(MathF.Abs(rise))} {(rise > 0 ? "up" : "down")}"
                : $"platform over {Num(MathF.Abs(p.To.X - p.From.X))}";
            list.Add(new Obstacle(MathF.Min(p.From.X, p.To.X) - p.Size.X / 2, what));
        }
        foreach (var s in course.Springs)
            list.Add(new Obstacle(s.Position.X - s.Size.X / 2, $"spring throwing at {Num(s.Launch.X)}, {Num(s.Launch.Y)}"));
        list.Sort((a, b) => a.X.CompareTo(b.X));
    }

    /// <summary>The hinged planks, and the buttons with their gates, in their places along the course.</summary>
    private static void AddMachines(StageDefinition course, List<Obstacle> list)
    {
        if (course.Hinges.Count == 0 && course.Buttons.Count == 0) return;
        foreach (var h in course.Hinges)
            list.Add(new Obstacle(h.Pivot.X - h.Back, $"{(h.Back > 0 ? "seesaw" : "drawbridge")} {Num(h.Length)} long"));
        foreach (var b in course.Buttons)
            list.Add(new Obstacle(b.Position.X - b.Size.X / 2, $"button, its gate at {Num(b.Gate.Position.X)}"));
        list.Sort((a, b) => a.X.CompareTo(b.X));
    }

    private static float Left(StageBox b) => b.Position.X - b.Size.X / 2;
    private static float Right(StageBox b) => b.Position.X + b.Size.X / 2;
    private static float Top(StageBox b) => b.Position.Y + b.Size.Y / 2;

    public static string Num(float v) => MathF.Round(v, 2).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Rewrites the README's table from the stage files; true when the file changed.</summary>
    public static bool Write(string contentFolder)
    {
        string path = ReadmePath(contentFolder);
        string text = File.ReadAllText(path);
        string updated = ReadmeRegion.Replace(text, Region, Markdown(Load(contentFolder), WorldTable.LoadFile(contentFolder)));
        if (updated == text) return false;
        File.WriteAllText(path, updated);
        return true;
    }

    /// <summary>Null when the README's table is the one the stage files make, else what differs.</summary>
    public static string? Check(string contentFolder)
    {
        string text = File.ReadAllText(ReadmePath(contentFolder));
        string committed = ReadmeRegion.Read(text, Region);
        string made = Markdown(Load(contentFolder), WorldTable.LoadFile(contentFolder)).TrimEnd('\n');
        if (committed == made) return null;
        var a = committed.Split('\n');
        var b = made.Split('\n');
        int line = Enumerable.Range(0, Math.Max(a.Length, b.Length)).First(i => i >= a.Length || i >= b.Length || a[i] != b[i]);
        return $"the stage README's table is not the one the stage files make (run: dotnet run --project tools/StageSweep -- table); "
            + $"first difference in row {line + 1}: README \"{(line < a.Length ? a[line] : "")}\", stage files \"{(line < b.Length ? b[line] : "")}\"";
    }
}
