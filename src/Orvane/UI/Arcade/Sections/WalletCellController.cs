namespace Orvane.UI.Arcade.Sections;

using Engine.Assets;
using Orvane.Claim;
using Orvane.Prizes;
using Orvane.Reactive;
using Orvane.Settings;

/// <summary>
/// One wallet of the claim panel: its name and icon, whether its button is on (prizes to claim,
/// payouts online, no payout under way), and the processing look of the wallet used last while one is.
/// </summary>
public sealed class WalletCellController
{
    private readonly ClaimService _claimService;
    private readonly Variable<string> _name = new("");
    private readonly Variable<Sprite?> _icon = new(null);

    public WalletCellController(ClaimService claimService, CloudPrizes cloudPrizes, CloudSettings cloudSettings, WalletData walletData)
    {
        _claimService = claimService ?? throw new ArgumentNullException(nameof(claimService));
        ArgumentNullException.ThrowIfNull(cloudPrizes);
        ArgumentNullException.ThrowIfNull(cloudSettings);
        var processing = cloudPrizes.TransactionObserver.ProcessingTransactionState;
        ButtonEnabled = claimService.CanStartClaim;
        ShowsProcessing = processing.CombineLatest(claimService.LastUsedWalletId)
            .Map(v => v.Item1 is TransactionObserver.ClaimState.Processing or TransactionObserver.ClaimState.ExtendedWait
                && Data is { } wallet && string.Equals(v.Item2, wallet.WalletId, StringComparison.Ordinal));
        Update(walletData);
    }

    public WalletData? Data { get; private set; }

    public IReadableData<string> Name => _name;

    public IReadableData<Sprite?> Icon => _icon;

    public IObservable<bool> ButtonEnabled { get; }

    /// <summary>This cell is the wallet of the payout under way: a processing look and a spinner.</summary>
    public IObservable<bool> ShowsProcessing { get; }

    /// <summary>The wallet's id; "" without one.</summary>
    public string WalletId => Data?.WalletId ?? "";

    public void Update(WalletData? walletData)
    {
        if (walletData is null)
        {
            return;
        }

        Data = walletData;
        _name.Value = walletData.Name;
        _icon.Value = walletData.IconSprite;
    }

    public void Tapped()
    {
        if (Data is { } wallet)
        {
            _claimService.ClaimWithWallet(wallet);
        }
    }
}
