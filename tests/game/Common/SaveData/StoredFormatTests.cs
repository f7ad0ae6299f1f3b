/*
 * Pins the stored formats: tagged storage files, the progress record, preferences, the key file,
 * master data and hand-written stage solutions. Most tests work in two directions, copying a
 * golden file into a DataWorld to read it back, and writing the same values anew to compare with
 * the golden bytes. Encrypted content cannot be compared after a new encryption, so there the
 * decrypted text is compared, or the stored ciphertext is written again. The solution tests also
 * fix the wording of the errors for malformed input.
 */
using System.Numerics;
using System.Text;
using Inkfolk.Platform;
using Inkfolk.Tests.Data;
using Inkfolk.Tools.MasterData;
using Project.Common.SaveData;
using Project.Game;
using Tamol.Crypto;

namespace Inkfolk.Tests.Game.Data;

/// <summary>
/// The files players and authors already have, as written before: each golden file reads back to the same
/// values, and the same values are written to the same bytes. A change of field names, order, number form or
/// escaping breaks these.
/// </summary>
public sealed class StoredFormatTests : IDisposable
{
    private const TamolStorageFilename Main = TamolStorageFilename.Main_Data;
    private const TamolStorageFilename Settings = TamolStorageFilename.Settings_Data;
    private const TamolStorageFilename Wallet = TamolStorageFilename.Wallet_Data;

    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Golden files are read from the source tree of the repository and not from the build output,
    /// so an edited file counts without a rebuild.
    /// </summary>
    private static string GoldenPath(string name) => Path.Combine(RepoPaths.Root, "tests", "game", "Data", "Golden", name);

    private static byte[] Golden(string name) => File.ReadAllBytes(GoldenPath(name));

    /// <summary>
    /// GetString keeps a byte order mark as a character, whereas File.ReadAllText strips it.
    /// </summary>
    private static string GoldenText(string name) => Encoding.UTF8.GetString(Golden(name));

    /// <summary>
    /// Puts a golden file where the storage manager looks for it. The file name is the enum
    /// member's name plus the extension, so renaming a member would lose both the golden file and
    /// the players' files. The reset makes the next Load read the copy and not an earlier state in
    /// memory.
    /// </summary>
    private void PlaceGolden(TamolStorageFilename file)
    {
        File.Copy(GoldenPath(file + TamolStorageManager.FileExtension), _w.PathOf(file), overwrite: true);
        TamolStorageManager.Reset();
    }

    // The settings as the sound, vibration and resolution code store them, in the order they first save.
    private static readonly (string Tag, object Value)[] SettingsValues =
    {
        ("EnabledBGM", true),
        ("EnabledSE", false),
        ("EnabledVoice", true),
        ("VolumeBGM", 0.8f),
        ("VolumeSE", 0.35f),
        ("VolumeVoice", 1f),
        ("Vibration", true),
        ("SavedRate", 0.8f * 0.8f),
    };

    // One value of every kind and edge the storage holds: escapes, non-ASCII text, float extremes.
    private static readonly (string Tag, object Value)[] EdgeValues =
    {
        ("text", "quote\" back\\ line\n tab\t bell\u0007 del\u007f é 漢 😀 </>&'+"),
        ("empty", ""),
        ("third", 1f / 3f),
        ("tiny", float.Epsilon),
        ("huge", float.MaxValue),
        ("lowest", float.MinValue),
        ("small", 1e-5f),
        ("odd", 16777217f),
        ("negative zero", -0f),
        ("nan", float.NaN),
        ("infinity", float.PositiveInfinity),
        ("minus infinity", float.NegativeInfinity),
        ("off", false),
    };

    /// <summary>
    /// The tables hold boxed values. Each case unboxes first, so that Save is called with the
    /// value's own type; passing the object on would lose it. A new kind of value needs a case here
    /// and in LoadValue.
    /// </summary>
    private static void SaveValue(TamolStorageFilename file, string tag, object value)
    {
        switch (value)
        {
            case bool b: TamolStorageManager.Save(file, tag, b); break;
            case float f: TamolStorageManager.Save(file, tag, f); break;
            case string s: TamolStorageManager.Save(file, tag, s); break;
            default: throw new ArgumentException(value.GetType().Name);
        }
    }

