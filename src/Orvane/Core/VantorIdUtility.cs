namespace Orvane.Core;

using System.Text.RegularExpressions;
using Orvane.Localization;

/// <summary>Checks a player name typed into the rename field; the server has the last word (length, uniqueness).</summary>
public static partial class VantorIdUtility
{
    /// <summary>The text of the first rule the name breaks, or "" when it is acceptable.</summary>
    public static string ValidateVantorId(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return OrvaneStrings.Main.ForKey("rename_player_popup.name_is_empty");
        if (WhiteSpace().IsMatch(name))
            return OrvaneStrings.Main.ForKey("rename_player_popup.name_has_whitespace");
        if (SpecialCharacters().IsMatch(name))
            return OrvaneStrings.Main.ForKey("rename_player_popup.name_has_special_chars");
        return "";
    }

    [GeneratedRegex(@"[^\S]")]
    private static partial Regex WhiteSpace();

    [GeneratedRegex("[^a-z0-9]+")]
    private static partial Regex SpecialCharacters();
}
