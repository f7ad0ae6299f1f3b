using Inkfolk.Tests.Game.Flow;
using Project.Game.UI;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Game.Data;

/// <summary>
/// Master data damaged in the content folder while the data key is right: the fault is the master data's,
/// named as such, and the player's progress opens, plays on and is saved with the key as ever.
/// </summary>
public sealed class DamagedMasterDataTests : IDisposable
{
    private readonly TempFolder _folder = new("inkfolk-master");
    private string Root => _folder.Path;

    public void Dispose()
    {
        _folder.Dispose();
    }

    private string Data => Path.Combine(Root, "data");
    private string Content => Path.Combine(Root, "content");
    private string MasterFile => Path.Combine(Content, "MasterData", "StageData.txt");

    /// <summary>The shipped (encrypted) master data → the damaged text put in its place.</summary>
    public static TheoryData<string, Func<string, string>> Damage => new()
    {
        // A changed byte in the last cipher block but one spoils the padding: to the decryption this looks
        // exactly like another key.
        { "a changed byte before the last block", text => Flip(text, back: 17) },
        { "a changed byte in the first block", text => Flip(text, back: -17) },
        { "cut to whole blocks", text => Convert.ToBase64String(Convert.FromBase64String(text.Trim())[..32]) },
        { "cut mid-way", text => text[..(text.Length / 2)] },
        { "not Base64", _ => "this is not the stage table" },
        { "empty", _ => "" },
    };

    private static string Flip(string text, int back)
    {
        byte[] all = Convert.FromBase64String(text.Trim());
        int at = back > 0 ? all.Length - back : -back;
        all[at] ^= 0x80;
        return Convert.ToBase64String(all);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_master_data_is_named_and_the_right_key_still_opens_and_saves_progress(string what, Func<string, string> damage)
    {
        CopyContent();
        // A player at stage 5, saved with the right key.
        using (var first = new GameRun(Data, Content))
        {
            first.WaitForPlayButton();
            first.Director.SaveData.Game.Data!.SetStage(5);
            first.Director.SaveData.Game.Save();
        }
        File.WriteAllText(MasterFile, damage(File.ReadAllText(MasterFile)));

        using (var run = new GameRun(Data, Content))
        {
            run.WaitForPlayButton();
            Assert.Equal(5, run.Director.GameResources.CurrentStage);
            Assert.Null(run.Director.SaveData.Game.SaveProblem);
            Assert.False(SceneObject.Find("SaveWarning")!.GetComponent<SaveWarning>()!.IsShown, what);
            var errors = run.Fixture.Errors;
            Assert.Contains(errors, e => e.Contains("master data", StringComparison.Ordinal) && e.Contains("StageData.txt", StringComparison.Ordinal));
            Assert.DoesNotContain(errors, e => e.Contains("data key in", StringComparison.Ordinal) || e.Contains("progress is kept for this run only", StringComparison.Ordinal));

            run.Play();
            run.Controller.GameOver(true);
            run.Tap(run.Controller.Ui.SuccessOkButton!);
            run.WaitForNextLoad();
            run.WaitForPlayButton();
        }

        // The win reached the save, under its own key: the next run (master data still damaged) and a run with
        // the master data mended both go on from stage 6.
        using (var next = new GameRun(Data, Content))
        {
            next.WaitForPlayButton();
            Assert.Equal(6, next.Director.SaveData.Game.Data!.Stage);
        }
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "MasterData", "StageData.txt"), MasterFile, true);
        using var mended = new GameRun(Data, Content);
        mended.WaitForPlayButton();
        Assert.Equal(6, mended.Director.SaveData.Game.Data!.Stage);
        Assert.Empty(mended.Fixture.Errors);
    }

    [Fact]
    public void Master_data_that_looks_made_with_another_key_and_no_save_yet_keep_the_run_in_memory()
    {
        // Nothing made with the key is there to tell a damaged table from a wrong key: the save is not
        // written, so that the right key cannot find a record it did not make.
        CopyContent();
        File.WriteAllText(MasterFile, Flip(File.ReadAllText(MasterFile), back: 17));
        using var run = new GameRun(Data, Content);
        run.WaitForPlayButton();
        Assert.NotNull(run.Director.SaveData.Game.SaveProblem);
        Assert.Contains(run.Fixture.Errors, e => e.Contains("does not open the master data", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Data, "Main_Data.tamol")));
    }

    private void CopyContent()
    {
        Directory.CreateDirectory(Data);
        TempFolder.CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), Content);
    }
}
