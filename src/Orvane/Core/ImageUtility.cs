namespace Orvane.Core;

using Engine.Assets;
using Engine.Mathematics;

public static class ImageUtility
{
    /// <summary>A sprite over the whole texture; the engine's sprites are drawn about their centre.</summary>
    public static Sprite SpriteFromTexture(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height));
}
