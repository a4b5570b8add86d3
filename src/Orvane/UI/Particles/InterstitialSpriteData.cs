using System.Numerics;

namespace Orvane.UI.Particles;

/// <summary>One sprite of an interstitial's burst: where it ends (local units), its end rotation (degrees), scale and alpha, and which of the card's two sprites it shows.</summary>
public sealed record InterstitialSpriteData(Vector2 Position, float Angle, float Scale, float Alpha, bool AllowRandomInterval, InterstitialSpriteData.SpriteType Type)
{
    public enum SpriteType
    {
        Primary = 0,
        Secondary = 1,
    }
}
