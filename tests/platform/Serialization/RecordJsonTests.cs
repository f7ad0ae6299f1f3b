/*
 * Checks RecordJson, which writes the fields of serializable classes as JSON and reads them back.
 * The nested classes are sample records, each showing certain field kinds or rules, and the tests
 * pass them through ToJson, FromJson and FromJsonOverwrite. Results are compared as exact text or
 * by a round trip. Bad text must raise RecordJsonException with a position, while an object that
 * cannot be written raises InvalidOperationException and an unsuitable type ArgumentException.
 */
using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Serialization;

public class RecordJsonTests
{
    /// <summary>
    /// The value 7 differs from the member's position, 1, so the output shows which of the two is
    /// written.
    /// </summary>
    public enum Mood { Calm = 0, Angry = 7 }

    [Serializable]
    public class BaseRecord
    {
        public int baseValue = 1;
        /// <summary>
        /// A private field takes part only because of this attribute, and it is written under its
        /// exact name, underscore included.
        /// </summary>
        [Serialized] private string _secret = "s";
        public string Secret => _secret;
    }

    /// <summary>
    /// Of the members declared here only speed and flag may appear in the JSON. The rest are each
    /// left out for a different reason: a property, a marked field, a readonly one, a static one, a
    /// delegate, a dictionary and an unmarked private field.
    /// </summary>
    [Serializable]
    public class DerivedRecord : BaseRecord
    {
        public float speed = 0.5f;
        public int Property { get; set; } = 9;
        [NotSerialized] public int skipped = 3;
        public readonly int fixedValue = 4;
        public static int Shared = 5;
        public Action? callback;
        public Dictionary<string, int> map = new();
        private int _unmarked = 6;
        public bool flag = true;
        public int Unmarked => _unmarked;
    }

    /// <summary>
    /// Holds one field of each supported kind, with many numbers at or near their limits.
    /// ulong.MaxValue, for example, would lose digits if it were read by way of a double.
    /// </summary>
    [Serializable]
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
        /// <summary>
        /// Mixes characters that need escaping with an accented letter, a Chinese character and an
        /// emoji, which takes two chars in a C# string.
        /// </summary>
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

    [Serializable]
    public class Inner
    {
        public string name = "";
        public int count;
    }

    /// <summary>
    /// The counters tell when the hooks run. The first is serialized, so its raised value appears
    /// in the text; the second is left out and lives only in the object.
    /// </summary>
    [Serializable]
    public class Hooked : IRecordJsonHooks
    {
        public List<string> items = new();
        public int before;
        [NotSerialized] public int after;

        public void OnBeforeSerialize() => before++;
        public void OnAfterDeserialize() => after++;
    }

    [Serializable]
    public class Node
    {
        public string name = "";
        public Node? next;
    }

    [Serializable]
    public class Floats
    {
        public float f;
    }

    [Fact]
    public void Writes_serialized_fields_only_base_first_in_declaration_order()
    {
        string json = RecordJson.ToJson(new DerivedRecord());
        Assert.Equal("{\"baseValue\":1,\"_secret\":\"s\",\"speed\":0.5,\"flag\":true}", json);
    }

    [Fact]
    public void Every_supported_kind_round_trips()
    {
        var src = new Everything { b = true, nothing = null, noInner = null };
        string json = RecordJson.ToJson(src);
        // None of the sample strings contains a space, so any space found would be padding added
        // by the writer.
        Assert.DoesNotContain(" ", json);
        var back = RecordJson.FromJson<Everything>(json);
        // Writing the copy again compares all written fields at once. A field missing from both
        // texts would slip through, which is why single values are checked as well.
        Assert.Equal(json, RecordJson.ToJson(back));
        Assert.Equal(src.text, back.text);
        Assert.Null(back.nothing);
        Assert.Null(back.noInner);
        Assert.Equal(src.position, back.position);
        Assert.Equal(new[] { 3, 1, 2 }, back.numbers);
        Assert.Equal(new[] { "x", "y" }, back.inners.Select(i => i.name));
        Assert.Equal(src.moods, back.moods);
        Assert.Equal(src.u64, back.u64);
        Assert.Equal(src.i64, back.i64);
        Assert.Contains("\"mood\":7", json);
        Assert.Contains("\"position\":{\"X\":1.5,\"Y\":-2,\"Z\":3.25}", json);
        Assert.Contains("\"nothing\":null", json);
    }

