namespace Orvane.Claim;

using Engine.Assets;
using Engine.Mathematics;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Data;
using Orvane.Profile;
using Orvane.UI;

/// <summary>One wallet of the settings' catalogue, with its per-method metadata and its device and location rules.</summary>
public sealed class WalletData
{
    public const string IconFolder = "Images/Wallet/";

    private readonly List<string> _availableInCountries;
    private readonly List<string> _restrictedToRegions;
    private readonly List<WalletMetadata?> _walletMetadata = [];

    public WalletData(string walletId, DataObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        WalletId = walletId;
        IsEnabled = ReportedRead.OrDefault(() => data.OptionalBool("enabled") ?? false, false);
        ActiveWalletType = data.StringOrReport("walletType", "");
        Name = data.StringOrReport("name", "");
        var iconName = data.StringOrReport("iconName", "");
        IconPath = IconFolder + (IsSafeIconName(iconName) ? iconName : "");
        IconSprite = IconPath.Length > IconFolder.Length ? AppResources.Assets?.Load<Sprite>(IconPath) : null;
        AvailablePlatforms = WalletUtility.ExtractPlatforms(data.StringOrReport("platforms", ""));
        BackgroundColor = Color.TryParseHtml(data.StringOrReport("backgroundHex", ""), out var color) ? color : Swatch.Black60;
        _availableInCountries = WalletUtility.ExtractLocations(ReportedRead.OrDefault(() => data.OptionalString("availableInCountries"), null));
        _restrictedToRegions = WalletUtility.ExtractLocations(ReportedRead.OrDefault(() => data.OptionalString("restrictedInRegions"), null));
        var metadata = ReportedRead.Child(data, "metadata");
        foreach (var type in metadata.Keys)
            _walletMetadata.Add(ExtractMetadata(type, ReportedRead.Child(metadata, type)));
    }

    public string WalletId { get; }

    /// <summary>An icon name from the settings is a plain file name: letters, digits, '_' and '-' only.</summary>
    public static bool IsSafeIconName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public bool IsEnabled { get; }

    public string ActiveWalletType { get; }

    public string Name { get; }

    public string IconPath { get; }

    /// <summary>The icon image; none when the app ships none at <see cref="IconPath"/>.</summary>
    public Sprite? IconSprite { get; }

    public WalletUtility.Platform AvailablePlatforms { get; }

    public Color BackgroundColor { get; }

    /// <summary>The metadata of one method; none for another key (reported).</summary>
    public static WalletMetadata? ExtractMetadata(string type, DataObject data) => type switch
    {
        WalletUtility.WalletType.Lnurl => new LnurlMetadata(data),
        WalletUtility.WalletType.LnAddress => new LnAddressMetadata(data),
        WalletUtility.WalletType.LnInvoice => new LnInvoiceMetadata(data),
        _ => Unknown(type),
    };

    /// <summary>The metadata of that method; none for another type or when the wallet has none for it.</summary>
    public WalletMetadata? MetadataForType(string walletType) => walletType switch
    {
        WalletUtility.WalletType.Lnurl => _walletMetadata.OfType<LnurlMetadata>().FirstOrDefault(),
        WalletUtility.WalletType.LnAddress => _walletMetadata.OfType<LnAddressMetadata>().FirstOrDefault(),
        WalletUtility.WalletType.LnInvoice => _walletMetadata.OfType<LnInvoiceMetadata>().FirstOrDefault(),
        _ => null,
    };

    /// <summary>Whether this device can open the wallet for that method.</summary>
    public bool CanOpenUrlScheme(string walletType) => MetadataForType(walletType) switch
    {
        LnurlMetadata lnurl => ClaimService.CanOpenUrlSchemePath(lnurl.UrlSchemePath),
        LnAddressMetadata address => !address.RequiresUrlScheme || ClaimService.CanOpenUrlSchemePath(address.UrlSchemePath),
        LnInvoiceMetadata invoice => !invoice.RequiresUrlScheme || ClaimService.CanOpenUrlSchemePath(invoice.UrlSchemePath),
        _ => false,
    };

    /// <summary>No countries listed: allowed everywhere; else the country must be listed and the region not restricted.</summary>
    public bool AllowedAtLocation(PlayerLocationData location)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (_availableInCountries.Count == 0)
            return true;
        if (!_availableInCountries.Contains(location.CountryCode.ToUpperInvariant(), StringComparer.Ordinal))
            return false;
        return _restrictedToRegions.Count == 0 || !_restrictedToRegions.Contains(location.Region.ToUpperInvariant(), StringComparer.Ordinal);
    }

    private static WalletMetadata? Unknown(string type)
    {
        OrvaneAnalytics.ReportUnexpectedState("WalletMetadata null for: " + type);
        return null;
    }
}
