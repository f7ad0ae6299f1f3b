/*
 * Pins down how TamolStorageManager stores tagged values: the exact text on disk, the cache in
 * memory, the backups in the preferences, and what happens when a file is damaged, unreadable or
 * cannot be written. The manager is static, so each test works against a DataWorld that supplies
 * the directory, the paths and the logged errors. Once a file is loaded it is answered from the
 * cache, so tests that must see the disk call Reset or Restart first. A bad settings file logs an
 * error and reads as empty, while a bad main file throws on first access.
 */
using System.Text;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Data;

public sealed class TamolStorageTests : IDisposable
{
    private const TamolStorageFilename Settings = TamolStorageFilename.Settings_Data;
    private const TamolStorageFilename Main = TamolStorageFilename.Main_Data;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so each starts
    /// with its own world, which Dispose ends.
    /// </summary>
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    private string Text(TamolStorageFilename f) => File.ReadAllText(_w.PathOf(f));

    /// <summary>
    /// The data sits in public fields, which System.Text.Json skips by default; TestRecordJson
    /// turns on IncludeFields so that they are stored.
    /// </summary>
    public class Resolution
    {
        public int width;
        public float rate;
        public string label = "";
    }

    [Fact]
    public void A_single_switch_gives_exactly_the_documented_line()
    {
        TamolStorageManager.Save(Settings, "Vibration", true);
        Assert.Equal("{\"target\":[{\"tag\":\"Vibration\",\"data\":\"{\\\"target\\\":[true]}\"}]}", Text(Settings));
        // ReadAllText drops a byte-order mark, so comparing text alone would not notice one.
        // Encoding the text again and comparing it with the raw bytes does.
        Assert.Equal(File.ReadAllBytes(_w.PathOf(Settings)), Encoding.UTF8.GetBytes(Text(Settings))); // no byte-order mark
        Assert.Equal(_w.DataDirectory + "/Settings_Data.tamol", TamolStorageManager.ToPath(Settings));
    }

    [Fact]
    public void Entries_keep_insertion_order_and_an_update_stays_in_place()
    {
        TamolStorageManager.Save(Settings, "EnabledBGM", true);
        TamolStorageManager.Save(Settings, "VolumeBGM", 0.8f);
        TamolStorageManager.Save(Settings, "SavedRate", "x");
        // The second save of VolumeBGM must replace 0.8 where it stands, between the other two
        // entries, and not move it behind SavedRate.
        TamolStorageManager.Save(Settings, "VolumeBGM", 0.25f);
        Assert.Equal(
            "{\"target\":[{\"tag\":\"EnabledBGM\",\"data\":\"{\\\"target\\\":[true]}\"}," +
            "{\"tag\":\"VolumeBGM\",\"data\":\"{\\\"target\\\":[0.25]}\"}," +
            "{\"tag\":\"SavedRate\",\"data\":\"{\\\"target\\\":[\\\"x\\\"]}\"}]}",
            Text(Settings));
        // Drops the cache, so the load below has to parse the file that was just checked.
        TamolStorageManager.Reset();
        Assert.Equal(0.25f, TamolStorageManager.Load<float>(Settings, "VolumeBGM"));
    }

    [Fact]
    public void Each_value_kind_reads_back_after_a_restart()
    {
        // A fraction with no finite binary form, quotes and a non-ASCII letter would come back
        // changed if numbers were written too short or text escaped wrongly.
        var res = new Resolution { width = 1080, rate = 1f / 3f, label = "a \"q\" 漢" };
        TamolStorageManager.Save(Main, "flag", false);
        // 16777217 is 2^24 + 1, which a float cannot hold. The literal rounds to 16777216 here and
        // in the assertion, so the test asks for the same float back, not for the last digit.
        TamolStorageManager.Save(Main, "f", 16777217f);
        TamolStorageManager.Save(Main, "s", "line\nbreak");
        // A record needs the type information of its Serialization wrapper passed in, on saving
        // and on loading; the bool, float and string above do without.
        TamolStorageManager.Save(Main, "r", res, TestRecordJson.For<Serialization<Resolution>>());
        _w.Restart();
        Assert.False(TamolStorageManager.Load<bool>(Main, "flag"));
        Assert.Equal(16777217f, TamolStorageManager.Load<float>(Main, "f"));
        Assert.Equal("line\nbreak", TamolStorageManager.Load<string>(Main, "s"));
        var back = TamolStorageManager.Load(Main, "r", TestRecordJson.For<Serialization<Resolution>>());
        Assert.Equal((res.width, res.rate, res.label), (back.width, back.rate, back.label));
        // Load throws for an absent tag; LoadOrDefault is the call that accepts a missing one.
        Assert.Throws<KeyNotFoundException>(() => TamolStorageManager.Load<int>(Main, "absent"));
    }