    [Theory]
    [InlineData("quote\"", "\"quote\\\"\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("line\nfeed\r\ttab\b\f", "\"line\\nfeed\\r\\ttab\\b\\f\"")]
    [InlineData("\u0000\u001f", "\"\\u0000\\u001f\"")]
    [InlineData("slash/ é 漢 😀", "\"slash/ é 漢 😀\"")]
    public void Strings_are_escaped_as_json_and_read_back(string text, string expected)
    {
        // A bare string is accepted as the whole document, without a record around it. Characters
        // beyond ASCII and the slash stay as they are, and control characters without a short
        // escape become four hex digits.
        string json = RecordJson.ToJson(text);
        Assert.Equal(expected, json);
        Assert.Equal(text, RecordJson.FromJson<string>(json));
    }

    [Fact]
    public void A_lone_surrogate_is_escaped_so_the_text_survives_utf8()
    {
        // 0xD800 is the first half of a surrogate pair without its second half. UTF-8 cannot
        // encode it, so it has to be written as an escape, unlike the complete pair of an emoji.
        string text = "lone " + (char)0xD800 + " surrogate";
        Assert.Equal("\"lone \\ud800 surrogate\"", RecordJson.ToJson(text));
        Assert.Equal(text, RecordJson.FromJson<string>(RecordJson.ToJson(text)));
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
        // The invariant culture is read-only, but its clone can be changed. With the comma as
        // decimal separator, any formatting or parsing that follows the current culture would show
        // up.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            string json = RecordJson.ToJson(new Floats { f = value });
            // The record has a single field, so a comma could only come from the number.
            Assert.DoesNotContain(",", json);
            var back = RecordJson.FromJson<Floats>(json);
            // Comparing bits tells -0 from 0, which ordinary equality does not.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.f));
        }
        finally
        {
            // Runs even when an assertion throws, so that later code on this thread does not
            // inherit the comma culture.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Floats_are_written_in_their_shortest_form()
    {
        // Widened to a double, 0.1f would print as 0.10000000149011612, so the value has to be
        // formatted as a float.
        Assert.Equal("{\"f\":0.1}", RecordJson.ToJson(new Floats { f = 0.1f }));
        Assert.Equal("{\"f\":3}", RecordJson.ToJson(new Floats { f = 3f }));
    }

    [Fact]
    public void Unknown_fields_are_ignored_and_missing_ones_keep_their_defaults()
    {
        // The unknown field holds nested values of several kinds, and all of it must be parsed and
        // skipped before name can be read. The loose spaces must do no harm either.
        var r = RecordJson.FromJson<Inner>(
            " { \"extra\" : {\"deep\":[1,{\"x\":null},\"s\",true,-1.5e3]}, \"name\" : \"n\" , \"more\":[] } ");
        Assert.Equal("n", r.name);
        Assert.Equal(0, r.count);
        // Fields missing from the text keep the values of their initializers, here 1 and "s", and
        // do not fall to zero or null.
        var d = RecordJson.FromJson<DerivedRecord>("{\"speed\":2}");
        Assert.Equal(2f, d.speed);
        Assert.Equal(1, d.baseValue);
        Assert.Equal("s", d.Secret);
    }

    [Fact]
    public void Overwrite_changes_only_the_fields_the_text_names()
    {
        var r = new Inner { name = "keep", count = 1 };
        RecordJson.FromJsonOverwrite("{\"count\":5}", r);
        Assert.Equal("keep", r.name);
        Assert.Equal(5, r.count);
    }

    [Fact]
    public void Hooks_run_before_writing_and_after_reading()
    {
        var h = new Hooked();
        string json = RecordJson.ToJson(h);
        Assert.Equal("{\"items\":[],\"before\":1}", json);
        var back = RecordJson.FromJson<Hooked>(json);
        Assert.Equal(1, back.after);
        // The text does not contain the second counter, so overwriting leaves it at 1 and the hook
        // raises it to 2.
        RecordJson.FromJsonOverwrite(json, back);
        Assert.Equal(2, back.after);
    }

    /// <summary>
    /// Each row pairs a text with a part of the expected message. In "01" the zero is already a
    /// complete number, so the 1 stands where a comma or brace should be. 1.5 and 99999999999 are
    /// valid JSON numbers, refused only because count is an int.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("{", "field name")]
    [InlineData("{\"name\":}", "a string")]
    [InlineData("{\"name\":\"a\",}", "field name")]
    [InlineData("{\"name\":\"a\"", "',' or '}'")]
    [InlineData("{\"name\":\"abc}", "ends inside a string")]
    [InlineData("{'name':'a'}", "field name")]
    [InlineData("{\"name\":\"\\q\"}", "unknown escape")]
    [InlineData("{\"name\":\"\\u12\"}", "four hex digits")]
    [InlineData("{\"name\":\"raw\ttab\"}", "control character")]
    [InlineData("{} x", "after the end")]
    [InlineData("{\"count\":01}", "',' or '}'")]
    [InlineData("{\"count\":-}", "a number")]
    [InlineData("{\"count\":1.5}", "not a whole number")]
    [InlineData("{\"count\":99999999999}", "outside the range")]
    [InlineData("{\"count\":\"7\"}", "a number")]
    [InlineData("{\"count\":null}", "null is not a value")]
    [InlineData("{\"count\":tru}", "a number")]
    [InlineData("{\"extra\":[1,]}", "a value")]
    [InlineData("[]", "an object")]
    [InlineData("nul", "an object")]
    public void Malformed_or_mismatched_text_raises_a_clear_error(string json, string expectedPart)
    {
        var e = Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<Inner>(json));
        Assert.Contains(expectedPart, e.Message);
        // None of the texts contains a line break, so the position is on the first line in each
        // case.
        Assert.Contains("line 1", e.Message);
    }

