/*
 * Supplies the LNURL sheet with its instructions and claim title, and starts the cash-out when
 * LnurlSheetSection reports a tap. Both texts are set at construction and not written again here;
 * the claim's progress reaches the section through the base class.
 */
namespace Orvane.UI.Sheets;

using Orvane.Claim;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Reactive;

/// <summary>The LNURL claim sheet: one claim button; the wallet app then opens with the withdrawal.</summary>
public sealed class LnurlSheetController : CashOutSheetController
{
    private readonly LnurlMetadata _walletMetadata;
    private readonly LnurlCashOut _lnurlCashOut;
    private readonly Variable<string> _walletInstructions;
    private readonly Variable<string> _claimLabel = new(OrvaneStrings.Main.ForKey("claim_panel.claim"));

    public LnurlSheetController(WalletData walletData, LnurlMetadata walletMetadata, LnurlCashOut lnurlCashOut, UserPrefs userPrefs,
        SheetService sheetService, CloudPrizes cloudPrizes)
        : base(walletData, lnurlCashOut, userPrefs, sheetService, cloudPrizes)
    {
        _walletMetadata = walletMetadata ?? throw new ArgumentNullException(nameof(walletMetadata));
        _lnurlCashOut = lnurlCashOut;
        _walletInstructions = new Variable<string>(WithWalletName("claim_panel.lnurl_sheet_instructions"));
    }

    public LnurlCashOut CashOut => _lnurlCashOut;

    public IReadableData<string> Instructions => _walletInstructions;

    public IReadableData<string> ClaimLabel => _claimLabel;

    /// <summary>
    /// Passes no address or invoice: the wallet's data and metadata are all this cash-out gets from
    /// the sheet.
    /// </summary>
    public void ClaimPrizes() => _lnurlCashOut.PerformCashOut(WalletData, _walletMetadata);
}
