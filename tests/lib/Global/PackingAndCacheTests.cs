/*
 * Checks the helpers that turn values into text and back, and the in-memory cache: JSON wrappers
 * for a map and a list, packed Base64 text, parsers for versions, numbers, colours and layers, and
 * the pictograph check. Tests call the static and extension methods directly and compare exact
 * results, including the exception a bad input raises. xUnit builds the class anew for each case,
 * so the engine fixture is created, given the library services and disposed around each one. The
 * cache is reached through static calls, not through the fixture, and its test clears it at the
 * end.
 */
using MyLib.Utility;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Data;

public sealed class PackingAndCacheTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public PackingAndCacheTests() => LibraryServices.AddTo(_fx.Engine);

    public void Dispose() => _fx.Dispose();

    private static System.Text.Json.Serialization.Metadata.JsonTypeInfo<Serialization<string, int>> Map => StorageJson.Stored.Contract<Serialization<string, int>>();

    [Fact]
    public void The_map_wrapper_stores_keys_then_values_and_pairs_them_up_to_the_shorter_list()
    {
        // "b" goes in before "a" so that the expected text shows the map's own order is kept and
        // keys are not sorted.
        var map = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        Assert.Equal("{\"keys\":[\"b\",\"a\"],\"values\":[2,1]}", StoredJson.ToJson(new Serialization<string, int>(map), Map));

        // Pairing is by position and stops at the shorter list: "z" has no third value and is
        // dropped without an error.
        var read = StoredJson.FromJson("{\"keys\":[\"x\",\"y\",\"z\"],\"values\":[1,2]}", Map)!.ToDictionary();
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, read);
        // The repeated key is rejected while the JSON is being read; the lambda never gets as far
        // as ToDictionary.
        Assert.Throws<ArgumentException>(() => StoredJson.FromJson("{\"keys\":[\"x\",\"x\"],\"values\":[1,2]}", Map));
        // With both lists absent from the JSON the wrapper still yields an empty map instead of
        // failing on null.
        Assert.Empty(StoredJson.FromJson("{}", Map)!.ToDictionary());
    }

    [Fact]
    public void The_list_wrapper_hands_out_its_own_list()
    {
        var list = new List<int> { 1 };
        var w = new Serialization<int>(list);
        // ToList returns the same instance and not a copy, so a change made through the result
        // also changes the wrapper's content.
        Assert.Same(list, w.ToList());
        Assert.Equal("{\"target\":[1]}", StoredJson.ToJson(w, StorageJson.Stored.Contract<Serialization<int>>()));
    }

    [Fact]
    public void The_local_cache_holds_values_by_tag_and_type()
    {
        LocalCacheManager.Save("DefaultScreenHalfWidth", 270);
        // A stored null counts as an entry: it loads as null for a reference type, fails the cast
        // for int further down, and Remove reports true for it once.
        LocalCacheManager.Save("name", (string?)null);
        Assert.Equal(270, LocalCacheManager.Load<int>("DefaultScreenHalfWidth"));
        Assert.Null(LocalCacheManager.Load<string>("name"));
        // The fallback is only returned, not stored, so the next load of the same tag without a
        // fallback still raises.
        Assert.Equal(5, LocalCacheManager.Load("absent", 5));
        Assert.Throws<KeyNotFoundException>(() => LocalCacheManager.Load<int>("absent"));
        // The tag alone finds the entry and the value is then cast without conversion, so an int
        // of 270 cannot be loaded as a float.
        Assert.Throws<InvalidCastException>(() => LocalCacheManager.Load<float>("DefaultScreenHalfWidth"));
        Assert.Throws<InvalidCastException>(() => LocalCacheManager.Load<int>("name"));
        LocalCacheManager.Save("DefaultScreenHalfWidth", 300);
        Assert.Equal(300, LocalCacheManager.Load<int>("DefaultScreenHalfWidth"));
        Assert.True(LocalCacheManager.Remove("name"));
        Assert.False(LocalCacheManager.Remove("name"));
        LocalCacheManager.Clear();
        Assert.False(LocalCacheManager.Exists("DefaultScreenHalfWidth"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("日本語のテキスト😀 with a long tail so that the packed text runs past one Base64 line of 76 characters, ok?")]
    public void Packing_round_trips(string text)
    {
        string packed = text.Compression();
        Assert.NotEmpty(packed);
        Assert.Equal(text, packed.DeCompression());
        // Line breaks are only layout: the text unpacks the same once they are taken out.
        Assert.Equal(text, packed.Replace("\r\n", "").DeCompression());
    }

    [Fact]
    public void Packed_text_breaks_lines_every_76_characters()
    {
        // 7919 leaves 89 when divided by 90, so the offsets run 0, 89, 88 and so on down, and
        // repeat after 90 characters. The first 90 characters all differ, which leaves too little
        // repetition for the packed text to fit on one line.
        string text = string.Concat(Enumerable.Range(0, 400).Select(i => (char)('!' + i * 7919 % 90)));
        string packed = text.Compression();
        var lines = packed.Split("\r\n");
        Assert.True(lines.Length > 1);
        // The last line holds the remainder and may be shorter, so it is left out of the length
        // check.
        Assert.All(lines[..^1], l => Assert.Equal(76, l.Length));
        Assert.Equal("AwA=", "".Compression());
    }

    /// <summary>
    /// The second text is well-formed Base64, so its failure has to come from unpacking the bytes.
    /// The two cases may raise different exception types, hence ThrowsAny.
    /// </summary>
    [Theory]
    [InlineData("not base64 !")]
    [InlineData("/////w==")]
    public void Unpacking_what_is_not_packed_raises(string text)
        => Assert.ThrowsAny<Exception>(() => text.DeCompression());

    /// <summary>
    /// Each of the three numbers needs at least one digit: "1..2.3" has an empty part and no other
    /// run of three.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", true)]
    [InlineData("v10.20.30-beta", true)]
    [InlineData("1.2", false)]
    [InlineData("1..2.3", false)]
    public void IsVersion_finds_three_dotted_numbers_anywhere(string text, bool expected)
        => Assert.Equal(expected, text.IsVersion());

    [Fact]
    public void Number_lists_keep_empty_parts_and_fail_on_them()
    {
        Assert.Equal(new[] { 1, -2, 30 }, "1,-2,30".ToIntList());
        Assert.Empty(((string?)null).ToIntList());
        // The empty part between the commas is kept and then fails to parse; it is neither skipped
        // nor read as 0.
        Assert.Throws<FormatException>(() => "1,,2".ToIntList());
        Assert.Throws<FormatException>(() => "x".ToInt());
    }

    /// <summary>
    /// Three-digit colours are accepted and alpha is 1 when not given; hexadecimal 80 is 128, hence
    /// 128 / 255. Text that cannot be parsed, the empty text included, gives magenta without
    /// raising.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    [InlineData("blue", 0f, 0f, 1f, 1f)]
    [InlineData("#12", 1f, 0f, 1f, 1f)]
    [InlineData("nonsense", 1f, 0f, 1f, 1f)]
    [InlineData("", 1f, 0f, 1f, 1f)]
    public void Colour_texts_parse_or_give_magenta(string text, float r, float g, float b, float a)
        => Assert.Equal(new Color(r, g, b, a), text.ToColor());

    [Fact]
    public void Layer_names_give_indices_and_mask_bits()
    {
        Assert.Equal(Layers.Player, "Player".ToLayer());
        Assert.Equal(-1, "NoSuchLayer".ToLayer());
        Assert.Equal(1 << Layers.Draw, "Draw".ToLayerMask());
        // An unknown name has index -1, and C# uses only the low five bits of an int shift count,
        // so 1 << -1 is 1 << 31. An unknown layer therefore sets the top bit and does not give an
        // empty mask.
        Assert.Equal(1 << 31, "NoSuchLayer".ToLayerMask());
        Assert.Equal((1 << Layers.Draw) | (1 << Layers.Default), new[] { "Draw", "Default" }.ToLayerMask());
    }

    /// <summary>
    /// Symbols such as ♪ and ★ exist in Shift-JIS and so do not count as pictographs, while the
    /// emoji does not exist there.
    /// </summary>
    [Theory]
    [InlineData("ひらがな カタカナ 漢字 ABC 123", false)]
    [InlineData("smile 😀", true)]
    [InlineData("music ♪ star ★", false)]
    public void Pictographs_are_what_the_shift_jis_encoding_cannot_hold(string text, bool expected)
        => Assert.Equal(expected, text.CheckPictograph());
}
