namespace Orvane.Claim;

using Orvane.Core.Data;

/// <summary>LNURL-withdraw: the link that opens the wallet, and the link pattern that hands it an LNURL ("{{LNURL}}").</summary>
public sealed class LnurlMetadata(DataObject data) : WalletMetadata
{
    public override string WalletType => WalletUtility.WalletType.Lnurl;

    public override bool RequiresUrlScheme => true;

    public string UrlSchemePath { get; } = PlatformString(ReportedRead.OrDefault(() => data.OptionalChild("urlSchemePath"), null));

    public string LnurlPath { get; } = PlatformString(ReportedRead.OrDefault(() => data.OptionalChild("lnurlPath"), null));
}
