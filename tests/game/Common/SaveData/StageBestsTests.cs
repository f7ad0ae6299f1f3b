/*
 * Exercises the best result per stage, a StageBest of stars, coins and seconds, which
 * SaveDataStore.Bests keeps as its own encrypted entry in the same main file as the stage
 * progress. Record merges a win into the stored best and saves by itself, while the progress needs
 * an explicit Game.Save. Tests plant entries through the storage manager or through Record,
 * restart the world, and read back with a new store. Throughout, trouble with the bests must not
 * cost the player the stage progress.
 */
using Inkfolk.Platform;
using Inkfolk.Tests.Data;
using Project.Common;
using Project.Common.SaveData;
using Tamol.Crypto;

namespace Inkfolk.Tests.Game.Data;

public sealed class StageBestsTests : IDisposable
{
    private const TamolStorageFilename Main = TamolStorageFilename.Main_Data;
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Plants a progress record as an earlier run would have left it. Tests restart the world
    /// afterwards, so the store under test reads it from disk.
    /// </summary>
    private void StoreProgress(int stage)
        => TamolStorageManager.Save(Main, "GameData", _w.Encryptor.Encrypt($"{{\"_ver\":\"1.0\",\"_stg\":{stage}}}"));

    /// <summary>
    /// Finds copies of the bests entry alone, whose names carry the entry's tag.
    /// DataWorld.KeptAside looks for copies of the whole main file, and the tests below need to
    /// tell the two apart.
    /// </summary>
    private string[] BestsAside() => Directory.GetFiles(_w.DataDirectory, $"Main_Data.tamol.{StageBests.TagName}.damaged-*");

    [Fact]
    public void A_save_from_before_bests_existed_reads_as_none_yet_and_keeps_its_stage()
    {
        StoreProgress(7);
        _w.Restart();
        var store = new SaveDataStore();
        Assert.Null(store.Bests.Get(1));
        Assert.Null(store.Bests.Get(7));
        Assert.Empty(store.Bests.All);
        Assert.Equal(7, store.Game.Load().Stage);
        Assert.Empty(_w.Errors);
        // Reading writes nothing: the old save stays exactly as it was.
        TamolStorageManager.Reset();
        // The reset before this makes the check look at the file, so an entry created merely by
        // reading would be noticed.
        Assert.False(TamolStorageManager.Exists(Main, StageBests.TagName));
    }

