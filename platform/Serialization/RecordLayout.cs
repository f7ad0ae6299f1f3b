using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Inkfolk.Platform;

/// <summary>What the serializer does with a type.</summary>
internal enum JsonKind
{
    Unsupported,
    Bool,
    SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64,
    Single, Double,
    String,
    Enum,
    List,
    Array,
    Record,
}

/// <summary>The serializer's view of one type, cached.</summary>
internal sealed class JsonType
{
    private static readonly ConcurrentDictionary<Type, JsonType> Cache = new();

    private RecordLayout? _layout;

    private JsonType(Type type, JsonKind kind, Type? element)
    {
        Type = type;
        Kind = kind;
        ElementType = element;
    }

    public Type Type { get; }
    public JsonKind Kind { get; }

    /// <summary>Element type of a list or an array.</summary>
    public Type? ElementType { get; }

    /// <summary>Fields of a record (built on first use so that records may refer to themselves).</summary>
    public RecordLayout Layout => _layout ??= new RecordLayout(Type);

    public static JsonType Of(Type type) => Cache.GetOrAdd(type, Classify);

    private static JsonType Classify(Type t)
    {
        if (t.IsEnum) return new JsonType(t, JsonKind.Enum, null);
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: return new JsonType(t, JsonKind.Bool, null);
            case TypeCode.SByte: return new JsonType(t, JsonKind.SByte, null);
            case TypeCode.Byte: return new JsonType(t, JsonKind.Byte, null);
            case TypeCode.Int16: return new JsonType(t, JsonKind.Int16, null);
            case TypeCode.UInt16: return new JsonType(t, JsonKind.UInt16, null);
            case TypeCode.Int32: return new JsonType(t, JsonKind.Int32, null);
            case TypeCode.UInt32: return new JsonType(t, JsonKind.UInt32, null);
            case TypeCode.Int64: return new JsonType(t, JsonKind.Int64, null);
            case TypeCode.UInt64: return new JsonType(t, JsonKind.UInt64, null);
            case TypeCode.Single: return new JsonType(t, JsonKind.Single, null);
            case TypeCode.Double: return new JsonType(t, JsonKind.Double, null);
            case TypeCode.String: return new JsonType(t, JsonKind.String, null);
            case TypeCode.Char:
            case TypeCode.Decimal:
            case TypeCode.DateTime:
            case TypeCode.DBNull:
                return new JsonType(t, JsonKind.Unsupported, null);
        }
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            bool ok = t.GetArrayRank() == 1 && IsElementSupported(e);
            return new JsonType(t, ok ? JsonKind.Array : JsonKind.Unsupported, e);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            return new JsonType(t, IsElementSupported(e) ? JsonKind.List : JsonKind.Unsupported, e);
        }
        return new JsonType(t, IsRecordType(t) ? JsonKind.Record : JsonKind.Unsupported, null);
    }

    // Lists of lists are left out: they have no single obvious meaning in the stored formats.
    private static bool IsElementSupported(Type e)
    {
        if (e.IsArray || (e.IsGenericType && e.GetGenericTypeDefinition() == typeof(List<>))) return false;
        return Of(e).Kind != JsonKind.Unsupported;
    }

    private static bool IsRecordType(Type t)
    {
        if (t == typeof(object) || t.IsPointer || t.IsByRef || t.IsGenericTypeDefinition || t.IsAbstract || t.IsInterface) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)) return false;
        // Other collections (maps, sets, queues) have no field form; the map wrapper stores maps as two lists.
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(t)) return false;
        if (t.IsValueType)
        {
            if (Nullable.GetUnderlyingType(t) != null || t.IsPrimitive) return false;
            // A struct is a record when it has something to store (vectors, colours, small value records).
            return RecordLayout.CandidateFields(t).Any();
        }
        return t.IsDefined(typeof(SerializableAttribute), false);
    }
}

/// <summary>The serialized fields of a record type, base class first, each in declaration order.</summary>
internal sealed class RecordLayout
{
    private readonly Dictionary<string, RecordField> _byName = new(StringComparer.Ordinal);
    private readonly ConstructorInfo? _constructor;

    internal RecordLayout(Type type)
    {
        Type = type;
        var fields = new List<RecordField>();
        foreach (var f in CandidateFields(type))
        {
            var jt = JsonType.Of(f.FieldType);
            if (jt.Kind == JsonKind.Unsupported) continue;
            var rf = new RecordField(f, jt);
            fields.Add(rf);
            // A derived field that hides a base field of the same name wins on read, as it is written last.
            _byName[f.Name] = rf;
        }
        Fields = fields;
        _constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
    }

    public Type Type { get; }
    public IReadOnlyList<RecordField> Fields { get; }

    /// <summary>The layout of a record type, or null when the type is not a record.</summary>
    public static RecordLayout? For(Type t)
    {
        var jt = JsonType.Of(t);
        return jt.Kind == JsonKind.Record ? jt.Layout : null;
    }

    public RecordField? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A new instance with its constructor's defaults (or all zero when it has no parameterless one).</summary>
    public object CreateInstance()
    {
        if (_constructor != null) return _constructor.Invoke(null);
        return RuntimeHelpers.GetUninitializedObject(Type);
    }

    internal static IEnumerable<FieldInfo> CandidateFields(Type type)
    {
        var chain = new List<Type>();
        for (var cur = type; cur != null && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType)
            chain.Add(cur);
        chain.Reverse();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Reflection gives fields in metadata order, which is declaration order; sort to be sure.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NotSerializedAttribute))) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue; // property backing fields
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) yield return f;
            }
        }
    }
}

internal sealed class RecordField(FieldInfo field, JsonType type)
{
    public string Name => Field.Name;
    public FieldInfo Field { get; } = field;
    public JsonType Type { get; } = type;
}
