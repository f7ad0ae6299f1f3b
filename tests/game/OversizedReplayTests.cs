/*
 * Runs the game as a child process on a replay file over the size limit, then checks its exit
 * code, its one error line and that the file is left as it was.
 */
using System.Diagnostics;
using Inkfolk.Platform.Hosting;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>A --replay file too large to be a recording is a usage error, told before anything of it is read.</summary>
public sealed class OversizedReplayTests : IDisposable
{
    private readonly TempFolder _folder = new("inkfolk-replay");
    private string Root => _folder.Path;

    public void Dispose()
    {
        _folder.Dispose();
    }

    /// <summary>
    /// 1200L &lt;&lt; 20 is 1,258,291,200 bytes; MaxFileBytes + 1 is the smallest length over the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(1200L << 20)]
    [InlineData(ReplayReader.MaxFileBytes + 1)]
    public async Task An_oversized_replay_stops_with_one_error_and_exit_code_2(long length)
    {
        string replay = Path.Combine(Root, "huge.replay");
        // SetLength gives the file its size without writing any content, and the using closes it
        // before the child process opens it.
        using (var fs = new FileStream(replay, FileMode.Create, FileAccess.Write)) fs.SetLength(length);
        string data = Path.Combine(Root, "data");

        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Inkfolk.dll"), "--headless", "--replay", replay, "--data-dir", data })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end; read one after the
        // other, a full pipe could block the child for good.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");

        Assert.Equal(2, p.ExitCode);
        var errors = (await err).Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal)).ToList();
        Assert.Equal($"[Error] cannot run: {replay} is {length} bytes long; at most {ReplayReader.MaxFileBytes} bytes are read", Assert.Single(errors));
        // Command-line files are not player data: nothing is kept aside, nothing is changed.
        Assert.Equal(length, new FileInfo(replay).Length);
        // GetFiles does not look into subfolders, so a data folder made under Root would not
        // count.
        Assert.Single(Directory.GetFiles(Root));
    }
}
