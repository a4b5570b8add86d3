namespace Orvane.Core;

using Engine.Assets;
using Engine.Mathematics;

public static class ImageUtility
{
    /// <summary>A sprite over the whole texture; the engine's sprites are drawn about their centre.</summary>
    public static Sprite SpriteFromTexture(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height));

    /// <summary>
    /// A new texture over encoded image bytes (the window decodes them when drawn) and a sprite over
    /// all of it, 100 pixels per unit. PNG sizes are read here; other formats take their size when decoded.
    /// </summary>
    public static Sprite SpriteFromEncodedImage(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Texture2D.TryReadPngSize(bytes, out var width, out var height);
        return SpriteFromTexture(new Texture2D(name, width, height, encoded: bytes));
    }
}
