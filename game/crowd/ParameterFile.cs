using System.Reflection;
using System.Text.Json;
using Inkfolk.Platform;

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
/// the form { "_fieldName": value, ... }. The keys are the records' authored field names; a key the
/// record lacks, a value of the wrong kind and a value the record cannot work with are errors that name
/// the file and the field. Fields the file leaves out keep their newly-made values.
/// </summary>
public static class ParameterFile
{
    /// <summary>Folder of the tuning files inside the content folder.</summary>
    public const string Folder = "Parameters";

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The record in content/Parameters/{T's name}.json, or empty (null) when the file is missing or bad;
    /// the reason is logged as an error, like any failed asset load.
    /// </summary>
    public static T? LoadContent<T>() where T : Asset, IParameterRecord, new()
        => Load<T>(Path.Combine(Application.ContentPath, Folder, typeof(T).Name + ".json"));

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
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ParameterFileException(path, null, $"cannot be read ({e.Message})", e);
        }
        return Parse<T>(text, path);
    }

    /// <summary>The record held by <paramref name="json"/>; <paramref name="source"/> names it in errors.</summary>
    public static T Parse<T>(string json, string source) where T : Asset, IParameterRecord, new()
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            throw new ParameterFileException(source, null,
                $"is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ParameterFileException(source, null, $"must hold one JSON object, not {Describe(doc.RootElement)}");

            var record = new T { Name = Path.GetFileNameWithoutExtension(source) };
            var fields = AuthoredFields(typeof(T));
            var seen = new HashSet<string>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!fields.TryGetValue(property.Name, out var field))
                    throw new ParameterFileException(source, property.Name,
                        $"is not a field of {typeof(T).Name} (its fields: {string.Join(", ", fields.Keys)})");
                if (!seen.Add(property.Name))
                    throw new ParameterFileException(source, property.Name, "is given twice");
                field.SetValue(record, ReadValue(property.Value, field.FieldType, source, property.Name));
            }
            foreach (var (name, problem) in record.FindProblems())
                throw new ParameterFileException(source, name, problem);
            return record;
        }
    }

    private static object ReadValue(JsonElement value, Type type, string source, string field)
    {
        if (type == typeof(int))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)) return i;
            throw new ParameterFileException(source, field, $"must be a whole number, got {Describe(value)}");
        }
        if (type == typeof(float))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && float.IsFinite((float)d))
                return (float)d;
            throw new ParameterFileException(source, field, $"must be a finite number, got {Describe(value)}");
        }
        if (type == typeof(bool))
        {
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
            throw new ParameterFileException(source, field, $"must be true or false, got {Describe(value)}");
        }
        if (type == typeof(string))
        {
            if (value.ValueKind == JsonValueKind.String) return value.GetString()!;
            throw new ParameterFileException(source, field, $"must be a string, got {Describe(value)}");
        }
        throw new ParameterFileException(source, field, $"has a type ({type.Name}) that tuning files cannot hold");
    }

    // Authored fields: those marked [Serialized] and public ones not marked [NotSerialized], by name.
    private static Dictionary<string, FieldInfo> AuthoredFields(Type type)
    {
        var result = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            bool authored = f.IsDefined(typeof(SerializedAttribute)) || (f.IsPublic && !f.IsDefined(typeof(NotSerializedAttribute)));
            if (authored && !f.IsInitOnly) result[f.Name] = f;
        }
        return result;
    }

    private static string Describe(JsonElement value)
    {
        string raw = value.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "…";
        return value.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            _ => raw,
        };
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
