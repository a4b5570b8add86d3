namespace Orvane.Claim;

using Orvane.Core.Data;

/// <summary>One wallet app of the shipped URL-scheme list: its id, scheme, Android link and platforms.</summary>
public sealed class UrlSchemeData
{
    /// <summary>Reads one entry; a missing scheme or platforms text is reported and falls back to "&lt;null&gt;".</summary>
    public UrlSchemeData(string walletId, DataObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        WalletId = walletId;
        UrlScheme = data.StringOrReport("urlScheme", "<null>");
        UrlSchemePath = data.OptionalChild("urlSchemePath")?.OptionalString("android") ?? "";
        AvailablePlatforms = WalletUtility.ExtractPlatforms(data.StringOrReport("platforms", "<null>"));
    }

    public string WalletId { get; }

    public string UrlScheme { get; }

    /// <summary>The link that opens the wallet app on Android; "" when none.</summary>
    public string UrlSchemePath { get; }

    public WalletUtility.Platform AvailablePlatforms { get; }
}
