/*
 * Follows the game's save record along its whole path: SaveDataStore reads the "GameData" entry of
 * the main storage file, decrypts and parses it, and Save writes it back encrypted. The storage
 * manager is static and caches files, so tests call Reset or restart the world when they need what
 * is really on disk. Further tests plant damaged files and check that the old bytes are kept
 * aside, the cause is logged and play starts from a fresh record. A missing key is treated
 * differently: loading raises and the file stays untouched.
 */
using Inkfolk.Platform;
using Project.Common.SaveData;
using Tamol.Crypto;

namespace Inkfolk.Tests.Data;

public sealed class SaveDataTests : IDisposable
{
    private const TamolStorageFilename Main = TamolStorageFilename.Main_Data;
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Gives the record as it is on disk. The Reset drops the cached file first, so a change that
    /// reached only memory would not show here.
    /// </summary>
    private string StoredJson()
    {
        TamolStorageManager.Reset();
        return _w.Encryptor.DecryptString(TamolStorageManager.Load<string>(Main, "GameData"));
    }

    /// <summary>
    /// Goes past SaveDataStore, so a record it has already loaded does not notice the change.
    /// </summary>
    private void StoreRecordJson(string json)
        => TamolStorageManager.Save(Main, "GameData", _w.Encryptor.Encrypt(json));

    [Fact]
    public void The_first_run_stores_stage_0_and_plays_stage_1()
    {
        var store = new SaveDataStore();
        Assert.False(store.Game.IsLoaded);
        var record = store.Game.Load();
        Assert.Equal(1, record.Stage);
        Assert.Equal("2.3.4", record.AppVersion);
        Assert.True(store.Game.IsLoaded);
        // Storage holds 0 although the record says 1: the first run stores the new record before
        // the low-end check raises its stage.
        Assert.Equal("{\"_ver\":\"2.3.4\",\"_stg\":0}", StoredJson());
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_record_is_read_once_per_run_and_a_save_reaches_the_next_run()
    {
        var store = new SaveDataStore();
        var record = store.Game.Load();
        // Were the file read again, stage 40 would show. The loaded record stays at 1 instead, and
        // its later save replaces the 40 with 1 + 1 = 2.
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

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(7, 7)]
    [InlineData(200000, 200000)] // loading checks only the low end; SetStage and SetNextStage clamp
    public void A_stored_stage_below_1_loads_as_stage_1(int stored, int loaded)
    {
        StoreRecordJson($"{{\"_ver\":\"0.9\",\"_stg\":{stored}}}");
        TamolStorageManager.Reset();
        var record = new SaveDataStore().Game.Load();
        Assert.Equal(loaded, record.Stage);
        // The loaded record takes the running version at once, while the stored text still says
        // 0.9.
        Assert.Equal("2.3.4", record.AppVersion);
        Assert.Contains("\"_ver\":\"0.9\"", StoredJson()); // the check reaches storage only with the next save
    }

    /// <summary>
    /// Unlike loading, which raises 0 to 1, SetStage accepts 0 as its lowest value.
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
    /// The int.MaxValue row guards against overflow: a wrapped stage + 1 would be negative and
    /// clamp to 0 instead of 99999. From -10 the next stage is still below the range, so it becomes
    /// 0.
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
    /// Rows take the world as an argument because encrypting needs the key of the running test's
    /// world. They break different layers: the file itself, the encryption of the record, and the
    /// JSON inside it.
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
        // Written before the first access to storage; a file already cached would hide these
        // bytes.
        File.WriteAllBytes(_w.PathOf(Main), bad);

        var record = new SaveDataStore().Game.Load();

        Assert.Equal(1, record.Stage);
        var errors = _w.Errors;
        Assert.True(errors.Count > 0, what);
        Assert.Contains(errors, e => e.Contains("starting a fresh record"));
        string aside = Assert.Single(_w.KeptAside(Main));
        // The log has to name the kept copy, so that it can be found again.
        Assert.Contains(errors, e => e.Contains(aside));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Equal("{\"_ver\":\"2.3.4\",\"_stg\":0}", StoredJson());
        Assert.DoesNotContain(errors, e => e.Contains(DataWorld.Key));

        // The next run starts normally from the fresh record, and the kept file is never touched.
        _w.Restart();
        var next = new SaveDataStore();
        next.Game.Load().SetNextStage();
        next.Game.Save();
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Single(_w.KeptAside(Main));
    }

    [Fact]
    public void Other_entries_of_the_main_file_survive_a_bad_record()
    {
        TamolStorageManager.Save(Main, "Other", 7f);
        // Here the file is well formed and only this entry cannot be decrypted. A copy is still
        // kept aside, but the live file goes on with its other entries.
        TamolStorageManager.Save(Main, "GameData", "garbage");
        TamolStorageManager.Reset();
        new SaveDataStore().Game.Load();
        Assert.Equal(7f, TamolStorageManager.Load<float>(Main, "Other"));
        Assert.Single(_w.KeptAside(Main));
    }

    [Fact]
    public void Without_the_key_file_loading_fails_loudly_and_writes_nothing()
    {
        using var w = new DataWorld(withKey: false);
        // A well-formed file whose record cannot be opened without the key. That must not count as
        // damage, or a good save would be replaced by a fresh one.
        File.WriteAllText(w.PathOf(Main), "{\"target\":[{\"tag\":\"GameData\",\"data\":\"{\\\"target\\\":[\\\"abc\\\"]}\"}]}");
        byte[] before = File.ReadAllBytes(w.PathOf(Main));
        Assert.Throws<CryptoSettingsException>(() => new SaveDataStore().Game.Load());
        string error = Assert.Single(w.Errors);
        Assert.Contains("cannot be opened", error);
        Assert.Contains(CryptoSettings.RelativePath, error);
        Assert.Equal(before, File.ReadAllBytes(w.PathOf(Main)));
        Assert.Empty(w.KeptAside(Main));
    }

    [Fact]
    public void The_key_text_is_never_logged()
    {
        // Damage forces the error path. With an empty log the check for the key text would prove
        // nothing.
        File.WriteAllText(_w.PathOf(Main), "damaged");
        var store = new SaveDataStore();
        store.Game.Load();
        store.Game.Save();
        Assert.NotEmpty(_w.Errors);
        Assert.DoesNotContain(_w.AllLines, l => l.Contains(DataWorld.Key));
    }

    /// <summary>
    /// Builds the file by hand, with the record in a JSON list that is itself a string inside the
    /// outer JSON. The text goes in without escaping, so it must hold no quotes or backslashes;
    /// Base64 meets that.
    /// </summary>
    private static byte[] FileWithRecord(string stored)
        => System.Text.Encoding.UTF8.GetBytes("{\"target\":[{\"tag\":\"GameData\",\"data\":\"{\\\"target\\\":[\\\"" + stored + "\\\"]}\"}]}");

    private static byte[] Truncated(DataWorld w)
    {
        // Cutting a valid file in half leaves the outer JSON unclosed, so parsing it must fail.
        byte[] whole = FileWithRecord(w.Encryptor.Encrypt("{\"_ver\":\"1\",\"_stg\":30}"));
        return whole[..(whole.Length / 2)];
    }
}
