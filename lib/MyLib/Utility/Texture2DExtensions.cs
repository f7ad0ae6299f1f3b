using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

public static class Texture2DExtensions
{
    /// <summary>A sprite over the whole texture, pivot at the bottom-left.</summary>
    public static Sprite ToSprite(this Texture tex) => new(tex, null, Vector2.Zero);
}
