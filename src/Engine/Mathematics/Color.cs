/*
 * Holds a colour as four floats, with named constants, multiplication, blending and parsing from
 * hex text. The value is immutable, so operations return a new colour. Components are not clamped;
 * only the blend factor in Lerp is limited to 0..1.
 */
using System.Globalization;

namespace Engine.Mathematics;

/// <summary>A colour with linear RGBA components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the leading '#' is required).</summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        // A failed parse therefore hands back all zeros, the same value as Clear.
        color = default;
        if (text.Length < 2 || text[0] != '#')
            return false;
        var hex = text[1..];
        if (hex.Length == 3)
        {
            if (!TryHex(hex[0..1], out var r) || !TryHex(hex[1..2], out var g) || !TryHex(hex[2..3], out var b))
                return false;
            // Times 17 repeats the digit, as in the long form: 8 becomes 136, which is hex 88, and
            // F becomes 255.
            color = new(r * 17 / 255f, g * 17 / 255f, b * 17 / 255f, 1);
            return true;
        }
        if (hex.Length != 6 && hex.Length != 8)
            return false;
        if (!TryHex(hex[0..2], out var rr) || !TryHex(hex[2..4], out var gg) || !TryHex(hex[4..6], out var bb))
            return false;
        // Six digits carry no alpha, so it stays at 255, fully opaque.
        var aa = 255;
        if (hex.Length == 8 && !TryHex(hex[6..8], out aa))
            return false;
        color = new(rr / 255f, gg / 255f, bb / 255f, aa / 255f);
        return true;
    }

    /// <summary>
    /// AllowHexSpecifier alone admits no sign, spaces or 0x prefix, so a slice such as "+1" is
    /// rejected.
    /// </summary>
    private static bool TryHex(ReadOnlySpan<char> digits, out int value) =>
        int.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    public override string ToString() => FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
