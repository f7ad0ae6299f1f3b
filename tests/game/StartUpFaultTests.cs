using Inkfolk.Platform;
using Project.Game.UI;
using Tamol.Crypto;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// The game starts and plays whatever is wrong with the data folder or the data key: one clear error line
/// saying what and where, progress kept in memory for the run, and a plain warning on the screen.
/// </summary>
public sealed class StartUpFaultTests : IDisposable
{
    private readonly TempFolder _folder = new("inkfolk-startup");
    private string Root => _folder.Path;

    public void Dispose()
    {
        FullDisk.UnmountUnder(Root);
        _folder.Dispose();
    }

    /// <summary>(data folder, content folder) → what goes wrong; the error must name the returned path.</summary>
    public static TheoryData<string, Func<string, string, string>> Faults => new()
    {
        { "a folder where the save file should be", (data, _) => Directory.CreateDirectory(Path.Combine(data, "Main_Data.tamol")).FullName },
        { "a full disk", (data, _) => { Skip.IfNot(FullDisk.CanMount, FullDisk.CannotMount); FullDisk.MountOn(data); return Path.Combine(data, "Main_Data.tamol"); } },
        { "a data folder that is a file", (data, _) => { Directory.Delete(data, true); File.WriteAllText(data, ""); return data; } },
        { "a missing key file", (_, content) => { File.Delete(KeyFile(content)); return KeyFile(content); } },
        { "a malformed key file", (_, content) => { File.WriteAllText(KeyFile(content), "{\"aesKey\":"); return KeyFile(content); } },
        { "a key of the wrong length", (_, content) => { File.WriteAllText(KeyFile(content), "{\"aesKey\":\"short\"}"); return KeyFile(content); } },
        { "another key", (_, content) => { File.WriteAllText(KeyFile(content), "{\"aesKey\":\"Another-Key-9876\"}"); return KeyFile(content); } },
    };

    private static string KeyFile(string content) => Path.Combine(content, CryptoSettings.RelativePath);

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void The_game_plays_with_one_clear_error_and_a_warning_on_screen(string what, Func<string, string, string> breakIt)
    {
        string data = Path.Combine(Root, "data"), content = Path.Combine(Root, "content");
        Directory.CreateDirectory(data);
        TempFolder.CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), content);
        string where = breakIt(data, content);

        using var run = new GameRun(data, content);
        run.WaitForPlayButton();
        var warning = SceneObject.Find("SaveWarning")?.GetComponent<SaveWarning>();
        Assert.NotNull(warning);
        Assert.True(warning!.IsShown, what);
        Assert.Equal(SaveWarning.Message, warning.SceneObject.GetComponent<Text>()!.Value);

        string error = Assert.Single(run.Fixture.Errors);
        Assert.Contains(where, error);
        Assert.Contains("progress is kept for this run only", error);
        Assert.DoesNotContain(run.Fixture.Lines, l => l.Text.Contains("   at "));

        // Progress lives on in memory: a win moves to stage 2; the warning stays while saving still fails
        // (a full disk that had room again takes the save, and the warning goes).
        run.Play();
        run.Controller.GameOver(true);
        run.Tap(run.Controller.Ui.SuccessOkButton!);
        run.WaitForNextLoad();
        run.WaitForPlayButton();
        Assert.Equal(2, run.Director.SaveData.Game.Data!.Stage);
        Assert.Equal(run.Director.SaveData.Game.SaveProblem != null, SceneObject.Find("SaveWarning")!.GetComponent<SaveWarning>()!.IsShown);
    }

    [Fact]
    public void With_a_working_data_folder_no_warning_is_shown()
    {
        using var run = new GameRun(Path.Combine(Root, "fine"));
        run.WaitForPlayButton();
        Assert.False(SceneObject.Find("SaveWarning")!.GetComponent<SaveWarning>()!.IsShown);
        Assert.Empty(run.Fixture.Errors);
    }

}
