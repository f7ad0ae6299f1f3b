/*
 * Exercises the stored game progress from end to end: SaveDataStore loads, checks and saves a
 * GameSaveData record, which sits encrypted under the tag "GameData" in the main storage file.
 * Tests put the file, the key file or the disk into a certain state through DataWorld, load
 * through a new SaveDataStore, then inspect the record, the logged errors and the bytes on disk. A
 * run of the game is imitated by DataWorld.Restart followed by a new store, so what a later run
 * sees must have come from disk. Two outcomes are kept apart: damaged content is moved aside and
 * replaced, while an unusable key or an unreadable file leaves the save untouched and the game in
 * memory.
 */
using Inkfolk.Platform;
using Inkfolk.Tests.Data;
using Project.Common;
using Project.Common.SaveData;
using Tamol.Crypto;

namespace Inkfolk.Tests.Game.Data;

public sealed class SaveDataTests : IDisposable
{
    private const TamolStorageFilename Main = TamolStorageFilename.Main_Data;
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case works in a world
    /// of its own and Dispose ends it.
    /// </summary>
    private readonly DataWorld _w = new();

    public void Dispose()
    {
        // A full-disk test mounts over the data directory, so the mount has to go before the world
        // that owns the directory is disposed.
        FullDisk.UnmountUnder(_w.DataDirectory);
        _w.Dispose();
    }

    private string StoredJson()
    {
        // Reset drops what the storage manager holds in memory, so the following Load shows what
        // is in the file and not what was last handed to Save.
        TamolStorageManager.Reset();
        return _w.Encryptor.DecryptString(TamolStorageManager.Load<string>(Main, "GameData"));
    }

    /// <summary>
    /// Writes past SaveDataStore, straight into storage, so a test can plant a record that the game
    /// itself would not write.
    /// </summary>
    private void StoreRecordJson(string json)
        => TamolStorageManager.Save(Main, "GameData", _w.Encryptor.Encrypt(json));