    [Fact]
    public void Reading_creates_no_file()
    {
        // The default is returned but not stored, so the tag and the file are still absent
        // afterwards.
        Assert.Equal(0.5f, TamolStorageManager.LoadOrDefault(Settings, "VolumeSE", 0.5f));
        Assert.False(TamolStorageManager.Exists(Settings, "VolumeSE"));
        Assert.False(TamolStorageManager.Exists(Settings));
        Assert.Empty(Directory.GetFiles(_w.DataDirectory));
    }

    [Fact]
    public void Remove_rewrites_only_when_the_tag_is_there()
    {
        TamolStorageManager.Save(Settings, "A", 1f);
        TamolStorageManager.Save(Settings, "B", 2f);
        var before = File.GetLastWriteTimeUtc(_w.PathOf(Settings));
        // Setting the time back a whole day makes a rewrite show even where the file system keeps
        // coarse timestamps.
        File.SetLastWriteTimeUtc(_w.PathOf(Settings), before.AddDays(-1));
        TamolStorageManager.Remove(Settings, "missing");
        Assert.Equal(before.AddDays(-1), File.GetLastWriteTimeUtc(_w.PathOf(Settings)));
        TamolStorageManager.Remove(Settings, "A");
        Assert.Equal("{\"target\":[{\"tag\":\"B\",\"data\":\"{\\\"target\\\":[2]}\"}]}", Text(Settings));
    }

