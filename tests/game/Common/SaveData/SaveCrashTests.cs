/*
 * Kills a saving child process again and again and checks each time what is left on disk. The test
 * splits the kills over parallel lanes, and each RunLane thread owns one data folder, in which
 * child after child carries on from the file the last one left. A lane follows its child's output
 * to learn the last confirmed stage, kills it, and hands that stage to Check with the one from
 * before the run. The stage Check reads becomes the prior of the next round, and a lane stops at
 * its first failure.
 */
using System.Diagnostics;
using Inkfolk.Platform;
using Inkfolk.Tests.Data;
using Project.Common;
using Project.Common.SaveData;
using Tamol.Crypto;
using Xunit.Abstractions;

namespace Inkfolk.Tests.Game.Data;

/// <summary>
/// Runs a child process that saves the game record in a loop and kills it at random moments, then reads
/// the save back with no recovery at all: it must always be a valid record, the old one or the new one.
/// </summary>
public sealed class SaveCrashTests(ITestOutputHelper output)
{
    private const int TotalKills = 240;
    private const string ChildName = "Inkfolk.SaveCrashChild.dll";

    [Fact]
    public void Killing_the_game_while_it_saves_never_leaves_an_unreadable_save()
    {
        string child = Path.Combine(AppContext.BaseDirectory, ChildName);
        Assert.True(File.Exists(child), $"{child} is missing; it is built with the test project.");
        string root = Path.Combine(Path.GetTempPath(), "inkfolk-crash-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Config"));
        File.WriteAllText(Path.Combine(content, CryptoSettings.RelativePath), $"{{\"aesKey\":\"{DataWorld.Key}\"}}");
        try
        {
            int lanes = Math.Clamp(Environment.ProcessorCount / 2, 2, 6);
            // Rounded up so that the lanes together reach at least TotalKills: 8 processors give 4
            // lanes of 60 kills, and 16 give 8, clamped to 6 lanes of 40.
            int perLane = (TotalKills + lanes - 1) / lanes;
            int seed = Environment.TickCount;
            var clock = Stopwatch.StartNew();
            var results = new LaneResult[lanes];
            var threads = Enumerable.Range(0, lanes).Select(i => new Thread(() =>
            {
                // Each lane has its own folder, its own Random, which is not thread-safe, and its
                // own slot in results, so no lock is needed; the slots are read after the joins.
                results[i] = RunLane(child, Path.Combine(root, "data" + i), content, perLane, new Random(seed + i));
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            clock.Stop();

            var failures = results.SelectMany(r => r.Failures).ToList();
            int kills = results.Sum(r => r.Kills);
            output.WriteLine($"{kills} kills in {lanes} lanes, {results.Sum(r => r.KillsWhileSaving)} after saving had begun, " +
                             $"{results.Sum(r => r.SavesSeen)} saves confirmed, {clock.Elapsed.TotalSeconds:F1} s, seed {seed}");
            Assert.Empty(failures);
            Assert.True(kills >= 200, $"only {kills} kills");
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    private sealed class LaneResult
    {
        public int Kills;
        public int KillsWhileSaving;
        public int SavesSeen;
        public readonly List<string> Failures = new();
    }

    private static LaneResult RunLane(string child, string data, string content, int kills, Random random)
    {
        var result = new LaneResult();
        var encryptor = new AesStringEncryptor(DataWorld.Key);
        int? prior = null; // the stage in the file before this run; null while there is no file yet
        for (int k = 0; k < kills && result.Failures.Count == 0; k++)
        {
            int last = -1;
            bool savedAny = false;
            var ready = new ManualResetEventSlim();
            var stderr = new System.Text.StringBuilder();
            using var p = new Process { StartInfo = ChildStart(child, data, content) };
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                var parts = e.Data.Split(' ');
                if (parts.Length == 2 && int.TryParse(parts[1], out int n))
                {
                    // Written for ready and saved lines alike, on the output reader's thread, and
                    // before ready is set, so a waiter that wakes finds the number in place.
                    Volatile.Write(ref last, n);
                    if (parts[0] == "saved") savedAny = true;
                    if (parts[0] == "ready") ready.Set();
                }
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data);
            };
            p.Start();
            // Both pipes are read all along, since a child with a full pipe would block on its
            // next write instead of saving.
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();

            // Mostly in the middle of saving; sometimes during start-up and the first load.
            if (random.NextDouble() < 0.85)
            {
                if (!ready.Wait(TimeSpan.FromSeconds(60)))
                {
                    result.Failures.Add($"the child did not start: {stderr}");
                    p.Kill();
                    break;
                }
                Thread.Sleep(random.Next(0, 150));
            }
            else
            {
                Thread.Sleep(random.Next(0, 300));
            }
            // A child that ended before the kill is a failure and is not counted as a kill.
            if (p.HasExited)
            {
                result.Failures.Add($"the child stopped by itself (exit {p.ExitCode}): {stderr}");
                break;
            }
            p.Kill();
            p.WaitForExit(); // also drains the output
            result.Kills++;
            if (savedAny) result.KillsWhileSaving++;

            // Must come after the output is drained: were "saved 12" still unread, last would be
            // 11 and a file at stage 13 would be wrongly refused.
            string problem = Check(data, encryptor, prior, last, out int? stage);
            if (stderr.ToString().Contains("[Error]")) problem += $" The child logged an error: {stderr}";
            if (problem.Length > 0)
            {
                result.Failures.Add($"kill {k}: {problem}");
                break;
            }
            // Counts the growth in stage: 7 before and 12 now adds 5. No file before counts as 0,
            // and a null stage compares false and adds nothing.
            if (stage > prior.GetValueOrDefault()) result.SavesSeen += stage.GetValueOrDefault() - prior.GetValueOrDefault();
            prior = stage;
        }
        return result;
    }

    /// <summary>
    /// Reads the save strictly (no recovery): the file must parse and decrypt, and hold the stage before the
    /// run, the last one the child confirmed, or the one it was saving when it died.
    /// </summary>
    private static string Check(string data, AesStringEncryptor encryptor, int? prior, int last, out int? stage)
    {
        stage = null;
        string main = Path.Combine(data, "Main_Data.tamol");
        if (Directory.Exists(data) && Directory.GetFiles(data, "*.damaged-*").Length > 0) return "a file was set aside as damaged.";
        // Each killed writer may leave its half-written copy; the next one clears them when it claims the folder.
        if (Directory.Exists(data) && Directory.GetFiles(data, "*.tmp") is { Length: > 1 } strays)
            return $"half-written copies pile up: {string.Join(", ", strays.Select(Path.GetFileName))}.";
        // A missing file is fine only until one has been seen; stage stays null, so the next round
        // may still find none.
        if (!File.Exists(main))
            return prior == null ? "" : "the save file is gone.";
        try
        {
            // There are two layers: the file is a plain list of data sets, and its GameData entry
            // holds the record as encrypted text. Single throws when the entry is missing or
            // doubled, which the catch turns into a problem.
            var entries = StoredJson.FromJson(File.ReadAllText(main), StorageJson.Stored.Contract<Serialization<TamolStorageManager.DataSet>>())!.ToList();
            var record = StoredJson.FromJson(encryptor.DecryptString(entries.Single(d => d.tag == "GameData").Load<string>()), GameJson.Stored.Contract<GameSaveData>())!;
            // A stage of 0 or less is read as 1, the stage accepted when there was no file before.
            stage = record.Stage <= 0 ? 1 : record.Stage;
            string settings = Path.Combine(data, "Settings_Data.tamol");
            if (File.Exists(settings))
                StoredJson.FromJson(File.ReadAllText(settings), StorageJson.Stored.Contract<Serialization<TamolStorageManager.DataSet>>())!.ToList().Single().Load<float>();
        }
        catch (Exception e)
        {
            return $"the save does not read back: {e.GetType().Name}: {e.Message}";
        }
        // With 7 before the run and 12 confirmed, 7, 12 and 13 pass and 11 does not. With no file
        // before and nothing confirmed, last is -1 and only 1 passes.
        bool ok = stage == prior || (last >= 1 && (stage == last || stage == last + 1)) || (prior == null && stage == 1);
        return ok ? "" : $"the save holds stage {stage}, but before the run it was {prior?.ToString() ?? "absent"} and the child last confirmed {last}.";
    }

    private static ProcessStartInfo ChildStart(string child, string data, string content)
    {
        // The SDK names its own host for child processes; otherwise use the one on the path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        // Redirecting the output needs UseShellExecute off, and ArgumentList takes paths with
        // spaces without quoting by hand.
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(data);
        psi.ArgumentList.Add(content);
        return psi;
    }
}
