using System.Numerics;
using Engine.Assets;

namespace Orvane.UI.Widgets;

/// <summary>
/// The overlay's small icons, drawn in code on a 24-unit box into white textures with smooth edges
/// (an image tints them): the sats bolt, the ticket, the league trophy, the three league arrows and
/// the clock, the back chevron and the account. Each is made once, on first use, and shared.
/// </summary>
public static class IconShapes
{
    private const int SizePixels = 48;
    private const int Samples = 4;
    private const float Box = 24f;

    private static Texture2D? _bolt;
    private static Texture2D? _ticket;
    private static Texture2D? _trophy;
    private static Texture2D? _arrowUp;
    private static Texture2D? _arrowRight;
    private static Texture2D? _arrowDown;
    private static Texture2D? _clock;
    private static Texture2D? _back;
    private static Texture2D? _account;

    internal static readonly Vector2[] BoltOutline =
        [new(15, 1), new(4, 13.5f), new(11, 13.5f), new(9, 23), new(20, 10), new(13, 10)];

    private static readonly Vector2[] TrophyOutline =
    [
        new(5, 3), new(19, 3), new(18.5f, 8), new(17, 11), new(14.5f, 13), new(13, 13.5f), new(13, 17), new(16, 17.5f), new(17, 21),
        new(7, 21), new(8, 17.5f), new(11, 17), new(11, 13.5f), new(9.5f, 13), new(7, 11), new(5.5f, 8),
    ];

    private static readonly Vector2[] ArrowUpOutline =
        [new(12, 3), new(20.5f, 12), new(15, 12), new(15, 21), new(9, 21), new(9, 12), new(3.5f, 12)];

    /// <summary>The sats icon: a lightning bolt.</summary>
    public static Texture2D Bolt => _bolt ??= Make("icon_bolt", (x, y) => Inside(BoltOutline, x, y));

    /// <summary>A draw ticket with a notch on each side.</summary>
    public static Texture2D Ticket => _ticket ??= Make("icon_ticket", (x, y) =>
        x is >= 2 and <= 22 && y is >= 5.5f and <= 18.5f
        && Vector2.Distance(new(x, y), new(2, 12)) > 3.2f && Vector2.Distance(new(x, y), new(22, 12)) > 3.2f
        // the dashed tear line between stub and body
        && !(MathF.Abs(x - 16) < 0.8f && ((int)MathF.Floor(y)) % 3 == 0));

    /// <summary>The league icon: a cup with its handles on a base.</summary>
    public static Texture2D Trophy => _trophy ??= Make("icon_trophy", (x, y) =>
        Inside(TrophyOutline, x, y) || Ring(x, y, new(5, 7.5f), 3.2f, 1.4f, x < 5) || Ring(x, y, new(19, 7.5f), 3.2f, 1.4f, x > 19));

    public static Texture2D ArrowUp => _arrowUp ??= Make("icon_arrow_up", (x, y) => Inside(ArrowUpOutline, x, y));

    public static Texture2D ArrowRight => _arrowRight ??= Make("icon_arrow_right", (x, y) => Inside(ArrowUpOutline, Box - y, x));

    public static Texture2D ArrowDown => _arrowDown ??= Make("icon_arrow_down", (x, y) => Inside(ArrowUpOutline, x, Box - y));

    /// <summary>A clock face with its two hands.</summary>
    public static Texture2D Clock => _clock ??= Make("icon_clock", (x, y) =>
        Ring(x, y, new(12, 12), 9.5f, 2.2f, true)
        || (MathF.Abs(x - 12) < 1.1f && y is >= 6 and <= 12.5f)
        || (MathF.Abs(y - 12) < 1.1f && x is >= 11.5f and <= 16.5f));

    /// <summary>The back chevron of a panel header, pointing left.</summary>
    public static Texture2D Back => _back ??= Make("icon_back", (x, y) =>
        NearSegment(x, y, new(15.5f, 4), new(7.5f, 12), 1.5f) || NearSegment(x, y, new(7.5f, 12), new(15.5f, 20), 1.5f));

    /// <summary>The account: a head over the shoulders.</summary>
    public static Texture2D Account => _account ??= Make("icon_account", (x, y) =>
        Vector2.Distance(new(x, y), new(12, 8)) <= 4.5f
        || (y >= 14 && y <= 21 && Vector2.Distance(new(x, y), new(12, 22)) <= 8.5f));

    private static bool NearSegment(float x, float y, Vector2 a, Vector2 b, float halfWidth)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) <= halfWidth;
    }

    private static bool Ring(float x, float y, Vector2 centre, float radius, float thickness, bool side) =>
        side && MathF.Abs(Vector2.Distance(new(x, y), centre) - radius) < thickness / 2f;

    /// <summary>Even-odd test of a point against a closed outline.</summary>
    internal static bool Inside(Vector2[] outline, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
        {
            var a = outline[i];
            var b = outline[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Rasterises the shape (box units, y down) with <see cref="Samples"/>² samples a pixel.</summary>
    private static Texture2D Make(string name, Func<float, float, bool> shape)
    {
        var pixels = new byte[SizePixels * SizePixels * 4];
        const float unitsPerPixel = Box / SizePixels;
        for (var py = 0; py < SizePixels; py++)
        {
            for (var px = 0; px < SizePixels; px++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var x = (px + (sx + 0.5f) / Samples) * unitsPerPixel;
                        var y = (py + (sy + 0.5f) / Samples) * unitsPerPixel;
                        if (shape(x, y))
                            hits++;
                    }
                }
                var at = (py * SizePixels + px) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = (byte)MathF.Round(255f * hits / (Samples * Samples));
            }
        }
        return new Texture2D(name, SizePixels, SizePixels, pixels: pixels);
    }
}
