/*
 * Runs each race against a server of its own, whose outgoing calls pass through one shared
 * `HeldCall`. A test starts the address withdrawal without awaiting it, waits on `Reached` until
 * the server's call is parked, changes the prize, then calls `Release` and awaits the withdrawal.
 * The outcome is read from the answers, the stored transactions and the reward document, and in
 * the merge test from the balance of the paid account as well. As no other test writes to the same
 * server, queries over the whole transactions collection need no filter by test.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Orvane.Server.Documents;
using Orvane.Testing.Auth;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Payouts;

/// <summary>
/// What may happen to a prize while a withdrawal waits for its method's check: the address
/// withdrawal is held at its pay-request call (real HTTP, held by the server's own-calls handler)
/// while the prize is merged away, expired or deleted, then let go.
/// </summary>
public sealed class WithdrawalRaceTests : IAsyncLifetime
{
    private const string Game = "pellam";
    /// <summary>
    /// Matched as a substring of the path, so only the lookup that turns the lightning address into
    /// a pay request is parked. Withdrawals to an invoice must not need that lookup, or they would
    /// use up or miss the hold.
    /// </summary>
    private readonly HeldCall _held = new("/.well-known/lnurlp/");
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => PayoutServerExtensions.PayoutTestOptions(folder) with { OwnCallsHandler = _held.Wrap });

    /// <summary>
    /// Releases before disposing: a test that failed early may still have the server's call parked,
    /// and that call would otherwise sit open during shutdown. Releasing a second time does
    /// nothing.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _held.Release();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_prize_merged_away_during_a_withdrawal_is_paid_once()
    {
        var previous = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var current = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var prize = await _server.SeedRewardAsync(previous.Uid, Game, 2000, cancellationToken: Ct);
        var before = AliceMsat(await _server.FakeAccountAsync("alice", cancellationToken: Ct));

        // Left running on purpose, as it can't finish before the release. The wait that follows
        // proves the withdrawal has got as far as its outgoing call, and the 20 seconds turn a
        // call that never comes into a failure.
        var withdrawal = WithdrawToAddressAsync(previous);
        await _held.Reached.WaitAsync(TimeSpan.FromSeconds(20), Ct);
        var merge = MergeAsync(current, previous);
        // a merge that does not wait for the withdrawal is done long before this; one that waits is not
        var mergedFirst = await Task.WhenAny(merge, Task.Delay(TimeSpan.FromSeconds(1), Ct)) == merge;
        var byInvoice = new List<JsonNode>();
        // Only when the merge has already gone through can the new owner try for the prize while
        // the old owner's withdrawal is still parked. The list thus ends with one or two answers,
        // depending on the order the server chose.
        if (mergedFirst)
            byInvoice.Add(await WithdrawToInvoiceAsync(current, 2000));
        _held.Release();
        await withdrawal.WaitAsync(TimeSpan.FromSeconds(20), Ct);
        Assert.Equal(HttpStatusCode.OK, (await merge.WaitAsync(TimeSpan.FromSeconds(20), Ct)).Status);
        byInvoice.Add(await WithdrawToInvoiceAsync(current, 2000));

        // Counts the transactions that took this prize by either route. Exactly one may exist,
        // whichever withdrawal won.
        var accepted = Documents.Query(new DocumentQuery("transactions", []))
            .Where(t => ((IReadOnlyList<object?>)t.Fields["rewardIds"]!).Contains(prize)).ToList();
        Assert.Single(accepted);
        foreach (var transaction in accepted)
            Assert.Equal("payment_success", await _server.SettleAsync(transaction.Id, cancellationToken: Ct));
        // The balance is in thousandths of a sat: 2000 sats are 2,000,000. Paying the prize twice
        // would show as 4,000,000. The difference is taken because the account may start with a
        // balance.
        Assert.Equal(2_000_000, AliceMsat(await _server.FakeAccountAsync("alice", cancellationToken: Ct)) - before);
        Assert.Equal("withdrawn", Documents.Get("rewards/" + prize)!.Fields["status"]);
        // Whoever is paid first leaves nothing for a later attempt, so at least one invoice
        // withdrawal must be turned down.
        Assert.Contains(byInvoice, a => (string?)a["errorCode"] == "zero_balance");
    }

    /// <summary>
    /// Public because the public test method takes it as a parameter.
    /// </summary>
    public enum Removal { AdminExpiry, AccountDeletion }

    [Theory]
    [InlineData(Removal.AdminExpiry)]
    [InlineData(Removal.AccountDeletion)]
    public async Task A_prize_removed_during_a_withdrawal_stays_removed(Removal removal)
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var prize = await _server.SeedRewardAsync(player.Uid, Game, 1500, cancellationToken: Ct);

        var withdrawal = WithdrawToAddressAsync(player);
        await _held.Reached.WaitAsync(TimeSpan.FromSeconds(20), Ct);
        if (removal == Removal.AdminExpiry)
        {
            using var admin = _server.AdminClient();
            (await admin.PostAsync($"admin/rewards/{prize}/expire", null, Ct)).EnsureSuccessStatusCode();
        }
        else
        {
            using var client = _server.ClientWithToken(player.IdToken);
            Assert.Equal(HttpStatusCode.OK, (await client.DeleteAsync("auth/v1/user", Ct)).StatusCode);
        }

        // Taken while the call is still parked, so anything the resumed withdrawal writes to the
        // prize shows up as a difference below. If the document is gone, both sides compare as
        // null, and a prize that came back with a status would fail.
        var expired = Documents.Get("rewards/" + prize);
        _held.Release();
        var answer = await withdrawal.WaitAsync(TimeSpan.FromSeconds(20), Ct);

        Assert.Equal("zero_balance", (string?)answer["errorCode"]);
        Assert.Empty(Documents.Query(new DocumentQuery("transactions", [])));
        var after = Documents.Get("rewards/" + prize);
        Assert.Equal(expired?.Fields["status"], after?.Fields["status"]);
        Assert.Equal(expired?.Fields["expiresAt"], after?.Fields["expiresAt"]);
    }

    private DocumentDatabase Documents => _server.Documents();

    private static long AliceMsat(JsonNode account) => account["balanceMsat"]!.GetValue<long>();

    private async Task<JsonNode> WithdrawToAddressAsync(IssuedIdentity player) =>
        await PostAsync(player, "lightning-address", new JsonObject { ["lightningAddress"] = "alice@wallet.localhost", ["gameId"] = Game, ["walletId"] = "standin" });

    private async Task<JsonNode> WithdrawToInvoiceAsync(IssuedIdentity player, long sats) =>
        await PostAsync(player, "invoice", new JsonObject { ["pr"] = await _server.FakeInvoiceAsync("alice", sats, cancellationToken: Ct), ["gameId"] = Game, ["walletId"] = "standin" });

    /// <summary>
    /// A refusal such as `zero_balance` comes in the body of a successful response, so a failing
    /// status code is an error in the test run and throws here.
    /// </summary>
    private async Task<JsonNode> PostAsync(IssuedIdentity player, string method, JsonObject body)
    {
        using var client = _server.ClientWithToken(player.IdToken);
        using var answer = await client.PostAsJsonAsync("payout/v0/rewards/withdraw/" + method, body, Ct);
        answer.EnsureSuccessStatusCode();
        return (await TestServer.ReadJsonAsync(answer))!;
    }

    /// <summary>
    /// Needs both identities: the caller signs the request, while the previous one is named in the
    /// body by uid and token. The status is handed back unchecked, because the merge may only
    /// finish after the release.
    /// </summary>
    private async Task<ServerAnswer> MergeAsync(IssuedIdentity caller, IssuedIdentity previous)
    {
        using var client = _server.ClientWithToken(caller.IdToken);
        return await client.SendJsonAsync(HttpMethod.Put, "v0/merge-orvane-accounts", new JsonObject
        {
            ["gameId"] = Game, ["platformId"] = "desktop-android", ["previousUserId"] = previous.Uid,
            ["previousBearerToken"] = previous.IdToken, ["overwriteExistingData"] = false,
        }, cancellationToken: Ct);
    }

    /// <summary>Holds the first of the server's own calls whose path contains <paramref name="pathPart"/> until released.</summary>
    private sealed class HeldCall(string pathPart)
    {
        /// <summary>
        /// Both sources resume their waiters asynchronously. Otherwise the test would continue
        /// inside the server's request, or the server's call inside `Release`.
        /// </summary>
        private readonly TaskCompletionSource _reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly string _pathPart = pathPart;
        private int _taken;

        public Task Reached => _reached.Task;

        public void Release() => _released.TrySetResult();

        /// <summary>
        /// Each handler made here points to the same owner, so the first matching call is the first
        /// across all of them.
        /// </summary>
        public HttpMessageHandler Wrap(HttpMessageHandler inner) => new Holding(this) { InnerHandler = inner };

        private sealed class Holding(HeldCall owner) : DelegatingHandler
        {
            protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            {
                // The path is tested first, so other calls don't use up the single hold.
                // `Exchange` returns the old value: the first match gets 0 and waits, later ones
                // get 1 and go straight through.
                if (request.RequestUri!.AbsolutePath.Contains(owner._pathPart, StringComparison.Ordinal) && Interlocked.Exchange(ref owner._taken, 1) == 0)
                {
                    owner._reached.TrySetResult();
                    // Ends with a cancellation if the server gives up on the call, which is then
                    // not sent on.
                    await owner._released.Task.WaitAsync(cancellationToken);
                }

                return await base.SendAsync(request, cancellationToken);
            }
        }
    }
}
