namespace Orvane.Localization;

using Orvane.Core;

/// <summary>The SDK's string table and the two texts that are assembled from it.</summary>
public static class OrvaneStrings
{
    /// <summary>The SDK's one table: "Strings/Orvane/{language}/main", one per ambient context (its resources, its device language).</summary>
    public static BundledStrings Main => OrvaneContext.Current.MainStrings;

    /// <summary>The privacy text with the game's name and the highlighted privacy-policy link.</summary>
    public static string PrivacyText(string gameName) => PrivacyText(Main, gameName);

    /// <summary>
    /// The ticket-count text of <paramref name="key"/>: its one-form, the key with "_one" added, for
    /// one ticket, else the text with "{{ticketCount}}" replaced by the count ("{0:N0}").
    /// </summary>
    public static string TicketCountText(string key, int count) => TicketCountText(Main, key, count);

    internal static string TicketCountText(BundledStrings table, string key, int count) =>
        count == 1
            ? table.ForKey(key + "_one")
            : table.ForKey(key).Replace("{{ticketCount}}", string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:N0}", count), StringComparison.Ordinal);

    /// <summary>The prize-draw legal text naming the store of this platform (the desktop plays Android: "Google").</summary>
    public static string PrizeLegalText() => PrizeLegalText(Main);

    // links read in the accent colour (Swatch.LightBlue), which keeps its contrast on the ground and on a surface
    internal static string PrivacyText(BundledStrings table, string gameName) =>
        table.ForKey("legal.privacy_text")
            .Replace("{{gameName}}", gameName, StringComparison.Ordinal)
            .Replace("{{privacyPolicyLink}}", "<color=#00E0FF>" + table.ForKey("legal.privacy_policy") + "</color>", StringComparison.Ordinal);

    internal static string PrizeLegalText(BundledStrings table) =>
        table.ForKey("legal.prize_draw").Replace("{{platform}}", UtilityPlugin.RunningOnAndroid ? "Google" : "Apple", StringComparison.Ordinal);
}
