using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Inkfolk.Platform.Hosting;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// The game as a separate process, the way a user or a script runs it: the help, unknown options, and a
/// run ended by a signal or killed outright.
/// </summary>
public sealed partial class HostProcessTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("inkfolk-host").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    private const int Sigint = 2, Sigkill = 9, Sigterm = 15;

    private static ProcessStartInfo Game(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        // Started as from a terminal, with SIGINT at its default: a test runner started in the background of a
        // script hands its children SIGINT ignored, and a process that starts with it ignored keeps it ignored.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add(dotnet);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Inkfolk.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static (int Code, string Out, string Err) RunToEnd(params string[] args)
    {
        using var p = Process.Start(Game(args))!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, output, err.Result);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_every_host_and_game_option_and_exits_0(string option)
    {
        var (code, output, _) = RunToEnd(option);
        Assert.Equal(0, code);
        foreach (var listed in HostOptions.HostOptionList.Concat(Inkfolk.Desktop.Program.GameOptionList))
            Assert.Contains(listed.Name, output);
        foreach (var name in new[] { "--demo", "--drawing-demo", "--render-check", "--stage N", "--solve [none]", "--log-level" })
            Assert.Contains(name, output);
    }

    [Fact]
    public void Version_prints_the_version()
    {
        var (code, output, _) = RunToEnd("--version");
        Assert.Equal(0, code);
        Assert.Matches(@"^Inkfolk \d+\.\d+\.\d+\s*$", output);
    }

    [Theory]
    [InlineData("--frame", "10")]
    [InlineData("--dta-dir", "X")]
    [InlineData("stray", "")]
    [InlineData("--stage", "0")]
    [InlineData("--solve", "everything")]
    [InlineData("--log-level", "loud")]
    public void An_unknown_option_or_a_bad_value_is_an_error_with_the_usage_and_exit_code_2(string option, string value)
    {
        var args = new List<string> { "--headless", "--frames", "1", "--data-dir", Path.Combine(_root, "data"), option };
        if (value.Length > 0) args.Add(value);
        var (code, _, err) = RunToEnd(args.ToArray());
        Assert.Equal(2, code);
        Assert.Contains(option, err);
        Assert.Contains("usage:", err);
        // Nothing ran: no data folder was made, let alone the player's real one used.
        Assert.False(Directory.Exists(Path.Combine(_root, "data")));
    }

    [Theory]
    [InlineData(Sigterm, "SIGTERM")]
    [InlineData(Sigint, "SIGINT")]
    public async Task A_signal_ends_the_run_cleanly_with_its_screenshot_and_a_complete_record_that_replays(int signal, string name)
    {
        string record = Path.Combine(_root, "run.replay"), shot = Path.Combine(_root, "last.png");
        // The headless screenshot is drawn by the real renderer in a hidden window: it needs a screen.
        using var screen = new VirtualScreen();
        var run = Game("--headless", "--frames", "0", "--data-dir", Path.Combine(_root, "a"),
            "--record", record, "--screenshot", shot, "--state-hash");
        run.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(run)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        WaitForFrames(record, 120);
        Assert.Equal(0, SendSignal(p.Id, signal));
        if (!p.WaitForExit(60_000))
        {
            // Say where it stood: what it logged up to the signal and after; and leave no game running.
            p.Kill(true);
            Assert.Fail($"the game did not stop on {name}:\n{await err}");
        }
        string errText = await err, outText = await output;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{errText}");
        Assert.Contains($"Stopped by {name}", errText);
        Assert.True(File.Exists(shot), "no screenshot was written");
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, File.ReadAllBytes(shot)[..4]);
        var m = StateHash().Match(outText);
        Assert.True(m.Success, "no state hash in: " + outText);
        int frames = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(File.ReadAllText(record).EndsWith('\n'), "the record ends in the middle of a line");
        Assert.Equal(frames, ReplayReader.Open(record).Count);

        // The record plays back to the very same state.
        var (code, replayed, _) = RunToEnd("--headless", "--replay", record, "--data-dir", Path.Combine(_root, "b"), "--state-hash");
        Assert.Equal(0, code);
        Assert.Equal(m.Value, StateHash().Match(replayed).Value);
    }

    [Fact]
    public void A_run_killed_outright_leaves_a_record_whose_complete_lines_replay()
    {
        string record = Path.Combine(_root, "killed.replay");
        using var p = Process.Start(Game("--headless", "--frames", "0", "--data-dir", Path.Combine(_root, "a"), "--record", record))!;
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        int seen = WaitForFrames(record, 60);
        Assert.Equal(0, SendSignal(p.Id, Sigkill));
        p.WaitForExit();

        var replay = ReplayReader.Open(record);
        Assert.True(replay.Count >= seen, $"{replay.Count} frames replay, {seen} were written before the kill");
        var (code, _, err) = RunToEnd("--headless", "--replay", record, "--data-dir", Path.Combine(_root, "b"));
        Assert.Equal(0, code);
        Assert.Contains($"Replay ended after {replay.Count} frames", err);
    }

    [GeneratedRegex(@"state hash: ([0-9a-f]{16}) after (\d+) frames")]
    private static partial Regex StateHash();

    /// <summary>Waits until the record holds at least <paramref name="frames"/> frame lines; returns how many it held.</summary>
    private static int WaitForFrames(string record, int frames)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            if (File.Exists(record))
            {
                int lines;
                using (var s = new FileStream(record, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                using (var r = new StreamReader(s))
                    lines = r.ReadToEnd().Count(c => c == '\n') - 2; // the header and the seed
                if (lines >= frames) return lines;
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException($"the record never reached {frames} frames");
    }
}
