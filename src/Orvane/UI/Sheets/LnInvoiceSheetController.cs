namespace Orvane.UI.Sheets;

using Orvane.Claim;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Prizes;

/// <summary>
/// The invoice cash-out sheet: the wallet's instructions, a button that opens the wallet app, one
/// that opens the wallet's help page, and the paste button that cashes out the copied invoice.
/// </summary>
public sealed class LnInvoiceSheetController(WalletData walletData, LnInvoiceMetadata walletMetadata, LnInvoiceCashOut lnInvoiceCashOut, UserPrefs userPrefs,
    SheetService sheetService, CloudPrizes cloudPrizes, Func<string, bool> openUrl)
    : CashOutSheetController(walletData, lnInvoiceCashOut, userPrefs, sheetService, cloudPrizes, null)
{
    private readonly Func<string, bool> _openUrl = openUrl ?? throw new ArgumentNullException(nameof(openUrl));

    public LnInvoiceMetadata WalletMetadata { get; } = walletMetadata ?? throw new ArgumentNullException(nameof(walletMetadata));

    public LnInvoiceCashOut CashOut { get; } = lnInvoiceCashOut;

    public IReadOnlyList<string> Instructions => WalletMetadata.Instructions;

    public LnInvoiceMetadata.FormatType InstructionsFormat => WalletMetadata.InstructionsFormat;

    public LnInvoiceMetadata.AlignmentType InstructionsAlignment => WalletMetadata.InstructionsAlignment;

    public bool ShowsOpenWalletButton => WalletMetadata.HasOpenWalletButton;

    public string OpenWalletTitle => OrvaneStrings.Main.ForKey("claim_panel.open_wallet").Replace("{{walletName}}", WalletName, StringComparison.Ordinal);

    public bool ShowsInstructionsButton => WalletMetadata.HasInstructionsButton;

    public string InstructionsButtonTitle => WalletMetadata.InstructionsButtonTitle ?? "";

    public string PasteLabel => OrvaneStrings.Main.ForKey("claim_panel.paste_invoice");

    public void OpenWalletTapped() => _openUrl(WalletMetadata.UrlSchemePath ?? "");

    public void InstructionsTapped() => _openUrl(WalletMetadata.InstructionsUrl ?? "");

    public void PasteTapped() => CashOut.PerformCashOut(WalletData, WalletMetadata);
}
