namespace Orvane.Claim;

using System.Text.RegularExpressions;
using Orvane.Account;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.UI.Popups;

/// <summary>
/// Cash-out by LNURL-withdraw: the payout service creates a withdrawal of the player's prizes and
/// the wallet app is opened with it, through the allow-listed link opener, to pull the payment.
/// </summary>
public sealed partial class LnurlCashOut : LnCashOut
{
    public const string JobId = "withdraw_prizes_lnurl";
    public const string Path = "/v0/rewards/withdraw/sats";
    public const string MatchedField = "prize.gameId";
    public const string LnurlPlaceholder = "{{LNURL}}";

    private readonly Func<string, bool> _openUrl;

    public LnurlCashOut(PopupsStack popupsStack, RequestDispatcher requestDispatcher, JobRunner jobRunner, AuthControl authControl,
        AccountService accountService, OrvaneConfig config, CloudPrizes cloudPrizes, IOrvaneEventsPlugin? orvaneEventsPlugin, string lightningBaseUrl,
        Func<string, bool> openUrl)
        : base(popupsStack, requestDispatcher, jobRunner, authControl, accountService, config, cloudPrizes, orvaneEventsPlugin, lightningBaseUrl)
    {
        _openUrl = openUrl ?? throw new ArgumentNullException(nameof(openUrl));
    }

    /// <summary>Whether the text is a bech32 LNURL, the only text put into a wallet's link.</summary>
    public static bool IsLnurl(string? text) => text is not null && LnurlShape().IsMatch(text);

    public void PerformCashOut(WalletData wallet, LnurlMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(metadata);
        Run(JobId, () => Withdraw(wallet, metadata));
    }

    public Task<RequestDispatcher.RequestResult> CreateLNUrl(WalletData wallet, string workLabel) =>
        Post(Path, Body(("matchedField", MatchedField), ("matchedValue", GameId), ("walletId", wallet.WalletId)), workLabel);

    [GeneratedRegex("^lnurl1[02-9ac-hj-np-z]+$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex LnurlShape();

    // a success whose withdrawal is not an LNURL counts as unexpected: nothing of it goes into a link
    private Task Withdraw(WalletData wallet, LnurlMetadata metadata) =>
        WithdrawAsync(wallet, "LNURL", label => CreateLNUrl(wallet, label), LNUrlResult.Parse,
            answer => (answer.Status, answer.Data is { } data && IsLnurl(data.Lnurl) ? (data.TransactionId, data.Sats) : null),
            answer =>
            {
                _openUrl(metadata.LnurlPath.Replace(LnurlPlaceholder, answer.Data!.Lnurl, StringComparison.Ordinal));
                UpdateUsedWallet(wallet.WalletId, WalletUtility.WalletType.Lnurl, "");
            },
            answer => TLog.Error("LNURL Error: $" + answer.Message));
}
