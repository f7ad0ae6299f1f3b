using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Inkfolk.Platform;

/// <summary>
/// The JSON form of everything the game stores (saves, settings, preferences, master data, the key file):
/// System.Text.Json over source-generated contracts, configured so the bytes stay those the files already
/// hold. Compact text; a record's public fields and the members its context includes, in declaration order
/// (a generated contract lists a derived type's own members before its base's, so bases that are stored
/// first say so with an order or a contract modifier); floats in their shortest round-trip form, NaN and the infinities as the
/// strings "NaN", "Infinity", "-Infinity"; strings with only quote, backslash and control characters escaped
/// (<see cref="StoredJsonEncoder"/>). Reading ignores unknown fields, keeps the constructor's value for
/// missing ones and refuses text that is not strict JSON with a <see cref="StoredJsonException"/>.
/// </summary>
public static class StoredJson
{
    /// <summary>Options for stored files that take their contracts from <paramref name="resolver"/>.</summary>
    public static JsonSerializerOptions CreateOptions(IJsonTypeInfoResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            Encoder = StoredJsonEncoder.Instance,
            IncludeFields = true,
            IgnoreReadOnlyFields = true,
            IgnoreReadOnlyProperties = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = false,
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The contract of <typeparamref name="T"/> in <paramref name="options"/>; a type no context lists is a programming error.</summary>
    public static JsonTypeInfo<T> Contract<T>(this JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.TryGetTypeInfo(typeof(T), out var info) && info is JsonTypeInfo<T> typed) return typed;
        throw new NotSupportedException($"{typeof(T)} has no stored JSON form: no serializer context of these options lists it.");
    }

    /// <summary>Compact JSON text of <paramref name="value"/>.</summary>
    public static string ToJson<T>(T value, JsonTypeInfo<T> contract) => JsonSerializer.Serialize(value, contract);

    /// <summary>
    /// A new <typeparamref name="T"/> read from <paramref name="json"/>; null only for the JSON null. Text that is
    /// not JSON, or a value of the wrong kind for its field, raises a <see cref="StoredJsonException"/> naming the
    /// line, the column and the field.
    /// </summary>
    public static T? FromJson<T>(string json, JsonTypeInfo<T> contract)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize(json, contract);
        }
        catch (JsonException e)
        {
            throw StoredJsonException.From(e);
        }
    }
}

/// <summary>JSON text that is malformed or does not fit the record it is read into.</summary>
public sealed class StoredJsonException : FormatException
{
    public StoredJsonException(string message, Exception? inner = null) : base(message, inner)
    {
    }

    /// <summary>The serializer's error in the stored files' terms: "Bad JSON at line L, column C (in $.path): what."</summary>
    internal static StoredJsonException From(JsonException e)
    {
        // The serializer appends " Path: … | LineNumber: … | BytePositionInLine: …." to its own text.
        string what = e.Message;
        int cut = what.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = what.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut >= 0) what = what[..cut];
        what = what.TrimEnd('.', ' ');
        long line = (e.LineNumber ?? 0) + 1;
        long column = (e.BytePositionInLine ?? 0) + 1;
        return new StoredJsonException($"Bad JSON at line {line}, column {column} (in {e.Path ?? "$"}): {what}.", e);
    }
}