    [Fact]
    public void Bests_survive_a_restart_beside_the_progress()
    {
        var store = new SaveDataStore();
        store.Game.Load().SetStage(4);
        store.Game.Save();
        // No save call follows the two Record calls, so finding both after the restart shows that
        // Record writes to disk itself.
        store.Bests.Record(2, 3, 2, 9.25f);
        store.Bests.Record(3, 1, 0, 14.5f);

        _w.Restart();
        var next = new SaveDataStore();
        Assert.Equal(new StageBest(3, 2, 9.25f), next.Bests.Get(2));
        Assert.Equal(new StageBest(1, 0, 14.5f), next.Bests.Get(3));
        Assert.Null(next.Bests.Get(4));
        Assert.Equal(4, next.Game.Load().Stage);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_stored_record_is_encrypted_and_reads_as_documented()
    {
        var store = new SaveDataStore();
        store.Bests.Record(5, 2, 1, 8.5f);
        TamolStorageManager.Reset();
        string json = _w.Encryptor.DecryptString(TamolStorageManager.Load<string>(Main, StageBests.TagName));
        // The decrypted text is compared whole, which fixes the field names, their order and the
        // number form.
        Assert.Equal("{\"_ver\":\"2.3.4\",\"_stages\":[{\"_stg\":5,\"_star\":2,\"_coin\":1,\"_time\":8.5}]}", json);
    }

    /// <summary>
    /// Each row holds the first result, a second win and the expected best. More stars and coins
    /// are better, but fewer seconds are. In "each best is its own", (2, 4, 20) followed by (3, 1,
    /// 25) gives (3, 4, 20), a mix that no single win reached. Input out of range is limited first,
    /// so 7 stars count as 3 and -3 coins as 0.
    /// </summary>
    public static TheoryData<string, StageBest, (int Stars, int Coins, float Seconds), StageBest> Improvements => new()
    {
        { "a better win in every way", new(1, 0, 20f), (3, 4, 12f), new(3, 4, 12f) },
        { "a worse win keeps the bests", new(3, 4, 12f), (1, 0, 20f), new(3, 4, 12f) },
        { "each best is its own", new(2, 4, 20f), (3, 1, 25f), new(3, 4, 20f) },
        { "only faster", new(3, 4, 12f), (3, 4, 11.5f), new(3, 4, 11.5f) },
        { "stars above three are three", new(1, 0, 20f), (7, 0, 20f), new(3, 0, 20f) },
        { "negative coins are none", new(1, 2, 20f), (1, -3, 20f), new(1, 2, 20f) },
    };

    [Theory]
    [MemberData(nameof(Improvements))]
    public void A_new_win_keeps_the_best_of_each(string what, StageBest before, (int Stars, int Coins, float Seconds) win, StageBest after)
    {
        var store = new SaveDataStore();
        store.Bests.Record(6, before.Stars, before.Coins, before.Seconds);
        // Record returns the merged best, not the win just passed in; the same value must then
        // come back from disk after the restart.
        Assert.Equal(after, store.Bests.Record(6, win.Stars, win.Coins, win.Seconds));
        _w.Restart();
        Assert.True(after == new SaveDataStore().Bests.Get(6), what);
    }

    /// <summary>
    /// These are values for the bests entry and not whole files, so the main file around them stays
    /// readable.
    /// </summary>
    public static TheoryData<string, Func<DataWorld, string>> DamagedRecords => new()
    {
        { "not base64", _ => "not*base64" },
        { "wrong key", _ => new AesStringEncryptor("Another-Key-9876").Encrypt("{\"_ver\":\"1\",\"_stages\":[]}") },
        { "not json", w => w.Encryptor.Encrypt("hello") },
        { "the wrong kind", w => w.Encryptor.Encrypt("{\"_ver\":\"1\",\"_stages\":\"x\"}") },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_bests_record_is_set_aside_with_one_error_and_never_costs_the_stage(string what, Func<DataWorld, string> make)
    {
        StoreProgress(9);
        string bad = make(_w);
        // The damaged entry is saved beside a good stage 9, which has to load unchanged even
        // though the bests are read first.
        TamolStorageManager.Save(Main, StageBests.TagName, bad);
        _w.Restart();

        var store = new SaveDataStore();
        Assert.Null(store.Bests.Get(3));
        Assert.Equal(9, store.Game.Load().Stage);

        string error = Assert.Single(_w.Errors);
        Assert.Contains("stage bests", error);
        Assert.Contains("Stage progress is not affected", error);
        string aside = Assert.Single(BestsAside());
        // The error must name the copy, and the copy holds the stored text of the entry exactly,
        // so nothing the player had is lost.
        Assert.Contains(aside, error);
        Assert.Equal(bad, File.ReadAllText(aside));
        Assert.Empty(_w.KeptAside(Main)); // the main file itself stays where it is
        Assert.DoesNotContain(DataWorld.Key, error);

        // The next start meets no damage, still has its stage, and a win is saved as ever.
        _w.Restart();
        var next = new SaveDataStore();
        Assert.Equal(9, next.Game.Load().Stage);
        // Recording after the damage must work as usual and survive another restart, with still
        // just one copy set aside.
        next.Bests.Record(3, 2, 1, 10f);
        Assert.Single(_w.Errors); // still only the first run's
        _w.Restart();
        Assert.Equal(new StageBest(2, 1, 10f), new SaveDataStore().Bests.Get(3));
        Assert.True(BestsAside().Length == 1, what);
    }

    [Fact]
    public void Unreadable_entries_are_left_out_with_a_warning_and_the_rest_is_kept()
    {
        StoreProgress(2);
        // Four entries, each with its own outcome. Stage 1 is good. Stage 0 is below the first
        // stage and stage 2 has text for a time, so these are the 2 unreadable ones. Stage 3 is
        // kept with its values limited: 9 stars become 3 and -2 coins become 0.
        TamolStorageManager.Save(Main, StageBests.TagName, _w.Encryptor.Encrypt(
            "{\"_ver\":\"1\",\"_stages\":[{\"_stg\":1,\"_star\":2,\"_coin\":1,\"_time\":7.5},{\"_stg\":0,\"_star\":3,\"_coin\":0,\"_time\":5}," +
            "{\"_stg\":2,\"_star\":3,\"_coin\":0,\"_time\":\"NaN\"},{\"_stg\":3,\"_star\":9,\"_coin\":-2,\"_time\":6}]}"));
        _w.Restart();
        var store = new SaveDataStore();
        Assert.Equal(new StageBest(2, 1, 7.5f), store.Bests.Get(1));
        Assert.Null(store.Bests.Get(2));
        Assert.Equal(new StageBest(3, 0, 6f), store.Bests.Get(3));
        // Dropped entries give a warning and no error, since the record as a whole could be read.
        Assert.Contains(_w.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("2 unreadable entries"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Without_a_usable_key_the_bests_live_in_memory_and_the_file_is_left_as_it_is()
    {
        var first = new SaveDataStore();
        first.Game.Load().SetStage(5);
        first.Game.Save();
        first.Bests.Record(4, 3, 3, 9f);
        File.Delete(Path.Combine(_w.ContentDirectory, CryptoSettings.RelativePath));
        _w.Restart();
        // Read after the restart but before the new store is used, so a write caused by Get or
        // Record would show.
        byte[] before = File.ReadAllBytes(_w.PathOf(Main));

        var store = new SaveDataStore();
        Assert.Null(store.Bests.Get(4));
        // Without a key the best is merged and returned as usual but stays in memory: Get finds
        // it, while the file keeps its old bytes, including the best for stage 4.
        Assert.Equal(new StageBest(1, 0, 20f), store.Bests.Record(1, 1, 0, 20f));
        Assert.Equal(new StageBest(1, 0, 20f), store.Bests.Get(1));
        Assert.Equal(before, File.ReadAllBytes(_w.PathOf(Main)));
        Assert.Empty(BestsAside());
    }
}
