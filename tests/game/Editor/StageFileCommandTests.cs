/*
 * Starts the built game as a process of its own with a stage file, and judges the run by its exit
 * code and its standard error, where the log lines arrive. Each test puts its stage into a
 * temporary folder of its own and keeps the game's data directory there too, so runs share no
 * saves. RunAsync and Run issue the same command and differ only in how they wait.
 */
using System.Diagnostics;

namespace Inkfolk.Tests.Game.Editor;

/// <summary>`--stage-file FILE` from the command line, as a script or CI runs it, with and without `--solve`.</summary>
public sealed class StageFileCommandTests : IDisposable
{
    private readonly TempFolder _dir = new("inkfolk-stagefile");

    public void Dispose() => _dir.Dispose();

    internal static async Task<(int Code, string Err)> RunAsync(params string[] args)
    {
        // The variable is used only if it names an existing file; otherwise "dotnet" is left to
        // the system's search path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Inkfolk.dll"));
        // ArgumentList quotes each entry by itself, so a path with a blank, such as "pit
        // copy.stage.json", arrives whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is not used but must be read: once a redirected pipe is full, the child
        // blocks on its next write and would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        string err = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        await output;
        return (p.ExitCode, err);
    }

    /// <summary>
    /// The same, waited for on the calling thread with no task: for a test whose thread's context is an engine's,
    /// which runs its continuations only in the engine's frames.
    /// </summary>
    internal static (int Code, string Err) Run(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Inkfolk.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The empty handler drains standard output in the background, which leaves this thread
        // free to read standard error to its end without a deadlock.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err);
    }

    /// <summary>
    /// The id is padded to four digits, so 11 picks Stage_0011. The solution gets the stage's new
    /// stem, since it is looked for beside the stage under that name.
    /// </summary>
    private string CopyShipped(int id, string name, bool withSolution)
    {
        string stages = Path.Combine(AppContext.BaseDirectory, "content", "Stages");
        string file = _dir[name + ".stage.json"];
        File.Copy(Path.Combine(stages, $"Stage_{id:D4}.stage.json"), file);
        if (withSolution) File.Copy(Path.Combine(stages, $"Stage_{id:D4}.solution.json"), _dir[name + ".solution.json"]);
        return file;
    }

    public static TheoryData<string, string[], string> Runs => new()
    {
        { "its solution wins", ["--solve"], "[Info] Stage 11 won in " },
        { "no stroke loses", ["--solve", "none"], "[Info] Stage 11 lost: lava" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task A_stage_file_plays_by_its_solution_beside_it_as_a_shipped_stage_does(string what, string[] solve, string expected)
    {
        string file = CopyShipped(11, "pit copy", withSolution: true);
        var (code, err) = await RunAsync(["--headless", "--seed", "1", "--data-dir", _dir["data"], "--frames", "6000", "--stage-file", file, .. solve]);
        Assert.True(err.Split('\n').Any(l => l.StartsWith(expected, StringComparison.Ordinal)), $"{what}: no \"{expected}\" in: {err}");
        // A lost attempt is a finished run too, so both rows expect 0.
        Assert.Equal(0, code);
        Assert.DoesNotContain("[Error]", err);
    }

    [Fact]
    public async Task A_stage_file_that_cannot_be_played_stops_the_run_with_the_reason()
    {
        string file = _dir["broken.stage.json"];
        // The JSON is well formed, but the goal at x -5 lies behind the start at 0, so the refusal
        // comes from the stage's rules and not from parsing.
        File.WriteAllText(file, "{ \"id\": 1, \"start\": [0, 0, 0], \"goal\": [-5, 0, 0], \"fall\": [0, -8, 0], \"roads\": [{\"position\": [0, -2, 0], \"size\": [40, 4, 4]}] }");
        var (code, err) = await RunAsync("--headless", "--data-dir", _dir["data"], "--frames", "60", "--stage-file", file);
        Assert.Equal(2, code);
        Assert.Contains("broken.stage.json cannot be played: \"goal\" x (-5) must lie beyond the start's x (0)", err);
        // No usage text may appear, as the fault is in the stage and not in the command line.
        Assert.DoesNotContain("usage:", err);
    }

    [Fact]
    public async Task Self_play_of_a_stage_file_without_a_solution_says_so()
    {
        string file = CopyShipped(1, "no solution", withSolution: false);
        // The run still plays and loses without a solution. The exit code is dropped; what counts
        // is that the log names the solution file that was expected.
        var (_, err) = await RunAsync("--headless", "--seed", "1", "--data-dir", _dir["data"], "--frames", "3000", "--stage-file", file, "--solve");
        Assert.Contains("[Info] Stage 1 lost: ", err);
        Assert.Contains("no solution.solution.json", err);
    }
}
