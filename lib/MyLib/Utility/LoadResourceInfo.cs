using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// One entry of a load list: a string address or an asset reference, and the kind to load. Entries have no
/// equality of their own; a list that holds the same entry object twice loads it once.
/// </summary>
public class LoadResourceInfo
{
    public LoadResourceInfo(string name, ResourceType type)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Type = type;
    }

    public LoadResourceInfo(AssetReference name, ResourceType type)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Type = type;
    }

    /// <summary>What to load: a string address or an <see cref="AssetReference"/>.</summary>
    public object Name { get; }

    public ResourceType Type { get; }

    public override string ToString() => $"{Type} {Name}";
}
