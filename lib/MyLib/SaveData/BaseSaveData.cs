using System.Text.Json.Serialization.Metadata;
using Inkfolk.Platform;

namespace MyLib.SaveData;

/// <summary>
/// Base of every save record. <c>_ver</c> holds the app version that last cleared or verified the record;
/// nothing compares it with the running version.
/// </summary>
public class BaseSaveData
{
    protected string _ver = "";

    /// <summary>The stored field "_ver" for a record contract (see <see cref="StoredRecordFields"/>).</summary>
    internal static JsonPropertyInfo VersionField(JsonTypeInfo record)
        => StoredRecordFields.Field<BaseSaveData, string>(record, "_ver", r => r._ver, (r, v) => r._ver = v!);

    public string AppVersion => _ver;

    public void UpdateAppVersion() => _ver = Application.Version;

    /// <summary>Makes the record a fresh one (the first run's record).</summary>
    public virtual void Clear() => _ver = Application.Version;

    /// <summary>Called after the record has been read from storage.</summary>
    public virtual void PostLoadProcess()
    {
    }

    /// <summary>Called before the record is written to storage.</summary>
    public virtual void PreSaveProcess()
    {
    }

    /// <summary>Brings a loaded record into a valid state.</summary>
    public virtual void Verify()
    {
    }
}
