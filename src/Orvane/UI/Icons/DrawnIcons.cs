using Engine.Assets;
using Engine.Mathematics;

namespace Orvane.UI.Icons;

/// <summary>
/// Icons drawn in code, made once and shared: flat shapes with smooth edges in the overlay's
/// colours. <see cref="Close"/> is white so an image tints it; the others carry their own colours.
/// </summary>
public static class DrawnIcons
{
    private const int SizePixels = 128;

    private static Sprite? s_close;
    private static Sprite? s_ticket;
    private static Sprite? s_failed;
    private static Sprite? s_wallet;
    private static Sprite? s_help;
    private static Sprite? s_bitcoin;
    private static Sprite? s_booster;

    /// <summary>A white cross (close buttons).</summary>
    public static Sprite Close => s_close ??= Make("icon_close", (x, y) =>
        Cover(MathF.Min(Segment(x, y, -0.3f, -0.3f, 0.3f, 0.3f), Segment(x, y, -0.3f, 0.3f, 0.3f, -0.3f)) - 0.07f) is var c && c > 0 ? (Swatch.White, c) : default);

    /// <summary>A large ticket: a pink stub with notched sides and a dashed white tear line.</summary>
    public static Sprite Ticket => s_ticket ??= Make("img_large_ticket", (x, y) =>
    {
        // a rounded rectangle 0.9 × 0.56 with a round notch cut out of each side
        var body = RoundedBox(x, y, 0.45f, 0.28f, 0.08f);
        var notch = MathF.Min(Length(x - 0.45f, y), Length(x + 0.45f, y)) - 0.1f;
        var shape = MathF.Max(body, -notch);
        var coverage = Cover(shape);
        if (coverage <= 0f)
            return default;
        var tear = MathF.Abs(x - 0.18f) < 0.018f && (MathF.Floor((y + 1f) / 0.07f) % 2 == 0) && MathF.Abs(y) < 0.22f;
        var star = Star(x + 0.1f, y) < 0f;
        return (tear || star ? Swatch.White : Swatch.Pink, coverage);
    });

    /// <summary>A red disc with a white cross: an outcome that did not work out.</summary>
    public static Sprite Failed => s_failed ??= Make("img_quibo_failed", (x, y) =>
    {
        var disc = Cover(Length(x, y) - 0.46f);
        if (disc <= 0f)
            return default;
        var cross = MathF.Min(Segment(x, y, -0.18f, -0.18f, 0.18f, 0.18f), Segment(x, y, -0.18f, 0.18f, 0.18f, -0.18f)) - 0.05f;
        return (Cover(cross) > 0.5f ? Swatch.White : Swatch.QuiboRed, disc);
    });

    /// <summary>A white wallet: a rounded body with a flap and a clasp cut out (a wallet the app ships no picture of).</summary>
    public static Sprite Wallet => s_wallet ??= Make("icon_wallet", (x, y) =>
    {
        var body = RoundedBox(x, y + 0.04f, 0.38f, 0.27f, 0.07f);
        var flap = RoundedBox(x - 0.05f, y - 0.27f, 0.3f, 0.06f, 0.04f);
        var clasp = RoundedBox(x - 0.3f, y + 0.04f, 0.12f, 0.08f, 0.04f);
        var shape = MathF.Max(MathF.Min(body, flap), -clasp);
        var dot = Length(x - 0.26f, y - 0.04f) - 0.035f;
        var coverage = Cover(MathF.Min(shape, dot));
        return coverage > 0f ? (Swatch.White, coverage) : default;
    });

    /// <summary>A white question mark in a ring (help buttons).</summary>
    public static Sprite Help => s_help ??= Make("icon_help", (x, y) =>
    {
        var ring = MathF.Abs(Length(x, y) - 0.4f) - 0.045f;
        // the hook: the upper half of a circle and a stem down to the dot
        var hookDistance = y > 0.02f ? MathF.Abs(Length(x, y - 0.1f) - 0.13f) : float.MaxValue;
        var hook = MathF.Min(hookDistance, Segment(x, y, 0.13f, 0.1f, 0f, -0.06f)) - 0.045f;
        var stem = Segment(x, y, 0f, -0.06f, 0f, -0.1f) - 0.045f;
        var dot = Length(x, y + 0.23f) - 0.055f;
        var coverage = Cover(MathF.Min(MathF.Min(ring, hook), MathF.Min(stem, dot)));
        return coverage > 0f ? (Swatch.White, coverage) : default;
    });