    /// <summary>
    /// The last argument serves just for its type, which selects the type to load; its value is not
    /// used.
    /// </summary>
    private static object LoadValue(TamolStorageFilename file, string tag, object like) => like switch
    {
        bool => TamolStorageManager.Load<bool>(file, tag),
        float => TamolStorageManager.Load<float>(file, tag),
        string => TamolStorageManager.Load<string>(file, tag),
        _ => throw new ArgumentException(like.GetType().Name),
    };

    /// <summary>
    /// Floats are compared by their bits because 0f and -0f count as equal. Negative zero has the
    /// sign bit set, so reading it back as plain zero fails here, and NaN can be compared in the
    /// same way.
    /// </summary>
    private static void AssertSameValue(object expected, object actual, string tag)
    {
        if (expected is float f)
            Assert.True(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits((float)actual), $"{tag}: {f:R} read back as {actual:R}");
        else Assert.Equal(expected, actual);
    }

    public static TheoryData<TamolStorageFilename> TaggedFiles => new() { Settings, Wallet };

    /// <summary>
    /// Settings go with the settings table and any other file with the edge values, so a third
    /// entry in TaggedFiles would need its own branch here.
    /// </summary>
    private static (string Tag, object Value)[] ValuesOf(TamolStorageFilename file) => file == Settings ? SettingsValues : EdgeValues;

