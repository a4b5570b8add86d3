/*
 * Feeds the invoice claim sheet from a wallet's metadata and carries out its three actions. The
 * constructor copies the metadata into Variables that nothing here writes again, so the section
 * sees the values of construction time. OpenWallet and OpenInstructionsUrl send a link to the
 * opener given to the constructor, and ProcessInvoice starts the cash-out. The claim's progress,
 * which LnInvoiceSheetSection also listens to (EnableClaimControls, TransactionStatus), reaches it
 * through the base class.
 */
namespace Orvane.UI.Sheets;

using Orvane.Claim;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Reactive;

/// <summary>
/// The invoice claim sheet: the wallet's instructions, a button that opens the wallet app, one
/// that opens the wallet's help page (both through the allow-listed link opener it is given), and
/// the paste button that cashes out the copied invoice.
/// </summary>
public sealed class LnInvoiceSheetController : CashOutSheetController
{
    private readonly LnInvoiceMetadata _walletMetadata;
    /// <summary>
    /// The same object the base constructor receives, kept under its own type because
    /// ProcessInvoice calls it with the invoice metadata.
    /// </summary>
    private readonly LnInvoiceCashOut _lnInvoiceCashOut;
    private readonly Func<string, bool> _openUrl;
    private readonly Variable<bool> _hasOpenWalletButton;
    private readonly Variable<string> _openWalletButtonTitle;
    private readonly Variable<IReadOnlyList<string>> _walletInstructions;
    private readonly Variable<LnInvoiceMetadata.FormatType> _instructionsFormat;
    private readonly Variable<LnInvoiceMetadata.AlignmentType> _instructionsAlignment;
    private readonly Variable<bool> _hasInstructionsButton;
    private readonly Variable<string> _instructionsButtonTitle;
    private readonly Variable<string> _pasteLabel = new(OrvaneStrings.Main.ForKey("claim_panel.paste_invoice"));

    /// <param name="openUrl">The app's link opener, which lets only allow-listed links through.</param>
    public LnInvoiceSheetController(WalletData walletData, LnInvoiceMetadata walletMetadata, LnInvoiceCashOut lnInvoiceCashOut, UserPrefs userPrefs,
        SheetService sheetService, CloudPrizes cloudPrizes, Func<string, bool> openUrl)
        : base(walletData, lnInvoiceCashOut, userPrefs, sheetService, cloudPrizes)
    {
        // Must stay ahead of the Variables below, which read walletMetadata's properties: a null
        // then ends in an ArgumentNullException that names the parameter. The base constructor has
        // already run by this point.
        _walletMetadata = walletMetadata ?? throw new ArgumentNullException(nameof(walletMetadata));
        _lnInvoiceCashOut = lnInvoiceCashOut;
        _openUrl = openUrl ?? throw new ArgumentNullException(nameof(openUrl));
        _hasOpenWalletButton = new Variable<bool>(walletMetadata.HasOpenWalletButton);
        _openWalletButtonTitle = new Variable<string>(WithWalletName("claim_panel.open_wallet"));
        _walletInstructions = new Variable<IReadOnlyList<string>>(walletMetadata.Instructions);
        _instructionsFormat = new Variable<LnInvoiceMetadata.FormatType>(walletMetadata.InstructionsFormat);
        _instructionsAlignment = new Variable<LnInvoiceMetadata.AlignmentType>(walletMetadata.InstructionsAlignment);
        _hasInstructionsButton = new Variable<bool>(walletMetadata.HasInstructionsButton);
        // A wallet without a title gives an empty string, so the button's label is not given null.
        // The button itself is hidden through HasInstructionsButton, not by an empty title.
        _instructionsButtonTitle = new Variable<string>(walletMetadata.InstructionsButtonTitle ?? "");
    }

    public LnInvoiceCashOut CashOut => _lnInvoiceCashOut;

    public IReadableData<bool> HasOpenWalletButton => _hasOpenWalletButton;

    public IReadableData<string> OpenWalletButtonTitle => _openWalletButtonTitle;

    public IReadableData<IReadOnlyList<string>> Instructions => _walletInstructions;

    public IReadableData<LnInvoiceMetadata.FormatType> InstructionsFormat => _instructionsFormat;

    public IReadableData<LnInvoiceMetadata.AlignmentType> InstructionsAlignment => _instructionsAlignment;

    public IReadableData<bool> HasInstructionsButton => _hasInstructionsButton;

    public IReadableData<string> InstructionsButtonTitle => _instructionsButtonTitle;

    public IReadableData<string> PasteLabel => _pasteLabel;

    /// <summary>Opens the wallet app.</summary>
    public void OpenWallet() => _openUrl(_walletMetadata.UrlSchemePath ?? "");

    /// <summary>
    /// A missing link reaches the opener as an empty string, and what happens then is up to the
    /// opener; its bool result is not used. OpenWallet works the same way.
    /// </summary>
    public void OpenInstructionsUrl() => _openUrl(_walletMetadata.InstructionsUrl ?? "");

    /// <summary>Cashes out the invoice on the clipboard.</summary>
    public void ProcessInvoice() => _lnInvoiceCashOut.PerformCashOut(WalletData, _walletMetadata);
}
