/*
 * Reads a wallet's pasted-invoice settings once, in the constructor, into properties without
 * setters. The order of the reads matters: the link is read only if the wallet needs one, and the
 * open-wallet button depends on both. Texts for the player pass through LocalizedString, which
 * picks the language during construction, so a later change of device language does not alter
 * them.
 */
namespace Orvane.Claim;

using Orvane.Core;
using Orvane.Core.Data;

/// <summary>Pasted invoice: the wallet's link, the open-wallet button, and the instructions with their optional help button.</summary>
public sealed class LnInvoiceMetadata : WalletMetadata
{
    public enum FormatType
    {
        Numbered = 0,
        Plain = 1,
    }

    public enum AlignmentType
    {
        Left = 0,
        Centered = 1,
    }

    private readonly bool _requiresUrlScheme;

    public LnInvoiceMetadata(DataObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A missing flag counts as true, so a wallet has to switch the link off explicitly.
        _requiresUrlScheme = ReportedRead.OrDefault(() => data.OptionalBool("requiresUrlScheme") ?? true, true);
        if (_requiresUrlScheme)
            UrlSchemePath = PlatformString(ReportedRead.OrDefault(() => data.OptionalChild("urlSchemePath"), null));
        // The button must be asked for and have a link to open: with showOpenWalletButton true but
        // requiresUrlScheme false, UrlSchemePath stays null and this is false.
        HasOpenWalletButton = ReportedRead.OrDefault(() => data.OptionalBool("showOpenWalletButton") ?? false, false)
            && _requiresUrlScheme && !string.IsNullOrEmpty(UrlSchemePath);
        InstructionsFormat = ExtractInstructionsFormat(ReportedRead.OrDefault(() => data.OptionalString("instructionsFormat"), null));
        InstructionsAlignment = ExtractInstructionsAlignment(ReportedRead.OrDefault(() => data.OptionalString("instructionsAlignment"), null));
        foreach (var entry in ReportedRead.OrDefault(() => data.OptionalList("instructions"), null) ?? [])
        {
            var text = LocalizedString(entry);
            if (text.Length > 0)
                Instructions.Add(text);
        }

        var button = ReportedRead.Child(data, "instructionsButton");
        // Title and link stay null unless the button is enabled. If it is enabled but one of them
        // is missing, HasInstructionsButton is still false, so test that and not the single
        // properties.
        if (ReportedRead.OrDefault(() => button.OptionalBool("enabled") ?? false, false))
        {
            InstructionsButtonTitle = LocalizedString(ReportedRead.Child(button, "title"));
            InstructionsUrl = ReportedRead.OrDefault(() => button.OptionalString("url"), null);
            HasInstructionsButton = !string.IsNullOrEmpty(InstructionsButtonTitle) && !string.IsNullOrEmpty(InstructionsUrl);
        }
    }

    public override string WalletType => WalletUtility.WalletType.LnInvoice;

    public override bool RequiresUrlScheme => _requiresUrlScheme;

    public string? UrlSchemePath { get; }

    public FormatType InstructionsFormat { get; }

    public AlignmentType InstructionsAlignment { get; }

    public List<string> Instructions { get; } = [];

    public bool HasOpenWalletButton { get; }

    public bool HasInstructionsButton { get; }

    public string? InstructionsButtonTitle { get; }

    public string? InstructionsUrl { get; }

    /// <summary>
    /// The match is exact and case-sensitive: "Plain" or null gives Numbered.
    /// </summary>
    public static FormatType ExtractInstructionsFormat(string? text) => text == "plain" ? FormatType.Plain : FormatType.Numbered;

    public static AlignmentType ExtractInstructionsAlignment(string? text) => text == "centered" ? AlignmentType.Centered : AlignmentType.Left;

    /// <summary>The text for the device language, else English, else ""; each "\n" written as two characters becomes a line break.</summary>
    public static string LocalizedString(DataObject byLanguage)
    {
        ArgumentNullException.ThrowIfNull(byLanguage);
        var language = UtilityPlugin.DeviceLanguageCode();
        // The key's presence decides, not its value: with keys "de" and "en", device code "de"
        // stays with "de" even if that value is not text, and "fr" takes "en".
        var text = byLanguage.Keys.Contains(language) ? byLanguage.StringOrReport(language, "<null>")
            : byLanguage.Keys.Contains("en") ? byLanguage.StringOrReport("en", "<null>")
            : "";
        return text.Replace("\\n", "\n", StringComparison.Ordinal);
    }
}
