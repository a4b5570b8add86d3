/*
 * Turns the wallet configuration into a sorted list of cell controllers and turns a tap on a
 * wallet into the matching cash-out sheet. The constructor combines the configuration with a
 * resume counter, so a change of either runs PublishWallets, which replaces the list and reuses
 * cells by wallet id. A tap goes through ClaimWithWallet, which stores the wallet id, settles the
 * payout method and opens a sheet with a newly built cash-out. The subscription made in the
 * constructor lasts until Dispose.
 */
namespace Orvane.Claim;

using Engine.Device;
using Orvane.Account;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Prizes;
using Orvane.Profile;
using Orvane.Reactive;
using Orvane.Settings;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Popups;
using Orvane.UI.Sheets;

/// <summary>
/// The entry point of cash-out: the wallets offered (one cell controller each, by name), the wallet
/// used last, and, on a tap, the cash-out of the wallet's method in its bottom sheet. Main thread only.
/// </summary>
public partial class ClaimService : IDisposable
{
    private readonly PopupsStack _popupsStack;
    private readonly RequestDispatcher _requestDispatcher;
    private readonly JobRunner _jobRunner;
    private readonly AuthControl _authControl;
    private readonly AccountService _accountService;
    private readonly OrvaneConfig _config;
    private readonly UserPrefs _userPrefs;
    private readonly CloudPrizes _cloudPrizes;
    private readonly CloudProfile _cloudProfile;
    private readonly CloudSettings _cloudSettings;
    private readonly SheetService _sheetService;
    private readonly Application _device;
    private readonly string _lightningBaseUrl;
    /// <summary>
    /// Starts empty and is replaced as a whole by PublishWallets; a published list is not edited
    /// afterwards.
    /// </summary>
    private readonly Variable<List<WalletCellController>> _supportedWallets = new([]);
    private readonly Variable<string> _lastUsedWalletId;
    /// <summary>
    /// A trigger whose number carries no meaning: raising it makes the combined subscription
    /// deliver the latest configuration again, and the subscriber ignores the count.
    /// </summary>
    private readonly Variable<int> _onApplicationResumeCount = new(0);
    private readonly SubscriptionGroup _subscriptionGroup = new();
    /// <summary>
    /// Null until a plugin is set. It is read when a sheet is built, so a sheet already open keeps
    /// the value it was given.
    /// </summary>
    private IOrvaneEventsPlugin? _orvaneEventsPlugin;

    /// <param name="device">The device's clipboard (invoices) and link opener (wallet apps, through the allow-list).</param>
    /// <param name="lightningBaseUrl">The Lightning payout service's base address (a setting).</param>
    public ClaimService(PopupsStack popupsStack, RequestDispatcher requestDispatcher, JobRunner jobRunner, AuthControl authControl,
        AccountService accountService, OrvaneConfig config, UserPrefs userPrefs, CloudPrizes cloudPrizes, CloudProfile cloudProfile,
        CloudSettings cloudSettings, SheetService sheetService, Application device, string lightningBaseUrl)
    {
        _popupsStack = popupsStack ?? throw new ArgumentNullException(nameof(popupsStack));
        _requestDispatcher = requestDispatcher ?? throw new ArgumentNullException(nameof(requestDispatcher));
        _jobRunner = jobRunner ?? throw new ArgumentNullException(nameof(jobRunner));
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _accountService = accountService ?? throw new ArgumentNullException(nameof(accountService));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _userPrefs = userPrefs ?? throw new ArgumentNullException(nameof(userPrefs));
        _cloudPrizes = cloudPrizes ?? throw new ArgumentNullException(nameof(cloudPrizes));
        _cloudProfile = cloudProfile ?? throw new ArgumentNullException(nameof(cloudProfile));
        _cloudSettings = cloudSettings ?? throw new ArgumentNullException(nameof(cloudSettings));
        _sheetService = sheetService ?? throw new ArgumentNullException(nameof(sheetService));
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _lightningBaseUrl = lightningBaseUrl ?? throw new ArgumentNullException(nameof(lightningBaseUrl));
        // A missing preference becomes "", so observers receive a string even before any wallet
        // was used.
        _lastUsedWalletId = new Variable<string>(userPrefs.LastWalletUsed ?? "");
        // Subscribed last: a delivery during subscription would run PublishWallets at once, which
        // hands this object to new cells, so the fields must be assigned before it.
        cloudSettings.WalletsConfigData.CombineLatest(_onApplicationResumeCount)
            .Subscribe(values => PublishWallets(values.Item1))
            .AddTo(_subscriptionGroup);
    }

    public IObservable<List<WalletCellController>> SupportedWallets => _supportedWallets;

    public IObservable<string> LastUsedWalletId => _lastUsedWalletId;

    public IObservable<bool> CanClaim => _cloudPrizes.CanWithdrawPrizes;

    /// <summary>Whether a wallet may start a claim now: prizes to claim, payouts online and no payout under way.</summary>
    public IObservable<bool> CanStartClaim => CanClaim.CombineLatest(_cloudSettings.PayoutsOnline, _cloudPrizes.TransactionObserver.ProcessingTransactionState)
        .Map(v => v.Item1 && v.Item2 && v.Item3 == TransactionObserver.ClaimState.NoState);

    /// <summary>Opens a wallet's download page through the device's allow-listed opener; false when it was refused.</summary>
    public bool OpenLink(string url) => _device.OpenUrl(url);

