/*
 * Answers which features and wallets the server allows this player. The constructor turns each key
 * under supportedWallets into a WalletAbilityData once, while the boolean switches are looked up
 * in the kept node at each property read. Wallet questions go through Find to the matching entry,
 * and that entry decides whether the configured game is covered.
 */
namespace Orvane.Profile;

using Orvane.Core;
using Orvane.Core.Data;

/// <summary>The feature switches the server grants this player, <c>abilities</c> of the profile.</summary>
public sealed class PlayerAbilitiesData
{
    private readonly DataObject _abilitiesObject;
    private readonly List<WalletAbilityData> _supportedWalletAbilities = [];

    public PlayerAbilitiesData(DataObject profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _abilitiesObject = ReportedRead.OrDefault(() => profile.ChildOrCreateEmpty("abilities"), new DataObject());
        var wallets = ReportedRead.Child(_abilitiesObject, "supportedWallets");
        // The key itself serves as the wallet id. The list is built once, so a later change of the
        // node does not add wallets to it.
        foreach (var walletId in wallets.Keys)
            _supportedWalletAbilities.Add(new WalletAbilityData(walletId, ReportedRead.Child(wallets, walletId)));
    }

    public bool BlockInterstitialAds => Flag("blockInterstitialAds");

    public bool AllowLeagues => Flag("allowLeagues");

    public bool ShowDpiSettings => Flag("showDpiSettings");

    public bool AllowQuibo => Flag("allowQuibo");

    public bool AllowNostr => Flag("allowNostr");

    public IReadOnlyList<WalletAbilityData> SupportedWalletAbilities => _supportedWalletAbilities;

    /// <summary>Whether the server switched that wallet on for this player in the configured game.</summary>
    public bool CanForceEnableWallet(string? walletId, OrvaneConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return !string.IsNullOrEmpty(walletId) && Find(walletId) is { } ability && ability.CanForceEnableForGame(config.gameId);
    }

    /// <summary>The wallet type the server sets for that wallet; "" when none.</summary>
    public string HasWalletTypeOverride(string? walletId) =>
        string.IsNullOrEmpty(walletId) ? "" : Find(walletId)?.WalletType ?? "";

    /// <summary>
    /// Ids match exactly, case included. An unlisted wallet gives null, which the callers turn into
    /// false or an empty type.
    /// </summary>
    private WalletAbilityData? Find(string walletId) =>
        _supportedWalletAbilities.FirstOrDefault(a => string.Equals(a.WalletId, walletId, StringComparison.Ordinal));

    /// <summary>
    /// A missing flag reads as false, so a feature needs an explicit true.
    /// </summary>
    private bool Flag(string key) => ReportedRead.OrDefault(() => _abilitiesObject.OptionalBool(key) ?? false, false);
}
