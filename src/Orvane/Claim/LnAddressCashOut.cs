/*
 * Checks a typed Lightning address and asks the payout service to pay the player's prizes to it.
 * PerformCashOut validates the text and starts the job; Withdraw then gives the base class's
 * WithdrawAsync the request, the parser and the handlers for acceptance and refusal. The base
 * class holds the flags, the popup and the followed transaction, so this class keeps no state of
 * its own and passes wallet and address along as arguments.
 */
namespace Orvane.Claim;

using Orvane.Account;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.UI.Popups;

/// <summary>Cash-out to a Lightning address the player types; the payout service pays it.</summary>
public sealed class LnAddressCashOut : LnCashOut
{
    public const string JobId = "withdraw_prizes_lnaddress";
    public const string Path = "/v0/rewards/withdraw/lightning-address";

    /// <summary>The longest Lightning address there is; a longer text is refused before any request.</summary>
    public const int MaxAddressLength = 320;

    public LnAddressCashOut(PopupsStack popupsStack, RequestDispatcher requestDispatcher, JobRunner jobRunner, AuthControl authControl,
        AccountService accountService, OrvaneConfig config, CloudPrizes cloudPrizes, IOrvaneEventsPlugin? orvaneEventsPlugin, string lightningBaseUrl)
        : base(popupsStack, requestDispatcher, jobRunner, authControl, accountService, config, cloudPrizes, orvaneEventsPlugin, lightningBaseUrl)
    {
    }

    /// <summary>
    /// Gives null for a code outside the list, which makes Withdraw fall back to the general text
    /// that names the code. A new code needs both a case here and a "withdraw_service." text under
    /// the same name.
    /// </summary>
    public static string? ErrorCodeDescription(string errorCode, string address, string walletName)
    {
        string Text(string key) => OrvaneStrings.Main.ForKey("withdraw_service." + key)
            .Replace("{{walletName}}", walletName, StringComparison.Ordinal)
            .Replace("{{address}}", address, StringComparison.Ordinal);

        return errorCode switch
        {
            "lightning_address_not_found" or "lightning_address_malformed" or "lightning_address_service_error"
                or "lightning_address_above_max" or "lightning_address_below_min" or "invoice_expired" or "missing_params"
                or "incorrect_invoice_amount" or "lnurl_error" or "transaction_pending" or "invoice_zero_value" or "zero_balance" => Text(errorCode),
            _ => null,
        };
    }

    public void PerformCashOut(WalletData wallet, LnAddressMetadata metadata, string? address)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(metadata);
        // A null address becomes "" and so ends in the same popup as a blank one.
        var trimmed = (address ?? "").Trim();
        if (trimmed.Length == 0)
        {
            DisplayError(OrvaneStrings.Main.ForKey("withdraw_service.empty_ln_address"));
            return;
        }

        // Length is measured after trimming, so 320 characters with spaces around them pass the
        // limit and 321 do not. A wallet with no supported domains refuses every address here.
        if (trimmed.Length > MaxAddressLength || !metadata.SupportsDomain(trimmed))
        {
            DisplayError(OrvaneStrings.Main.ForKey("withdraw_service.invalid_ln_address").Replace("{{address}}", Echo(trimmed), StringComparison.Ordinal));
            return;
        }

        Run(JobId, () => Withdraw(wallet, trimmed));
    }

    public Task<RequestDispatcher.RequestResult> WithdrawAddress(string address, WalletData wallet, string workLabel) =>
        Post(Path, Body(("lightningAddress", address), ("gameId", GameId), ("walletId", wallet.WalletId)), workLabel);

    /// <summary>
    /// Status 200 with data yields the transaction to follow; 200 without data yields null, which
    /// the base reports as unexpected instead of calling the refusal handler.
    /// </summary>
    private Task Withdraw(WalletData wallet, string address) =>
        WithdrawAsync(wallet, "LnAddress", label => WithdrawAddress(address, wallet, label), LNAddressResult.Parse,
            answer => (answer.Status, answer.Data is { } data ? (data.TransactionId, data.Sats) : null),
            _ => UpdateUsedWallet(wallet.WalletId, WalletUtility.WalletType.LnAddress, address),
            answer => DisplayError(ErrorCodeDescription(answer.ErrorCode, address, wallet.Name)
                ?? OrvaneStrings.Main.ForKey("withdraw_service.general_lightning_address_error")
                    .Replace("{{address}}", Echo(address), StringComparison.Ordinal)
                    .Replace("{{errorCode}}", answer.ErrorCode, StringComparison.Ordinal)));
}
