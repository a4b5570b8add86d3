/*
 * Defines the fixed colours that the overlay's views draw with, and converts a SwatchColor to the
 * engine's Color channel by channel. Each named colour is a literal of its own, so changing one
 * does not update shades or tints related to it.
 */
using Engine.Mathematics;
using Orvane.Core;

namespace Orvane.UI;

/// <summary>The overlay's named colours (RGBA, 0..1). The brand palette is a separate table.</summary>
public static class Swatch
{
    public static Color LightBlue { get; } = new(0f, 0.8784f, 1f, 1f);
    public static Color Purple { get; } = new(0.6627f, 0.3294f, 1f, 1f);
    /// <summary>
    /// Pink at half alpha; ViewKit.SetPrimaryEnabled swaps between the two.
    /// </summary>
    public static Color PinkDisabled { get; } = new(1f, 0f, 0.5412f, 0.5f);
    public static Color Orange { get; } = new(1f, 0.6f, 0f, 1f);
    public static Color Blue { get; } = new(0f, 0.58f, 1f, 1f);
    public static Color Pink { get; } = new(1f, 0f, 0.54f, 1f);
    /// <summary>
    /// Pink times 0.8: 0.54 * 0.8 = 0.432, rounded to 0.43. ViewKit's pressed tint of 0.8 gives the
    /// same shade.
    /// </summary>
    public static Color PinkDark20 { get; } = new(0.8f, 0f, 0.43f, 1f);
    public static Color PinkDark40 { get; } = new(0.6f, 0f, 0.33f, 1f);
    public static Color PinkDark60 { get; } = new(0.4f, 0f, 0.37f, 1f);
    public static Color PinkDark70 { get; } = new(0.3f, 0f, 0.16f, 1f);
    public static Color PinkDark80 { get; } = new(0.2f, 0f, 0.11f, 1f);
    public static Color Green { get; } = new(0.17f, 0.89f, 0.5f, 1f);
    /// <summary>
    /// The green steps scale Green by what remains after the percentage: here 0.89 * 0.8 = 0.712,
    /// stored as 0.71.
    /// </summary>
    public static Color GreenDark20 { get; } = new(0.13f, 0.71f, 0.4f, 1f);
    public static Color GreenDark40 { get; } = new(0.1f, 0.54f, 0.3f, 1f);
    public static Color GreenDark60 { get; } = new(0.07f, 0.36f, 0.2f, 1f);
    public static Color GreenDark70 { get; } = new(0.05f, 0.27f, 0.15f, 1f);
    public static Color GreenDark80 { get; } = new(0.04f, 0.18f, 0.1f, 1f);
    /// <summary>
    /// Has the same numbers as Blue but is a separate entry, so editing one leaves the other.
    /// </summary>
    public static Color QuiboBlue { get; } = new(0f, 0.58f, 1f, 1f);
    /// <summary>
    /// ViewKit.ErrorText is worked out from this by hand (0.9137 + 0.0863 * 0.4 = 0.9482), so
    /// recompute it if this changes.
    /// </summary>
    public static Color QuiboRed { get; } = new(0.9137f, 0.1608f, 0.1608f, 1f);
    public static Color QuiboGreen { get; } = new(0.0745f, 0.6157f, 0.3216f, 1f);
    public static Color Black { get; } = new(0f, 0f, 0f, 1f);
    public static Color Black90 { get; } = new(0.1216f, 0.1216f, 0.1216f, 1f);
    /// <summary>
    /// The fill of cards, pills and list cells in ViewKit; contrast figures noted there depend on
    /// it.
    /// </summary>
    public static Color Black80 { get; } = new(0.2f, 0.2f, 0.2f, 1f);
    public static Color Black80Disabled { get; } = new(0.2f, 0.2f, 0.2f, 0.5f);
    public static Color Black60 { get; } = new(0.4f, 0.4f, 0.4f, 1f);
    public static Color Black30 { get; } = new(0.698f, 0.698f, 0.698f, 1f);
    public static Color White { get; } = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// An opaque grey, unlike WhiteTransparent40, which is white at alpha 0.4 and lets the
    /// background through.
    /// </summary>
    public static Color White40 { get; } = new(0.6f, 0.6f, 0.6f, 1f);
    public static Color WhiteDisabled { get; } = new(1f, 1f, 1f, 0.5f);
    public static Color WhiteTransparent10 { get; } = new(1f, 1f, 1f, 0.1f);
    public static Color WhiteTransparent20 { get; } = new(1f, 1f, 1f, 0.2f);
    public static Color WhiteTransparent40 { get; } = new(1f, 1f, 1f, 0.4f);
    public static Color WhiteTransparent50 { get; } = new(1f, 1f, 1f, 0.5f);
    public static Color WhiteTransparent70 { get; } = new(1f, 1f, 1f, 0.7f);

    /// <summary>A brand or league colour as the overlay draws it.</summary>
    public static Color From(SwatchColor color) => new(color.R, color.G, color.B, color.A);
}
