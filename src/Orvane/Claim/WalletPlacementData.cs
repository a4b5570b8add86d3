namespace Orvane.Claim;

using Orvane.Core.Data;
using Orvane.Profile;

/// <summary>A wallet placed in the claim panel as recommended or sponsored, where it is offered and how to get it.</summary>
public sealed class WalletPlacementData
{
    private readonly List<string> _availableInCountries;

    public WalletPlacementData(string walletId, DataObject data)
    {
        ArgumentNullException.ThrowIfNull(data);
        WalletId = walletId;
        DownloadUrl = data.StringOrReport("playDownloadUrl", "<null>");
        IdRequired = ReportedRead.OrDefault(() => data.OptionalBool("idRequired") ?? false, false);
        Currency = ReportedRead.OrDefault(() => data.OptionalString("currency"), null) ?? "Bitcoin";
        _availableInCountries = WalletUtility.ExtractLocations(ReportedRead.OrDefault(() => data.OptionalString("availableInCountries"), null));
    }

    /// <summary>A built-in placement: no id required, paid in Bitcoin, no countries.</summary>
    public WalletPlacementData(string walletId, string downloadUrl)
    {
        WalletId = walletId;
        DownloadUrl = downloadUrl;
        Currency = "Bitcoin";
        _availableInCountries = [];
    }

    public string WalletId { get; }

    public string DownloadUrl { get; }

    public bool IdRequired { get; }

    public string Currency { get; }

    public IReadOnlyList<string> AvailableInCountries => _availableInCountries;

    /// <summary>A placement must name its countries: none listed is available nowhere.</summary>
    public bool IsAvailableForLocation(PlayerLocationData location)
    {
        ArgumentNullException.ThrowIfNull(location);
        return _availableInCountries.Count > 0 && _availableInCountries.Contains(location.CountryCode.ToUpperInvariant(), StringComparer.Ordinal);
    }
}
