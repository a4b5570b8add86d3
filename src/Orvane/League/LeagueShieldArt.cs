namespace Orvane.League;

using Engine.Assets;

/// <summary>
/// The default league art, drawn in code where the app ships no league pictures: a shield in two
/// shades of purple with a white chevron (the illustration, and its mirror image), and a plain white
/// shield and shield outline for the image colour to tint. Each is made once.
/// </summary>
internal static class LeagueShieldArt
{
    private const int SizePixels = 128;
    private const int Samples = 3;
    private static readonly Dictionary<ILeaguePlugin.LeagueIconType, Sprite> s_sprites = [];
    private static readonly Lock s_lock = new();

    public static Sprite For(ILeaguePlugin.LeagueIconType type)
    {
        lock (s_lock)
        {
            if (!s_sprites.TryGetValue(type, out var sprite))
            {
                sprite = new Sprite(Draw(type), name: "league_shield_" + type);
                s_sprites[type] = sprite;
            }
            return sprite;
        }
    }

    private static Texture2D Draw(ILeaguePlugin.LeagueIconType type)
    {
        var pixels = new byte[SizePixels * SizePixels * 4];
        var flipped = type == ILeaguePlugin.LeagueIconType.IllustrationFlipped;
        var illustration = type is ILeaguePlugin.LeagueIconType.Illustration or ILeaguePlugin.LeagueIconType.IllustrationFlipped;
        for (var y = 0; y < SizePixels; y++)
        {
            for (var x = 0; x < SizePixels; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        // -1..1 across, -1 at the top to 1 at the bottom
                        var u = (x + (sx + 0.5f) / Samples) / SizePixels * 2f - 1f;
                        var v = (y + (sy + 0.5f) / Samples) / SizePixels * 2f - 1f;
                        if (flipped)
                            u = -u;
                        var (cr, cg, cb, ca) = Colour(type, illustration, u, v);
                        r += cr * ca;
                        g += cg * ca;
                        b += cb * ca;
                        a += ca;
                    }
                }
                var at = (y * SizePixels + x) * 4;
                var n = Samples * Samples;
                pixels[at] = a > 0 ? (byte)MathF.Round(r / a * 255f) : (byte)0;
                pixels[at + 1] = a > 0 ? (byte)MathF.Round(g / a * 255f) : (byte)0;
                pixels[at + 2] = a > 0 ? (byte)MathF.Round(b / a * 255f) : (byte)0;
                pixels[at + 3] = (byte)MathF.Round(a / n * 255f);
            }
        }
        return new Texture2D("league_shield_" + type, SizePixels, SizePixels, pixels: pixels);
    }

    private static (float R, float G, float B, float A) Colour(ILeaguePlugin.LeagueIconType type, bool illustration, float u, float v)
    {
        var outer = Inside(u, v, 0.9f);
        if (!outer)
            return (0, 0, 0, 0);
        if (type == ILeaguePlugin.LeagueIconType.Outline)
            return Inside(u, v, 0.72f) ? (0, 0, 0, 0) : (1, 1, 1, 1);
        if (!illustration)
            return (1, 1, 1, 1);
        // a white rim, the left half lit, the right half in shade, and a chevron pointing up
        if (!Inside(u, v, 0.8f))
            return (1, 1, 1, 1);
        var chevron = MathF.Abs(v + 0.1f - MathF.Abs(u) * 0.55f) < 0.11f && MathF.Abs(u) < 0.5f;
        if (chevron)
            return (1, 1, 1, 1);
        return u < 0 ? (0.66f, 0.6f, 1f, 1) : (0.33f, 0.24f, 0.85f, 1);
    }

    /// <summary>Inside a shield of half-width <paramref name="size"/>: a flat top, straight sides and a rounded point at the bottom.</summary>
    private static bool Inside(float u, float v, float size)
    {
        var top = -size * 0.95f;
        var shoulder = size * 0.05f;
        var point = size * 1.05f;
        if (v < top || v > point)
            return false;
        if (v <= shoulder)
            return MathF.Abs(u) <= size * 0.85f;
        var t = (v - shoulder) / (point - shoulder);
        return MathF.Abs(u) <= size * 0.85f * MathF.Sqrt(1f - t * t);
    }
}
