namespace Orvane.UI.Sheets;

using Orvane.Claim;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Reactive;
using static Orvane.Prizes.TransactionObserver;

/// <summary>
/// What the three Lightning claim sheets share: the wallet's background and header, the claim
/// controls' cross-fade, the instructions shown until a sheet of that wallet has once been closed
/// by its own close path, and closing when the cash-out's transaction ends. The sheet owns its
/// cash-out and disposes it when the sheet has closed (or was replaced).
/// </summary>
public abstract class CashOutSheetController : SheetControllerBase
{
    private readonly WalletData _walletData;
    private readonly LnCashOut _cashOut;
    private readonly UserPrefs _userPrefs;
    private readonly Variable<bool> _showInstructions;
    private readonly Variable<string> _transactionStatus = new(OrvaneStrings.Main.ForKey("claim_panel.processing_title"));
    private readonly SubscriptionGroup _subscriptionGroup = new();

    protected CashOutSheetController(WalletData walletData, LnCashOut cashOut, UserPrefs userPrefs, SheetService sheetService, CloudPrizes cloudPrizes)
        : base(sheetService, WalletSheetBackgroundController.SheetOffset)
    {
        _walletData = walletData ?? throw new ArgumentNullException(nameof(walletData));
        _cashOut = cashOut ?? throw new ArgumentNullException(nameof(cashOut));
        _userPrefs = userPrefs ?? throw new ArgumentNullException(nameof(userPrefs));
        _showInstructions = new Variable<bool>(!userPrefs.HasShownWalletInstructions(walletData.WalletId));
        WalletSheetBackgroundController = new WalletSheetBackgroundController(walletData);
        WalletSheetHeaderController = new WalletSheetHeaderController(walletData, cloudPrizes, _showInstructions.Value);
        WalletControlsBehaviourController = new WalletControlsBehaviourController();

        cashOut.ClaimState.DistinctUntilChanged().Subscribe(state =>
        {
            if (state == TransactionState.Processing)
                WalletControlsBehaviourController.ControlsAnimation.Forward();
            else
                WalletControlsBehaviourController.ControlsAnimation.Reverse();
        }).AddTo(_subscriptionGroup);
        cashOut.CanCloseInterface.Subscribe(WalletSheetHeaderController.ShowCloseButton).AddTo(_subscriptionGroup);
        cashOut.TransactionCompleteTrigger.Subscribe(CloseSheet).AddTo(_subscriptionGroup);
        WalletSheetHeaderController.CloseSheetTrigger.Subscribe(CloseSheet).AddTo(_subscriptionGroup);
        WalletSheetHeaderController.ToggleHelpTrigger.Subscribe(RequestSheetResize).AddTo(_subscriptionGroup);
    }

    public WalletSheetBackgroundController WalletSheetBackgroundController { get; }

    public WalletSheetHeaderController WalletSheetHeaderController { get; }

    public WalletControlsBehaviourController WalletControlsBehaviourController { get; }

    public WalletData WalletData => _walletData;

    /// <summary>The instructions are shown; the help button stands for them while they are hidden.</summary>
    public IReadableData<bool> ShowInstructions => _showInstructions;

    /// <summary>The processing label's text.</summary>
    public IReadableData<string> TransactionStatus => _transactionStatus;

    /// <summary>The claim controls take input while no request runs (and stay off after an accepted one).</summary>
    public IObservable<bool> EnableClaimControls => _cashOut.IsGeneratingInvoice.Map(generating => !generating);

    /// <summary>The wallet's instructions are marked shown: the next sheet of this wallet opens without them.</summary>
    public override void AboutToClose() => _userPrefs.SetShownWalletInstructions(_walletData.WalletId, true);

    public override void HasClosed()
    {
    }

    public override void CanChangeSheetContents()
    {
        _showInstructions.Value = !_showInstructions.Value;
        WalletSheetHeaderController.ShowHelpButton(!_showInstructions.Value);
    }

    /// <summary>The sheet's own close path: the close button, or the end of the transaction.</summary>
    public void CloseSheet()
    {
        AboutToClose();
        RequestCloseSheet();
    }

    /// <summary>A text of the main table with the wallet's name in place of "{{walletName}}".</summary>
    protected string WithWalletName(string key) =>
        OrvaneStrings.Main.ForKey(key).Replace("{{walletName}}", _walletData.Name, StringComparison.Ordinal);

    protected override void OnDisposed()
    {
        _subscriptionGroup.Terminate();
        _cashOut.Dispose();
    }
}
