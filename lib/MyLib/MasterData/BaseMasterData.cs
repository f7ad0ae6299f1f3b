using System.Text.Json.Serialization.Metadata;

namespace MyLib.MasterData;

/// <summary>Base of every master record: the record id.</summary>
public abstract class BaseMasterData
{
    protected int _id;

    /// <summary>The stored field "_id" for a record contract (see <see cref="StoredRecordFields"/>).</summary>
    internal static JsonPropertyInfo IdField(JsonTypeInfo record)
        => StoredRecordFields.Field<BaseMasterData, int>(record, "_id", r => r._id, (r, v) => r._id = v);

    public int Id => _id;
}
