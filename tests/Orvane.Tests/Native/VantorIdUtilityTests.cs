/*
 * Checks which error text VantorIdUtility.ValidateVantorId returns for a name, with an empty text
 * meaning the name is accepted.
 */
namespace Orvane.Tests.Native;

using Orvane.Core;
using Orvane.Localization;

public sealed class VantorIdUtilityTests
{
    /// <summary>
    /// "ada_ lark" breaks two rules and gets the white-space text, which fixes the order of the
    /// checks. A no-break space counts as white space, and a capital letter as a special character.
    /// </summary>
    [Theory]
    [InlineData(null, "rename_player_popup.name_is_empty")]
    [InlineData("", "rename_player_popup.name_is_empty")]
    [InlineData("ada lark", "rename_player_popup.name_has_whitespace")]
    [InlineData("ada_lark", "rename_player_popup.name_has_special_chars")]
    [InlineData("Ada", "rename_player_popup.name_has_special_chars")]
    [InlineData("ada\u00a0lark", "rename_player_popup.name_has_whitespace")]
    [InlineData("ada_ lark", "rename_player_popup.name_has_whitespace")]
    [InlineData("ada2024", "")]
    public void A_name_is_checked_for_emptiness_then_white_space_then_other_characters(string? name, string expectedKey)
    {
        using var phone = new DesktopPhone();

        var expected = expectedKey.Length == 0 ? "" : OrvaneStrings.Main.ForKey(expectedKey);
        Assert.Equal(expected, VantorIdUtility.ValidateVantorId(name));
        // For a refused name the text must differ from its key, so the key was really found; for
        // an accepted name the comparison with "x" passes trivially.
        Assert.NotEqual(expectedKey.Length > 0 ? expectedKey : "x", expected);
    }
}
