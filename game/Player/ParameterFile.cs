using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Project.Game.Player;

/// <summary>A tuning record's file was unreadable or held an unusable value.</summary>
public sealed class ParameterFileException : Exception
{
    public ParameterFileException(string file, string? field, string problem, Exception? inner = null)
        : base(field == null ? $"{file}: {problem}" : $"{file}: field \"{field}\" {problem}", inner)
    {
        File = file;
        Field = field;
    }

    /// <summary>The file (or source name) that was read.</summary>
    public string File { get; }

    /// <summary>The field at fault, or null when the file as a whole could not be read.</summary>
    public string? Field { get; }
}

/// <summary>
/// Reads tuning records (<see cref="PlayerParameter"/>, <see cref="DrawParameter"/>) from JSON files of
/// the form { "_fieldName": value, ... }, with the record's own source-generated contract
/// (<see cref="IParameterRecord.FileContract"/>). The keys are the records' authored field names; a key the
/// record lacks, a key given twice, a value of the wrong kind and a value the record cannot work with are
/// errors that name the file and the field. Fields the file leaves out keep their newly-made values.
/// </summary>
public static class ParameterFile
{
    /// <summary>Folder of the tuning files inside the content folder.</summary>
    public const string Folder = "Parameters";

    /// <summary>Catalogue address of the tuning file of <typeparamref name="T"/>: "Parameters/{T's name}.json".</summary>
    public static string Address<T>() => Folder + "/" + typeof(T).Name + ".json";

    /// <summary>
    /// The record in the content file at <see cref="Address{T}"/>, read through the asset catalogue like other
    /// content, or empty (null) when the file is missing or bad; the reason is logged as an error.
    /// </summary>
    public static T? LoadContent<T>(Engine engine) where T : Asset, IParameterRecord, new()
    {
        ArgumentNullException.ThrowIfNull(engine);
        string address = Address<T>();
        // A missing or unreadable file is logged by the catalogue itself.
        var handle = engine.RequireService<AssetCatalog>().LoadAsset<TextAsset>(address);
        try
        {
            if (handle.Result is not { } text) return null;
            return Parse<T>(text.Text, address);
        }
        catch (ParameterFileException e)
        {
            Log.Error(e.Message);
            return null;
        }
        finally
        {
            if (!handle.IsReleased) handle.Release();
        }
    }

    /// <summary>The record in <paramref name="path"/>, or empty (null) with a logged error.</summary>
    public static T? Load<T>(string path) where T : Asset, IParameterRecord, new()
    {
        try { return Read<T>(path); }
        catch (ParameterFileException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>The record in <paramref name="path"/>; throws <see cref="ParameterFileException"/> when it cannot be read.</summary>
    public static T Read<T>(string path) where T : Asset, IParameterRecord, new()
    {
        string text;
        try { text = BoundedFile.ReadAllText(path, TextAssetLoader.MaxTextBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ParameterFileException(path, null, $"cannot be read ({e.Message})", e);
        }
        return Parse<T>(text, path);
    }

    /// <summary>The record held by <paramref name="json"/>; <paramref name="source"/> names it in errors.</summary>
    public static T Parse<T>(string json, string source) where T : Asset, IParameterRecord, new()
    {
        ArgumentNullException.ThrowIfNull(json);
        T record;
        try { record = ContentJson.Read<T>(json, Reading<T>.Options); }
        catch (ContentFaultException e) { throw Fault<T>(e, source); }
        record.Name = Path.GetFileNameWithoutExtension(source);
        foreach (var (name, problem) in Problems(record))
            throw new ParameterFileException(source, name, problem);
        return record;
    }

    /// <summary>
    /// The record the game plays with, from the content file at <see cref="Address{T}"/>, read once a run: every
    /// field the file gets right, and the shipped value (<see cref="IParameterRecord.Ranges"/>) for each field
    /// it gets wrong, or for all of them when the file is missing or is not a record at all. What was refused is
    /// logged as one error.
    /// </summary>
    public static T LoadContentOrShipped<T>(Engine engine) where T : Asset, IParameterRecord, new()
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Read once a run, as an authored asset is: the record is read only, and a bad file is told once.
        var read = engine.RequireService<ReadRecords>();
        if (read.ByType.TryGetValue(typeof(T), out var held)) return (T)held;
        var loaded = ReadContentOrShipped<T>(engine.RequireService<AssetCatalog>());
        read.ByType[typeof(T)] = loaded;
        return loaded;
    }

    /// <summary>The tuning records one engine has read, by type (a service of the game's composition).</summary>
    internal sealed class ReadRecords
    {
        public readonly Dictionary<Type, object> ByType = new();
    }

    private static T ReadContentOrShipped<T>(AssetCatalog catalog) where T : Asset, IParameterRecord, new()
    {
        string address = Address<T>();
        // A missing, oversized or unreadable file is logged by the catalogue itself.
        var handle = catalog.LoadAsset<TextAsset>(address);
        try
        {
            string? text = handle.Result?.Text;
            var record = ParseOrShipped<T>(text, address, out var problems);
            if (problems.Count > 0) Report(Describe(record, problems));
            else if (text == null) Report($"{address} could not be loaded; every field uses its shipped value.", error: false);
            return record;
        }
        finally
        {
            if (!handle.IsReleased) handle.Release();
        }
    }

    /// <summary>
    /// The record <paramref name="json"/> holds, field by field: a field it gets wrong (a value of the wrong
    /// kind, out of its range, given twice) takes its shipped value, a text that is no record (or null, no
    /// text) gives the shipped record, and <paramref name="problems"/> says what was refused. Fields it leaves
    /// out keep their newly-made values, as with <see cref="Parse{T}"/>, unless those are out of range.
    /// </summary>
    public static T ParseOrShipped<T>(string? json, string source, out IReadOnlyList<ParameterFileException> problems)
        where T : Asset, IParameterRecord, new()
    {
        var found = new List<ParameterFileException>();
        problems = found;
        if (json == null) return Shipped<T>(source);
        try { return Parse<T>(json, source); }
        catch (ParameterFileException e) when (e.Field == null)
        {
            found.Add(e);
            return Shipped<T>(source);
        }
        catch (ParameterFileException)
        {
            // Read again below, one field at a time, so that one bad value costs that field alone.
        }

        var fields = Reading<T>.Fields;
        var record = new T { Name = Path.GetFileNameWithoutExtension(source) };
        var refused = new HashSet<string>(StringComparer.Ordinal);
        var given = new HashSet<string>(StringComparer.Ordinal);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            found.Add(new ParameterFileException(source, null, "is not valid JSON: " + e.Message.Split(" Path:")[0].Split(" LineNumber:")[0], e));
            return Shipped<T>(source);
        }
        using (doc)
        {
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!given.Add(property.Name))
                {
                    if (fields.ContainsKey(property.Name) && refused.Add(property.Name))
                        found.Add(new ParameterFileException(source, property.Name, "is given twice"));
                    continue;
                }
                T one;
                try { one = ContentJson.Read<T>("{\"" + JsonEncodedText.Encode(property.Name) + "\":" + property.Value.GetRawText() + "}", Reading<T>.Options); }
                catch (ContentFaultException e)
                {
                    var fault = Fault<T>(e, source);
                    found.Add(fault);
                    if (fault.Field != null && fields.ContainsKey(fault.Field)) refused.Add(fault.Field);
                    continue;
                }
                var f = fields[property.Name];
                f.SetValue(record, f.GetValue(one));
            }
        }
        foreach (var name in refused) SetShipped(record, name);

