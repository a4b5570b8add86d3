namespace Orvane.UI.Sheets;

using Orvane.Claim;
using Orvane.Core;
using Orvane.Prizes;

/// <summary>The LNURL cash-out sheet: one claim button; the wallet app opens with the withdrawal.</summary>
public sealed class LnurlSheetController(WalletData walletData, LnurlMetadata walletMetadata, LnurlCashOut lnurlCashOut, UserPrefs userPrefs,
    SheetService sheetService, CloudPrizes cloudPrizes)
    : CashOutSheetController(walletData, lnurlCashOut, userPrefs, sheetService, cloudPrizes, "claim_panel.lnurl_sheet_instructions")
{
    public LnurlMetadata WalletMetadata { get; } = walletMetadata ?? throw new ArgumentNullException(nameof(walletMetadata));

    public LnurlCashOut CashOut { get; } = lnurlCashOut;

    public void ClaimTapped() => CashOut.PerformCashOut(WalletData, WalletMetadata);
}
