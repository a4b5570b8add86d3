/*
 * Supplies views and controllers with ready colours by turning hard-coded 0xRRGGBB literals into
 * SwatchColor values through FromRgb. Nothing is blended at run time: the Light and Dark shades
 * are literals of their own, so editing a brand colour leaves its shades as they were. The two
 * suffixes count in opposite directions: a higher Light number lies nearer the brand colour, a
 * higher Dark number nearer black. The class holds no state, so properties can be read in any
 * order.
 */
namespace Orvane.Core;

/// <summary>
/// The SDK's fixed brand palette, for views and controllers that set a colour in code.
/// Each property returns a new value.
/// </summary>
public static class OrvaneSwatch
{
    /// <summary>
    /// Red, green and blue sit in the high, middle and low byte: 0xFF008A is 255, 0, 138. The Pink
    /// shades below are mixed from these numbers, so a change here has to be carried into their
    /// literals to keep the family matched.
    /// </summary>
    public static SwatchColor BrandPink => SwatchColor.FromRgb(0xFF008A);

    public static SwatchColor BrandOrange => SwatchColor.FromRgb(0xFF9900);

    public static SwatchColor BrandYellow => SwatchColor.FromRgb(0xFEE154);

    public static SwatchColor BrandGreen => SwatchColor.FromRgb(0x2BE480);

    public static SwatchColor BrandBlue => SwatchColor.FromRgb(0x0094FF);

    public static SwatchColor BrandIndigo => SwatchColor.FromRgb(0x6C54FF);

    public static SwatchColor BrandPurple => SwatchColor.FromRgb(0xA954FF);

    /// <summary>
    /// The Light number is the percentage of brand colour left in a mix with white. At 20, green is
    /// 0 * 0.2 + 255 * 0.8 = 204 (0xCC) and blue is 138 * 0.2 + 204 = 231.6, rounded to 232 (0xE8).
    /// </summary>
    public static SwatchColor PinkLight20 => SwatchColor.FromRgb(0xFFCCE8);

    public static SwatchColor PinkLight30 => SwatchColor.FromRgb(0xFFB2DC);

    public static SwatchColor PinkLight40 => SwatchColor.FromRgb(0xFF99D0);

    public static SwatchColor PinkLight60 => SwatchColor.FromRgb(0xFF66B9);

    public static SwatchColor PinkLight80 => SwatchColor.FromRgb(0xFF33A1);

    /// <summary>
    /// The Dark number is the percentage of black, so 30 keeps 70% of the brand colour: blue is 138
    /// * 0.7 = 96.6, rounded to 97 (0x61).
    /// </summary>
    public static SwatchColor PinkDark30 => SwatchColor.FromRgb(0xB30061);

    public static SwatchColor PinkDark40 => SwatchColor.FromRgb(0x990053);

    public static SwatchColor PinkDark60 => SwatchColor.FromRgb(0x660037);

    public static SwatchColor PinkDark70 => SwatchColor.FromRgb(0x4C0029);

    public static SwatchColor PinkDark80 => SwatchColor.FromRgb(0x33001C);

    /// <summary>
    /// The brand blue has no red, so the red byte of these tints shows the white share alone: 0xCC
    /// is 80% of 255, 0x33 is 20%.
    /// </summary>
    public static SwatchColor BlueLight20 => SwatchColor.FromRgb(0xCCEAFF);

    public static SwatchColor BlueLight30 => SwatchColor.FromRgb(0xB2DFFF);

    public static SwatchColor BlueLight40 => SwatchColor.FromRgb(0x99D4FF);

    public static SwatchColor BlueLight60 => SwatchColor.FromRgb(0x66BFFF);

    public static SwatchColor BlueLight80 => SwatchColor.FromRgb(0x33A9FF);

    /// <summary>
    /// Keeps 80% of the brand blue: 148 * 0.8 = 118.4 gives 0x76, and 255 * 0.8 = 204 gives 0xCC.
    /// Families differ in their steps: pink has a Dark30 but no Dark20.
    /// </summary>
    public static SwatchColor BlueDark20 => SwatchColor.FromRgb(0x0076CC);

    public static SwatchColor BlueDark40 => SwatchColor.FromRgb(0x005999);

    public static SwatchColor BlueDark70 => SwatchColor.FromRgb(0x002C4C);

    public static SwatchColor BlueDark60 => SwatchColor.FromRgb(0x003B66);

