namespace Orvane.Claim;

using Orvane.Core;
using Orvane.Core.Data;

/// <summary>Lightning address: whether the wallet must be opened, its link, and the address domains it serves.</summary>
public sealed class LnAddressMetadata : WalletMetadata
{
    public LnAddressMetadata(DataObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _requiresUrlScheme = ReportedRead.OrDefault(() => data.OptionalBool("requiresUrlScheme") ?? true, true);
        if (_requiresUrlScheme)
            UrlSchemePath = PlatformString(ReportedRead.OrDefault(() => data.OptionalChild("urlSchemePath"), null));
        SupportedDomains = ExtractDomains(ReportedRead.OrDefault(() => data.OptionalString("supportedDomains"), null));
    }

    private readonly bool _requiresUrlScheme;

    public override string WalletType => WalletUtility.WalletType.LnAddress;

    public override bool RequiresUrlScheme => _requiresUrlScheme;

    /// <summary>Unset when the wallet needs no link.</summary>
    public string? UrlSchemePath { get; }

    public List<string> SupportedDomains { get; }

    /// <summary>Whether a supported domain occurs in the address (ordinal substring test; an empty list accepts none).</summary>
    public bool SupportsDomain(string address) =>
        address is not null && SupportedDomains.Exists(domain => address.Contains(domain, StringComparison.Ordinal));

    /// <summary>The domains of a comma-separated text, trimmed, blanks left out; case kept.</summary>
    public static List<string> ExtractDomains(string? text) => StringUtility.SplitList(text);
}