    [Fact]
    public void The_error_names_the_field_and_the_line()
    {
        var e = Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<Everything>("{\n\"inners\":[{\"name\":\"a\"},{\"count\":true}]}"));
        Assert.Contains("line 2", e.Message);
        Assert.Contains("$.inners[1].count", e.Message);
    }

    [Fact]
    public void Hostile_nesting_raises_instead_of_exhausting_the_stack()
    {
        // Inner has no field named extra, so the depth limit must also hold while an unknown value
        // is skipped. A stack overflow cannot be caught in .NET and would end the whole test
        // process.
        string deep = "{\"extra\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
        var e = Assert.Throws<RecordJsonException>(() => RecordJson.FromJson<Inner>(deep));
        Assert.Contains("nest", e.Message);
    }

    [Fact]
    public void A_record_that_refers_to_itself_raises_when_written()
    {
        var n = new Node { name = "loop" };
        // The node is its own successor, so a writer that simply followed the references would
        // never finish.
        n.next = n;
        Assert.Throws<InvalidOperationException>(() => RecordJson.ToJson(n));
        // A chain that ends in null still reads normally, so it is the loop that is refused and
        // not a type that contains itself.
        var chain = RecordJson.FromJson<Node>("{\"name\":\"a\",\"next\":{\"name\":\"b\",\"next\":null}}");
        Assert.Equal("b", chain.next!.name);
    }

    [Fact]
    public void Types_that_are_not_records_are_refused()
    {
        // Assert.Throws accepts only this exact type, so neither a derived exception nor a
        // RecordJsonException would pass. The texts below are valid JSON, which leaves the type as
        // the only reason to refuse.
        Assert.Throws<ArgumentException>(() => RecordJson.ToJson(new Dictionary<string, int>()));
        Assert.Throws<ArgumentException>(() => RecordJson.FromJson<Dictionary<string, int>>("{}"));
        Assert.Throws<ArgumentException>(() => RecordJson.FromJsonOverwrite("{}", new object()));
    }
}
