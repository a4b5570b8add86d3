/*
 * Checks two helpers without shared state: the colours of OrvaneSwatch, read by reflection, and
 * the text functions of StringUtility. The palette tests look properties up by name, so renaming,
 * adding or removing a public static property can fail them without any compile error. The string
 * tests treat text as UTF-16 units, which matters for characters outside the basic plane.
 */
namespace Orvane.Tests.Core;

using System.Reflection;
using Orvane.Core;

public class SwatchAndStringUtilityTests
{
    /// <summary>
    /// Channels are written as 8-bit values over 255. Alpha runs opposite ways in the two overlay
    /// families: Darken10 has 0.1 and Darken90 0.9, while Lighten10 has 0.9 and Lighten90 0.1.
    /// </summary>
    public static readonly TheoryData<string, float, float, float, float> Colours = new()
    {
        { nameof(OrvaneSwatch.BrandPink), 1f, 0f, 138 / 255f, 1f },
        { nameof(OrvaneSwatch.BlueDark70), 0f, 44 / 255f, 76 / 255f, 1f },
        { nameof(OrvaneSwatch.YellowLight60), 254 / 255f, 237 / 255f, 152 / 255f, 1f },
        { nameof(OrvaneSwatch.Grey90), 33 / 255f, 33 / 255f, 33 / 255f, 1f },
        { nameof(OrvaneSwatch.Darken10), 0f, 0f, 0f, 0.1f },
        { nameof(OrvaneSwatch.Darken90), 0f, 0f, 0f, 0.9f },
        { nameof(OrvaneSwatch.Lighten10), 1f, 1f, 1f, 0.9f },
        { nameof(OrvaneSwatch.Lighten90), 1f, 1f, 1f, 0.1f },
    };

    private static readonly PropertyInfo[] SwatchProperties = typeof(OrvaneSwatch).GetProperties(BindingFlags.Public | BindingFlags.Static);

    [Theory]
    [MemberData(nameof(Colours))]
    public void Swatch_colours_have_their_channels(string name, float r, float g, float b, float a)
    {
        var colour = (SwatchColor)SwatchProperties.Single(p => p.Name == name).GetValue(null)!;

        // The tolerance absorbs float rounding yet stays far below one 8-bit step, which is about
        // 0.0039.
        Assert.Equal(r, colour.R, 1e-6f);
        Assert.Equal(g, colour.G, 1e-6f);
        Assert.Equal(b, colour.B, 1e-6f);
        Assert.Equal(a, colour.A, 1e-6f);
    }

    [Fact]
    public void The_palette_has_101_colours_and_no_pink_dark20_or_dark30_outside_pink()
    {
        var names = SwatchProperties.Select(p => p.Name).ToHashSet();

        Assert.Equal(101, names.Count);
        Assert.DoesNotContain("PinkDark20", names);
        Assert.Contains("PinkDark30", names);
        Assert.DoesNotContain(names, n => n.EndsWith("Dark30", StringComparison.Ordinal) && n != "PinkDark30");
    }

    /// <summary>
    /// The limit counts the kept text and not the dots, so cutting ten characters to nine gives
    /// twelve. Text exactly at the limit is left alone, and null stays null.
    /// </summary>
    [Theory]
    [InlineData(null, 5, null)]
    [InlineData("", 0, "")]
    [InlineData("0123456789", 10, "0123456789")]
    [InlineData("0123456789", 9, "012345678...")]
    [InlineData("0123456789", 0, "...")]
    public void TruncateString_cuts_at_utf16_units_and_appends_dots(string? value, int maxChars, string? expected) =>
        Assert.Equal(expected, StringUtility.TruncateString(value, maxChars));

    /// <summary>
    /// The emoji takes two units. A limit of 3 would split it after "ab", so the cut moves back to
    /// 2, while a limit of 4 keeps it whole.
    /// </summary>
    [Theory]
    [InlineData("ab\U0001F600cd", 3, "ab...")]
    [InlineData("ab\U0001F600cd", 4, "ab\U0001F600...")]
    [InlineData("\U0001F600\U0001F600", 1, "...")]
    [InlineData("\U0001F600\U0001F600", 3, "\U0001F600...")]
    public void TruncateString_never_leaves_half_a_surrogate_pair(string value, int maxChars, string expected) =>
        Assert.Equal(expected, StringUtility.TruncateString(value, maxChars));

    [Fact]
    public void TruncateString_refuses_a_negative_length() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => StringUtility.TruncateString("abc", -1));

    /// <summary>
    /// Units are not padded to a fixed width: U+00E9 gives two digits, U+0101 three and U+20AC
    /// four.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("A", "41")]
    [InlineData("abc", "616263")]
    [InlineData("\u00e9", "E9")]
    [InlineData("\u0101", "101")]
    [InlineData("\u20ac", "20AC")]
    public void StringToHex_writes_each_unit_in_upper_case_hex(string input, string expected) =>
        Assert.Equal(expected, StringUtility.StringToHex(input));
}
