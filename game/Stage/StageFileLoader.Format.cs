/*
 * Turns a stage's JSON into typed objects whose nullable properties show which keys were written,
 * checking each value's form and bounds as it is read. The serializer picks a converter for each
 * property. Points, sizes and listed colours go through ReadNumbers, while ObjectOf and ListOf
 * check the opening token and pass the object to ContentJson.ReadNested for its own properties. A
 * bad value is thrown as a ContentValueException, with the entry's index beside the message when
 * it sits in a list. The reader is passed by reference through all of this, so a converter has to
 * leave it on the last token of its own value. Missing keys are not refused here.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Project.Game.Stage
{
    // The stage file's schema (content/Stages/README.md) as the serializer reads it. A key is one property here
    // (camelCase in the file); a key the file leaves out stays null, and the loader gives its default or refuses
    // the file. Each value is read by a converter below that checks it and words its fault.

    /// <summary>A stage file as written.</summary>
    internal sealed class StageFile
    {
        /// <summary>
        /// Nullable so that a missing id can be told from a written 0. A written null never gets
        /// this far, because WholeNumber refuses it, so null here means the key was absent.
        /// </summary>
        [JsonConverter(typeof(StageFormat.WholeNumber))] public int? Id { get; set; }
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Start { get; set; }
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Goal { get; set; }
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Fall { get; set; }
        /// <summary>
        /// An empty list in the file gives an empty List, while a missing key gives null; code that
        /// reads this has to handle both.
        /// </summary>
        [JsonConverter(typeof(StageFormat.BoxList))] public List<StageFileBox>? Roads { get; set; }
        [JsonConverter(typeof(StageFormat.BoxList))] public List<StageFileBox>? Lava { get; set; }
        [JsonConverter(typeof(StageFormat.ItemList))] public List<StageFileItem>? Items { get; set; }
        [JsonConverter(typeof(StageFormat.GoalLineObject))] public StageFileGoalLine? GoalLine { get; set; }
        [JsonConverter(typeof(MovingPartsFormat.PlatformList))] public List<StageFilePlatform>? Platforms { get; set; }
        [JsonConverter(typeof(MovingPartsFormat.SpringList))] public List<StageFileSpring>? Springs { get; set; }
        [JsonConverter(typeof(MachineFormat.HingeList))] public List<StageFileHinge>? Hinges { get; set; }
        [JsonConverter(typeof(MachineFormat.ButtonList))] public List<StageFileButton>? Buttons { get; set; }

        /// <summary>A title for authors, not shown: any value.</summary>
        public JsonElement? Name { get; set; }

        /// <summary>Free text for authors: any value.</summary>
        public JsonElement? Comment { get; set; }
    }

    /// <summary>A road or lava box as written.</summary>
    internal sealed class StageFileBox
    {
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Position { get; set; }
        [JsonConverter(typeof(StageFormat.Size))] public Vector3? Size { get; set; }
        /// <summary>
        /// Null when the box names no colour. A colour that is given always has an alpha, since the
        /// converter fills in 1 when the file omits it.
        /// </summary>
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Color { get; set; }
        public JsonElement? Comment { get; set; }
    }

    /// <summary>A coin as written.</summary>
    internal sealed class StageFileItem
    {
        [JsonConverter(typeof(StageFormat.Point))] public Vector3? Position { get; set; }
        public JsonElement? Comment { get; set; }
    }

    /// <summary>The goal line as written.</summary>
    internal sealed class StageFileGoalLine
    {
        [JsonConverter(typeof(StageFormat.Size))] public Vector3? Size { get; set; }
        [JsonConverter(typeof(StageFormat.Colour))] public Color? Color { get; set; }
    }

    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(StageFile))]
    [JsonSerializable(typeof(StageFileBox))]
    [JsonSerializable(typeof(StageFileItem))]
    [JsonSerializable(typeof(StageFileGoalLine))]
    [JsonSerializable(typeof(StageFilePlatform))]
    [JsonSerializable(typeof(StageFileSpring))]
    [JsonSerializable(typeof(StageFileHinge))]
    [JsonSerializable(typeof(StageFileButton))]
    [JsonSerializable(typeof(StageFileGate))]
    internal sealed partial class StageFileContract : JsonSerializerContext;

    /// <summary>The value readers of the stage file, with the bounds on numbers and sizes.</summary>
    internal static class StageFormat
    {
        public static readonly JsonSerializerOptions Options = ContentJson.Options(StageFileContract.Default);

        /// <summary>"a number 3.5", "a text \"up\"", "a list", "null": what a value is, for messages.</summary>
        public static string Found(ref Utf8JsonReader reader)
        {
            // Null is spared the token text so that the message reads "not null" and not the word
            // twice. Any other token whose text comes back empty is likewise named by its kind
            // alone.
            string text = reader.TokenType is JsonTokenType.Null ? "" : ContentJson.TokenText(ref reader);
            string kind = Kind(reader.TokenType);
            return text.Length == 0 ? kind : kind + " " + text;
        }

        /// <summary>
        /// Names a list or object by its opening token only. ObjectOf and ListOf call this
        /// directly, so their messages give the kind without quoting the value; Found adds the
        /// value's text.
        /// </summary>
        public static string Kind(JsonTokenType token) => token switch
        {
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "a list",
            JsonTokenType.String => "a text",
            JsonTokenType.Number => "a number",
            JsonTokenType.True or JsonTokenType.False => "a true/false value",
            JsonTokenType.Null => "null",
            _ => "nothing",
        };

        /// <summary>
        /// Invariant culture keeps the decimal point a point on every machine, as the author writes
        /// it in JSON. At most three decimals are shown: 2 gives "2", 3.5 gives "3.5", and 0.0004
        /// gives "0", so a message can show a rounded value.
        /// </summary>
        public static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

        /// <summary>One number within the coordinate bound.</summary>
        public static float ReadNumber(ref Utf8JsonReader reader)
        {
            // The token type has to be tested first: TryGetDouble throws on a token that is not a
            // number, which would lose the worded fault.
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out double d))
                throw new ContentValueException($"must be a number, not {Found(ref reader)}");
            // Checked as a double, before narrowing, so the cast below cannot overflow a float
            // unnoticed. The finite test catches a literal such as 1e999, which is valid JSON but
            // can be read as infinity.
            if (!double.IsFinite(d) || Math.Abs(d) > StageFileLoader.MaxCoordinate)
                throw new ContentValueException($"is out of range ({ContentJson.TokenText(ref reader)}); values lie within ±{Num(StageFileLoader.MaxCoordinate)}");
            return (float)d;
        }

        /// <summary>
        /// A list of <paramref name="min"/> to <paramref name="max"/> numbers, each within the coordinate bound.
        /// The count is checked before the numbers, so a list too long or too short says so first.
        /// </summary>
        public static float[] ReadNumbers(ref Utf8JsonReader reader, int min, int max)
        {
            string count = min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}";
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new ContentValueException($"must be a list of {count} numbers, not {Found(ref reader)}");
            // Entries are gathered first and judged after the loop, because the count is only
            // known at the closing bracket. Each one keeps its text, since by the time a fault is
            // worded the reader has moved on.
            var read = new List<(bool IsNumber, double Value, string Text)>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType == JsonTokenType.Number)
                {
                    // A number that cannot be read is stored as NaN, so it fails the finite test
                    // below and is reported as out of range with its own text.
                    bool ok = reader.TryGetDouble(out double d);
                    read.Add((true, ok ? d : double.NaN, ContentJson.TokenText(ref reader)));
                }
                else
                {
                    // Found has to run before Skip, which moves the reader to the end of a nested
                    // list or object. Skipping makes a nested value count as one entry: [1, [2,
                    // 3], 4] holds three entries and is then refused at [1].
                    read.Add((false, 0, Found(ref reader)));
                    reader.Skip();
                }
            }
            // With min and max both 3, [1, "a"] is refused as "must hold 3 numbers, found 2"; the
            // text entry is only complained of once the count is right.
            if (read.Count < min || read.Count > max)
                throw new ContentValueException($"must hold {count} numbers, found {read.Count}");
            var values = new float[read.Count];
            for (int i = 0; i < read.Count; i++)
            {
                var (isNumber, d, text) = read[i];
                string at = $"[{i}]";
                if (!isNumber) throw new ContentValueException($"must be a number, not {text}", at);
                if (!double.IsFinite(d) || Math.Abs(d) > StageFileLoader.MaxCoordinate)
                    throw new ContentValueException($"is out of range ({text}); values lie within ±{Num(StageFileLoader.MaxCoordinate)}", at);
                values[i] = (float)d;
            }
            return values;
        }

        /// <summary>The stage id: a whole number (its range is the loader's to check).</summary>
        public sealed class WholeNumber : JsonConverter<int?>
        {
            /// <summary>
            /// Without this the serializer would handle a written null itself and leave the
            /// property null, just as if the key were missing. With it, null reaches Read and is
            /// refused by name. The other converters here override it for the same reason.
            /// </summary>
            public override bool HandleNull => true;

            /// <summary>
            /// TryGetInt32 takes only plain integer literals within int range, so 3.5, 1.0 and
            /// 3000000000 all end in this same message.
            /// </summary>
            public override int? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
                => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i) ? i
                    : throw new ContentValueException($"must be a whole number, not {Found(ref reader)}");

            /// <summary>
            /// The base class demands a Write, but these converters only read: serializing a value
            /// through one of them throws.
            /// </summary>
            public override void Write(Utf8JsonWriter writer, int? value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        /// <summary>A point: [x, y, z].</summary>
        public sealed class Point : JsonConverter<Vector3?>
        {
            public override bool HandleNull => true;

            public override Vector3? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            {
                var v = ReadNumbers(ref reader, 3, 3);
                return new Vector3(v[0], v[1], v[2]);
            }

            public override void Write(Utf8JsonWriter writer, Vector3? value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        /// <summary>A full size: [x, y, z], each above 0 and at most <see cref="StageFileLoader.MaxBoxSize"/>.</summary>
        public sealed class Size : JsonConverter<Vector3?>
        {
            public override bool HandleNull => true;

            public override Vector3? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            {
                var v = ReadNumbers(ref reader, 3, 3);
                for (int i = 0; i < 3; i++)
                {
                    string at = $"[{i}]";
                    // Tested after narrowing to float, so a tiny value such as 1e-50, which
                    // becomes 0, is refused as well. The coordinate bound was already applied in
                    // ReadNumbers, so a number beyond it gets that message first.
                    if (!(v[i] > 0)) throw new ContentValueException($"must be above 0 (found {Num(v[i])})", at);
                    if (v[i] > StageFileLoader.MaxBoxSize) throw new ContentValueException($"is {Num(v[i])}; a size is at most {Num(StageFileLoader.MaxBoxSize)}", at);
                }
                return new Vector3(v[0], v[1], v[2]);
            }

            public override void Write(Utf8JsonWriter writer, Vector3? value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        /// <summary>"#RRGGBB", "#RRGGBBAA", or a list of 3 or 4 numbers from 0 to 1.</summary>
        public sealed class Colour : JsonConverter<Color?>
        {
            public override bool HandleNull => true;

            public override Color? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            {
                if (reader.TokenType == JsonTokenType.String)
                {
                    string s = reader.GetString()!;
                    // The length test admits exactly six or eight digits, which always fit a uint,
                    // and rejects short forms such as "#FFF". AllowHexSpecifier permits no sign or
                    // spaces, so the rest must be hex digits alone.
                    if ((s.Length == 7 || s.Length == 9) && s[0] == '#'
                        && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint hex))
                    {
                        // Six digits are moved up a byte and given full alpha, so both forms share
                        // one RRGGBBAA layout below. "#FF8000" becomes 0xFF8000FF: red 255/255,
                        // green 128/255, blue 0, alpha 1.
                        if (s.Length == 7) hex = (hex << 8) | 0xFF;
                        return new Color(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
                    }
                    throw new ContentValueException($"\"{s}\" is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] from 0 to 1");
                }
                if (reader.TokenType != JsonTokenType.StartArray)
                    throw new ContentValueException($"must be \"#RRGGBB\" or a list [r, g, b], not {Found(ref reader)}");
                var v = ReadNumbers(ref reader, 3, 4);
                // List components are fractions, not bytes: [255, 128, 0] is refused at [0], if
                // the coordinate bound has not already refused it.
                for (int i = 0; i < v.Length; i++)
                    if (v[i] < 0 || v[i] > 1) throw new ContentValueException($"must lie from 0 to 1 (found {Num(v[i])})", $"[{i}]");
                return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
            }

            public override void Write(Utf8JsonWriter writer, Color? value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        /// <summary>An object of the schema, read through the contract once its kind is checked.</summary>
        public abstract class ObjectOf<T>(string what) : JsonConverter<T> where T : class
        {
            public override bool HandleNull => true;

            public override T? Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            {
                // Checked before the nested read so that a wrong kind gets a message saying what
                // the object should hold, in the words the subclass supplies.
                if (reader.TokenType != JsonTokenType.StartObject) throw new ContentValueException($"must be {what}, not {Kind(reader.TokenType)}");
                return ContentJson.ReadNested<T>(ref reader, options);
            }

            public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        /// <summary>A list of objects of the schema, each read through the contract with its index kept for faults.</summary>
        public abstract class ListOf<T>(string what, string itemWhat) : JsonConverter<List<T>> where T : class
        {
            public override bool HandleNull => true;

            public override List<T> Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            {
                if (reader.TokenType != JsonTokenType.StartArray) throw new ContentValueException($"must be {what}, not {Kind(reader.TokenType)}");
                var list = new List<T>();
                // Relies on ReadNested leaving the reader on the item's closing brace, so that the
                // next Read reaches the following item or the end of the list. The loop stops on
                // the closing bracket, where the serializer expects a list converter to finish.
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    // Taken before the item is added, so the count is the item's zero-based index:
                    // the third box is "[2]".
                    string at = $"[{list.Count}]";
                    if (reader.TokenType != JsonTokenType.StartObject) throw new ContentValueException($"must be {itemWhat}, not {Kind(reader.TokenType)}", at);
                    list.Add(ContentJson.ReadNested<T>(ref reader, options, at)!);
                }
                return list;
            }

            public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options) => throw new NotSupportedException();
        }

        /// <summary>
        /// The converter attribute names a type and creates it without arguments, so each list
        /// needs a closed class with a parameterless constructor that passes its wording to the
        /// base.
        /// </summary>
        public sealed class BoxList() : ListOf<StageFileBox>("a list of boxes", "an object with \"position\" and \"size\"");

        public sealed class ItemList() : ListOf<StageFileItem>("a list of items", "an object with \"position\"");

        public sealed class GoalLineObject() : ObjectOf<StageFileGoalLine>("an object with \"size\" and \"color\"");
    }
}
