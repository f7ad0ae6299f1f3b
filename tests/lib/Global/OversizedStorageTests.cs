using Inkfolk.Platform;

namespace Inkfolk.Tests.Data;

/// <summary>A storage file larger than any the game writes is damage: measured, never read, kept aside, started afresh.</summary>
public sealed class OversizedStorageTests : IDisposable
{
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<TamolStorageFilename, long> OversizedFiles => new()
    {
        { TamolStorageFilename.Main_Data, TamolStorageManager.MaxFileBytes + 1 },
        { TamolStorageFilename.Main_Data, 1100L << 20 },
        { TamolStorageFilename.Settings_Data, 1100L << 20 },
        { TamolStorageFilename.Settings_Data, 3L << 30 },
    };

    [Theory]
    [MemberData(nameof(OversizedFiles))]
    public void An_oversized_file_is_kept_aside_unread_and_the_next_save_starts_it_afresh(TamolStorageFilename file, long length)
    {
        string path = _w.PathOf(file);
        using (var fs = new FileStream(path, FileMode.Create, FileAccess.Write)) fs.SetLength(length);

        // The main file's owner is told (it starts a fresh record); the settings fall back to their defaults.
        if (file == TamolStorageFilename.Main_Data) Assert.True(Assert.Throws<TamolStorageException>(() => TamolStorageManager.Exists(file, "A")).IsDamaged);
        else Assert.False(TamolStorageManager.Exists(file, "A"));
        Assert.False(TamolStorageManager.Exists(file, "A"));

        string aside = Assert.Single(_w.KeptAside(file));
        Assert.Equal(length, new FileInfo(aside).Length);
        string error = Assert.Single(_w.Errors);
        Assert.Contains($"the file is {length} bytes long; a storage file holds at most {TamolStorageManager.MaxFileBytes} bytes", error);
        Assert.Contains(aside, error);

        TamolStorageManager.Save(file, "A", "fresh");
        _w.Restart();
        Assert.Equal("fresh", TamolStorageManager.Load<string>(file, "A"));
        Assert.Single(_w.Errors);
    }
}