    /// <summary>An orange coin with a white bolt: sats (the font has no bitcoin sign).</summary>
    public static Sprite BitcoinParticle => s_bitcoin ??= Make("img_bitcoin_particle", (x, y) =>
    {
        var disc = Cover(Length(x, y) - 0.46f);
        if (disc <= 0f)
            return default;
        return (Bolt(x, y) < 0f ? Swatch.White : Swatch.Orange, disc);
    });

    /// <summary>A green disc with a white arrow pointing up: a boost.</summary>
    public static Sprite BoosterParticle => s_booster ??= Make("img_booster_particle", (x, y) =>
    {
        var disc = Cover(Length(x, y) - 0.46f);
        if (disc <= 0f)
            return default;
        var shaft = MathF.Abs(x) < 0.07f && y > -0.28f && y < 0.08f;
        var head = y >= 0.02f && y < 0.3f && MathF.Abs(x) < (0.3f - y) * 0.9f;
        return (shaft || head ? Swatch.White : Swatch.Green, disc);
    });

    // the pills' bolt, 0.6 of the icon high, centred: negative inside
    private static float Bolt(float x, float y) =>
        Widgets.IconShapes.Inside(Widgets.IconShapes.BoltOutline, 12f + (x * 40f), 12f - (y * 40f)) ? -1f : 1f;

    // (x, y) runs from -0.5 to 0.5, y up; the shape gives a colour and how much of the pixel it covers
    private static Sprite Make(string name, Func<float, float, (Color Color, float Coverage)> shape)
    {
        var pixels = new byte[SizePixels * SizePixels * 4];
        for (var row = 0; row < SizePixels; row++)
        {
            for (var column = 0; column < SizePixels; column++)
            {
                var x = ((column + 0.5f) / SizePixels) - 0.5f;
                var y = 0.5f - ((row + 0.5f) / SizePixels);
                var (color, coverage) = shape(x, y);
                var at = ((row * SizePixels) + column) * 4;
                pixels[at] = Byte(color.R);
                pixels[at + 1] = Byte(color.G);
                pixels[at + 2] = Byte(color.B);
                pixels[at + 3] = Byte(color.A * Math.Clamp(coverage, 0f, 1f));
            }
        }

        var texture = new Texture2D(name, SizePixels, SizePixels, pixels: pixels);
        return new Sprite(texture, new Rect(0, 0, SizePixels, SizePixels), name: name);
    }

    // a signed distance in icon units turned into pixel coverage (one pixel of smoothing)
    private static float Cover(float distance) => Math.Clamp(0.5f - (distance * SizePixels), 0f, 1f);

    private static float Length(float x, float y) => MathF.Sqrt((x * x) + (y * y));

    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var (px, py, dx, dy) = (x - ax, y - ay, bx - ax, by - ay);
        var h = Math.Clamp(((px * dx) + (py * dy)) / ((dx * dx) + (dy * dy)), 0f, 1f);
        return Length(px - (dx * h), py - (dy * h));
    }

    private static float RoundedBox(float x, float y, float halfWidth, float halfHeight, float radius)
    {
        var qx = MathF.Abs(x) - halfWidth + radius;
        var qy = MathF.Abs(y) - halfHeight + radius;
        return Length(MathF.Max(qx, 0f), MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    // a five-pointed star of radius 0.13: negative inside
    private static float Star(float x, float y)
    {
        var angle = MathF.Atan2(x, y);
        var sector = MathF.PI * 2f / 5f;
        var a = ((angle % sector) + sector) % sector - (sector / 2f);
        var r = Length(x, y);
        var edge = 0.13f * (0.5f + (0.5f * MathF.Abs(MathF.Cos(a * 2.5f))));
        return r - edge;
    }

    private static byte Byte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}
