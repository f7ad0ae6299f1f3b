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