    [Fact]
    public void The_cache_is_read_once_until_reset_and_raw_text_bypasses_it()
    {
        TamolStorageManager.Save(Settings, "A", 1f);
        // Changes the file without the manager's knowledge: tag A is still found in the cache, and
        // is gone only after Reset makes the manager read the empty list.
        File.WriteAllText(_w.PathOf(Settings), "{\"target\":[]}");
        Assert.True(TamolStorageManager.Exists(Settings, "A"));
        TamolStorageManager.Reset();
        Assert.False(TamolStorageManager.Exists(Settings, "A"));

        TamolStorageManager.SaveRawString(Settings, "raw text");
        Assert.Equal("raw text", TamolStorageManager.LoadRawString(Settings));
        // An ordinary save puts the list form back in place of the raw text. B is the only entry,
        // since A was already gone after the reload.
        TamolStorageManager.Save(Settings, "B", true);
        Assert.Equal("{\"target\":[{\"tag\":\"B\",\"data\":\"{\\\"target\\\":[true]}\"}]}", Text(Settings));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // The mark is put in front by hand because GetBytes does not add one.
        File.WriteAllBytes(_w.PathOf(Settings), Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"target\":[{\"tag\":\"Vibration\",\"data\":\"{\\\"target\\\":[false]}\"}]}")).ToArray());
        Assert.False(TamolStorageManager.Load<bool>(Settings, "Vibration"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Writes_go_through_a_temporary_file_that_does_not_stay_behind()
    {
        // A leftover under the path plus .tmp must neither stop the save nor outlive it: the
        // listing at the end holds the main file alone.
        File.WriteAllText(_w.PathOf(Main) + ".tmp", "left by a crash");
        TamolStorageManager.Save(Main, "A", "v");
        Assert.Equal(new[] { _w.PathOf(Main) }, Directory.GetFiles(_w.DataDirectory));
    }

    /// <summary>
    /// The first string only names the row in a failure message; the second is written as the whole
    /// file. The rows range from text that is no JSON to valid JSON of the wrong shape, and the
    /// last one shows that names are matched with their case.
    /// </summary>
    public static TheoryData<string, string> DamagedContents => new()
    {
        { "garbage", "\u0001\u0002not json" },
        { "empty", "" },
        { "truncated", "{\"target\":[{\"tag\":\"Vibration\",\"data\":\"{\\\"tar" },
        { "no list", "{\"target\":null}" },
        { "wrong shape", "{\"target\":[{\"tag\":5}]}" },
        { "entry without data", "{\"target\":[{\"tag\":\"A\",\"data\":null}]}" },
        // An object without its list is not an empty file: reading it as one would overwrite it at once.
        { "object without the list", "{}" },
        { "list under another name", "{\"Target\":[{\"tag\":\"Vibration\",\"data\":\"{\\\"target\\\":[true]}\"}]}" },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_settings_file_falls_back_to_defaults_and_is_kept_aside(string what, string content)
    {
        File.WriteAllText(_w.PathOf(Settings), content);
        // This first access reads the file and moves it aside, so the tag counts as absent and the
        // later save starts a new file from an empty list.
        Assert.False(TamolStorageManager.Exists(Settings, "Vibration"), what);

        string error = Assert.Single(_w.Errors);
        Assert.Contains("is damaged", error);
        Assert.Contains("settings start from their defaults", error);
        string aside = Assert.Single(_w.KeptAside(Settings));
        Assert.Contains(aside, error);
        Assert.Equal(content, File.ReadAllText(aside));

        TamolStorageManager.Save(Settings, "Vibration", true);
        Assert.Equal("{\"target\":[{\"tag\":\"Vibration\",\"data\":\"{\\\"target\\\":[true]}\"}]}", Text(Settings));
        // The save must not touch the copy, which is all that is left of the old content.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void A_damaged_main_file_raises_once_then_counts_as_empty_and_is_kept_aside(string what, string content)
    {
        File.WriteAllText(_w.PathOf(Main), content);
        // Unlike settings, the main file throws on the access that finds the damage, so the caller
        // learns that data was lost. By then the file has been moved aside, so the same call below
        // answers false and logs no second error.
        var e = Assert.Throws<TamolStorageException>(() => TamolStorageManager.Exists(Main, "GameData"));
        Assert.Contains("kept as", e.Message);
        Assert.False(TamolStorageManager.Exists(Main, "GameData"), what);
        Assert.Single(_w.Errors);
        string aside = Assert.Single(_w.KeptAside(Main));
        Assert.Equal(content, File.ReadAllText(aside));

        TamolStorageManager.Save(Main, "GameData", "fresh");
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal("fresh", TamolStorageManager.Load<string>(Main, "GameData"));
    }

    [Theory]
    [InlineData(TamolStorageFilename.Main_Data)]
    [InlineData(TamolStorageFilename.Settings_Data)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_file_that_cannot_be_read_is_not_damage_it_stays_where_it_is_and_is_never_written(TamolStorageFilename file)
    {
        // The content is valid, so any change to it at the end would be a real loss of data.
        const string content = "{\"target\":[{\"tag\":\"A\",\"data\":\"{\\\"target\\\":[\\\"kept\\\"]}\"}]}";
        string path = _w.PathOf(file);
        File.WriteAllText(path, content);
        using (UnreadableFile.Hold(path))
        {
            // The main file throws, with IsDamaged false to tell this case from damage; the
            // settings file only logs and reads as empty.
            if (file == Main)
            {
                var e = Assert.Throws<TamolStorageException>(() => TamolStorageManager.Exists(file, "A"));
                Assert.False(e.IsDamaged);
            }
            else Assert.False(TamolStorageManager.Exists(file, "A"));
            string error = Assert.Single(_w.Errors);
            Assert.Contains("could not be read", error);
            Assert.Contains("left as it is", error);
            Assert.DoesNotContain("damaged", error);
            Assert.Empty(_w.KeptAside(file));
            // A reason is held for the file while it may not be written. This goes for settings
            // too: their reads fall back to defaults, but the save below is refused, as it would
            // replace the entries nobody could read.
            Assert.NotNull(TamolStorageManager.HeldReason(file));

            // A save in the same run must not replace data it could not read.
            var refused = Assert.Throws<TamolStorageException>(() => TamolStorageManager.Save(file, "B", 1f));
            Assert.False(refused.IsDamaged);
        }
        Assert.Equal(content, File.ReadAllText(path));
        Assert.Empty(_w.KeptAside(file));

        // Once it can be read again (the next run), nothing was lost.
        _w.Restart();
        Assert.Equal("kept", TamolStorageManager.Load<string>(file, "A"));
    }

    [Fact]
    public void Damaged_copies_do_not_pile_up_the_newest_few_are_kept_and_the_log_says_so()
    {
        string path = _w.PathOf(Main);
        // Five copies from earlier bad launches, oldest first.
        var earlier = Enumerable.Range(1, 5).Select(i => $"{path}.damaged-2025010{i}-120000").ToList();
        foreach (var f in earlier) File.WriteAllText(f, "old " + f);
        File.WriteAllText(path, "damaged again");

        Assert.Throws<TamolStorageException>(() => TamolStorageManager.Exists(Main, "GameData"));

        // The earlier names differ in a single digit that grows with age order, so sorting them by
        // ordinal value puts the oldest first.
        var kept = _w.KeptAside(Main).OrderBy(f => f, StringComparer.Ordinal).ToList();
        // Five earlier copies and the new one make six. Three stay: the new one and the last two
        // of the earlier list. The first three are deleted, and the log has to name each of them.
        Assert.Equal(SafeFile.KeptDamagedCopies, kept.Count);
        // The new copy is found by its content, because its name is not known beforehand.
        string newest = Assert.Single(kept, f => File.ReadAllText(f) == "damaged again");
        Assert.Equal(new[] { earlier[3], earlier[4] }, kept.Where(f => f != newest));
        string error = Assert.Single(_w.Errors);
        Assert.Contains("only the newest 3 damaged copies are kept", error);
        foreach (var gone in earlier.Take(3)) Assert.Contains(Path.GetFileName(gone), error);
    }

    [Fact]
    public void Backups_go_under_file_and_tag_keys_unwrapped()
    {
        // A missing backup reads as an empty string and does not throw, unlike Load for a missing
        // tag.
        Assert.Equal("", TamolStorageManager.LoadBackup(Main, "GameData"));
        Assert.False(TamolStorageManager.ExistsBackup(Main, "GameData"));
        TamolStorageManager.SaveBackup(Main, "GameData", "{\"x\":1}");
        Assert.True(TamolStorageManager.ExistsBackup(Main, "GameData"));
        // The preferences key is the file name, "?tag=" and the tag, and the text is kept as
        // given, without the target list that wraps values in the file.
        Assert.Equal("{\"x\":1}", Inkfolk.Platform.Preferences.GetString("Main_Data?tag=GameData"));

        // Written to disk at once: a restarted app sees it.
        _w.Restart();
        Assert.Equal("{\"x\":1}", TamolStorageManager.LoadBackup(Main, "GameData"));
        // Backups live in the preferences only, so saving one creates no main file.
        Assert.False(TamolStorageManager.Exists(Main));
    }

    [Fact]
    public void Save_and_backup_keeps_the_backup_when_the_file_cannot_be_written()
    {
        Directory.CreateDirectory(_w.PathOf(Settings)); // a folder where the file should be: every write fails
        // The failed write does not reach the caller here, whereas the plain Save below throws for
        // the same folder.
        TamolStorageManager.SaveAndBackup(Settings, "SavedRate", "0.75");
        Assert.Equal("0.75", TamolStorageManager.LoadBackup(Settings, "SavedRate"));
        Assert.Throws<IOException>(() => TamolStorageManager.Save(Settings, "Other", 1f));
        // The cache keeps the change the failed write could not store.
        Assert.True(TamolStorageManager.Exists(Settings, "Other"));
    }

    /// <summary>
    /// In the 0x8007 rows the low 16 bits carry a Windows error code: 0x70 is 112 and 0x27 is 39.
    /// The rows 112 and 28 pass the bare code, so both forms have to be recognised.
    /// </summary>
    [Theory]
    [InlineData(unchecked((int)0x80070070), true)]  // disk full
    [InlineData(unchecked((int)0x80070027), true)]  // handle disk full
    [InlineData(112, true)]
    [InlineData(28, true)]                           // ENOSPC, as Linux reports it
    [InlineData(unchecked((int)0x80070005), false)]  // access denied
    [InlineData(0, false)]
    public void Disk_full_errors_are_consumed_with_an_alert_and_others_rethrown(int hresult, bool diskFull)
    {
        var alerts = new List<(string, string)>();
        // ShowAlert is static, so the handler is put back in the finally block; otherwise later
        // tests would report to this test's list.
        var previous = TamolStorageManager.ShowAlert;
        TamolStorageManager.ShowAlert = (t, m) => alerts.Add((t, m));
        try
        {
            var error = new IOException("No space", hresult);
            if (diskFull)
            {
                // Returning normally means the error was consumed. The alert's title comes from
                // the function passed in and its message from the exception.
                TamolStorageManager.IsDiskFull(error, () => "Free some space");
                Assert.Equal(("Free some space", "No space"), Assert.Single(alerts));
            }
            else
            {
                var thrown = Assert.Throws<IOException>(() => TamolStorageManager.IsDiskFull(error, () => "Free some space"));
                // The very same exception object must come out, not a new one wrapped around it.
                Assert.Same(error, thrown);
                Assert.Empty(alerts);
            }
        }
        finally
        {
            TamolStorageManager.ShowAlert = previous;
        }
    }

    /// <summary>
    /// On Linux, /dev/full refuses writes with ENOSPC. This checks the HResult the runtime really
    /// produces, where the theory above sets the numbers by hand.
    /// </summary>
    [FactWhenFileExists("/dev/full")]
    public void A_real_full_disk_is_recognised()
    {
        IOException? error = null;
        try { File.WriteAllText("/dev/full", "x"); }
        catch (IOException e) { error = e; }
        Assert.NotNull(error);
        var previous = TamolStorageManager.ShowAlert;
        int alerts = 0;
        TamolStorageManager.ShowAlert = (_, _) => alerts++;
        try { TamolStorageManager.IsDiskFull(error!, () => "full"); }
        finally { TamolStorageManager.ShowAlert = previous; }
        Assert.Equal(1, alerts);
    }
}
