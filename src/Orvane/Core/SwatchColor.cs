namespace Orvane.Core;

/// <summary>A colour as four channels of 0..1: red, green, blue and alpha.</summary>
public readonly record struct SwatchColor(float R, float G, float B, float A)
{
    /// <summary>A colour from 0xRRGGBB, each pair n standing for n/255.</summary>
    public static SwatchColor FromRgb(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