        // Values that read but that the record cannot work with take their shipped values too; one fallback
        // can reveal another fault (a relation between fields), so look again, and at worst ship them all.
        for (int pass = 0; pass <= fields.Count; pass++)
        {
            var wrong = Problems(record).Where(p => !refused.Contains(p.Field)).ToList();
            if (wrong.Count == 0) return record;
            foreach (var (name, problem) in wrong)
            {
                found.Add(new ParameterFileException(source, name, problem));
                refused.Add(name);
                SetShipped(record, name);
            }
        }
        return Shipped<T>(source);
    }

    // "file: field "_a" must be ...; field "_b" ...; the shipped values are used instead: _a = 4, _b = 10."
    private static string Describe<T>(T record, IReadOnlyList<ParameterFileException> problems) where T : Asset, IParameterRecord, new()
    {
        string faults = string.Join("; ", problems.Select(p => p.Message.TrimEnd('.')));
        if (problems.Any(p => p.Field == null)) return faults + "; every field uses its shipped value.";
        var used = problems.Select(p => p.Field!).Distinct().Where(Reading<T>.Fields.ContainsKey)
            .Select(f => $"{f} = {Convert.ToString(Reading<T>.Fields[f].GetValue(record), System.Globalization.CultureInfo.InvariantCulture)}").ToList();
        return used.Count == 0 ? faults + "; the key is ignored."
            : faults + (used.Count == 1 ? "; the shipped value is used instead: " : "; the shipped values are used instead: ") + string.Join(", ", used) + ".";
    }

    /// <summary>The record with the shipped value in every field that has one (the newly-made value elsewhere).</summary>
    public static T Shipped<T>(string? source = null) where T : Asset, IParameterRecord, new()
    {
        var record = new T { Name = source == null ? typeof(T).Name : Path.GetFileNameWithoutExtension(source) };
        foreach (var range in T.Ranges) SetShipped(record, range.Field);
        return record;
    }

    private static void SetShipped<T>(T record, string field) where T : Asset, IParameterRecord, new()
    {
        if (!Reading<T>.Fields.TryGetValue(field, out var f)) return;
        foreach (var range in T.Ranges)
        {
            if (range.Field != field) continue;
            f.SetValue(record, range.ShippedAs(f.FieldType));
            return;
        }
        f.SetValue(record, f.GetValue(new T()));
    }

    /// <summary>The record's own faults first (they say what the crowd needs), then every field outside its range.</summary>
    private static IEnumerable<(string Field, string Problem)> Problems<T>(T record) where T : Asset, IParameterRecord, new()
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in record.FindProblems())
            if (named.Add(p.Field)) yield return p;
        foreach (var range in T.Ranges)
        {
            if (named.Contains(range.Field) || !Reading<T>.Fields.TryGetValue(range.Field, out var f)) continue;
            if (range.Problem(f.GetValue(record)!) is string problem) yield return (range.Field, problem);
        }
    }

    private static ParameterFileException Fault<T>(ContentFaultException e, string source)
    {
        var f = e.Fault;
        return f.Kind switch
        {
            ContentFaultKind.Syntax => new ParameterFileException(source, null, $"is not valid JSON (line {f.Line}, byte {f.Column}): {f.Problem}", e),
            ContentFaultKind.NotAnObject => new ParameterFileException(source, null, $"must hold one JSON object, not {Describe(f.Found, f.FoundText)}", e),
            ContentFaultKind.UnknownKey => new ParameterFileException(source, f.Key, $"is not a field of {typeof(T).Name} (its fields: {string.Join(", ", f.KnownKeys)})", e),
            ContentFaultKind.RepeatedKey => new ParameterFileException(source, f.Key, "is given twice", e),
            _ => new ParameterFileException(source, f.Path, f.Problem, e),
        };
    }

    private static void Report(string line, bool error = true)
    {
        if (error) Log.Error(line);
        else Log.Warning(line);
    }

    /// <summary>The options of one record type: its contract cut down to its authored fields, and the value readers.</summary>
    private static class Reading<T> where T : IParameterRecord
    {
        public static readonly JsonSerializerOptions Options = ContentJson.Options(
            T.FileContract, AuthoredFieldsOnly,
            new WholeNumber(), new FiniteNumber(), new TrueOrFalse(), new Text());

        private static readonly Lazy<Dictionary<string, FieldInfo>> _fields = new(() => Options.GetTypeInfo(typeof(T)).Properties
            .Where(p => p.AttributeProvider is FieldInfo)
            .ToDictionary(p => p.Name, p => (FieldInfo)p.AttributeProvider!, StringComparer.Ordinal));

        /// <summary>The authored fields by their key in the file (made on first use: a misdeclared record fails there, by name).</summary>
        public static Dictionary<string, FieldInfo> Fields => _fields.Value;
    }

    // The file's keys are the authored fields alone: those marked [Serialized] and public ones not marked
    // [NotSerialized]. The record's properties (and its asset's name) are no keys of the file.
    private static void AuthoredFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !typeof(IParameterRecord).IsAssignableFrom(info.Type)) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is not FieldInfo f || !IsAuthored(f)) info.Properties.RemoveAt(i);
        // Mistakes in a record's declaration would fail every file of it: say so at once. A field the contract
        // lacks would be refused as unknown; a value the readers below do not know would be read by the
        // serializer's own, whose faults do not name the field.
        foreach (var f in info.Type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!IsAuthored(f)) continue;
            if (!info.Properties.Any(p => p.AttributeProvider is FieldInfo pf && pf.Name == f.Name))
                throw new InvalidOperationException($"{info.Type.Name}.{f.Name} is authored but not in its file contract: mark it [JsonInclude].");
            if (Array.IndexOf(ValueTypes, f.FieldType) < 0)
                throw new InvalidOperationException($"{info.Type.Name}.{f.Name} is a {f.FieldType.Name}; a tuning file holds {string.Join(", ", ValueTypes.Select(t => t.Name))}.");
        }
    }

    /// <summary>The kinds of value a tuning field may have: those the readers below check.</summary>
    private static readonly Type[] ValueTypes = [typeof(int), typeof(float), typeof(bool), typeof(string)];

    private static bool IsAuthored(FieldInfo f)
        => !f.IsInitOnly && (f.IsDefined(typeof(SerializedAttribute)) || (f.IsPublic && !f.IsDefined(typeof(NotSerializedAttribute))));

    private static string Describe(JsonTokenType token, string text) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        _ => text,
    };

    private static string Got(ref Utf8JsonReader reader) => Describe(reader.TokenType, ContentJson.TokenText(ref reader));

    private sealed class WholeNumber : JsonConverter<int>
    {
        public override bool HandleNull => true;

        public override int Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i) ? i
                : throw new ContentValueException($"must be a whole number, got {Got(ref reader)}");

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class FiniteNumber : JsonConverter<float>
    {
        public override bool HandleNull => true;

        public override float Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double d) && float.IsFinite((float)d) ? (float)d
                : throw new ContentValueException($"must be a finite number, got {Got(ref reader)}");

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    private sealed class TrueOrFalse : JsonConverter<bool>
    {
        public override bool HandleNull => true;

        public override bool Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            => reader.TokenType is JsonTokenType.True or JsonTokenType.False ? reader.GetBoolean()
                : throw new ContentValueException($"must be true or false, got {Got(ref reader)}");

        public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
    }

    private sealed class Text : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.String ? reader.GetString()!
                : throw new ContentValueException($"must be a string, got {Got(ref reader)}");

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
