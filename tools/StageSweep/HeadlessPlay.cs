using System.Globalization;
using System.Text.RegularExpressions;
using Inkfolk.Platform;
using Project.Game;

namespace Inkfolk.Tools.StageSweep;

/// <summary>How one attempt ended, as the game logged it.</summary>
public readonly record struct Outcome(bool Won, string Line)
{
    /// <summary>The game time of a win, from its line "Stage N won in T s (K strokes)"; null for a loss.</summary>
    public double? Seconds
    {
        get
        {
            var m = Regex.Match(Line, @" won in ([0-9.]+) s");
            return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
        }
    }
}

/// <summary>
/// One attempt at a stage by the headless game in this process: its own engine on the calling thread, a fresh
/// data folder, a fixed seed, and the self-play pointer drawing the given strokes (none: PLAY only). The
/// attempt ends with the game's own line "Stage N won in ..." or "Stage N lost: ...".
/// </summary>
public static class HeadlessPlay
{
    /// <summary>The seed every sweep attempt runs with, as the stage tests do: the same strokes tell the same story.</summary>
    public const int Seed = 1;

    /// <summary>Longest attempt: 100 s of game time, far beyond the longest stage with its strokes.</summary>
    public const int MaxFrames = 6000;

    public static Outcome Play(string contentFolder, int stageId, IReadOnlyList<SolutionStroke> strokes)
    {
        var data = Directory.CreateTempSubdirectory("inkfolk-sweep");
        string? outcome = null;
        int thread = Environment.CurrentManagedThreadId;
        string won = $"Stage {stageId} won in ", lost = $"Stage {stageId} lost: ";
        using var listener = Log.AddListener((level, text) =>
        {
            if (Environment.CurrentManagedThreadId != thread || level != LogLevel.Info) return;
            if (text.StartsWith(won, StringComparison.Ordinal) || text.StartsWith(lost, StringComparison.Ordinal)) outcome ??= text;
        });
        try
        {
            using var engine = new Engine(new EngineOptions { DataDirectory = data.FullName, ContentDirectory = contentFolder });
            GlobalRandom.InitState(Seed);
            var options = new GameOptions { Stage = stageId };
            engine.SetService(options);
            engine.SetService<IPointerScript>(new StageSolver(engine, strokes));
            GameSetup.SetUp(engine, options);
            for (int frame = 0; frame < MaxFrames && outcome == null; frame++) engine.Step(1.0 / 60.0);
        }
        finally
        {
            try { data.Delete(true); }
            catch (IOException) { }
        }
        return outcome == null ? new Outcome(false, $"Stage {stageId}: no outcome in {MaxFrames} frames")
            : new Outcome(outcome.StartsWith(won, StringComparison.Ordinal), outcome);
    }
}
