using Engine.Assets;

namespace Orvane.UI;

/// <summary>
/// The spinner's ring as a texture made in code: three quarters of a ring, white with smooth
/// edges, so an image tints it and its rotation shows. Made once and shared by every spinner.
/// </summary>
internal static class SpinnerArc
{
    private const int SizePixels = 128;
    private const float ThicknessFraction = 0.16f;
    private const float ArcFraction = 0.75f;

    private static Texture2D? _texture;

    public static Texture2D Texture => _texture ??= Make();

    private static Texture2D Make()
    {
        var pixels = new byte[SizePixels * SizePixels * 4];
        var centre = SizePixels / 2f;
        var outer = centre - 1f;
        var inner = outer - SizePixels * ThicknessFraction;
        var mid = (outer + inner) / 2f;
        var half = (outer - inner) / 2f;
        var arcEnd = ArcFraction * MathF.PI * 2f;
        for (var y = 0; y < SizePixels; y++)
        {
            for (var x = 0; x < SizePixels; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                var radius = MathF.Sqrt(dx * dx + dy * dy);
                // the angle runs clockwise from the top, so the gap trails the turning ring
                var angle = MathF.Atan2(dx, -dy);
                if (angle < 0)
                    angle += MathF.PI * 2f;

                float coverage;
                if (angle <= arcEnd)
                {
                    coverage = Math.Clamp(half - MathF.Abs(radius - mid) + 0.5f, 0f, 1f);
                }
                else
                {
                    // round caps at both ends of the arc
                    var capStart = Distance(dx, dy, 0f, mid);
                    var capEnd = Distance(dx, dy, arcEnd, mid);
                    coverage = Math.Clamp(half - MathF.Min(capStart, capEnd) + 0.5f, 0f, 1f);
                }

                var at = (y * SizePixels + x) * 4;
                pixels[at] = 255;
                pixels[at + 1] = 255;
                pixels[at + 2] = 255;
                pixels[at + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }

        return new Texture2D("busy_spinner_arc", SizePixels, SizePixels, pixels: pixels);
    }

    private static float Distance(float dx, float dy, float angle, float radius)
    {
        var cx = MathF.Sin(angle) * radius;
        var cy = -MathF.Cos(angle) * radius;
        return MathF.Sqrt((dx - cx) * (dx - cx) + (dy - cy) * (dy - cy));
    }
}