    [Theory]
    [MemberData(nameof(TaggedFiles))]
    public void A_tagged_file_written_before_reads_back_every_value(TamolStorageFilename file)
    {
        PlaceGolden(file);
        // Values are looked up by tag, so this direction does not depend on the order of the
        // table.
        foreach (var (tag, value) in ValuesOf(file))
            AssertSameValue(value, LoadValue(file, tag, value), tag);
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [MemberData(nameof(TaggedFiles))]
    public void The_same_values_are_written_to_the_same_bytes(TamolStorageFilename file)
    {
        // Saving in table order matters: the entries must come out in the order of the golden
        // file, so reordering a table breaks this test even though the values are the same.
        foreach (var (tag, value) in ValuesOf(file)) SaveValue(file, tag, value);
        // The text is compared first because a failure then shows a readable difference; the byte
        // comparison after it also catches what text reading hides, such as a byte order mark.
        Assert.Equal(GoldenText(file + TamolStorageManager.FileExtension), File.ReadAllText(_w.PathOf(file)));
        Assert.Equal(Golden(file + TamolStorageManager.FileExtension), File.ReadAllBytes(_w.PathOf(file)));
    }

    [Fact]
    public void The_save_file_written_before_reads_back_and_rewrites_to_the_same_bytes()
    {
        PlaceGolden(Main);
        // The golden record opens with this world's encryptor, so changing the key in DataWorld
        // means making the golden file again.
        string stored = TamolStorageManager.Load<string>(Main, "GameData");
        Assert.Equal(GoldenText("GameData.record.json"), _w.Encryptor.DecryptString(stored));

        var record = new SaveDataStore().Game.Load();
        Assert.Equal(7, record.Stage);
        Assert.Equal("2.3.4", record.AppVersion);

        // Each encryption differs (a fresh IV), so the file is rewritten with the stored text itself.
        File.Delete(_w.PathOf(Main));
        // Without the reset the manager could still hold the golden file's content, and the
        // rewrite would not start from nothing.
        TamolStorageManager.Reset();
        TamolStorageManager.Save(Main, "GameData", stored);
        Assert.Equal(Golden("Main_Data.tamol"), File.ReadAllBytes(_w.PathOf(Main)));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_save_record_is_written_as_before()
    {
        var store = new SaveDataStore();
        var record = store.Game.Load();
        // The stage is set to 7 and not reached by wins, so that the record equals the golden one.
        // The comparison is made on the decrypted text, since the ciphertext differs with each
        // save.
        record.SetStage(7);
        store.Game.Save();
        TamolStorageManager.Reset();
        Assert.Equal(GoldenText("GameData.record.json"), _w.Encryptor.DecryptString(TamolStorageManager.Load<string>(Main, "GameData")));
    }

    // Keys and texts as the backups and the engine's own settings hold them.
    private static void FillPreferences(PreferenceStore p)
    {
        p.SetString("Main_Data?tag=GameData", "k1Zr+/9aQ==");
        p.SetString("odd text", "quote\" back\\ line\n bell\u0007 é 漢 😀");
        p.SetString("empty", "");
        p.SetInt("count", -7);
        p.SetInt("max", int.MaxValue);
        p.SetFloat("rate", 0.1f);
        p.SetFloat("third", 1f / 3f);
        p.SetFloat("nan", float.NaN);
        p.SetFloat("minus infinity", float.NegativeInfinity);
    }

    [Fact]
    public void Preferences_written_before_read_back_and_are_written_to_the_same_bytes()
    {
        string folder = Path.Combine(_w.DataDirectory, "prefs");
        Directory.CreateDirectory(folder);
        File.Copy(GoldenPath(PreferenceStore.FileName), Path.Combine(folder, PreferenceStore.FileName));
        // The store reads the golden copy from a folder of its own, apart from the one written to
        // below, so the writing half cannot gain anything from the file already present.
        var read = new PreferenceStore(folder);
        Assert.Equal("k1Zr+/9aQ==", read.GetString("Main_Data?tag=GameData"));
        Assert.Equal("quote\" back\\ line\n bell\u0007 é 漢 😀", read.GetString("odd text"));
        // GetString could not tell an empty text from a missing key if it returns an empty text
        // for both, so the key's presence is checked instead.
        Assert.True(read.HasKey("empty"));
        Assert.Equal(-7, read.GetInt("count"));
        Assert.Equal(int.MaxValue, read.GetInt("max"));
        Assert.Equal(0.1f, read.GetFloat("rate"));
        Assert.Equal(1f / 3f, read.GetFloat("third"));
        // NaN is not equal to itself under the == operator, so it is tested with IsNaN.
        Assert.True(float.IsNaN(read.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, read.GetFloat("minus infinity"));

        string fresh = Path.Combine(_w.DataDirectory, "fresh");
        Directory.CreateDirectory(fresh);
        // A new store in an empty folder is filled and saved; nothing is compared until Save has
        // written the file.
        var written = new PreferenceStore(fresh);
        FillPreferences(written);
        written.Save();
        Assert.Equal(GoldenText(PreferenceStore.FileName), File.ReadAllText(Path.Combine(fresh, PreferenceStore.FileName)));
        Assert.Equal(Golden(PreferenceStore.FileName), File.ReadAllBytes(Path.Combine(fresh, PreferenceStore.FileName)));
    }

    // A content folder holding the golden key and master data as the game and the tool find them.
    private string GoldenContent()
    {
        string folder = Path.Combine(_w.DataDirectory, "content");
        Directory.CreateDirectory(Path.Combine(folder, "MasterData"));
        Directory.CreateDirectory(Path.Combine(folder, "Config"));
        File.Copy(GoldenPath("crypto.json"), Path.Combine(folder, CryptoSettings.RelativePath));
        File.Copy(GoldenPath("StageData.source.json"), Path.Combine(folder, StageDataAuthoring.SourcePath));
        File.Copy(GoldenPath("StageData.txt"), Path.Combine(folder, StageDataAuthoring.AssetPath));
        return folder;
    }

    [Fact]
    public void The_key_file_and_master_data_written_before_read_back()
    {
        string content = GoldenContent();
        var encryptor = CryptoSettings.Load(content);
        // The encrypted asset is a text file, so whitespace around it, such as a final line break,
        // is trimmed before decryption.
        Assert.Equal(GoldenText("StageData.plain.json"), encryptor.DecryptString(GoldenText("StageData.txt").Trim()));
        // The stage numbers are deliberately out of order: 3, 1, 2, 4 must come back in that
        // sequence from both the source and the encrypted asset, so sorting anywhere on the way
        // would fail.
        Assert.Equal(new[] { 3, 1, 2, 4 }, StageDataAuthoring.ReadSource(content));
        Assert.Equal(new[] { 3, 1, 2, 4 }, StageDataAuthoring.ReadAsset(content, encryptor));
        // Null means that the check has nothing to report about the source and the asset.
        Assert.Null(StageDataAuthoring.Check(content));
    }

    /// <summary>
    /// Compares the text before encryption, where the same stages give the same result each time.
    /// </summary>
    [Fact]
    public void The_master_data_is_authored_to_the_same_plain_text()
        => Assert.Equal(GoldenText("StageData.plain.json"), StageDataAuthoring.ToPlainJson(new[] { 3, 1, 2, 4 }));

    [Fact]
    public void A_solution_written_by_hand_reads_with_its_comments_and_trailing_commas()
    {
        // Exact comparison of floats is sound here, because the same decimal text gives the same
        // float in the file and in the code. The strokes and the points within them must keep
        // their written order.
        var strokes = StageSolution.Parse(GoldenText("Stage_0001.solution.json"));
        Assert.Equal(new[] { 11.5f, 30f }, strokes.Select(s => s.AtX));
        Assert.Equal(new[] { new Vector2(0.15f, 0.3f), new Vector2(0.2f, 0.36f), new Vector2(0.95f, 0.36f) }, strokes[0].Points);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 1) }, strokes[1].Points);
    }

