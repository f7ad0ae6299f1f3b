using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Sprites packed together and looked up by name (registered in the catalogue by code).</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name = "SpriteAtlas")
    {
        Name = name;
    }

    public void Add(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _sprites[name] = sprite ?? throw new ArgumentNullException(nameof(sprite));
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}
