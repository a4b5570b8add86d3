/*
 * Follows sats from a friend's withdrawal up to the referrer's prizes and counters. ReferAsync
 * links two players through the public referral routes, SeedRewardAsync gives a player a prize,
 * and CashOutAsync withdraws it and settles the transaction. The results lie in two stores: Stat
 * reads the counters from the main database, and ReferralRewards queries the reward documents.
 * Server and tests share one fake clock, which decides whether a withdrawal falls inside the
 * referral window. The order matters: refer first, then move the clock, then pay out.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Documents;
using Orvane.Server.Payouts;
using Orvane.Server.Referrals;
using Orvane.Testing.Auth;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;
using Orvane.Wire;

namespace Orvane.Server.Tests.Engagement;

/// <summary>What a referred friend's paid withdrawals earn their referrer, against the real payout service and fake network.</summary>
public sealed class ReferralAccrualTests : IAsyncLifetime
{
    private const string Game = "pellam";
    // the base seed's referral reward: 10 % for 30 days
    private const long WindowSeconds = 2_592_000;

    /// <summary>
    /// Passed to the server through PayoutTestOptions, so referral time, payout time and the window
    /// are measured on the same clock.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync(folder => PayoutServerExtensions.PayoutTestOptions(folder, _clock));

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each share is 10 % of one withdrawal, rounded down by itself: 1005 gives 100.5 and so 100,
    /// and 9 gives 0.9 and so no reward document. Two withdrawals give two rewards, 100 and 250,
    /// not one of 350. List the shares in ascending order, because the test sorts the rewards
    /// before comparing.
    /// </summary>
    public static TheoryData<long[], long, long[]> Accruals => new()
    {
        // prize sats of each of the friend's withdrawals, seconds from the referral to the first one, the referrer's shares
        { [1005], 0, [100] },                   // rounded down
        { [9], 0, [] },                          // a share of 0 sats is no prize
        { [1000], WindowSeconds, [100] },        // the window's last second still counts
        { [1000], WindowSeconds + 1, [] },       // outside the window: orange-pilled, no share
        { [1000, 2500], 0, [100, 250] },         // every withdrawal inside the window shares, only the first orange-pills
    };

    [Theory]
    [MemberData(nameof(Accruals))]
    public async Task A_friend_s_paid_withdrawals_orange_pill_once_and_share_inside_the_window(long[] payouts, long secondsAfterReferral, long[] shares)
    {
        var referrer = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var friend = await _server.IssueIdentityAsync(cancellationToken: Ct);
        await ReferAsync(referrer, friend);
        // Moves the time between referral and first withdrawal, so it must come after ReferAsync.
        // The window is 30 × 86,400 = 2,592,000 seconds, and the rows test that value and one
        // second more.
        await _server.AdvanceClockAsync(secondsAfterReferral, Ct);

        // Seeds exactly what is then withdrawn, so the balance is empty again before the next
        // round and each withdrawal has its own amount.
        foreach (var sats in payouts)
        {
            await _server.SeedRewardAsync(friend.Uid, Game, sats, cancellationToken: Ct);
            Assert.Equal("payment_success", await CashOutAsync(friend, sats));
        }

        // The same for all rows: a withdrawal that is too small or too late to share still counts
        // the friend, and a second one does not count them again.
        Assert.Equal(1L, Stat(referrer.Uid, "orangePilled"));
        var earned = ReferralRewards(referrer.Uid);
        Assert.Equal(shares, earned.Select(r => PayoutService.Sats(r.Fields)).Order());
        // A share must be a prize of the same game that the referrer can withdraw at once, hence
        // the status available.
        Assert.All(earned, r => Assert.Equal((Game, "available"), ((string)((IReadOnlyDictionary<string, object?>)r.Fields["prize"]!)["gameId"]!, (string)r.Fields["status"]!)));
        // the prize lists page by expiry alone
        Assert.Equal(earned.Count, earned.Select(r => (DocTimestamp)r.Fields["expiresAt"]!).Distinct().Count());
        // Credit goes to the referrer only; the friend's own counter stays untouched.
        Assert.Equal(0L, Stat(friend.Uid, "orangePilled"));
    }

    [Fact]
    public async Task Cashing_out_referral_prizes_counts_them_as_withdrawn_and_shares_only_prize_sats_upwards()
    {
        // top referred middle, middle referred friend
        var top = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var middle = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var friend = await _server.IssueIdentityAsync(cancellationToken: Ct);
        await ReferAsync(top, middle);
        await ReferAsync(middle, friend);
        // Gives middle a referral prize of 200 sats, 10 % of 2,000, which the next withdrawal
        // needs.
        await _server.SeedRewardAsync(friend.Uid, Game, 2000, cancellationToken: Ct);
        Assert.Equal("payment_success", await CashOutAsync(friend, 2000));
        Assert.Single(ReferralRewards(middle.Uid));

        // Middle now holds 1,000 prize sats and the 200 from the referral. CashOutAsync withdraws
        // the whole balance, so the invoice has to be for 1,200.
        await _server.SeedRewardAsync(middle.Uid, Game, 1000, cancellationToken: Ct);
        Assert.Equal("payment_success", await CashOutAsync(middle, 1200));

        // Only the referral part of the 1,200 counts here; the other 1,000 were middle's own
        // prize.
        Assert.Equal(200L, Stat(middle.Uid, "withdrawnSats"));
        Assert.All(ReferralRewards(middle.Uid), r => Assert.Equal("withdrawn", (string)r.Fields["status"]!));
        // 10 % of the 1,000 prize sats: not of the referral prize in the same withdrawal
        Assert.Equal([100L], ReferralRewards(top.Uid).Select(r => PayoutService.Sats(r.Fields)));
        // One, for middle. The friend's earlier withdrawal does not count for top, since a
        // referral reaches one level up and no further.
        Assert.Equal(1L, Stat(top.Uid, "orangePilled"));
        // Top has earned a share but not cashed it out, and earning alone does not count as
        // withdrawn.
        Assert.Equal(0L, Stat(top.Uid, "withdrawnSats"));
    }

    [Fact]
    public async Task A_failed_withdrawal_earns_nothing_and_the_later_paid_one_is_still_the_first()
    {
        var referrer = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var friend = await _server.IssueIdentityAsync(cancellationToken: Ct);
        await ReferAsync(referrer, friend);
        await _server.SeedRewardAsync(friend.Uid, Game, 700, cancellationToken: Ct);

        // The outcome is forced, so the withdrawal is accepted and then fails at settlement.
        Assert.Equal("payment_failed", await CashOutAsync(friend, 700, outcome: "payment_failed"));
        Assert.Equal(0L, Stat(referrer.Uid, "orangePilled"));
        Assert.Empty(ReferralRewards(referrer.Uid));

        // No new prize is seeded: the 700 sats must be available again after the failure for this
        // withdrawal to go through.
        Assert.Equal("payment_success", await CashOutAsync(friend, 700));
        Assert.Equal(1L, Stat(referrer.Uid, "orangePilled"));
        // 10 % of 700, once. A share for the failed attempt would show up as a second entry.
        Assert.Equal([70L], ReferralRewards(referrer.Uid).Select(r => PayoutService.Sats(r.Fields)));
    }

    [Fact]
    public async Task A_settlement_repeated_after_a_crash_adds_nothing_twice()
    {
        var referrer = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var friend = await _server.IssueIdentityAsync(cancellationToken: Ct);
        await ReferAsync(referrer, friend);
        await _server.SeedRewardAsync(friend.Uid, Game, 3000, cancellationToken: Ct);
        // Filled in by the callback in CashOutAsync, which returns only the final status.
        var transactionId = "";
        await CashOutAsync(friend, 3000, id => transactionId = id);

        // what the settlement hands on, as a run after a crash before the withdrawal was marked settled does again
        var documents = _server.Documents();
        // The repeated call needs the rewards that the withdrawal paid out, so they are loaded
        // from the ids kept in the stored transaction.
        var transaction = documents.Get("transactions/" + transactionId)!.Fields;
        var rewards = ((IEnumerable<object?>)transaction["rewardIds"]!).Select(id => documents.Get("rewards/" + id)!).ToList();
        var accrual = _server.Server.Services.GetRequiredService<ReferralAccrual>();
        // The real settlement has already run, so this is the second accrual for the same
        // transaction id.
        accrual.PaidOut(new PaidOutWithdrawal(transactionId, friend.Uid, Game, 3000, _clock.GetUtcNow().ToUnixTimeMilliseconds(), rewards));
        // After the restart nothing held in memory can recognise the withdrawal, so the third call
        // passes only if the guard rests on stored data. The service is resolved again to go
        // through the restarted server.
        await _server.RestartAsync();
        _server.Server.Services.GetRequiredService<ReferralAccrual>()
            .PaidOut(new PaidOutWithdrawal(transactionId, friend.Uid, Game, 3000, _clock.GetUtcNow().ToUnixTimeMilliseconds(), rewards));

        // Three runs for one withdrawal leave one count and one reward of 300 sats, 10 % of 3,000.
        Assert.Equal(1L, Stat(referrer.Uid, "orangePilled"));
        Assert.Equal([300L], ReferralRewards(referrer.Uid).Select(r => PayoutService.Sats(r.Fields)));
    }

    /// <summary>
    /// Takes the code out of the referrer's link and lets the friend claim it. The status in the
    /// body is checked because a refused claim is also HTTP 200, and without a referral the later
    /// assertions would fail for a misleading reason.
    /// </summary>
    private async Task ReferAsync(IssuedIdentity referrer, IssuedIdentity friend)
    {
        using var referrerClient = _server.ClientWithToken(referrer.IdToken);
        using var friendClient = _server.ClientWithToken(friend.IdToken);
        var link = await referrerClient.SendJsonAsync(HttpMethod.Post, "v0/user/referral/generate", new JsonObject { ["gameId"] = Game }, cancellationToken: Ct);
        var code = Regex.Match((string)link.Body!["data"]!["referralUrl"]!, "referralCode=([A-Z0-9]{8})&").Groups[1].Value;
        var claim = await friendClient.SendJsonAsync(HttpMethod.Post, "v0/user/referral/claim", new JsonObject { ["referralCode"] = code, ["gameId"] = Game }, cancellationToken: Ct);
        Assert.Equal(200, (int)claim.Body!["status"]!);
    }

    /// <summary>Withdraws the player's whole balance to a fresh invoice of alice's and settles it; the transaction's final status.</summary>
    private async Task<string> CashOutAsync(IssuedIdentity player, long sats, Action<string>? accepted = null, string? outcome = null)
    {
        // the clock may have moved past the ID token's hour
        using var client = _server.ClientWithToken(await _server.RefreshIdTokenAsync(player, Ct));
        // The sats must equal the player's balance, because the withdrawal takes all of it.
        var invoice = await _server.FakeInvoiceAsync("alice", sats, cancellationToken: Ct);
        var answer = await client.SendJsonAsync(HttpMethod.Post, "payout/v0/rewards/withdraw/invoice",
            new JsonObject { ["pr"] = invoice, ["gameId"] = Game, ["walletId"] = "standin_invoice" }, cancellationToken: Ct);
        var transactionId = (string)answer.Body!["data"]!["transactionId"]!;
        // Runs once the withdrawal is accepted and before it is settled, so a caller can keep the
        // id whatever the outcome.
        accepted?.Invoke(transactionId);
        // With no outcome given the payment is expected to succeed; pass payment_failed to force
        // the other end.
        return await _server.SettleAsync(transactionId, outcome, Ct);
    }

    /// <summary>
    /// A counter that was never written reads as 0, because the type pattern does not match null.
    /// Tests can therefore expect 0 for players without any referral.
    /// </summary>
    private long Stat(string uid, string name) =>
        _server.MainDatabase().Get(ReferralAccrual.ReferralStatsPath(uid, Game) + "/" + name) is JsonValue value ? value.GetValue<long>() : 0;

    /// <summary>
    /// The type filter keeps out the prizes seeded for the same player, so only shares from
    /// referrals are returned.
    /// </summary>
    private List<StoredDocument> ReferralRewards(string uid) =>
        _server.Documents().Query(new DocumentQuery("rewards",
        [
            new FieldFilter("userId", FilterOperator.Equal, uid),
            new FieldFilter("type", FilterOperator.Equal, ReferralAccrual.RewardType),
        ])).ToList();
}
