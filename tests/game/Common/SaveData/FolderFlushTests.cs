/*
 * Checks in a system-call trace that the save's folder is flushed after a rename. The first test
 * runs the saving child under strace, waits for five confirmed saves, kills the process tree, and
 * reads the trace with three patterns: a rename of a temporary copy over the save, an open of a
 * folder, and an fsync. From each rename it looks forward, on the same thread, for the data folder
 * being opened and that descriptor flushed. The second test checks the error
 * SafeFile.FlushDirectory gives for a missing folder.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Inkfolk.Platform;
using Inkfolk.Tests.Data;
using Tamol.Crypto;

namespace Inkfolk.Tests.Game.Data;

/// <summary>
/// A rename is only on the disk once its folder is: the saving child runs under the system-call tracer, and
/// every rename of the save over the old file must be followed by a flush of the data folder.
/// </summary>
public sealed partial class FolderFlushTests
{
    /// <summary>
    /// The groups are the thread id, the temporary name, such as Main_Data.tamol.123.tmp, and the
    /// final name. The closing "= 0" admits only renames that succeeded.
    /// </summary>
    [GeneratedRegex("""^(\d+)\s+rename(?:at2?)?\(.*"([^"]*Main_Data\.tamol\.\d+\.tmp)".*"([^"]*Main_Data\.tamol)".*\)\s+=\s+0""")]
    private static partial Regex Rename();

    /// <summary>
    /// Captures the thread id, the path and the returned descriptor, which is what ties a later
    /// fsync to this folder.
    /// </summary>
    [GeneratedRegex("""^(\d+)\s+openat\(AT_FDCWD,\s+"([^"]*)",\s+O_RDONLY\|O_DIRECTORY.*\)\s+=\s+(\d+)""")]
    private static partial Regex OpenFolder();

    [GeneratedRegex("""^(\d+)\s+fsync\((\d+)\)\s+=\s+0""")]
    private static partial Regex Fsync();

    [Fact]
    public void Every_rename_of_the_save_is_followed_by_a_flush_of_its_folder()
    {
        string strace = "/usr/bin/strace";
        Assert.True(File.Exists(strace), "strace is installed by scripts/setup.sh");
        string child = Path.Combine(AppContext.BaseDirectory, "Inkfolk.SaveCrashChild.dll");
        string root = Path.Combine(Path.GetTempPath(), "inkfolk-flush-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data"), content = Path.Combine(root, "content"), trace = Path.Combine(root, "trace.txt");
        Directory.CreateDirectory(Path.Combine(content, "Config"));
        File.WriteAllText(Path.Combine(content, CryptoSettings.RelativePath), $"{{\"aesKey\":\"{DataWorld.Key}\"}}");
        try
        {
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
            var psi = new ProcessStartInfo(strace) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The -f option follows the child's threads and puts a thread id before each line,
            // which the patterns expect; -o keeps the trace out of the redirected output.
            foreach (var a in new[] { "-f", "-qq", "-o", trace, "-e", "trace=openat,rename,renameat,renameat2,fsync", dotnet, child, data, content })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var saved = new ManualResetEventSlim();
            int saves = 0;
            p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("saved ") == true && Interlocked.Increment(ref saves) >= 5) saved.Set(); };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            bool enough = saved.Wait(TimeSpan.FromSeconds(90));
            // The started process is strace, so the whole tree is killed to stop the child too,
            // and the trace is read only after the exit.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.True(enough, "the saving child never saved five times");

            var lines = File.ReadAllLines(trace);
            string folder = Path.GetFullPath(data);
            int renames = 0;
            for (int i = 0; i < lines.Length; i++)
            {
                var r = Rename().Match(lines[i]);
                if (!r.Success) continue;
                renames++;
                string pid = r.Groups[1].Value;
                // Set only by an open that comes after the rename: openat of the folder returning
                // 57 and then fsync(57) counts, while a flush through a descriptor opened earlier
                // does not.
                string? fd = null;
                bool flushed = false;
                for (int j = i + 1; j < lines.Length && !flushed; j++)
                {
                    if (!lines[j].StartsWith(pid + " ", StringComparison.Ordinal)) continue;
                    if (Rename().IsMatch(lines[j])) break; // the next save began before this one's folder was flushed
                    var o = OpenFolder().Match(lines[j]);
                    if (o.Success && o.Groups[2].Value.TrimEnd('/') == folder) fd = o.Groups[3].Value;
                    var f = Fsync().Match(lines[j]);
                    if (fd != null && f.Success && f.Groups[2].Value == fd) flushed = true;
                }
                // The last rename may have been cut short by the kill.
                if (!flushed && i < lines.Length - 40) Assert.Fail($"the rename in trace line {i + 1} was not followed by a flush of {folder}:\n{lines[i]}");
            }
            // Without this floor, a trace in which no rename matched would pass the loop above
            // with nothing checked.
            Assert.True(renames >= 3, $"only {renames} renames of the save were traced");
        }
        finally
        {
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Flushing_a_folder_that_is_not_there_is_a_clear_error()
    {
        string missing = Path.Combine(Path.GetTempPath(), "inkfolk-no-such-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<IOException>(() => SafeFile.FlushDirectory(missing));
        Assert.Contains(missing, e.Message);
    }
}
