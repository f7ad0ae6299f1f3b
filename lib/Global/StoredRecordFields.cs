using System.Text.Json.Serialization.Metadata;
using MyLib.MasterData;
using MyLib.SaveData;

/// <summary>
/// Adds the library's own stored fields of the record bases (<c>_ver</c> of a save record, <c>_id</c> of a
/// master record) to the contracts a game's serializer context generates for its records. Those fields are
/// the bases' own, out of reach of a generator in another assembly; they are written first, as the base's.
/// Pass <see cref="Add"/> to <c>WithAddedModifier</c> of the context.
/// </summary>
public static class StoredRecordFields
{
    public static void Add(JsonTypeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (info.Kind != JsonTypeInfoKind.Object) return;
        if (typeof(BaseSaveData).IsAssignableFrom(info.Type)) info.Properties.Insert(0, BaseSaveData.VersionField(info));
        if (typeof(BaseMasterData).IsAssignableFrom(info.Type)) info.Properties.Insert(0, BaseMasterData.IdField(info));
    }

    /// <summary>A stored field of <typeparamref name="TRecord"/> read and written through the given accessors (built as generated contracts build theirs).</summary>
    internal static JsonPropertyInfo Field<TRecord, TValue>(JsonTypeInfo record, string name, Func<TRecord, TValue> get, Action<TRecord, TValue> set)
        => JsonMetadataServices.CreatePropertyInfo(record.Options, new JsonPropertyInfoValues<TValue>
        {
            IsProperty = false,
            IsPublic = false,
            DeclaringType = typeof(TRecord),
            PropertyTypeInfo = (JsonTypeInfo<TValue>)record.Options.GetTypeInfo(typeof(TValue)),
            PropertyName = name,
            Getter = r => get((TRecord)r),
            Setter = (r, v) => set((TRecord)r, v!),
            HasJsonInclude = true,
        });
}
