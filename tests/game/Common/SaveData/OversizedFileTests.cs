using Inkfolk.Platform;
using Inkfolk.Tests.Game.Crowd;
using Inkfolk.Tests.Game.Flow;
using Project.Game.UI;

namespace Inkfolk.Tests.Game.Data;

/// <summary>
/// A file far larger than any the game writes or ships, put where the game reads it: the game measures it
/// before reading, treats it as damaged, and plays. Player files are kept aside and started afresh, so the next
/// start is normal. The files are sparse, so the tests stay fast and take no room on the disk.
/// </summary>
public sealed class OversizedFileTests : IDisposable
{
    private const long Huge = 1100L << 20;
    private readonly TempFolder _folder = new("inkfolk-oversized");
    private string Root => _folder.Path;

    public void Dispose()
    {
        _folder.Dispose();
    }

    private string Data => Path.Combine(Root, "data");
    private string Content => Path.Combine(Root, "content");

    private static void Sparse(string path, long length)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        fs.SetLength(length);
    }

    public static TheoryData<string, long> PlayerFiles => new()
    {
        { "Main_Data.tamol", Huge },
        { "Main_Data.tamol", TamolStorageManager.MaxFileBytes + 1 },
        { "Settings_Data.tamol", Huge },
        { "Preferences.json", Huge },
    };

    [Theory]
    [MemberData(nameof(PlayerFiles))]
    public void An_oversized_player_file_is_kept_aside_and_the_game_starts_afresh_and_saves(string file, long length)
    {
        Directory.CreateDirectory(Data);
        string path = Path.Combine(Data, file);
        Sparse(path, length);

        using (var run = new GameRun(Data))
        {
            run.WaitForPlayButton();
            // Preferences are read when a backup is first asked for; the rest at start-up.
            if (file == "Preferences.json") Preferences.HasKey("anything");
            string aside = Assert.Single(Directory.GetFiles(Data, file + ".damaged-*"));
            Assert.Equal(length, new FileInfo(aside).Length);
            // The storage says what it found and where it kept it; the save store, that it starts afresh.
            var error = run.Fixture.Errors.First(e => e.Contains(path, StringComparison.Ordinal));
            Assert.Contains("is damaged (the file is " + BoundedFile.Describe(length) + " long", error);
            Assert.Contains(aside, error);
            Assert.False(SceneObject.Find("SaveWarning")!.GetComponent<SaveWarning>()!.IsShown);

            run.Play();
            run.Controller.GameOver(true);
            run.Tap(run.Controller.Ui.SuccessOkButton!);
            run.WaitForNextLoad();
            run.WaitForPlayButton();
        }

        // The next start is normal, with the win kept.
        using (var next = new GameRun(Data))
        {
            next.WaitForPlayButton();
            if (file == "Preferences.json") Preferences.HasKey("anything");
            Assert.Empty(next.Fixture.Errors);
            Assert.Equal(2, next.Director.SaveData.Game.Data!.Stage);
            Assert.Single(Directory.GetFiles(Data, file + ".damaged-*"));
        }
    }

    public static TheoryData<string, long, string> ContentFiles => new()
    {
        // file, length, what the error says of it
        { "Stages/Stage_0001.stage.json", 100L << 20, "a '.stage.json' file holds at most 1048576 bytes" },
        { "Parameters/PlayerParameter.json", Huge, "a '.json' file holds at most 4194304 bytes" },
        { "Parameters/DrawParameter.json", Huge, "a '.json' file holds at most 4194304 bytes" },
        { "MasterData/StageData.txt", Huge, "a '.txt' file holds at most 4194304 bytes" },
    };

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void An_oversized_content_file_is_refused_unread_and_the_stage_is_still_played(string file, long length, string problem)
    {
        CopyContent();
        Sparse(Path.Combine(Content, file), length);

        using var run = new GameRun(Data, Content);
        run.WaitForPlayButton();
        // The catalogue tells the file it refused (the master data's store adds what the game does without it).
        var error = run.Fixture.Errors.First(e => e.Contains(problem, StringComparison.Ordinal));
        Assert.Contains($"'{file}'", error);
        Assert.Contains("the file is " + BoundedFile.Describe(length) + " long", error);

        // The run's progress is still saved: the data key and the save are fine.
        run.Play();
        run.Controller.GameOver(true);
        run.Tap(run.Controller.Ui.SuccessOkButton!);
        run.WaitForNextLoad();
        run.WaitForPlayButton();
        Assert.Null(run.Director.SaveData.Game.SaveProblem);
    }

    [Fact]
    public void An_oversized_solution_is_refused_unread_and_self_play_ends_the_attempt()
    {
        CopyContent();
        string path = Path.Combine(Content, "Stages", "Stage_0001.solution.json");
        Sparse(path, Huge);

        using var run = new CrowdRun(1, solution: true, contentDirectory: Content);
        run.PlayToEnd();
        Assert.Contains(run.Info, l => l.StartsWith("Stage 1 lost", StringComparison.Ordinal));
        var error = Assert.Single(run.Game.Fixture.Errors);
        Assert.Contains(path, error);
        Assert.Contains("1153433600 bytes long", error);
    }

    [Fact]
    public void An_oversized_key_file_is_refused_unread_and_the_save_is_left_as_it_is()
    {
        CopyContent();
        Directory.CreateDirectory(Data);
        using (var first = new GameRun(Data, Content))
        {
            first.WaitForPlayButton();
            first.Director.SaveData.Game.Data!.SetStage(6);
            first.Director.SaveData.Game.Save();
        }
        byte[] save = File.ReadAllBytes(Path.Combine(Data, "Main_Data.tamol"));
        string key = Path.Combine(Content, Tamol.Crypto.CryptoSettings.RelativePath);
        string rightKey = File.ReadAllText(key);
        Sparse(key, Huge);

        using (var run = new GameRun(Data, Content))
        {
            run.WaitForPlayButton();
            Assert.Contains(run.Fixture.Errors, e => e.Contains(key, StringComparison.Ordinal) && e.Contains("1153433600 bytes long", StringComparison.Ordinal));
            Assert.True(SceneObject.Find("SaveWarning")!.GetComponent<SaveWarning>()!.IsShown);
        }
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(Data, "Main_Data.tamol")));

        File.WriteAllText(key, rightKey);
        using var restored = new GameRun(Data, Content);
        restored.WaitForPlayButton();
        Assert.Equal(6, restored.Director.SaveData.Game.Data!.Stage);
    }

    private void CopyContent()
    {
        TempFolder.CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), Content);
    }
}
