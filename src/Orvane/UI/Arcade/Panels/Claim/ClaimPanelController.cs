/*
 * Feeds the claim screen with values that its view can observe. One combined subscription, made in
 * the constructor, sends wallet cells, location, abilities and wallet catalogue to Rebuild, which
 * fills the private variables; the public properties expose those read-only or map them to flags.
 * Totals, expiry, payout state and transaction state bypass Rebuild and come straight from the
 * prize and settings services. Within Rebuild the order counts, since the bitcoin block needs to
 * know whether a fiat block exists. The sponsored controller is the one block this class disposes
 * itself, on replacement and at the end.
 */
using System.Globalization;
using Orvane.Auth;
using Orvane.Claim;
using Orvane.Core;
using Orvane.League;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Settings;
using Orvane.Tournament;
using Orvane.UI.Arcade.Sections;

namespace Orvane.UI.Arcade.Panels.Claim;

using Orvane.Reactive;

/// <summary>
/// Where the player cashes out: the unclaimed total and the time left on the oldest prize, a note
/// while payouts are offline, the installed wallets the player may use and the sponsored and
/// recommended wallets to get. Every change of the wallet list, the player's location or abilities
/// or the wallet catalogue rebuilds the blocks. Disposing (once the panel has closed) ends every
/// subscription, the sponsored block's included. Main thread only.
/// </summary>
public sealed class ClaimPanelController : StandardHeaderPanelControllerBase
{
    public const string TitleKey = "claim_panel.claim_prizes_title";
    public const string ScreenName = "panel_claim";

    private readonly ClaimService _claimService;
    private readonly CloudPrizes _cloudPrizes;
    private readonly CloudSettings _cloudSettings;
    private readonly OrvaneConfig _config;
    /// <summary>
    /// Holds a controller that must be disposed, so whoever writes a new value here has to dispose
    /// the one it replaces, as Rebuild does. The two recommended-wallet variables below carry no
    /// such duty in this class.
    /// </summary>
    private readonly Variable<ClaimSponsoredWalletController?> _claimSponsoredWalletController = new(null);
    private readonly Variable<BitcoinRecommendedWalletController?> _bitcoinRecommendedWalletController = new(null);
    private readonly Variable<FiatRecommendedWalletController?> _fiatRecommendedWalletController = new(null);
    /// <summary>
    /// Starts as an empty list, not null, so HasSupportedWallet can read Count before the first
    /// rebuild and gives false.
    /// </summary>
    private readonly Variable<List<WalletCellController>> _supportedWallets = new([]);
    private readonly Variable<bool> _hasLightningWallets = new(false);
    private readonly SubscriptionGroup _subscriptionGroup = new();