    /// <summary>
    /// Each row pairs a solution with its full error message. The message names the innermost part
    /// that could be located: first the outer object, then a stroke by its index counted from 0,
    /// then that stroke's points. A good first stroke with a bad second one therefore reports
    /// strokes[1]. Coordinates must lie from 0 to 1, so [0.5, 1.5] is refused and quoted, while the
    /// corners (0, 0) and (1, 1) are accepted in the test above.
    /// </summary>
    public static TheoryData<string, string> DamagedSolutions => new()
    {
        { "[]", "a solution is an object with a list \"strokes\"" },
        { "{}", "a solution is an object with a list \"strokes\"" },
        { "{\"strokes\":{}}", "a solution is an object with a list \"strokes\"" },
        { "{\"strokes\":[1]}", "strokes[0] needs a number \"atX\" and a list \"points\"" },
        { "{\"strokes\":[{\"points\":[[0,0]]}]}", "strokes[0] needs a number \"atX\" and a list \"points\"" },
        { "{\"strokes\":[{\"atX\":\"1\",\"points\":[[0,0]]}]}", "strokes[0] needs a number \"atX\" and a list \"points\"" },
        { "{\"strokes\":[{\"atX\":1,\"points\":[[0,0]]},{\"atX\":2}]}", "strokes[1] needs a number \"atX\" and a list \"points\"" },
        { "{\"strokes\":[{\"atX\":1,\"points\":[[0,0,0]]}]}", "strokes[0].points holds pairs [x, y]" },
        { "{\"strokes\":[{\"atX\":1,\"points\":[0.5]}]}", "strokes[0].points holds pairs [x, y]" },
        { "{\"strokes\":[{\"atX\":1,\"points\":[[0.5,1.5]]}]}", "strokes[0].points must lie in the panel (0 to 1), found <0.5, 1.5>" },
        { "{\"strokes\":[{\"atX\":1,\"points\":[[-0.1,0.5]]}]}", "strokes[0].points must lie in the panel (0 to 1), found <-0.1, 0.5>" },
        { "{\"strokes\":[{\"atX\":1,\"points\":[]}]}", "strokes[0] has no points" },
        { "{\"strokes\":[{\"atX\":1,\"points\":[[0,0]]},{\"atX\":1,\"points\":[[\"a\",0]]}]}", "strokes[1].points holds pairs [x, y]" },
        { "{\"strokes\":[{\"atX\":1,\"points\":[null]}]}", "strokes[0].points holds pairs [x, y]" },
        { "{\"strokes\":[null]}", "strokes[0] needs a number \"atX\" and a list \"points\"" },
        { "{\"strokes\":[{\"atX\":null,\"points\":[[0,0]]}]}", "strokes[0] needs a number \"atX\" and a list \"points\"" },
        { "{\"strokes\":[{\"atX\":1,\"points\":{}}]}", "strokes[0] needs a number \"atX\" and a list \"points\"" },
        { "{\"strokes\":null}", "a solution is an object with a list \"strokes\"" },
        { "\"strokes\"", "a solution is an object with a list \"strokes\"" },
    };

    /// <summary>
    /// The whole message is compared, so rewording an error in StageSolution.Parse means changing
    /// the rows above too.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedSolutions))]
    public void A_damaged_solution_is_refused_with_what_is_wrong(string json, string message)
        => Assert.Equal(message, Assert.Throws<FormatException>(() => StageSolution.Parse(json)).Message);

    /// <summary>
    /// The three texts are cut short, followed by a stray word, and empty. ThrowsAny accepts any
    /// exception type, so neither the type nor the message is fixed for text that is not JSON at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("{\"strokes\":[")]
    [InlineData("{\"strokes\":[{\"atX\":1,\"points\":[[0,0]]}]} x")]
    [InlineData("")]
    public void A_solution_that_is_not_json_is_refused(string json)
        => Assert.ThrowsAny<Exception>(() => StageSolution.Parse(json));
}
