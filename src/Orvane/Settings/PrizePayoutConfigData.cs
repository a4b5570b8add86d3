namespace Orvane.Settings;

using Orvane.Core;
using Orvane.Core.Data;

/// <summary>Whether prize payouts are online, and the text shown while they are not.</summary>
public sealed class PrizePayoutConfigData
{
    /// <summary>The instance before the first snapshot: offline, no text.</summary>
    public PrizePayoutConfigData()
    {
    }

    public PrizePayoutConfigData(DataObject node)
    {
        ArgumentNullException.ThrowIfNull(node);
        PayoutsOnline = ReportedRead.OrDefault(() => node.OptionalBool("online") ?? false, false);
        var description = ReportedRead.Child(node, "offlineDesc");
        var translations = ReportedRead.Child(description, "translations");
        var byLanguage = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var language in translations.Keys)
            byLanguage[language] = ReportedRead.Child(translations, language).StringOrReport("message", "<null>");
        // always read, so a missing top-level text is reported even when a translation exists
        var fallback = description.StringOrReport("message", "<null>");
        OfflineDescription = LocalizedDescription(byLanguage) is { Length: > 0 } translated ? translated : fallback;
    }

    public bool PayoutsOnline { get; }

    public string? OfflineDescription { get; }

    /// <summary>The translation for the device language code, when the map holds exactly that code.</summary>
    public static string? LocalizedDescription(IReadOnlyDictionary<string, string> translations)
    {
        ArgumentNullException.ThrowIfNull(translations);
        return translations.TryGetValue(UtilityPlugin.DeviceLanguageCode(), out var text) ? text : null;
    }
}
