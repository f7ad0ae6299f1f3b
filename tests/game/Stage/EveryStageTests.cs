using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Inkfolk.Tests.Stage;
using Xunit;

namespace Inkfolk.Tests.Game.Crowd;

/// <summary>
/// Every stage of the master data, played by the headless game itself as a player would ask for it
/// (`--headless --stage N --solve` and `--solve none`): each is won with its shipped solution and lost
/// without a stroke. Each attempt is a process of its own with a fixed seed, so the outcome does not depend
/// on what an earlier test left behind, and the attempts run side by side to keep the suite quick.
/// </summary>
public sealed class EveryStageTests
{
    private const int Seed = 1;

    [Fact]
    public async Task Every_stage_is_won_with_its_solution_and_lost_without_a_stroke()
    {
        var cases = StageFileTests.MasterDataIds().SelectMany(id => new[] { (Id: id, Solve: true), (Id: id, Solve: false) }).ToList();
        Assert.True(cases.Count >= 40, "the master data lists at least twenty stages");
        var faults = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) }, async (c, token) =>
        {
            string log = await PlayAsync(c.Id, c.Solve, token);
            string expected = c.Solve ? $"[Info] Stage {c.Id} won in " : $"[Info] Stage {c.Id} lost: ";
            var lines = log.Split('\n');
            if (!lines.Any(l => l.StartsWith(expected, StringComparison.Ordinal)))
                faults.Add($"stage {c.Id} {(c.Solve ? "with its solution" : "with no stroke")}: no line \"{expected}...\"; the log ends: {string.Join(" | ", lines.TakeLast(4))}");
            else if (lines.Any(l => l.StartsWith("[Error]", StringComparison.Ordinal)))
                faults.Add($"stage {c.Id}: an error was logged: {lines.First(l => l.StartsWith("[Error]", StringComparison.Ordinal))}");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(f => f, StringComparer.Ordinal)));
    }

    /// <summary>
    /// On a wide window the drawing panel is wider than on the base frame; self-play draws each stroke in the
    /// base frame's panel shape on it, and every stage is still won.
    /// </summary>
    [Fact]
    public async Task Every_stage_is_won_with_its_solution_on_landscape_windows()
    {
        var cases = StageFileTests.MasterDataIds().SelectMany(id => new[] { (Id: id, Size: "960x540"), (Id: id, Size: "1280x720") }).ToList();
        var faults = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) }, async (c, token) =>
        {
            string log = await PlayAsync(c.Id, true, token, c.Size);
            string expected = $"[Info] Stage {c.Id} won in ";
            var lines = log.Split('\n');
            if (!lines.Any(l => l.StartsWith(expected, StringComparison.Ordinal)))
                faults.Add($"stage {c.Id} at {c.Size}: no line \"{expected}...\"; the log ends: {string.Join(" | ", lines.TakeLast(4))}");
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.OrderBy(f => f, StringComparer.Ordinal)));
    }

    private static async Task<string> PlayAsync(int id, bool solve, CancellationToken token, string? size = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string data = Directory.CreateTempSubdirectory("inkfolk-stage").FullName;
        try
        {
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Inkfolk.dll"));
            foreach (var a in new[] { "--headless", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--data-dir", data,
                         "--stage", id.ToString(CultureInfo.InvariantCulture), "--frames", "6000", "--solve" })
                psi.ArgumentList.Add(a);
            if (!solve) psi.ArgumentList.Add("none");
            if (size != null)
            {
                psi.ArgumentList.Add("--size");
                psi.ArgumentList.Add(size);
            }
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync(token);
            string err = await p.StandardError.ReadToEndAsync(token);
            await p.WaitForExitAsync(token);
            await output;
            return err;
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }
}
