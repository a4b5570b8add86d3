/*
 * Read-only colours that WalletScene hands to its camera, boxes and labels, so a shade changed
 * here changes wherever it is used.
 */
using Engine.Mathematics;

namespace StandInWallet.Screen;

/// <summary>The wallet's own colours: a dark card, one accent, and quiet greys.</summary>
internal static class WalletPalette
{
    public static readonly Color Background = new(0.07f, 0.09f, 0.13f, 1f);
    public static readonly Color Card = new(0.12f, 0.16f, 0.22f, 1f);
    public static readonly Color Accent = new(0.98f, 0.62f, 0.13f, 1f);
    public static readonly Color Text = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color Muted = new(0.60f, 0.66f, 0.74f, 1f);
    public static readonly Color Good = new(0.40f, 0.85f, 0.55f, 1f);
    /// <summary>
    /// Equal in value to Text, but it paints the input box, with FieldText as the dark lettering on
    /// it.
    /// </summary>
    public static readonly Color Field = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color FieldText = new(0.10f, 0.12f, 0.16f, 1f);
}
