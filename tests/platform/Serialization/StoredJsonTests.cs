/*
 * Pins down the JSON that StoredJson writes and what it accepts back: which members are stored,
 * how text and floats are spelled, and how bad input is reported. The record types at the top each
 * carry members that exercise particular rules. StoredJsonTestContext lists the types that can be
 * stored and builds one shared options object. The tests reach it through ToJson and FromJson,
 * which fetch the type's contract and pass it to StoredJson.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Serialization;

/// <summary>
/// The gap between 0 and 7 tells the stored number apart from the position in the list, which would
/// be 1 for Angry.
/// </summary>
public enum Mood { Calm = 0, Angry = 7 }

public class BaseRecord
{
    /// <summary>
    /// Members without an order count as 0, so -1 puts the base fields ahead of those of a derived
    /// record.
    /// </summary>
    [JsonPropertyOrder(-1)] public int baseValue = 1;
    [JsonInclude, JsonPropertyOrder(-1)] internal string _secret = "s";
    public string Secret => _secret;
}

/// <summary>
/// Only speed and flag are stored from this level. The others are each left out by a different
/// route: JsonIgnore, being read-only, being static, or being private without JsonInclude.
/// </summary>
public class DerivedRecord : BaseRecord
{
    public float speed = 0.5f;
    [JsonIgnore] public int Property { get; set; } = 9;
    [JsonIgnore] public int skipped = 3;
    public readonly int fixedValue = 4;
    public static int Shared = 5;
    private int _unmarked = 6;
    public bool flag = true;
    public int Unmarked => _unmarked;
}

/// <summary>
/// One field for each supported kind, with several integers at the end of their range, where a
/// detour through a narrower type or a double would change them.
/// </summary>
public class Everything
{
    public bool b;
    public sbyte i8 = -8;
    public byte u8 = 200;
    public short i16 = -16000;
    public ushort u16 = 60000;
    public int i32 = int.MinValue;
    public uint u32 = uint.MaxValue;
    public long i64 = long.MinValue;
    public ulong u64 = ulong.MaxValue;
    public double d = Math.PI;
    public string? text = "a\"b\\c\n\t\u0001é漢😀";
    public string? nothing;
    public Mood mood = Mood.Angry;
    public Vector3 position = new(1.5f, -2, 3.25f);
    public Inner inner = new() { name = "in" };
    public Inner? noInner;
    public List<int> numbers = new() { 3, 1, 2 };
    public List<Inner> inners = new() { new Inner { name = "x" }, new Inner { name = "y" } };
    public string[] words = { "p", "q" };
    public Mood[] moods = { Mood.Calm, Mood.Angry };
    public Vector2[] points = { new(1, 2) };
}

public class Inner
{
    public string name = "";
    public int count;
}

/// <summary>
/// The counter before is stored and after is not, so the JSON itself shows whether the writing hook
/// ran in time.
/// </summary>
public class Hooked : IJsonOnSerializing, IJsonOnDeserialized
{
    public List<string> items = new();
    public int before;
    [JsonIgnore] public int after;

    public void OnSerializing() => before++;
    public void OnDeserialized() => after++;
}

public class Node
{
    public string name = "";
    public Node? next;
}

public class Floats
{
    public float f;
}

[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(DerivedRecord))]
[JsonSerializable(typeof(Everything))]
[JsonSerializable(typeof(Hooked))]
[JsonSerializable(typeof(Node))]
[JsonSerializable(typeof(Floats))]
[JsonSerializable(typeof(string))]
public sealed partial class StoredJsonTestContext : JsonSerializerContext
{
    /// <summary>
    /// Built once and shared by the tests. A type must be in the JsonSerializable list on this
    /// class for its contract to be found.
    /// </summary>
    public static JsonSerializerOptions Stored { get; } = StoredJson.CreateOptions(new StoredJsonTestContext());
}

public class StoredJsonTests
{
    private static JsonTypeInfo<T> C<T>() => StoredJsonTestContext.Stored.Contract<T>();

    private static string ToJson<T>(T value) => StoredJson.ToJson(value, C<T>());

    private static T FromJson<T>(string json) => StoredJson.FromJson(json, C<T>())!;

    [Fact]
    public void Writes_public_fields_and_included_members_only_base_first_in_declaration_order()
    {
        string json = ToJson(new DerivedRecord());
        Assert.Equal("{\"baseValue\":1,\"_secret\":\"s\",\"speed\":0.5,\"flag\":true}", json);
    }

    [Fact]
    public void Every_supported_kind_round_trips()
    {
        var src = new Everything { b = true, nothing = null, noInner = null };
        string json = ToJson(src);
        // None of the stored texts contains a space, so any space found here would be formatting.
        Assert.DoesNotContain(" ", json);
        var back = FromJson<Everything>(json);
        // Most fields start out with the very values being read, so this comparison alone would
        // miss one that was never read back. The field b is set to true above because its default
        // is false.
        Assert.Equal(json, ToJson(back));
        Assert.Equal(src.text, back.text);
        Assert.Null(back.nothing);
        Assert.Null(back.noInner);
        Assert.Equal(src.position, back.position);
        // The constructor has already filled this list, so reading must replace its contents;
        // appending would give six numbers.
        Assert.Equal(new[] { 3, 1, 2 }, back.numbers);
        Assert.Equal(new[] { "x", "y" }, back.inners.Select(i => i.name));
        Assert.Equal(src.moods, back.moods);
        Assert.Equal(src.u64, back.u64);
        Assert.Equal(src.i64, back.i64);
        Assert.Contains("\"mood\":7", json);
        Assert.Contains("\"position\":{\"X\":1.5,\"Y\":-2,\"Z\":3.25}", json);
        Assert.Contains("\"nothing\":null", json);
    }

    /// <summary>
    /// Only the quote, the backslash and control characters below U+0020 are escaped, with the
    /// short form where JSON has one. The last row holds characters that the default
    /// System.Text.Json encoder would escape but that must stay as they are here.
    /// </summary>
    [Theory]
    [InlineData("quote\"", "\"quote\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("line\nfeed\r\ttab\b\f", "\"line\\nfeed\\r\\ttab\\b\\f\"")]
    [InlineData("\u0000\u001f", "\"\\u0000\\u001f\"")]
    [InlineData("slash/ é 漢 😀 <>&'+ \u007f \u2028", "\"slash/ é 漢 😀 <>&'+ \u007f \u2028\"")]
    public void Strings_are_escaped_as_json_and_read_back(string text, string expected)
    {
        string json = ToJson(text);
        Assert.Equal(expected, json);
        Assert.Equal(text, FromJson<string>(json));
    }

    // Surrogates as numbers: an attribute's text cannot carry a lone one.
    [Theory]
    [InlineData("lone ", new[] { 0xD800 }, " high", "lone \ufffd high")]
    [InlineData("lone ", new[] { 0xDC00 }, " low", "lone \ufffd low")]
    [InlineData("reversed ", new[] { 0xDC00, 0xD800 }, " pair", "reversed \ufffd\ufffd pair")]
    [InlineData("end ", new[] { 0xD83D }, "", "end \ufffd")]
    [InlineData("whole ", new[] { 0xD83D, 0xDE00 }, " pair", "whole 😀 pair")]
    public void A_lone_surrogate_becomes_the_replacement_character_and_the_rest_of_the_text_is_kept(string before, int[] units, string after, string written)
    {
        // Each number becomes one UTF-16 unit. 0xD83D followed by 0xDE00 forms one valid
        // character, while 0xDC00 followed by 0xD800 is in the wrong order and gives two
        // replacement characters, one for each unit.
        string text = before + new string(units.Select(u => (char)u).ToArray()) + after;
        string json = ToJson(text);
        Assert.Equal("\"" + written + "\"", json);
        // The replacement is permanent: reading gives the text as written, not the text that was
        // passed in.
        Assert.Equal(written, FromJson<string>(json));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(1e-5f)]
    [InlineData(123456.79f)]
    [InlineData(16777217f)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_read_back_to_the_same_32_bit_value_in_any_culture(float value)
    {
        var previous = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is needed before its separators can be
        // swapped.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            string json = ToJson(new Floats { f = value });
            // Floats has one field, so no comma separates members and any comma found must come
            // from the number.
            Assert.DoesNotContain(",", json);
            var back = FromJson<Floats>(json);
            // Comparing bits also catches a lost sign: -0f equals 0f as a number, but its bits are
            // 0x80000000 instead of 0.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.f));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The digits are the fewest that give the same float back: 0.1, not the 0.10000000149011612
    /// that widening to double would show. JSON has no literal for NaN or infinity, so those are
    /// written as quoted names.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "{\"f\":0.1}")]
    [InlineData(3f, "{\"f\":3}")]
    [InlineData(1e-5f, "{\"f\":1E-05}")]
    [InlineData(float.MaxValue, "{\"f\":3.4028235E+38}")]
    [InlineData(float.NaN, "{\"f\":\"NaN\"}")]
    [InlineData(float.NegativeInfinity, "{\"f\":\"-Infinity\"}")]
    public void Floats_are_written_in_their_shortest_form(float value, string expected)
        => Assert.Equal(expected, ToJson(new Floats { f = value }));

    [Fact]
    public void Unknown_fields_are_ignored_and_missing_ones_keep_their_defaults()
    {
        // The unknown values are nested on purpose, since skipping one must step over the whole
        // object or array to reach the next field.
        var r = FromJson<Everything>(
            " { \"extra\" : {\"deep\":[1,{\"x\":null},\"s\",true,-1.5e3]}, \"inner\" : {\"name\" : \"n\" , \"more\":[] } } ");
        Assert.Equal("n", r.inner.name);
        Assert.Equal(0, r.inner.count);
        Assert.Equal(-8, r.i8);
        var d = FromJson<DerivedRecord>("{\"speed\":2}");
        Assert.Equal(2f, d.speed);
        Assert.Equal(1, d.baseValue);
        Assert.Equal("s", d.Secret);
    }

    [Fact]
    public void Hooks_run_before_writing_and_after_reading()
    {
        var h = new Hooked();
        string json = ToJson(h);
        // The value 1 shows that the hook ran before the field was written, and the absence of
        // after shows that it is ignored.
        Assert.Equal("{\"items\":[],\"before\":1}", json);
        var back = FromJson<Hooked>(json);
        Assert.Equal(1, back.after);
    }

    /// <summary>
    /// The path names the place that reading had reached. Quoted "7" is refused although quoted
    /// "NaN" is accepted, and null does not fit a float. Text under an unknown field is skipped but
    /// must still be well formed, as the "extra" row shows.
    /// </summary>
    [Theory]
    [InlineData("", "$")]
    [InlineData("   ", "$")]
    [InlineData("{", "$")]
    [InlineData("{\"f\":}", "$.f")]
    [InlineData("{\"f\":1,}", "$")]
    [InlineData("{\"f\":1", "$.f")]
    [InlineData("{'f':1}", "$")]
    [InlineData("{\"f\":\"\\q\"}", "$.f")]
    [InlineData("{\"f\":\"\\u12\"}", "$.f")]
    [InlineData("{\"f\":\"raw\ttab\"}", "$.f")]
    [InlineData("{} x", "$")]
    [InlineData("{\"f\":01}", "$.f")]
    [InlineData("{\"f\":-}", "$.f")]
    [InlineData("{\"f\":\"7\"}", "$.f")]
    [InlineData("{\"f\":null}", "$.f")]
    [InlineData("{\"f\":tru}", "$.f")]
    [InlineData("{\"extra\":[1,]}", "$.extra")]
    [InlineData("[]", "$")]
    [InlineData("nul", "$")]
    public void Malformed_or_mismatched_text_raises_one_clear_error_naming_the_place(string json, string path)
    {
        var e = Assert.Throws<StoredJsonException>(() => FromJson<Floats>(json));
        Assert.StartsWith("Bad JSON at line 1, column ", e.Message);
        Assert.Contains($"(in {path}): ", e.Message);
        // System.Text.Json adds its own LineNumber suffix to messages; the place must be given
        // once, in the form checked above.
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    /// <summary>
    /// In order: a fraction for an int, a number above 2147483647, a negative for a byte, and a
    /// number for a bool.
    /// </summary>
    [Theory]
    [InlineData("{\"i32\":1.5}")]
    [InlineData("{\"i32\":99999999999}")]
    [InlineData("{\"u8\":-1}")]
    [InlineData("{\"b\":1}")]
    public void A_number_outside_its_field_is_refused(string json)
    {
        var e = Assert.Throws<StoredJsonException>(() => FromJson<Everything>(json));
        Assert.Contains("could not be converted", e.Message);
    }

    [Fact]
    public void The_error_names_the_field_and_the_line()
    {
        // The line break after the brace puts the error on the second line, so lines count from 1
        // while the index in the path counts from 0.
        var e = Assert.Throws<StoredJsonException>(() => FromJson<Everything>("{\n\"inners\":[{\"name\":\"a\"},{\"count\":true}]}"));
        Assert.Contains("line 2", e.Message);
        Assert.Contains("$.inners[1].count", e.Message);
    }

    [Fact]
    public void Hostile_nesting_raises_instead_of_exhausting_the_stack()
    {
        // The nesting sits under an unknown field, so the depth limit must hold while a value is
        // being skipped too.
        string deep = "{\"extra\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
        var e = Assert.Throws<StoredJsonException>(() => FromJson<Floats>(deep));
        Assert.Contains("depth", e.Message);
    }

    [Fact]
    public void A_record_that_refers_to_itself_raises_when_written()
    {
        var n = new Node { name = "loop" };
        n.next = n;
        // Assert.Throws wants the exact type: a cycle found while writing surfaces as
        // JsonException, not the StoredJsonException used for reading.
        Assert.Throws<JsonException>(() => ToJson(n));
        var chain = FromJson<Node>("{\"name\":\"a\",\"next\":{\"name\":\"b\",\"next\":null}}");
        Assert.Equal("b", chain.next!.name);
    }

    [Fact]
    public void A_type_no_context_lists_is_refused_by_name()
    {
        // A type outside the list must fail at the contract lookup, with its name in the message.
        var e = Assert.Throws<NotSupportedException>(() => StoredJsonTestContext.Stored.Contract<Dictionary<string, int>>());
        Assert.Contains("Dictionary", e.Message);
    }
}
