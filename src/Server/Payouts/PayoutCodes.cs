/*
 * Fixes the texts sent as errorCode in a refusal; PayoutAnswer.MessageOf pairs each with its
 * English message, and a code added here without an entry there gets the general refusal text.
 */
namespace Orvane.Server.Payouts;

/// <summary>The refusal codes of the payout service, as the cash-out compares them (ordinal).</summary>
public static class PayoutCodes
{
    /// <summary>
    /// PayoutBody answers with this for an oversized body, malformed JSON, or an unknown, repeated,
    /// non-text, absent or empty field.
    /// </summary>
    public const string MissingParams = "missing_params";
    public const string TransactionPending = "transaction_pending";
    public const string ZeroBalance = "zero_balance";
    public const string AddressNotFound = "lightning_address_not_found";
    public const string AddressMalformed = "lightning_address_malformed";
    public const string AddressServiceError = "lightning_address_service_error";
    public const string AddressAboveMax = "lightning_address_above_max";
    public const string AddressBelowMin = "lightning_address_below_min";
    public const string LnurlError = "lnurl_error";
    public const string InvoiceExpired = "invoice_expired";
    public const string InvoiceWasInvalid = "invoice_was_invalid";
    public const string InvoiceZeroValue = "invoice_zero_value";
    public const string IncorrectInvoiceAmount = "incorrect_invoice_amount";
}
