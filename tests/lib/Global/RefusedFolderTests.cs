using Inkfolk.Platform;

namespace Inkfolk.Tests.Data;

/// <summary>
/// A run that may not write its data folder (another game holds it): every store still reads, but no write
/// of any kind reaches the folder, not even keeping a damaged file aside; each refusal says why.
/// </summary>
public sealed class RefusedFolderTests : IDisposable
{
    private const TamolStorageFilename Settings = TamolStorageFilename.Settings_Data;
    private const TamolStorageFilename Main = TamolStorageFilename.Main_Data;

    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    private Dictionary<string, string> Folder()
        => Directory.GetFileSystemEntries(_w.DataDirectory).ToDictionary(f => Path.GetFileName(f), f => File.Exists(f) ? File.ReadAllText(f) : "");

    public static TheoryData<string, Action> Writes => new()
    {
        { "a settings value", () => TamolStorageManager.Save(Settings, "Vibration", false) },
        { "a progress value", () => TamolStorageManager.Save(Main, "GameData", "text") },
        { "a removal", () => TamolStorageManager.Remove(Settings, "VolumeBGM") },
        { "the preferences", () => { Preferences.SetString("k", "v"); Preferences.Save(); } },
        { "a text value and its backup", () => TamolStorageManager.SaveBackup(Settings, "VolumeBGM", "0.5") },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Every_write_is_refused_with_the_reason_and_the_folder_stays_as_it_was(string what, Action write)
    {
        TamolStorageManager.Save(Settings, "VolumeBGM", 0.25f);
        TamolStorageManager.Reset();
        var before = Folder();
        _w.Engine.Device.RefuseStorage(DataFolder.HeldByAnotherGame);

        var e = Assert.ThrowsAny<IOException>(write);
        Assert.Contains(DataFolder.HeldByAnotherGame, e.Message);
        _w.Restart(); // the refused run ends: unsaved preferences are not written at shutdown either
        Assert.Equal(before, Folder());
        Assert.True(_w.Errors.Count == 0, what);
    }

    [Fact]
    public void A_damaged_file_is_read_as_empty_but_left_where_it_is()
    {
        File.WriteAllText(_w.PathOf(Main), "damaged");
        _w.Engine.Device.RefuseStorage(DataFolder.HeldByAnotherGame);
        Assert.Throws<TamolStorageException>(() => TamolStorageManager.Exists(Main, "GameData"));
        Assert.Equal("damaged", File.ReadAllText(_w.PathOf(Main)));
        Assert.Empty(_w.KeptAside(Main));
        Assert.Contains(_w.Errors, l => l.Contains("it is left as it is (" + DataFolder.HeldByAnotherGame + ")"));
    }
}
