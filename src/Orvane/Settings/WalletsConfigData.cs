namespace Orvane.Settings;

using Orvane.Claim;
using Orvane.Core.Data;
using Orvane.Profile;

/// <summary>
/// The wallet catalogue and its placements. The default placement offered when no bitcoin
/// wallet is recommended for the player's country is drawn once, when the model is built, so the
/// claim panel does not jump between wallets while it is open.
/// </summary>
public sealed class WalletsConfigData
{
    private readonly List<WalletPlacementData> _defaultPlacements;
    private readonly List<WalletPlacementData> _claimSponsorPlacements;
    private readonly List<WalletPlacementData> _fiatRecommendedSponsorPlacements;
    private readonly List<WalletPlacementData> _bitcoinRecommendedSponsorPlacements;
    private readonly WalletPlacementData _fallback;
    private readonly WalletPlacementData? _drawnDefault;

    /// <param name="random">The source of the default placement's draw.</param>
    /// <param name="fallbackPlacement">Offered when there is neither a recommendation nor a default placement.</param>
    public WalletsConfigData(DataObject node, Random random, WalletPlacementData fallbackPlacement)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(random);
        _fallback = fallbackPlacement ?? throw new ArgumentNullException(nameof(fallbackPlacement));
        var wallets = ReportedRead.Child(node, "supportedWallets");
        SupportedWallets = [.. wallets.Keys.Select(id => new WalletData(id, ReportedRead.Child(wallets, id)))];
        var placements = ReportedRead.Child(node, "walletPlacements");
        var sponsors = ReportedRead.Child(placements, "sponsorPlacements");
        _defaultPlacements = Placements(placements, "defaultPlacements");
        _claimSponsorPlacements = Placements(sponsors, "claimPlacements");
        _fiatRecommendedSponsorPlacements = Placements(sponsors, "fiatRecommendedPlacements");
        _bitcoinRecommendedSponsorPlacements = Placements(sponsors, "bitcoinRecommendedPlacements");
        _drawnDefault = _defaultPlacements.Count > 0 ? _defaultPlacements[random.Next(_defaultPlacements.Count)] : null;
    }

    public List<WalletData> SupportedWallets { get; }

    public IReadOnlyList<WalletPlacementData> DefaultPlacements => _defaultPlacements;

    public WalletData? WalletDataForId(string walletId) =>
        SupportedWallets.FirstOrDefault(w => string.Equals(w.WalletId, walletId, StringComparison.Ordinal));

    /// <summary>The bitcoin wallet recommended for that location: one for the country, else a default placement, else the built-in one.</summary>
    public WalletPlacementData BitcoinRecommendedWalletForLocation(PlayerLocationData location) =>
        FirstAvailable(_bitcoinRecommendedSponsorPlacements, location) ?? _drawnDefault ?? _fallback;

    public WalletPlacementData? FiatRecommendedWalletForLocation(PlayerLocationData location) =>
        FirstAvailable(_fiatRecommendedSponsorPlacements, location);

    public WalletPlacementData? ClaimSponsoredWalletForLocation(PlayerLocationData location) =>
        FirstAvailable(_claimSponsorPlacements, location);

    private static WalletPlacementData? FirstAvailable(List<WalletPlacementData> placements, PlayerLocationData location) =>
        placements.FirstOrDefault(p => p.IsAvailableForLocation(location));

    private static List<WalletPlacementData> Placements(DataObject parent, string key)
    {
        var node = ReportedRead.Child(parent, key);
        return [.. node.Keys.Select(id => new WalletPlacementData(id, ReportedRead.Child(node, id)))];
    }
}