    /// <summary>
    /// The latest published list, read without subscribing.
    /// </summary>
    internal IReadOnlyList<WalletCellController> CurrentWallets => _supportedWallets.Value;

    public void SetOrvaneEventsPlugin(IOrvaneEventsPlugin? plugin) => _orvaneEventsPlugin = plugin;

    /// <summary>Republishes the wallet list, so the views test again which wallet apps are installed.</summary>
    public void OnApplicationResume() => _onApplicationResumeCount.Value += 1;

    /// <summary>
    /// Remembers the wallet, then opens the sheet of its method (an ability may override the
    /// method). A method without metadata of its kind opens nothing.
    /// </summary>
    public void ClaimWithWallet(WalletData wallet)
    {
        // Checked first, so a null wallet throws before the preference or the observable changes.
        ArgumentNullException.ThrowIfNull(wallet);
        // Stored before the observable is set, so a subscriber that reads the preference finds the
        // new id. Both happen before the method is settled, so the wallet is remembered even when
        // no sheet opens.
        _userPrefs.LastWalletUsed = wallet.WalletId;
        _lastUsedWalletId.Value = wallet.WalletId;

        // Read at the moment of the tap, so a later change of abilities affects the next tap and
        // not this sheet.
        var abilities = _cloudProfile.PlayerAbilities.Value;
        // The override needs both a permission to force-enable this wallet and a non-empty type.
        // For an active type LnInvoice with override Lnurl, the method is Lnurl if forcing is
        // allowed and LnInvoice if not; an empty override also leaves LnInvoice.
        var method = abilities.CanForceEnableWallet(wallet.WalletId, _config) && abilities.HasWalletTypeOverride(wallet.WalletId) is { Length: > 0 } overridden
            ? overridden
            : wallet.ActiveWalletType;

        // Metadata is looked up for the settled method, not for the wallet's active type, and must
        // match it in kind. Lnurl with LnurlMetadata gives a sheet; Lnurl with null or another
        // metadata class falls through to null, as does an unlisted method. Each tap builds its
        // own cash-out, so a new method needs its own arm here.
        SheetControllerBase? sheet = (method, wallet.MetadataForType(method)) switch
        {
            (WalletUtility.WalletType.Lnurl, LnurlMetadata metadata) => new LnurlSheetController(wallet, metadata,
                new LnurlCashOut(_popupsStack, _requestDispatcher, _jobRunner, _authControl, _accountService, _config, _cloudPrizes, _orvaneEventsPlugin,
                    _lightningBaseUrl, _device.OpenUrl),
                _userPrefs, _sheetService, _cloudPrizes),
            (WalletUtility.WalletType.LnAddress, LnAddressMetadata metadata) => new LnAddressSheetController(wallet, metadata,
                new LnAddressCashOut(_popupsStack, _requestDispatcher, _jobRunner, _authControl, _accountService, _config, _cloudPrizes, _orvaneEventsPlugin,
                    _lightningBaseUrl),
                _userPrefs, _sheetService, _cloudPrizes, _cloudProfile),
            (WalletUtility.WalletType.LnInvoice, LnInvoiceMetadata metadata) => new LnInvoiceSheetController(wallet, metadata,
                new LnInvoiceCashOut(_popupsStack, _requestDispatcher, _jobRunner, _authControl, _accountService, _config, _cloudPrizes, _orvaneEventsPlugin,
                    _lightningBaseUrl, _device.Clipboard),
                _userPrefs, _sheetService, _cloudPrizes, _device.OpenUrl),
            _ => null,
        };
        if (sheet is not null)
        {
            _sheetService.OpenSheet(sheet);
        }
    }

    public void Dispose()
    {
        // Ends the constructor's subscription, after which neither a configuration change nor a
        // resume republishes the wallets.
        _subscriptionGroup.Terminate();
        GC.SuppressFinalize(this);
    }

    private void PublishWallets(WalletsConfigData config)
    {
        // Names are compared by the current culture, so the order can differ between devices; the
        // sort is stable, so equal names keep their configuration order.
        var wallets = config.SupportedWallets
            .Where(w => IsWalletPlatformAvailable(w.AvailablePlatforms))
            .OrderBy(w => w.Name, StringComparer.CurrentCulture)
            .ToList();
        // A copy, because cells are removed from it below while subscribers may still hold the
        // published list.
        var unused = new List<WalletCellController>(_supportedWallets.Value);
        var cells = new List<WalletCellController>(wallets.Count);
        foreach (var wallet in wallets)
        {
            // Matching by exact id keeps a wallet's cell object across republishing. With old
            // cells A and B and new wallets B and C, B is updated in place, C gets a new cell and
            // A is left out of the new list.
            var index = unused.FindIndex(c => string.Equals(c.WalletId, wallet.WalletId, StringComparison.Ordinal));
            if (index >= 0)
            {
                var reused = unused[index];
                // A taken cell leaves the pool, so two wallets with the same id cannot share one
                // controller.
                unused.RemoveAt(index);
                reused.Update(wallet);
                cells.Add(reused);
            }
            else
            {
                cells.Add(new WalletCellController(this, _cloudPrizes, _cloudSettings, wallet));
            }
        }

        // Assigned once the list is complete, so subscribers do not see a half-built one.
        _supportedWallets.Value = cells;
    }
}
