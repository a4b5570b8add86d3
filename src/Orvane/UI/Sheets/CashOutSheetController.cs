namespace Orvane.UI.Sheets;

using Engine.Mathematics;
using Orvane.Claim;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Reactive;

/// <summary>
/// What the three cash-out sheets share: the wallet's header and colour, the instructions shown
/// until a sheet of that wallet has once been closed, the claim controls while no request runs,
/// the processing look while the transaction is pending, and closing when the transaction ends.
/// The sheet owns its cash-out and disposes it with itself.
/// </summary>
public abstract class CashOutSheetController : SheetController
{
    private readonly LnCashOut _cashOut;
    private readonly UserPrefs _userPrefs;
    private readonly SubscriptionGroup _subscriptionGroup = new();

    protected CashOutSheetController(WalletData walletData, LnCashOut cashOut, UserPrefs userPrefs, SheetService sheetService, CloudPrizes cloudPrizes,
        string? instructionsKey)
        : base(sheetService)
    {
        WalletData = walletData ?? throw new ArgumentNullException(nameof(walletData));
        _cashOut = cashOut ?? throw new ArgumentNullException(nameof(cashOut));
        _userPrefs = userPrefs ?? throw new ArgumentNullException(nameof(userPrefs));
        ArgumentNullException.ThrowIfNull(cloudPrizes);
        UnclaimedSats = cloudPrizes.UnclaimedSats;
        ShowsInstructions = !userPrefs.HasShownWalletInstructions(walletData.WalletId);
        InstructionsText = instructionsKey is null
            ? ""
            : OrvaneStrings.Main.ForKey(instructionsKey).Replace("{{walletName}}", walletData.Name, StringComparison.Ordinal);
        cashOut.TransactionCompleteTrigger.Subscribe(_ => Close()).AddTo(_subscriptionGroup);
    }

    public WalletData WalletData { get; }

    public string WalletName => WalletData.Name;

    public Color BackgroundColor => WalletData.BackgroundColor;

    public IReadableData<long> UnclaimedSats { get; }

    public bool ShowsInstructions { get; }

    /// <summary>The instructions text; empty for the invoice sheet, which shows the wallet's own list.</summary>
    public string InstructionsText { get; }

    public string ClaimLabel => OrvaneStrings.Main.ForKey("claim_panel.claim");

    public string ProcessingLabel => OrvaneStrings.Main.ForKey("claim_panel.processing_title");

    public IObservable<bool> ClaimControlsEnabled => _cashOut.IsGeneratingInvoice.Map(generating => !generating);

    public IObservable<bool> ShowsProcessing => _cashOut.ClaimState.Map(state => state == TransactionObserver.TransactionState.Processing);

    public IObservable<bool> ShowsCloseButton => _cashOut.CanCloseInterface;

    /// <summary>The close button.</summary>
    public void CloseTapped() => Close();

    protected override void OnClosing() => _userPrefs.SetShownWalletInstructions(WalletData.WalletId, true);

    protected override void OnDisposed()
    {
        _subscriptionGroup.Terminate();
        _cashOut.Dispose();
    }
}
