/*
 * Starts the built game as child processes and judges it by exit code, error output and the files
 * left on disk. RunToEnd waits for a game to finish, while StartFirstGame leaves one running and
 * holding its folder until a test signals it or Dispose kills it. SaveProgress and SavedStage open
 * the same folder from the test process, to prepare a save before a game starts and to read it
 * after one has ended. Snapshot is taken once the first game is ready, and AssertUnchanged
 * compares against it after the second has played. One test runs the second game inside the test
 * process, to look at its scene.
 */
using MyLib.Utility;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Inkfolk.Platform;
using Project.Common.SaveData;
using Project.Game.UI;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// The data folder as real game processes meet it: two games started on one folder, and homes that give no
/// folder (unset, relative, one that cannot be made) or an XDG_DATA_HOME that is relative. Whatever happens,
/// the game plays, the first game's progress is kept, and nothing lands under the folder it was started from.
/// </summary>
public sealed partial class DataFolderProcessTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("inkfolk-folder").FullName;
    /// <summary>
    /// Games left running by StartFirstGame, for Dispose to end; RunToEnd disposes of its own.
    /// </summary>
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        // The games are ended before the folder is deleted, so none is still writing into it. Kill
        // only asks for the end, hence the wait after it.
        foreach (var p in _started)
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle. Sending SIGTERM through
    /// libc lets the game shut down by itself, so its exit code can be checked. The call returns 0
    /// when the signal was sent.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    private const int Sigterm = 15;

    private static ProcessStartInfo Game(params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the game runs on
        // the same one as the tests. If it is unset, empty or names no file, the dotnet found on
        // the PATH is used.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        // Redirected output and a changed environment both need UseShellExecute to be false.
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Inkfolk.dll"));
        // ArgumentList passes each argument whole, so a folder name with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static (int Code, string Err) RunToEnd(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Read in the background while the next line drains standard output. Reading one stream to
        // its end before the other could hang, with the game blocked on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(180_000), "the game did not end");
        return (p.ExitCode, err.Result);
    }

    /// <summary>A game running on <paramref name="data"/> until stopped; returns once its stage is ready (it holds the folder then).</summary>
    private (Process Process, ConcurrentQueue<string> Err) StartFirstGame(string data, int stage)
    {
        var p = Process.Start(Game("--headless", "--frames", "0", "--data-dir", data))!;
        // Listed before the wait below, so a game that never gets ready is still killed by
        // Dispose.
        _started.Add(p);
        // Lines are added on the reader's threads while the test thread reads them, hence a
        // concurrent queue.
        var err = new ConcurrentQueue<string>();
        var ready = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            err.Enqueue(e.Data);
            if (e.Data.Contains($"Stage {stage} ready")) ready.Set();
        };
        // The output is not wanted, but it has to be read so that a full pipe cannot block the
        // game.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        Assert.True(ready.Wait(TimeSpan.FromSeconds(180)), "the first game never got its stage ready: " + string.Join("\n", err));
        return (p, err);
    }

    /// <summary>Progress at <paramref name="stage"/> in <paramref name="data"/>, saved as the game saves it.</summary>
    private static void SaveProgress(string data, int stage)
    {
        // The engine is closed when this method returns, before the test starts a game on the
        // folder.
        using var fx = new EngineFixture(new EngineOptions { DataDirectory = data, ContentDirectory = Content });
        LibraryServices.AddTo(fx.Engine);
        var store = new SaveDataStore();
        // Load comes first: it gives the store the record that SetStage changes and Save writes.
        store.Game.Load().SetStage(stage);
        store.Game.Save();
    }

    private static int SavedStage(string data)
    {
        // A new engine and store, so the stage comes from disk and not from an earlier store's
        // memory.
        using var fx = new EngineFixture(new EngineOptions { DataDirectory = data, ContentDirectory = Content });
        LibraryServices.AddTo(fx.Engine);
        return new SaveDataStore().Game.Load().Stage;
    }

    // Names and contents (the lock file, held by the first game, is never written: its name is enough).
    private static Dictionary<string, byte[]> Snapshot(string folder)
        => Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => File.Exists(f) && Path.GetFileName(f) != DataFolder.LockFileName ? File.ReadAllBytes(f) : []);

    private static void AssertUnchanged(Dictionary<string, byte[]> before, string folder)
    {
        var after = Snapshot(folder);
        // Finds entries added or removed, and makes sure that the lookup by name below cannot
        // miss.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        // Folders and the lock file are held as empty arrays, so for them only the name is
        // compared.
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
    }

    [Fact]
    public void A_second_game_on_the_same_folder_plays_saves_nothing_and_says_so_and_the_first_keeps_its_progress()
    {
        string data = Path.Combine(_root, "data");
        // A game without a save plays stage 1, so seeing stage 4 below proves that this save was
        // read.
        SaveProgress(data, 4);
        var (first, firstErr) = StartFirstGame(data, 4);
        // Taken once the first game is ready, so what it wrote while starting counts as already
        // there.
        var before = Snapshot(data);

        // The second game plays the first one's stage to the end (and would save at once on a fresh start).
        var (code, err) = RunToEnd(Game("--headless", "--solve", "--data-dir", data));
        Assert.Equal(0, code);
        Assert.Contains("Stage 4 won", err);
        Assert.Single(err.Split('\n'), l => l.Contains("[Error] Another Inkfolk is using the data folder " + data) && l.Contains("progress will not be saved"));
        // Stack trace lines in .NET begin this way: the problem must be reported without one.
        Assert.DoesNotContain("   at ", err);
        AssertUnchanged(before, data);

        // The first game never noticed, and ends as always.
        Assert.Equal(0, SendSignal(first.Id, Sigterm));
        Assert.True(first.WaitForExit(120_000), "the first game did not stop");
        Assert.Equal(0, first.ExitCode);
        Assert.DoesNotContain(firstErr, l => l.Contains("[Error]") || l.Contains("[Warning]"));

        // Its progress is there, and the folder is free again for the next game.
        Assert.Equal(4, SavedStage(data));
        // Still stage 4, as the first game was not told to solve it. A run without the message
        // shows that ending the first game freed the folder.
        var (again, againErr) = RunToEnd(Game("--headless", "--solve", "--data-dir", data));
        Assert.Equal(0, again);
        Assert.Contains("Stage 4 won", againErr);
        Assert.DoesNotContain("Another Inkfolk", againErr);
    }

    [Fact]
    public void The_second_game_shows_why_progress_is_not_saved_and_keeps_its_win_in_memory_only()
    {
        string data = Path.Combine(_root, "data");
        SaveProgress(data, 4);
        StartFirstGame(data, 4);
        var before = Snapshot(data);

        // The second game runs in the test process so that its scene can be inspected; the first
        // is a real process, so the folder is contested between two processes.
        using var run = new GameRun(data);
        // The first game holds the folder, so this claim fails; the warning and the single error
        // checked below follow from it.
        run.Engine.SetService(DataFolder.Claim(run.Engine.Device));
        run.WaitForPlayButton();
        var warning = SceneObject.Find("SaveWarning")!.GetComponent<SaveWarning>()!;
        Assert.True(warning.IsShown);
        // Line breaks become spaces, so the check does not depend on where the text is wrapped.
        Assert.Equal("progress will not be saved (another Inkfolk is using this folder)", warning.SceneObject.GetComponent<Text>()!.Value.Replace('\n', ' '));
        // The saved stage is still read, although nothing will be written.
        Assert.Equal(4, run.Director.SaveData.Game.Data!.Stage);

        run.Play();
        // Ends the stage as won without drawing a stroke.
        run.Controller.GameOver(true);
        run.Tap(run.Controller.Ui.SuccessOkButton!);
        run.WaitForNextLoad();
        run.WaitForPlayButton();
        // The win moves the record in memory from 4 to 5, while the files compared at the end must
        // still be as they were.
        Assert.Equal(5, run.Director.SaveData.Game.Data!.Stage);
        Assert.True(SceneObject.Find("SaveWarning")!.GetComponent<SaveWarning>()!.IsShown);
        // Exactly one error: winning and moving on must not log it again.
        Assert.Single(run.Fixture.Errors, e => e.Contains("Another Inkfolk is using the data folder " + data));
        AssertUnchanged(before, data);
    }

    /// <summary>(root) → the environment's change; the data folder the game must use (under root), or null for none.</summary>
    public static TheoryData<string, Action<IDictionary<string, string?>, string>, string?, string> Homes => new()
    {
        { "HOME unset", (env, _) => { env.Remove("HOME"); env.Remove("XDG_DATA_HOME"); }, null, "HOME is not set" },
        { "HOME empty", (env, _) => { env["HOME"] = ""; env.Remove("XDG_DATA_HOME"); }, null, "HOME is not set" },
        { "HOME relative", (env, _) => { env["HOME"] = "home"; env.Remove("XDG_DATA_HOME"); }, null, "HOME is the relative path 'home'" },
        { "HOME relative and XDG_DATA_HOME relative", (env, _) => { env["HOME"] = "home"; env["XDG_DATA_HOME"] = "share"; }, null, "HOME is the relative path 'home'" },
        {
            "HOME a missing folder that cannot be made",
            (env, root) => { File.WriteAllText(Path.Combine(root, "a-file"), ""); env["HOME"] = Path.Combine(root, "a-file", "home"); env.Remove("XDG_DATA_HOME"); },
            null, "cannot be made"
        },
        { "XDG_DATA_HOME relative", (env, root) => { env["HOME"] = Path.Combine(root, "home"); env["XDG_DATA_HOME"] = "share"; }, "home/.local/share/inkfolk", "XDG_DATA_HOME is the relative path 'share'" },
        { "HOME a missing folder that can be made", (env, root) => { env["HOME"] = Path.Combine(root, "new-home"); env.Remove("XDG_DATA_HOME"); }, "new-home/.local/share/inkfolk", "" },
        { "XDG_DATA_HOME absolute", (env, root) => { env["HOME"] = "home"; env["XDG_DATA_HOME"] = Path.Combine(root, "xdg"); }, "xdg/inkfolk", "" },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_data_folder_never_depends_on_the_folder_the_game_was_started_from(string what, Action<IDictionary<string, string?>, string> setUp, string? expected, string said)
    {
        // Starts empty and lies inside the root, so anything written relative to the starting
        // folder shows up here.
        string cwd = Directory.CreateDirectory(Path.Combine(_root, "started-here")).FullName;
        var psi = Game("--headless", "--solve");
        psi.WorkingDirectory = cwd;
        // Changes the child's copy of the environment, not the test process's own, so other tests
        // are unaffected. A case may also put files under the root.
        setUp(psi.Environment, _root);

        var (code, err) = RunToEnd(psi);
        Assert.True(code == 0, $"{what}: exit {code}\n{err}");
        Assert.Contains("Stage 1 won", err);
        Assert.Contains(said, err);
        // Even an empty folder counts: a relative HOME of 'home' taken from here would leave one.
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        // The whole root is searched, so a save in the wrong place is found as well. Paths are
        // made relative to compare with the expected folder, such as xdg/inkfolk/Main_Data.tamol.
        var saves = Directory.GetFiles(_root, "Main_Data.tamol", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_root, f)).ToList();
        if (expected == null)
        {
            Assert.Empty(saves);
            // One error, saying where the game would have saved.
            string error = Assert.Single(err.Split('\n'), l => l.StartsWith("[Error]", StringComparison.Ordinal));
            Assert.Contains("progress will not be saved", error);
            Assert.Matches("data folder would be |The data folder /", error);
        }
        else
        {
            // Compares the whole list, so a second save elsewhere fails as surely as a missing
            // one.
            Assert.Equal([Path.Combine(expected, "Main_Data.tamol")], saves);
            Assert.DoesNotContain("[Error]", err);
        }
    }

    [Fact]
    public void A_relative_data_dir_is_the_users_choice_taken_from_the_folder_the_game_is_started_in_and_the_help_says_so()
    {
        string cwd = Directory.CreateDirectory(Path.Combine(_root, "started-here")).FullName;
        // Unlike a relative HOME, which is refused, a relative folder on the command line is used:
        // 'mine' becomes started-here/mine.
        var psi = Game("--headless", "--solve", "--data-dir", "mine");
        psi.WorkingDirectory = cwd;
        var (code, err) = RunToEnd(psi);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(Path.Combine(cwd, "mine", "Main_Data.tamol")), err);

        var help = Game("--help");
        using var p = Process.Start(help)!;
        // Read to the end before waiting, so long help text cannot fill the pipe and keep the game
        // from ending.
        string usage = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Contains("a relative DIR is taken from the current folder, once, at start", usage);
    }
}
