using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Project.Game;
using Project.Game.Stage;

namespace Inkfolk.Tools.StageSweep;

/// <summary>A stage's sweep: wins of each generic shape (out of its timings), and how its own solution and no stroke end.</summary>
public sealed record StageSweepResult(int Id, IReadOnlyList<int> WinsPerShape, Outcome Solution, Outcome NoStroke)
{
    /// <summary>Generic wins in all, out of <see cref="Runs"/>.</summary>
    public int Wins => WinsPerShape.Sum();

    public static int Runs => GenericStroke.Family.Count * GenericStroke.Offsets.Count;
}

/// <summary>
/// Plays every stage with the generic family in place of its solution's strokes, at the solution's x and
/// <see cref="GenericStroke.TimingSpread"/> either side, side by side on <c>jobs</c> threads, each attempt a
/// headless game of its own.
/// </summary>
public static class Sweep
{
    public const string Region = "sweep table";

    public static List<StageSweepResult> Run(string contentFolder, IReadOnlyList<StageFiles> stages, int jobs, Action<string>? progress = null)
    {
        var runs = new List<(int Stage, int Shape, int Offset)>();
        foreach (var s in stages)
        {
            runs.Add((s.Id, -1, 0)); // the solution
            runs.Add((s.Id, -2, 0)); // no stroke
            for (int shape = 0; shape < GenericStroke.Family.Count; shape++)
                for (int o = 0; o < GenericStroke.Offsets.Count; o++) runs.Add((s.Id, shape, o));
        }
        var byId = stages.ToDictionary(s => s.Id);
        var outcomes = new ConcurrentDictionary<(int, int, int), Outcome>();
        int done = 0;
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, run =>
        {
            var stage = byId[run.Stage];
            IReadOnlyList<SolutionStroke> strokes = run.Shape switch
            {
                -1 => stage.Solution,
                -2 => [],
                _ => GenericStroke.Family[run.Shape].In(stage.Solution, GenericStroke.Offsets[run.Offset]),
            };
            outcomes[run] = HeadlessPlay.Play(contentFolder, run.Stage, strokes);
            int n = Interlocked.Increment(ref done);
            if (n % 25 == 0 || n == runs.Count) progress?.Invoke($"{n}/{runs.Count} attempts played");
        });
        return stages.Select(s => new StageSweepResult(s.Id,
            Enumerable.Range(0, GenericStroke.Family.Count).Select(shape =>
                Enumerable.Range(0, GenericStroke.Offsets.Count).Count(o => outcomes[(s.Id, shape, o)].Won)).ToList(),
            outcomes[(s.Id, -1, 0)], outcomes[(s.Id, -2, 0)])).ToList();
    }

    /// <summary>The markdown table: a row per stage, a column per shape (wins out of its timings).</summary>
    public static string Markdown(IReadOnlyList<StageSweepResult> results, WorldTable? worlds)
    {
        var sb = new StringBuilder();
        int timings = GenericStroke.Offsets.Count;
        sb.Append("| Stage | World | ").Append(string.Join(" | ", GenericStroke.Family.Select(g => g.Name)))
            .Append(CultureInfo.InvariantCulture, $" | Generic wins (of {StageSweepResult.Runs}) | Solution | No stroke |\n");
        sb.Append("|---|---|").Append(string.Concat(GenericStroke.Family.Select(_ => "---|"))).Append("---|---|---|\n");
        foreach (var r in results)
        {
            string world = worlds?.WorldOf(r.Id)?.Id.ToString(CultureInfo.InvariantCulture) ?? "";
            sb.Append(CultureInfo.InvariantCulture, $"| {r.Id} | {world} | ");
            sb.Append(string.Join(" | ", r.WinsPerShape.Select(w => w.ToString(CultureInfo.InvariantCulture))));
            string solution = r.Solution.Won ? $"won, {r.Solution.Seconds?.ToString("0.0", CultureInfo.InvariantCulture)} s" : "LOST";
            string none = r.NoStroke.Won ? "WON" : "lost";
            sb.Append(CultureInfo.InvariantCulture, $" | {r.Wins} | {solution} | {none} |\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"\nEach shape is played {timings} times per stage (at the solution's x, and {StageTable.Num(GenericStroke.TimingSpread)} units before and after it), in place of every stroke of the solution.\n");
        return sb.ToString();
    }
}