    /// <summary>
    /// Load both writes and corrects on a first run: the file receives stage 0, and the bounds
    /// check then raises the record in memory to 1. The stored 0 is therefore expected beside a
    /// record that says 1, until the next save.
    /// </summary>
    [Fact]
    public void The_first_run_stores_stage_0_and_plays_stage_1()
    {
        var store = new SaveDataStore();
        Assert.False(store.Game.IsLoaded);
        var record = store.Game.Load();
        Assert.Equal(1, record.Stage);
        Assert.Equal("2.3.4", record.AppVersion);
        Assert.True(store.Game.IsLoaded);
        Assert.Equal("{\"_ver\":\"2.3.4\",\"_stg\":0}", StoredJson());
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_record_is_read_once_per_run_and_a_save_reaches_the_next_run()
    {
        var store = new SaveDataStore();
        var record = store.Game.Load();
        // Stage 40 is planted after the first Load. If the store read again, the record would
        // change to 40; instead the same object comes back with stage 1, and the later save writes
        // 2 over the planted value.
        StoreRecordJson("{\"_ver\":\"0.1\",\"_stg\":40}");
        Assert.Same(record, store.Game.Load());
        Assert.Equal(1, record.Stage);

        record.SetNextStage();
        store.Game.Save();
        Assert.Equal("{\"_ver\":\"2.3.4\",\"_stg\":2}", StoredJson());

        _w.Restart();
        Assert.Equal(2, new SaveDataStore().Game.Load().Stage);
    }

    [Fact]
    public void Saving_before_loading_is_refused()
        => Assert.Throws<InvalidOperationException>(() => new SaveDataStore().Game.Save());

    /// <summary>
    /// Each row gives the stored stage and the stage after loading. The lower bound here is 1, so 0
    /// and -3 both load as 1, while 200000 comes down to 99999.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(7, 7)]
    [InlineData(99999, 99999)]
    [InlineData(200000, 99999)] // clamped once, on load: a win never takes the stage backwards
    [InlineData(int.MaxValue, 99999)]
    public void A_stored_stage_is_brought_within_1_and_the_highest_stage_on_load(int stored, int loaded)
    {
        StoreRecordJson($"{{\"_ver\":\"0.9\",\"_stg\":{stored}}}");
        TamolStorageManager.Reset();
        string number = stored.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var warnings = new List<string>();
        GameSaveData record;
        // Only this thread's lines: other tests' games log at the same time.
        int thread = Environment.CurrentManagedThreadId;
        // The listener is removed before the assertions run. Filtering on the thread works because
        // Load logs its warning on the thread that calls it; a load moved to another thread would
        // make the over-limit cases fail here.
        using (Log.AddListener((level, text) => { if (level == LogLevel.Warning && Environment.CurrentManagedThreadId == thread && text.Contains("highest stage")) lock (warnings) warnings.Add(text); }))
            record = new SaveDataStore().Game.Load();
        Assert.Equal(loaded, record.Stage);
        Assert.Equal("2.3.4", record.AppVersion);
        Assert.Contains("\"_ver\":\"0.9\"", StoredJson()); // the check reaches storage only with the next save
        // A stage above the limit must be reported with its original number, such as 200000, since
        // the record in memory no longer shows it. Values raised from below 1 are corrected
        // without this warning.
        if (stored > CommonDefine.MaxStage) Assert.Contains(warnings, w => w.Contains(number));
        else Assert.DoesNotContain(warnings, w => w.Contains(number));

        // At 99999 a win leaves the stage where it is, so the comparison allows equality.
        record.SetNextStage();
        Assert.True(record.Stage >= loaded, "a win must not take the stage backwards");
    }

    /// <summary>
    /// The lower bound is 0 here and not 1 as on load, because 0 is the value a fresh record is
    /// stored with.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(99999, 99999)]
    [InlineData(200000, 99999)]
    public void SetStage_clamps_to_0_and_the_highest_stage(int value, int expected)
    {
        var r = new GameSaveData();
        r.SetStage(value);
        Assert.Equal(expected, r.Stage);
    }

    /// <summary>
    /// Stage is set directly, which skips the clamping of SetStage: -10 advances to -9 and is then
    /// raised to 0. The int.MaxValue row guards against overflow, since adding 1 before limiting
    /// would wrap to a negative number and end at 0 instead of 99999.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    [InlineData(99999, 99999)]
    [InlineData(150000, 99999)]
    [InlineData(int.MaxValue, 99999)]
    [InlineData(-10, 0)]
    public void SetNextStage_advances_within_the_bounds(int stage, int expected)
    {
        var r = new GameSaveData { Stage = stage };
        r.SetNextStage();
        Assert.Equal(expected, r.Stage);
    }

    /// <summary>
    /// Each case is a function of the world because some need its encryptor. The cases fail at
    /// different depths: "truncated", "garbage" and "empty" spoil the file itself, while the others
    /// are well-formed files whose record fails at base64, decryption, JSON parsing or the type of
    /// a field.
    /// </summary>
    public static TheoryData<string, Func<DataWorld, byte[]>> BadSaveFiles => new()
    {
        { "truncated", w => Truncated(w) },
        { "garbage", _ => new byte[] { 0x00, 0xff, 0x7b, 0x22, 0x13, 0x99 } },
        { "wrong key", _ => FileWithRecord(new AesStringEncryptor("Another-Key-9876").Encrypt("{\"_ver\":\"1\",\"_stg\":30}")) },
        { "empty", _ => Array.Empty<byte>() },
        { "record not base64", _ => FileWithRecord("not*base64") },
        { "record decrypts to non-json", w => FileWithRecord(w.Encryptor.Encrypt("hello")) },
        { "record of the wrong kind", w => FileWithRecord(w.Encryptor.Encrypt("{\"_ver\":\"1\",\"_stg\":\"x\"}")) },
    };

    [Theory]
    [MemberData(nameof(BadSaveFiles))]
    public void A_bad_save_file_is_kept_aside_logged_and_the_game_starts_with_a_fresh_record(string what, Func<DataWorld, byte[]> make)
    {
        byte[] bad = make(_w);
        // The bytes go directly to disk, since the storage manager could not be made to write a
        // broken file.
        File.WriteAllBytes(_w.PathOf(Main), bad);

        var record = new SaveDataStore().Game.Load();

        Assert.Equal(1, record.Stage);
        var errors = _w.Errors;
        Assert.True(errors.Count > 0, what);
        Assert.Contains(errors, e => e.Contains("starting a fresh record"));
        // Exactly one copy is kept, an error names its path so the player can find it, and its
        // bytes equal the bad file. The main file meanwhile already holds a new stage 0 record.
        string aside = Assert.Single(_w.KeptAside(Main));
        Assert.Contains(errors, e => e.Contains(aside));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Equal("{\"_ver\":\"2.3.4\",\"_stg\":0}", StoredJson());
        Assert.DoesNotContain(errors, e => e.Contains(DataWorld.Key));

        // The next run starts normally from the fresh record, and the kept file is never touched.
        _w.Restart();
        // The second run loads, advances and saves, which would reveal a kept copy being
        // overwritten or a second one being made.
        var next = new SaveDataStore();
        next.Game.Load().SetNextStage();
        next.Game.Save();
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Single(_w.KeptAside(Main));
    }

    /// <summary>
    /// Here the file is sound and one entry is bad. The whole file is still copied aside once, but
    /// just the "GameData" entry is replaced, so the value under "Other" must remain 7.
    /// </summary>
    [Fact]
    public void Other_entries_of_the_main_file_survive_a_bad_record()
    {
        TamolStorageManager.Save(Main, "Other", 7f);
        TamolStorageManager.Save(Main, "GameData", "garbage");
        TamolStorageManager.Reset();
        new SaveDataStore().Game.Load();
        Assert.Equal(7f, TamolStorageManager.Load<float>(Main, "Other"));
        Assert.Single(_w.KeptAside(Main));
    }

    /// <summary>
    /// A null text stands for deleting the key file; the other rows are written into it as they
    /// are.
    /// </summary>
    public static TheoryData<string, string?> BadKeyFiles => new()
    {
        { "missing", null },
        { "malformed", "{\"aesKey\":" },
        { "wrong length", "{\"aesKey\":\"short\"}" },
        { "no key", "{\"other\":1}" },
    };

    [Theory]
    [MemberData(nameof(BadKeyFiles))]
    public void Without_a_usable_key_file_the_game_plays_from_memory_and_the_save_is_left_as_it_is(string what, string? keyFile)
    {
        // A save made with the right key; then the key file goes wrong.
        var first = new SaveDataStore();
        first.Game.Load().SetStage(12);
        first.Game.Save();
        string keyPath = Path.Combine(_w.ContentDirectory, CryptoSettings.RelativePath);
        string rightKey = File.ReadAllText(keyPath);
        if (keyFile == null) File.Delete(keyPath);
        else File.WriteAllText(keyPath, keyFile);
        _w.Restart();
        // Taken after the restart and before the new store exists, so any write by the load or the
        // save below shows up as a difference.
        byte[] before = File.ReadAllBytes(_w.PathOf(Main));

        var store = new SaveDataStore();
        var record = store.Game.Load();
        Assert.Equal(1, record.Stage);
        // SaveProblem is the store's own sign that progress is not reaching disk; the case name is
        // passed as the failure message.
        Assert.True(store.Game.SaveProblem != null, what);
        record.SetNextStage();
        store.Game.Save();

        // Load and Save both run without a usable key, yet a single error is expected, so the
        // problem is reported once per run.
        string error = Assert.Single(_w.Errors);
        Assert.Contains("cannot be opened", error);
        Assert.Contains(CryptoSettings.RelativePath, error);
        Assert.Contains("progress is kept for this run only", error);
        Assert.Equal(before, File.ReadAllBytes(_w.PathOf(Main)));
        Assert.Empty(_w.KeptAside(Main));

        // The right key brings the progress back.
        File.WriteAllText(keyPath, rightKey);
        _w.Restart();
        Assert.Equal(12, new SaveDataStore().Game.Load().Stage);
    }

    /// <summary>
    /// A well-formed wrong key makes the record look damaged, as in the "wrong key" case of
    /// BadSaveFiles, where the file is moved aside. The difference is that master data exists here
    /// and the key does not open it either, so the key is blamed and the save stays in place.
    /// </summary>
    [Fact]
    public void A_key_that_does_not_open_the_master_data_never_touches_the_save_and_the_right_key_restores_it()
    {
        // Master data and save made with the right key.
        string masterPath = Path.Combine(_w.ContentDirectory, "MasterData", "StageData.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(masterPath)!);
        File.WriteAllText(masterPath, _w.Encryptor.Encrypt("[{\"_id\":1},{\"_id\":2}]"));
        var first = new SaveDataStore();
        first.Game.Load().SetStage(30);
        first.Game.Save();

        // Another well-formed key in the key file.
        string keyPath = Path.Combine(_w.ContentDirectory, CryptoSettings.RelativePath);
        string rightKey = File.ReadAllText(keyPath);
        File.WriteAllText(keyPath, "{\"aesKey\":\"Another-Key-9876\"}");
        _w.Restart();
        byte[] before = File.ReadAllBytes(_w.PathOf(Main));

        var master = new Project.Common.MasterData.MasterDataStore();
        Assert.False(LoadMaster(master));
        var store = new SaveDataStore();
        var record = store.Game.Load();
        Assert.Equal(1, record.Stage);
        Assert.NotNull(store.Game.SaveProblem);
        record.SetNextStage();
        store.Game.Save();

        Assert.Equal(before, File.ReadAllBytes(_w.PathOf(Main)));
        Assert.Empty(_w.KeptAside(Main));
        // One error must carry both the reason and the path of the save, while neither key may
        // appear in a log line of any level.
        Assert.Contains(_w.Errors, e => e.Contains("does not open the master data") && e.Contains(_w.PathOf(Main)));
        Assert.DoesNotContain(_w.AllLines, l => l.Contains("Another-Key-9876") || l.Contains(DataWorld.Key));

        File.WriteAllText(keyPath, rightKey);
        _w.Restart();
        Assert.True(LoadMaster(new Project.Common.MasterData.MasterDataStore()));
        var restored = new SaveDataStore();
        Assert.Equal(30, restored.Game.Load().Stage);
        Assert.Null(restored.Game.SaveProblem);
    }

    /// <summary>
    /// Loads the master data from this world's content folder and returns false if the load
    /// faulted. The load is asynchronous and bound to the engine's main thread, so StepUntil keeps
    /// stepping the engine until the task ends; the text source must be registered before the load
    /// starts.
    /// </summary>
    private bool LoadMaster(Project.Common.MasterData.MasterDataStore master)
    {
        _w.Engine.SetService<MyLib.MasterData.IMasterDataTextSource>(new MyLib.MasterData.ContentFolderTextSource(_w.ContentDirectory, _w.Engine.MainThread));
        var task = master.LoadAllAsync(null);
        Assert.True(_w.StepUntil(() => task.IsCompleted), "the master data load never ended");
        return !task.IsFaulted;
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_file_that_cannot_be_read_is_reported_as_such_left_in_place_and_not_overwritten()
    {
        var first = new SaveDataStore();
        first.Game.Load().SetStage(8);
        first.Game.Save();
        _w.Restart();
        string path = _w.PathOf(Main);
        byte[] before = File.ReadAllBytes(path);

        // The file is unreadable just within this block. The bytes are compared after it, when the
        // file can be opened again.
        using (UnreadableFile.Hold(path))
        {
            var store = new SaveDataStore();
            var record = store.Game.Load();
            Assert.Equal(1, record.Stage);
            Assert.NotNull(store.Game.SaveProblem);
            record.SetNextStage();
            store.Game.Save();
            string error = Assert.Single(_w.Errors);
            Assert.Contains("could not be read", error);
            // An unreadable file may be perfectly good, so the message must not call it damaged
            // and no fresh record may replace it.
            Assert.DoesNotContain("damaged", error);
            Assert.DoesNotContain(_w.Errors, e => e.Contains("fresh record"));
        }
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(_w.KeptAside(Main));
        _w.Restart();
        Assert.Equal(8, new SaveDataStore().Game.Load().Stage);
    }

    /// <summary>
    /// Each action spoils the data folder before the store exists. The skip sits inside the
    /// full-disk action, so it is decided when the case runs and not while the cases are listed;
    /// this is why the test is a SkippableTheory.
    /// </summary>
    public static TheoryData<string, Action<DataWorld>> UnwritableDataFolders => new()
    {
        { "a folder where the save file should be", w => Directory.CreateDirectory(w.PathOf(Main)) },
        // Every write fails with "no space left on device".
        { "a full disk", w => { Skip.IfNot(FullDisk.CanMount, FullDisk.CannotMount); FullDisk.MountOn(w.DataDirectory); } },
        { "a data folder that is a file", w => { Directory.Delete(w.DataDirectory, true); File.WriteAllText(w.DataDirectory, ""); } },
    };

    [SkippableTheory]
    [MemberData(nameof(UnwritableDataFolders))]
    public void When_the_first_start_cannot_write_the_game_plays_from_memory_with_one_clear_error(string what, Action<DataWorld> breakIt)
    {
        breakIt(_w);
        var store = new SaveDataStore();
        var record = store.Game.Load();
        Assert.Equal(1, record.Stage);
        Assert.True(store.Game.SaveProblem != null, what);
        record.SetNextStage();
        store.Game.Save();
        // The second Load returns the record in memory with stage 2, although neither the write
        // during the first load nor the save succeeded.
        Assert.Equal(2, store.Game.Load().Stage);
        string error = Assert.Single(_w.Errors);
        Assert.Contains("could not be saved to " + _w.PathOf(Main), error);
        Assert.Contains("progress is kept for this run only", error);
        Assert.DoesNotContain("   at ", error); // a reason, not a stack trace
    }

    [Fact]
    public void A_save_that_works_again_clears_the_problem()
    {
        // A folder at the save file's path makes the first write fail. Once it is deleted, the
        // next Save writes the stage 4 held in memory and sets SaveProblem back to null.
        Directory.CreateDirectory(_w.PathOf(Main));
        var store = new SaveDataStore();
        store.Game.Load().SetStage(4);
        Assert.NotNull(store.Game.SaveProblem);
        Directory.Delete(_w.PathOf(Main));
        store.Game.Save();
        Assert.Null(store.Game.SaveProblem);
        _w.Restart();
        Assert.Equal(4, new SaveDataStore().Game.Load().Stage);
    }

    [Fact]
    public void The_key_text_is_never_logged()
    {
        // A damaged file makes the load log errors, so the check for the key has lines to look at.
        File.WriteAllText(_w.PathOf(Main), "damaged");
        var store = new SaveDataStore();
        store.Game.Load();
        store.Game.Save();
        Assert.NotEmpty(_w.Errors);
        Assert.DoesNotContain(_w.AllLines, l => l.Contains(DataWorld.Key));
    }

    /// <summary>
    /// Builds the main file by hand: a list of tagged entries whose "data" is itself JSON text with
    /// its own "target" list, hence the doubled escaping. The stored text is inserted without
    /// escaping, so it must hold no quotes or backslashes; base64 meets that.
    /// </summary>
    private static byte[] FileWithRecord(string stored)
        => System.Text.Encoding.UTF8.GetBytes("{\"target\":[{\"tag\":\"GameData\",\"data\":\"{\\\"target\\\":[\\\"" + stored + "\\\"]}\"}]}");

    private static byte[] Truncated(DataWorld w)
    {
        byte[] whole = FileWithRecord(w.Encryptor.Encrypt("{\"_ver\":\"1\",\"_stg\":30}"));
        // Half the file is cut off, which leaves the outer JSON unclosed.
        return whole[..(whole.Length / 2)];
    }
}
