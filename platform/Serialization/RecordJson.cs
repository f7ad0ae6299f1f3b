namespace Inkfolk.Platform;

/// <summary>
/// The engine's JSON serializer for records. A record is a class marked <see cref="SerializableAttribute"/>
/// or a struct; its serialized fields are its public instance fields and the fields marked
/// <see cref="SerializedAttribute"/> (never properties), without those marked <see cref="NotSerializedAttribute"/>,
/// readonly fields, and fields of types the serializer does not know (dictionaries, delegates, scene objects...).
/// Fields are written in declaration order, base class fields first, as compact JSON with no whitespace.
///
/// Known value types: bool; the integer types; float and double (culture-invariant, shortest text that reads
/// back to the same value; NaN and the infinities as the strings "NaN", "Infinity", "-Infinity"); string
/// (JSON escaping, null as null); enums (as their integer); nested records; <see cref="List{T}"/> and arrays.
///
/// Reading ignores fields the type does not have and keeps the constructor's value for fields the text
/// does not have. Text that is not well-formed JSON, or a value of the wrong kind for its field, raises a
/// <see cref="RecordJsonException"/> that names the position and the field.
/// </summary>
public static class RecordJson
{
    /// <summary>Compact JSON text of <paramref name="value"/> (a record, a list, an array or a simple value).</summary>
    public static string ToJson(object? value) => RecordJsonWriter.Write(value);

    /// <summary>A new <typeparamref name="T"/> read from <paramref name="json"/>.</summary>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    /// <summary>A new value of <paramref name="type"/> read from <paramref name="json"/>; null only for the JSON null.</summary>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return new RecordJsonReader(json).ReadDocument(type);
    }

    /// <summary>
    /// Reads the fields present in <paramref name="json"/> into the existing record <paramref name="target"/>;
    /// fields the text does not name keep their values.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        if (target.GetType().IsValueType)
            throw new ArgumentException("A struct cannot be overwritten in place; use FromJson.", nameof(target));
        if (RecordLayout.For(target.GetType()) == null)
            throw new ArgumentException($"{target.GetType().FullName} is not a record (a [Serializable] class).", nameof(target));
        new RecordJsonReader(json).ReadDocumentInto(target);
    }
}

/// <summary>Calls a record receives around serialization (to pack a map into lists and back).</summary>
public interface IRecordJsonHooks
{
    /// <summary>Called just before the record's fields are written.</summary>
    void OnBeforeSerialize();

    /// <summary>Called just after the record's fields have been read.</summary>
    void OnAfterDeserialize();
}

/// <summary>JSON text that is malformed or does not fit the record it is read into.</summary>
public sealed class RecordJsonException : FormatException
{
    public RecordJsonException(string message) : base(message)
    {
    }

    public RecordJsonException(string message, Exception inner) : base(message, inner)
    {
    }
}
