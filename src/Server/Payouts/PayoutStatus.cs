/*
 * Holds the strings written into documents for a reward's state, a transaction's state and the
 * payout method. They are stored as plain text, so changing a value leaves documents already saved
 * with the old one unmatched.
 */
namespace Orvane.Server.Payouts;

/// <summary>Statuses of <c>rewards</c> and <c>transactions</c> documents.</summary>
public static class PayoutStatus
{
    public const string RewardAvailable = "available";
    public const string RewardProcessing = "processing";
    public const string RewardWithdrawFailed = "withdraw_failed";
    public const string RewardWithdrawn = "withdrawn";

    public const string Pending = "pending";
    public const string PaymentSuccess = "payment_success";
    public const string InvoiceAlreadyPaid = "invoice_already_paid";
    public const string PaymentFailed = "payment_failed";
    public const string LnurlExpired = "lnurl_expired";

    public const string MethodAddress = "lnaddress";
    public const string MethodInvoice = "lninvoice";
    public const string MethodLnurl = "lnurl";
}