    public static SwatchColor BlueDark80 => SwatchColor.FromRgb(0x001E33);

    /// <summary>
    /// The blue byte is already 255 in the brand purple, so mixing in white moves only red and
    /// green.
    /// </summary>
    public static SwatchColor PurpleLight20 => SwatchColor.FromRgb(0xEEDDFF);

    public static SwatchColor PurpleLight30 => SwatchColor.FromRgb(0xE5CBFF);

    public static SwatchColor PurpleLight40 => SwatchColor.FromRgb(0xDDBBFF);

    public static SwatchColor PurpleLight60 => SwatchColor.FromRgb(0xCB98FF);

    public static SwatchColor PurpleLight80 => SwatchColor.FromRgb(0xBA76FF);

    public static SwatchColor PurpleDark20 => SwatchColor.FromRgb(0x8743CC);

    public static SwatchColor PurpleDark40 => SwatchColor.FromRgb(0x653299);

    public static SwatchColor PurpleDark60 => SwatchColor.FromRgb(0x442266);

    public static SwatchColor PurpleDark70 => SwatchColor.FromRgb(0x33194C);

    public static SwatchColor PurpleDark80 => SwatchColor.FromRgb(0x221133);

    /// <summary>
    /// No channel of the brand green is 0 or 255, so all three shift in each tint.
    /// </summary>
    public static SwatchColor GreenLight20 => SwatchColor.FromRgb(0xD5FAE6);

    public static SwatchColor GreenLight30 => SwatchColor.FromRgb(0xBFF7D9);

    public static SwatchColor GreenLight40 => SwatchColor.FromRgb(0xAAF4CC);

    public static SwatchColor GreenLight60 => SwatchColor.FromRgb(0x80EFB3);

    public static SwatchColor GreenLight80 => SwatchColor.FromRgb(0x55E999);

    public static SwatchColor GreenDark20 => SwatchColor.FromRgb(0x22B666);

    public static SwatchColor GreenDark40 => SwatchColor.FromRgb(0x1A894D);

    public static SwatchColor GreenDark60 => SwatchColor.FromRgb(0x115B33);

    public static SwatchColor GreenDark70 => SwatchColor.FromRgb(0x0D4426);

    public static SwatchColor GreenDark80 => SwatchColor.FromRgb(0x092E1A);

    /// <summary>
    /// Red stays at 255 while blue, 0 in the brand orange, carries the white share alone.
    /// </summary>
    public static SwatchColor OrangeLight20 => SwatchColor.FromRgb(0xFFEBCC);

    public static SwatchColor OrangeLight30 => SwatchColor.FromRgb(0xFFE0B2);

    public static SwatchColor OrangeLight40 => SwatchColor.FromRgb(0xFFD699);

    public static SwatchColor OrangeLight60 => SwatchColor.FromRgb(0xFFC266);

    public static SwatchColor OrangeLight80 => SwatchColor.FromRgb(0xFFAD33);

    public static SwatchColor OrangeDark20 => SwatchColor.FromRgb(0xCC7A00);

    public static SwatchColor OrangeDark40 => SwatchColor.FromRgb(0x995C00);

    public static SwatchColor OrangeDark60 => SwatchColor.FromRgb(0x663D00);

    public static SwatchColor OrangeDark70 => SwatchColor.FromRgb(0x4C2E00);

    public static SwatchColor OrangeDark80 => SwatchColor.FromRgb(0x331F00);

    /// <summary>
    /// The brand yellow's red is 254, not 255, so rounding decides this byte: 254 * 0.2 + 204 =
    /// 254.8 gives 0xFF here, while YellowLight60 gets 254.4 and stays at 0xFE.
    /// </summary>
    public static SwatchColor YellowLight20 => SwatchColor.FromRgb(0xFFF9DD);

    public static SwatchColor YellowLight30 => SwatchColor.FromRgb(0xFFF6CB);

    public static SwatchColor YellowLight40 => SwatchColor.FromRgb(0xFFF3BB);

    public static SwatchColor YellowLight60 => SwatchColor.FromRgb(0xFEED98);

    public static SwatchColor YellowLight80 => SwatchColor.FromRgb(0xFEE776);

    public static SwatchColor YellowDark20 => SwatchColor.FromRgb(0xB29E3B);

    public static SwatchColor YellowDark40 => SwatchColor.FromRgb(0x988732);

    public static SwatchColor YellowDark60 => SwatchColor.FromRgb(0x665A22);

