using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>The kind of asset a load asks for.</summary>
public enum ResourceType
{
    Sprite = 0,
    SpriteAtlas = 1,
    Texture = 10,
    Template = 20,
    Material = 30,
    AudioClip = 40,
}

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
