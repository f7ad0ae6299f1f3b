using System.Text.Json.Serialization.Metadata;

namespace MyLib.MasterData;

/// <summary>Base of every master record: the record id.</summary>
public abstract class BaseMasterData
{
    protected int _id;

    /// <summary>The stored field "_id" for a record contract (see <see cref="StoredRecordFields"/>).</summary>
    internal static JsonPropertyInfo IdField(JsonTypeInfo record)
    {
        var field = record.CreateJsonPropertyInfo(typeof(int), "_id");
        field.Get = r => ((BaseMasterData)r)._id;
        field.Set = (r, v) => ((BaseMasterData)r)._id = (int)v!;
        return field;
    }

    public int Id => _id;
}