    public static SwatchColor YellowDark70 => SwatchColor.FromRgb(0x4D4419);

    public static SwatchColor YellowDark80 => SwatchColor.FromRgb(0x332D11);

    /// <summary>
    /// Indigo and purple share their green and blue bytes (0x54, 0xFF), so tints of the same number
    /// differ only in red: 0xE2 here, 0xEE in PurpleLight20.
    /// </summary>
    public static SwatchColor IndigoLight20 => SwatchColor.FromRgb(0xE2DDFF);

    public static SwatchColor IndigoLight30 => SwatchColor.FromRgb(0xD3CBFF);

    public static SwatchColor IndigoLight40 => SwatchColor.FromRgb(0xC4BBFF);

    public static SwatchColor IndigoLight60 => SwatchColor.FromRgb(0xA798FF);

    public static SwatchColor IndigoLight80 => SwatchColor.FromRgb(0x8976FF);

    public static SwatchColor IndigoDark20 => SwatchColor.FromRgb(0x4C3BB3);

    public static SwatchColor IndigoDark40 => SwatchColor.FromRgb(0x413299);

    public static SwatchColor IndigoDark60 => SwatchColor.FromRgb(0x2B2266);

    public static SwatchColor IndigoDark70 => SwatchColor.FromRgb(0x21194D);

    public static SwatchColor IndigoDark80 => SwatchColor.FromRgb(0x161133);

    public static SwatchColor GreyBlack => SwatchColor.FromRgb(0x000000);

    public static SwatchColor Grey90 => SwatchColor.FromRgb(0x212121);

    /// <summary>
    /// The Grey number is the percentage of black: 80 leaves 255 * 0.2 = 51 (0x33) in each channel,
    /// and Grey20 leaves 204 (0xCC).
    /// </summary>
    public static SwatchColor Grey80 => SwatchColor.FromRgb(0x333333);

    public static SwatchColor Grey60 => SwatchColor.FromRgb(0x666666);

    public static SwatchColor Grey40 => SwatchColor.FromRgb(0x999999);

    public static SwatchColor Grey30 => SwatchColor.FromRgb(0xB3B3B3);

    public static SwatchColor Grey20 => SwatchColor.FromRgb(0xCCCCCC);

    public static SwatchColor Grey10 => SwatchColor.FromRgb(0xE6E6E6);

    public static SwatchColor GreyWhite => SwatchColor.FromRgb(0xFFFFFF);

    /// <summary>
    /// For Darken the second argument is the number in the name divided by 100.
    /// </summary>
    public static SwatchColor Darken90 => SwatchColor.FromRgb(0x000000, 0.9f);

    public static SwatchColor Darken80 => SwatchColor.FromRgb(0x000000, 0.8f);

    public static SwatchColor Darken70 => SwatchColor.FromRgb(0x000000, 0.7f);

    public static SwatchColor Darken60 => SwatchColor.FromRgb(0x000000, 0.6f);

    public static SwatchColor Darken40 => SwatchColor.FromRgb(0x000000, 0.4f);

    public static SwatchColor Darken30 => SwatchColor.FromRgb(0x000000, 0.3f);

    public static SwatchColor Darken20 => SwatchColor.FromRgb(0x000000, 0.2f);

    public static SwatchColor Darken10 => SwatchColor.FromRgb(0x000000, 0.1f);

    /// <summary>
    /// For Lighten the second argument is what remains to 1: 90 passes 0.1 and 10 passes 0.9.
    /// Swapping a Darken for the Lighten of the same number therefore changes this argument as well
    /// as the colour, for example from 0.2 to 0.8 at 20.
    /// </summary>
    public static SwatchColor Lighten90 => SwatchColor.FromRgb(0xFFFFFF, 0.1f);

    public static SwatchColor Lighten80 => SwatchColor.FromRgb(0xFFFFFF, 0.2f);

    public static SwatchColor Lighten60 => SwatchColor.FromRgb(0xFFFFFF, 0.4f);

    public static SwatchColor Lighten40 => SwatchColor.FromRgb(0xFFFFFF, 0.6f);

    public static SwatchColor Lighten30 => SwatchColor.FromRgb(0xFFFFFF, 0.7f);

    public static SwatchColor Lighten20 => SwatchColor.FromRgb(0xFFFFFF, 0.8f);

    public static SwatchColor Lighten10 => SwatchColor.FromRgb(0xFFFFFF, 0.9f);
}
