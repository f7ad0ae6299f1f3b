/*
 * Checks that preferences keep their types, survive a save and a reload, and recover from a
 * damaged file. The tests write through the engine's own store or a directly opened one, then read
 * with a second store over the same data directory, which can know just what reached the disk. The
 * damage tests put bytes in place before a store opens and follow what becomes of them. Each test
 * has its own fixture, whose directory and error list the helpers and asserts share.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    private string FilePath => Path.Combine(_fx.DataDirectory, PreferenceStore.FileName);

    /// <summary>
    /// A new store shares no memory with the engine's one, so a value it returns must have come
    /// from the file.
    /// </summary>
    private PreferenceStore Reopen() => new(_fx.DataDirectory);

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Values_keep_their_type_and_missing_or_other_typed_keys_give_the_default()
    {
        // The full name is needed because plain Preferences means the enclosing test namespace
        // here.
        var p = Inkfolk.Platform.Preferences.Store;
        p.SetString("s", "text");
        p.SetInt("i", -42);
        p.SetFloat("f", 0.1f);
        Assert.Equal("text", p.GetString("s"));
        Assert.Equal(-42, p.GetInt("i"));
        Assert.Equal(0.1f, p.GetFloat("f"));
        Assert.Equal("", p.GetString("missing"));
        // The key exists but holds an int, so the caller's default comes back and not the text
        // "-42". The two reads below do the same for other pairs of types.
        Assert.Equal("dflt", p.GetString("i", "dflt"));
        Assert.Equal(7, p.GetInt("s", 7));
        Assert.Equal(1.5f, p.GetFloat("i", 1.5f));
        Assert.True(p.HasKey("i"));
        p.DeleteKey("i");
        Assert.False(p.HasKey("i"));
        p.DeleteAll();
        Assert.False(p.HasKey("s"));
    }

    [Fact]
    public void Saved_values_are_read_back_by_a_new_store_exactly()
    {
        // The punctuation in the key and the quotes, umlaut and line break in the value would come
        // back changed if the file were written without proper escaping or encoding.
        Inkfolk.Platform.Preferences.SetString("Settings_Data?tag=Name", "a \"quoted\" ü\n");
        Inkfolk.Platform.Preferences.SetInt("max", int.MaxValue);
        Inkfolk.Platform.Preferences.SetFloat("third", 1f / 3f);
        Inkfolk.Platform.Preferences.SetFloat("nan", float.NaN);
        Inkfolk.Platform.Preferences.Save();

        var again = Reopen();
        Assert.Equal("a \"quoted\" ü\n", again.GetString("Settings_Data?tag=Name"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        // One third has no exact decimal form, so comparing bits catches a value written with too
        // few digits, which would return as a neighbouring float.
        Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits(again.GetFloat("third")));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        // A save must leave no temporary file beside the finished one.
        Assert.False(File.Exists(SafeFile.TempPathOf(FilePath)));
    }

    [Fact]
    public void Reading_creates_no_file_and_unsaved_changes_are_written_when_the_engine_shuts_down()
    {
        var p = Reopen();
        Assert.False(p.HasKey("x"));
        Assert.Equal(0, p.GetInt("x"));
        // Neither opening a store nor asking for a missing key may write anything, and the default
        // returned above isn't stored either.
        Assert.False(File.Exists(FilePath));

        Inkfolk.Platform.Preferences.SetInt("x", 5);
        // Save isn't called, so the 5 can reach the file just through the engine's shutdown.
        _fx.Engine.Dispose();
        Assert.Equal(5, Reopen().GetInt("x"));
    }

    /// <summary>
    /// Some cases fail to parse, while others are valid JSON with a wrong shape, number or kind.
    /// Several name the key "a", so a store that salvaged part of such a file would fail the HasKey
    /// check.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "garbage", new byte[] { 0xff, 0x00, 0x13, 0x88, 0x41 } },
        { "truncated", "{\"entries\":[{\"key\":\"a\",\"kind\":1,\"val"u8.ToArray() },
        { "not an object", "[1,2,3]"u8.ToArray() },
        { "no entry list", "{\"entries\":null}"u8.ToArray() },
        { "bad number", "{\"entries\":[{\"key\":\"a\",\"kind\":1,\"value\":\"twelve\"}]}"u8.ToArray() },
        { "unknown kind", "{\"entries\":[{\"key\":\"a\",\"kind\":9,\"value\":\"1\"}]}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_logged_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        var p = Reopen();
        Assert.False(p.HasKey("a"), what);

        var error = Assert.Single(_fx.Errors);
        Assert.Contains("preferences file", error);
        Assert.Contains("kept it as", error);
        // Exactly one file is kept aside, and its bytes must match the damaged ones, so nothing
        // was re-encoded on the way.
        string aside = Assert.Single(Directory.GetFiles(_fx.DataDirectory, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));

        p.SetInt("b", 1);
        p.Save();
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal(1, Reopen().GetInt("b"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_kept_aside()
    {
        File.WriteAllText(FilePath, "first");
        // The answer is ignored. The question makes sure the file has been read before the next
        // damaged one is written over it.
        Reopen().HasKey("a");
        File.WriteAllText(FilePath, "second");
        Reopen().HasKey("a");
        // Sorted by content because the order in which a directory lists its files isn't
        // guaranteed.
        var kept = Directory.GetFiles(_fx.DataDirectory, PreferenceStore.FileName + ".damaged-*").Select(File.ReadAllText).OrderBy(t => t);
        Assert.Equal(new[] { "first", "second" }, kept);
    }
}