    public ClaimPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService, ClaimService claimService, CloudProfile cloudProfile, CloudSettings cloudSettings, OrvaneConfig config)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService, BundledStrings.ForKey(OrvaneStrings.Main, TitleKey))
    {
        // The profile is not kept in a field: only its location and abilities streams are needed,
        // for the subscription below.
        ArgumentNullException.ThrowIfNull(cloudProfile);
        _claimService = claimService ?? throw new ArgumentNullException(nameof(claimService));
        _cloudPrizes = cloudPrizes;
        _cloudSettings = cloudSettings ?? throw new ArgumentNullException(nameof(cloudSettings));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        // Keep this last in the constructor. Rebuild reads _claimService and _config, so a
        // combined value delivered during Subscribe would find them null if they were assigned
        // later. The four items arrive in the order of the streams named here, which must match
        // the parameter order of Rebuild.
        claimService.SupportedWallets.CombineLatest(cloudProfile.PlayerLocation, cloudProfile.PlayerAbilities, cloudSettings.WalletsConfigData)
            .Subscribe(v => Rebuild(v.Item1, v.Item2, v.Item3, v.Item4))
            .AddTo(_subscriptionGroup);
    }

    public override ArcadePanelType PanelType => ArcadePanelType.Claim;

    public override string PanelName => ScreenName;

    public IReadableData<ClaimSponsoredWalletController?> ClaimSponsoredWalletController => _claimSponsoredWalletController;

    public IReadableData<BitcoinRecommendedWalletController?> BitcoinRecommendedWallet => _bitcoinRecommendedWalletController;

    public IReadableData<FiatRecommendedWalletController?> FiatRecommendedWallet => _fiatRecommendedWalletController;

    public IReadableData<List<WalletCellController>> SupportedWallets => _supportedWallets;

    public IReadableData<bool> DeviceHasLightningWallets => _hasLightningWallets;

    /// <summary>
    /// Grouped by the device's culture and without decimals: 1234567 reads "1,234,567" under en-US,
    /// while other cultures use their own separator.
    /// </summary>
    public IObservable<string> TotalUnclaimedSats => _cloudPrizes.UnclaimedSats.Map(sats => string.Format(CultureInfo.CurrentCulture, "{0:N0}", sats));

    public IObservable<bool> CanWithdrawPrizes => _cloudPrizes.CanWithdrawPrizes;

    public IObservable<string> ExpiryTimeRemaining => _cloudPrizes.ExpiryTimeRemaining;

    public IObservable<bool> PayoutsOnline => _cloudSettings.PayoutsOnline;

    /// <summary>
    /// A missing description becomes an empty string, so subscribers never have to handle null.
    /// </summary>
    public IObservable<string> DisabledPayoutsDescription => _cloudSettings.DisabledPayoutsDescription.Map(d => d ?? "");

    public IObservable<TransactionObserver.ClaimState> ProcessingTransactionState => _cloudPrizes.TransactionObserver.ProcessingTransactionState;

    /// <summary>
    /// Derived from the controller variable and not stored separately, so the flag cannot disagree
    /// with the block it announces. The fiat flag below works the same way.
    /// </summary>
    public IObservable<bool> HasClaimSponsoredWallet => _claimSponsoredWalletController.Map(c => c is not null);

    public IObservable<bool> HasFiatRecommendedWallet => _fiatRecommendedWalletController.Map(c => c is not null);

    public IObservable<bool> HasSupportedWallet => _supportedWallets.Map(w => w.Count > 0);

    /// <summary>The prizes panel over this one.</summary>
    public void ViewPrizes() => ArcadeFactoryStack.OpenPrizesPanel();

    protected override void OnDispose()
    {
        // The subscription ends before the sponsored controller is disposed; in the other order a
        // late change could run Rebuild and put in a new controller that nothing would dispose.
        _subscriptionGroup.Terminate();
        _claimSponsoredWalletController.Value?.Dispose();
        base.OnDispose();
    }

    private void Rebuild(List<WalletCellController> cells, PlayerLocationData location, PlayerAbilitiesData abilities, WalletsConfigData wallets)
    {
        // The fiat block comes first because the bitcoin controller below is told whether it
        // exists. It needs both a placement for the location and a catalogue entry for the
        // placement's wallet id; if either is missing the value is null and
        // HasFiatRecommendedWallet turns false.
        var fiatPlacement = wallets.FiatRecommendedWalletForLocation(location);
        _fiatRecommendedWalletController.Value = fiatPlacement is not null && wallets.WalletDataForId(fiatPlacement.WalletId) is { } fiatWallet
            ? new FiatRecommendedWalletController(fiatWallet, fiatPlacement, _claimService.OpenLink)
            : null;

        var bitcoinPlacement = wallets.BitcoinRecommendedWalletForLocation(location);
        // The third argument reads the fiat value set just above, not the one from the previous
        // rebuild, so moving this block up would pass a stale answer.
        _bitcoinRecommendedWalletController.Value = wallets.WalletDataForId(bitcoinPlacement.WalletId) is { } bitcoinWallet
            ? new BitcoinRecommendedWalletController(bitcoinWallet, bitcoinPlacement, _fiatRecommendedWalletController.Value is not null, _claimService.OpenLink)
            : null;

        var sponsoredPlacement = wallets.ClaimSponsoredWalletForLocation(location);
        // Stays null, which hides the block, unless a placement exists, its wallet is in the
        // catalogue and that wallet cannot claim yet. The controller has to be built before
        // CanClaim can be asked, hence the disposal of a rejected one.
        ClaimSponsoredWalletController? sponsored = null;
        if (sponsoredPlacement is not null && wallets.WalletDataForId(sponsoredPlacement.WalletId) is { } sponsoredWallet)
        {
            sponsored = new ClaimSponsoredWalletController(_claimService, sponsoredWallet, sponsoredPlacement);
            if (sponsored.CanClaim())
            {
                // its app is installed: the player reaches it through its cell
                sponsored.Dispose();
                sponsored = null;
            }
        }
        // The old controller is taken out first and disposed only after its successor is
        // published, so observers have been handed the new value, or null, before the old one
        // ends.
        var replaced = _claimSponsoredWalletController.Value;
        _claimSponsoredWalletController.Value = sponsored;
        replaced?.Dispose();

        // Cells without wallet data are dropped, the rest filtered by IsUsable in their incoming
        // order. For example, a disabled wallet stays if the abilities force it on, while an
        // enabled one whose scheme cannot be opened goes unless it is forced too. The result is a
        // new list, so the incoming one is left unchanged.
        var usable = cells.Where(cell => cell.Data is { } wallet && IsUsable(wallet, location, abilities)).ToList();
        _supportedWallets.Value = usable;
        // Counts the usable cells and looks at no wallet type, so after a rebuild it agrees with
        // HasSupportedWallet.
        _hasLightningWallets.Value = usable.Count > 0;
    }

    /// <summary>A wallet the player's abilities switch on always shows; another must be enabled, installed for its method and allowed where the player is.</summary>
    private bool IsUsable(WalletData wallet, PlayerLocationData location, PlayerAbilitiesData abilities) =>
        abilities.CanForceEnableWallet(wallet.WalletId, _config)
        || (wallet.IsEnabled && wallet.CanOpenUrlScheme(wallet.ActiveWalletType) && wallet.AllowedAtLocation(location));
}
