using Inkfolk.Platform;

namespace MyLib.MasterData;

/// <summary>Base of every master record: the record id.</summary>
[Serializable]
public abstract class BaseMasterData
{
    [Serialized] protected int _id;

    public int Id => _id;
}
