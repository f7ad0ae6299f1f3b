using Inkfolk.Platform;
using Inkfolk.Tests.Data;
using Project.Common.SaveData;

namespace Inkfolk.Tests.Game.Data;

/// <summary>
/// Something planted where the save writes its temporary file: a symbolic link to a file elsewhere, one that
/// points nowhere, a folder, a plain file; at this game's own temporary name or at the single name earlier
/// versions used. The save must never write through a link, never be blocked, and keep what was planted.
/// </summary>
public sealed class TemporaryFileAttackTests : IDisposable
{
    private const TamolStorageFilename Main = TamolStorageFilename.Main_Data;
    private readonly DataWorld _w = new();
    private readonly TempFolder _folder = new("inkfolk-outside");
    private string Outside => _folder.Path;

    public void Dispose()
    {
        _w.Dispose();
        _folder.Dispose();
    }

    private const string VictimText = "a file of the player's that the save must not touch";

    /// <summary>
    /// What is planted (given this game's temporary name, the old shared one, and a folder outside the data
    /// folder); whether it is in the way of this game's writes.
    /// </summary>
    public static TheoryData<string, Action<string, string, string>, bool> Plantings => new()
    {
        { "a link to another file, at this game's temporary name", (temp, _, outside) => File.CreateSymbolicLink(temp, Victim(outside)), true },
        { "a link that points nowhere, at this game's temporary name", (temp, _, outside) => File.CreateSymbolicLink(temp, Path.Combine(outside, "not-yet")), true },
        { "a folder, at this game's temporary name", (temp, _, _) => File.WriteAllText(Path.Combine(Directory.CreateDirectory(temp).FullName, "inside"), "kept"), true },
        { "a plain file, at this game's temporary name", (temp, _, _) => File.WriteAllText(temp, "left over"), true },
        { "a link to another file, at the old shared temporary name", (_, old, outside) => File.CreateSymbolicLink(old, Victim(outside)), false },
        { "a folder, at the old shared temporary name", (_, old, _) => Directory.CreateDirectory(old), false },
    };

    private static string Victim(string outside) => Path.Combine(outside, "victim.txt");

    [Theory]
    [MemberData(nameof(Plantings))]
    public void The_save_goes_on_without_writing_through_a_link_and_keeps_what_was_planted(string what, Action<string, string, string> plant, bool inTheWay)
    {
        string main = _w.PathOf(Main);
        string temp = SafeFile.TempPathOf(main);
        File.WriteAllText(Victim(Outside), VictimText);
        var store = new SaveDataStore();
        store.Game.Load().SetStage(3);
        store.Game.Save();
        plant(temp, main + SafeFile.TempSuffix, Outside);

        store.Game.Data!.SetStage(4);
        store.Game.Save();

        Assert.True(store.Game.SaveProblem == null, $"{what}: {store.Game.SaveProblem}");
        Assert.Empty(_w.Errors);
        Assert.Equal(VictimText, File.ReadAllText(Victim(Outside)));
        Assert.Equal(new[] { "victim.txt" }, Directory.GetFileSystemEntries(Outside).Select(Path.GetFileName));
        Assert.False(File.Exists(temp) || Directory.Exists(temp) || new FileInfo(temp).LinkTarget != null, $"{what}: the temporary name is still taken");
        var aside = Directory.GetFileSystemEntries(_w.DataDirectory, Path.GetFileName(temp) + SafeFile.LeftoverSuffix + "*");
        if (inTheWay)
        {
            string kept = Assert.Single(aside);
            Assert.Contains(_w.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(temp) && l.Text.Contains(kept));
            if (what.Contains("folder")) Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside")));
            if (what.Contains("link")) Assert.NotNull(new FileInfo(kept).LinkTarget);
        }
        else
        {
            Assert.Empty(aside);
        }

        _w.Restart();
        Assert.Equal(4, new SaveDataStore().Game.Load().Stage);
    }
}
