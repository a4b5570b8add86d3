/*
 * Cashes out to an invoice taken from the clipboard. PerformCashOut reads the clipboard once, has
 * CleanInvoice reduce the text to a bare invoice and starts Withdraw with that result, so the
 * checked text is the posted one even if the clipboard changes meanwhile. Withdraw supplies the
 * base class's WithdrawAsync with the request, the parser and the handlers. The base keeps the
 * flags and the transaction state; the clipboard is the one dependency added here.
 */
namespace Orvane.Claim;

using System.Text.RegularExpressions;
using Engine.Device;
using Orvane.Account;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.UI.Popups;

/// <summary>
/// Cash-out to an invoice the player copied from the wallet app: the clipboard's text, trimmed and
/// without a "lightning:" prefix, posted only when it has the shape of a BOLT 11 invoice.
/// </summary>
public sealed partial class LnInvoiceCashOut : LnCashOut
{
    public const string JobId = "withdraw_prizes_lninvoice";
    public const string Path = "/v0/rewards/withdraw/invoice";
    public const int MaxInvoiceLength = 4096;

    private const string LightningPrefix = "lightning:";

    private readonly IClipboard _clipboard;

    public LnInvoiceCashOut(PopupsStack popupsStack, RequestDispatcher requestDispatcher, JobRunner jobRunner, AuthControl authControl,
        AccountService accountService, OrvaneConfig config, CloudPrizes cloudPrizes, IOrvaneEventsPlugin? orvaneEventsPlugin, string lightningBaseUrl,
        IClipboard clipboard)
        : base(popupsStack, requestDispatcher, jobRunner, authControl, accountService, config, cloudPrizes, orvaneEventsPlugin, lightningBaseUrl)
    {
        _clipboard = clipboard ?? throw new ArgumentNullException(nameof(clipboard));
    }

    /// <summary>
    /// Null for an unlisted code sends Withdraw to its general text, which carries the service's
    /// own message.
    /// </summary>
    public static string? ErrorCodeDescription(string errorCode, string invoice) => errorCode switch
    {
        "invoice_expired" => OrvaneStrings.Main.ForKey("withdraw_service.invoice_expired"),
        "incorrect_invoice_amount" => OrvaneStrings.Main.ForKey("withdraw_service.incorrect_invoice_amount"),
        "invoice_was_invalid" => InvalidInvoiceText(invoice),
        _ => null,
    };

    /// <summary>
    /// The invoice in the text as pasted: trimmed, a leading "lightning:" (any case) dropped; none
    /// unless what is left looks like a BOLT 11 invoice of at most <see cref="MaxInvoiceLength"/> characters.
    /// </summary>
    public static string? CleanInvoice(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var invoice = text.Trim();
        // The prefix comes off once and the rest is not trimmed again: "lightning:lnbc1x" gives
        // "lnbc1x", while "lightning: lnbc1x" keeps its space and fails the shape test.
        if (invoice.StartsWith(LightningPrefix, StringComparison.OrdinalIgnoreCase))
        {
            invoice = invoice[LightningPrefix.Length..];
        }

        // The limit applies to the text without its prefix. The length comparison comes first, so
        // an overlong paste never reaches the pattern.
        return invoice.Length <= MaxInvoiceLength && InvoiceShape().IsMatch(invoice) ? invoice : null;
    }

    public void PerformCashOut(WalletData wallet, LnInvoiceMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(metadata);
        var pasted = _clipboard.GetText() ?? "";
        if (pasted.Trim().Length == 0)
        {
            DisplayError(OrvaneStrings.Main.ForKey("withdraw_service.empty_lninvoice"));
            return;
        }

        if (CleanInvoice(pasted) is not { } invoice)
        {
            // CleanInvoice gave null, so there is no cleaned text to show: the popup repeats what
            // was pasted, prefix included, cut by Echo.
            DisplayError(InvalidInvoiceText(pasted.Trim()));
            return;
        }

        Run(JobId, () => Withdraw(wallet, invoice));
    }

    public Task<RequestDispatcher.RequestResult> WithdrawInvoice(string invoice, WalletData wallet, string workLabel) =>
        Post(Path, Body(("pr", invoice), ("gameId", GameId), ("walletId", wallet.WalletId)), workLabel);

    /// <summary>
    /// Accepts "ln" plus at least one character of a-z or 0-9, case ignored, so "ln" alone fails.
    /// This tests characters only; a wrong amount or an expired invoice comes back from the service
    /// as an error code.
    /// </summary>
    [GeneratedRegex("^ln[a-z0-9]+$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex InvoiceShape();

    private static string InvalidInvoiceText(string invoice) =>
        OrvaneStrings.Main.ForKey("withdraw_service.invoice_was_invalid").Replace("{{lnInvoice}}", Echo(invoice), StringComparison.Ordinal);

    /// <summary>
    /// This method has no Lightning address to remember, so the wallet update passes "" for it.
    /// </summary>
    private Task Withdraw(WalletData wallet, string invoice) =>
        WithdrawAsync(wallet, "LnInvoice", label => WithdrawInvoice(invoice, wallet, label), LNInvoiceResult.Parse,
            answer => (answer.Status, answer.Data is { } data ? (data.TransactionId, data.Sats) : null),
            _ => UpdateUsedWallet(wallet.WalletId, WalletUtility.WalletType.LnInvoice, ""),
            answer => DisplayError(ErrorCodeDescription(answer.ErrorCode, invoice)
                ?? OrvaneStrings.Main.ForKey("withdraw_service.general_lninvoice_error")
                    .Replace("{{lnInvoice}}", Echo(invoice), StringComparison.Ordinal)
                    .Replace("{{errorMessage}}", answer.Message, StringComparison.Ordinal)));
}
