/*
 * Takes seeded prizes through a withdrawal over HTTP, drives the payment to its end, and checks
 * what is left in the document store, the realtime database and the fake Lightning accounts. xUnit
 * builds a new instance for each test case, so InitializeAsync gives each its own server, player
 * and signed-in client. A test seeds rewards, posts the withdrawal through WithdrawAsync or
 * PostAsync, then finishes it either with SettleAsync for one transaction or by moving the clock
 * and running the jobs. Acceptance is read from the status inside the JSON body, because a refusal
 * can also travel under HTTP 200. The final checks usually cover three things together: the
 * transaction status, the reward status and the player's current transaction.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Lightning.Bolt11;
using Orvane.Server.Documents;
using Orvane.Server.Realtime;
using Orvane.Testing.Auth;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Payouts;

/// <summary>Each cash-out method end to end against the real server, its fake network and its auto wallet.</summary>
public sealed class PayoutScenarioTests : IAsyncLifetime
{
    private const string Game = "pellam";
    /// <summary>
    /// These three are filled by InitializeAsync, which xUnit awaits before the test body; the
    /// null-forgiving values are not seen by a test unless the start itself fails.
    /// </summary>
    private TestServer _server = null!;
    private IssuedIdentity _player = null!;
    private HttpClient _client = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync(folder => PayoutServerExtensions.PayoutTestOptions(folder));
        _player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        _client = _server.ClientWithToken(_player.IdToken);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, while the server it talks to is still running.
        _client.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// These are the keys that WithdrawAsync and PostAsync switch on. Both treat an unknown key as
    /// the lnurl case, so a misspelt one would quietly test that method instead.
    /// </summary>
    public static TheoryData<string> Methods => new() { "address", "invoice", "lnurl" };

    [Theory]
    [MemberData(nameof(Methods))]
    public async Task A_withdrawal_pays_alice_and_leaves_the_store_settled(string method)
    {
        // Two rewards show that a withdrawal gathers the game's prizes into one transaction: 1000
        // + 500 = 1500 sats. The sum must stay 1500, because WithdrawAsync makes its invoice for
        // that amount.
        var rewards = new[] { await _server.SeedRewardAsync(_player.Uid, Game, 1000, cancellationToken: Ct), await _server.SeedRewardAsync(_player.Uid, Game, 500, cancellationToken: Ct) };
        // Only the difference is compared at the end, so the test does not depend on what alice
        // starts with.
        var before = (await _server.FakeAccountAsync("alice", cancellationToken: Ct))["balanceMsat"]!.GetValue<long>();

        var answer = await WithdrawAsync(method);

        Assert.Equal((200, "ok", 1500L), (answer["status"]!.GetValue<int>(), answer["message"]!.GetValue<string>(), answer["data"]!["sats"]!.GetValue<long>()));
        var transactionId = answer["data"]!["transactionId"]!.GetValue<string>();
        Assert.NotEmpty(transactionId);
        var seen = new List<string?>();
        // The watch opens after the withdrawal was accepted, yet "pending" is expected as its
        // first entry: it reports the present state on opening and later changes after that. It
        // must therefore be in place before anything settles.
        using var watch = Documents.WatchDocument("transactions/" + transactionId, d => seen.Add(d?.Fields["status"] as string));
        Assert.Equal(transactionId, CurrentTransaction()?["transactionId"]?.GetValue<string>());
        // Prizes are held while the payment runs, so both have left the claimable state before any
        // money moves.
        Assert.All(rewards, id => Assert.Equal("processing", RewardStatus(id)));

        // An lnurl withdrawal has no invoice until a wallet fetches the link and presents one, so
        // this has to come before SettleAsync. The other two methods named their payee in the
        // request.
        if (method == "lnurl")
            await HandToWalletAsync(answer["data"]!["lnurl"]!.GetValue<string>());
        // what the cash-out sends next: the used-wallet update of the main API
        var walletType = method switch { "address" => "lnaddress", "invoice" => "lninvoice", _ => "lnurl" };
        (await _client.PostAsJsonAsync("v0/user/wallet/update", new JsonObject
        {
            ["walletId"] = "standin", ["walletType"] = walletType, ["lightningAddress"] = method == "address" ? "alice@wallet.localhost" : "",
        }, Ct)).EnsureSuccessStatusCode();
        // SettleAsync returns the transaction's resulting status, which lets the tests check the
        // outcome without a separate read.
        Assert.Equal("payment_success", await _server.SettleAsync(transactionId, cancellationToken: Ct));

        // Exactly two entries also rule out an intermediate or repeated status reaching a client
        // that watches the document.
        Assert.Equal(["pending", "payment_success"], seen);
        Assert.All(rewards, id => Assert.Equal("withdrawn", RewardStatus(id)));
        Assert.Null(CurrentTransaction());
        var transaction = Documents.Get("transactions/" + transactionId)!.Fields;
        Assert.Equal((_player.Uid, Game, "standin", 1500L), ((string)transaction["userId"]!, (string)transaction["gameId"]!, (string)transaction["walletId"]!, (long)transaction["sats"]!));
        var used = _server.Server.Services.GetRequiredService<RealtimeDatabase>().Main.Get($"users/{_player.Uid}/profile/usedWallets/standin")!;
        Assert.Equal(walletType, used["type"]!.GetValue<string>());
        // Accounts count in millisatoshi: 1500 sats × 1000 = 1,500,000. An exact difference would
        // also reveal a double payment.
        Assert.Equal(before + 1_500_000, (await _server.FakeAccountAsync("alice", cancellationToken: Ct))["balanceMsat"]!.GetValue<long>());
    }

    [Fact]
    public async Task An_lnurl_answer_is_a_bech32_link_to_this_server_and_its_k1_is_single_use()
    {
        await _server.SeedRewardAsync(_player.Uid, Game, 2100, cancellationToken: Ct);
        var data = (await WithdrawAsync("lnurl"))["data"]!;
        var lnurl = data["lnurl"]!.GetValue<string>();

        Assert.Matches("^LNURL1[02-9AC-HJ-NP-Z]+$", lnurl);
        Assert.Equal("lightning:" + lnurl, data["link"]!.GetValue<string>());
        // The test server answers on plain HTTP at a loopback address, which the decoder is told
        // to accept here.
        var url = Lightning.Lnurl.Lnurl.Decode(lnurl, allowLoopbackHttp: true);
        Assert.Equal(_server.BaseAddress.Authority, url.Authority);
        var offer = (await _server.Http.GetFromJsonAsync<JsonNode>(url, Ct))!;
        // Minimum and maximum are equal, 2100 sats × 1000, so a wallet can only draw the whole sum
        // and not a part of it.
        Assert.Equal(("withdrawRequest", 2_100_000L, 2_100_000L), (offer["tag"]!.GetValue<string>(), offer["minWithdrawable"]!.GetValue<long>(), offer["maxWithdrawable"]!.GetValue<long>()));

        // two wallets race with two invoices: exactly one wins, and the winner's repeat is still OK
        var k1 = offer["k1"]!.GetValue<string>();
        var invoices = new[] { await _server.FakeInvoiceAsync("alice", 2100, cancellationToken: Ct), await _server.FakeInvoiceAsync("alice", 2100, cancellationToken: Ct) };
        // Task.WhenAll returns the answers in the order of the invoices, whichever finished first.
        // That is what lets the index of "OK" pick the winning invoice below.
        var answers = await Task.WhenAll(invoices.Select(pr => _server.Http.GetFromJsonAsync<JsonNode>($"payout/lnurlw/{k1}/callback?k1={k1}&pr={pr}", Ct)));
        var statuses = answers.Select(a => a!["status"]!.GetValue<string>()).ToList();
        Assert.Equal(1, statuses.Count(s => s == "OK"));
        var winner = invoices[statuses.IndexOf("OK")];
        // The same k1 with the same invoice is a wallet's retry after a lost answer, so it is
        // confirmed again. Only a different invoice is turned away.
        Assert.Equal("OK", (await _server.Http.GetFromJsonAsync<JsonNode>($"payout/lnurlw/{k1}/callback?k1={k1}&pr={winner}", Ct))!["status"]!.GetValue<string>());
        // Once claimed, the link itself stops making offers, even though its callback still
        // confirms the winner.
        Assert.Equal("ERROR", (await _server.Http.GetFromJsonAsync<JsonNode>(url, Ct))!["status"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_second_withdrawal_while_one_runs_is_pending_and_a_retried_accept_gets_the_same_transaction()
    {
        await _server.SeedRewardAsync(_player.Uid, Game, 800, cancellationToken: Ct);
        var invoice = await _server.FakeInvoiceAsync("alice", 800, cancellationToken: Ct);

        // The three bodies are identical and only the idempotency key differs, so the key alone
        // decides between a replay and a new attempt.
        var first = await PostAsync("invoice", new JsonObject { ["pr"] = invoice, ["gameId"] = Game, ["walletId"] = "standin" }, "retry-1");
        var retried = await PostAsync("invoice", new JsonObject { ["pr"] = invoice, ["gameId"] = Game, ["walletId"] = "standin" }, "retry-1");
        var second = await PostAsync("invoice", new JsonObject { ["pr"] = invoice, ["gameId"] = Game, ["walletId"] = "standin" }, "retry-2");

        Assert.Equal(first.Json["data"]!["transactionId"]!.GetValue<string>(), retried.Json["data"]!["transactionId"]!.GetValue<string>());
        // The refusal arrives as HTTP 200 with 400 in the body. Checking only the transport status
        // would take it for a success.
        Assert.Equal((HttpStatusCode.OK, 400, "transaction_pending"), (second.Status, second.Json["status"]!.GetValue<int>(), second.Json["errorCode"]!.GetValue<string>()));
    }

    public static TheoryData<string, string, string, string> Endings => new()
    {
        // payee account mode, settle outcome, transaction status, reward status after
        { "fail", "network", "payment_failed", "withdraw_failed" },
        { "normal", "payment_failed", "payment_failed", "withdraw_failed" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task A_failed_payment_restores_the_prizes_as_claimable(string mode, string outcome, string status, string rewardStatus)
    {
        // The mode is set before the withdrawal so that it already applies when the payment is
        // tried.
        await _server.SetFakeAccountAsync("bob", mode, cancellationToken: Ct);
        var reward = await _server.SeedRewardAsync(_player.Uid, Game, 700, cancellationToken: Ct);
        var txId = (await WithdrawAsync("address", "bob@wallet.localhost"))["data"]!["transactionId"]!.GetValue<string>();

        Assert.Equal(status, await _server.SettleAsync(txId, outcome, Ct));

        Assert.Equal(rewardStatus, RewardStatus(reward));
        Assert.Null(CurrentTransaction());
        Assert.Equal(0, (await _server.FakeAccountAsync("bob", cancellationToken: Ct))["balanceMsat"]!.GetValue<long>());
        // claimable again: a new withdrawal is accepted
        Assert.Equal(200, (await WithdrawAsync("address", "alice@wallet.localhost"))["status"]!.GetValue<int>());
    }

    [Fact]
    public async Task An_invoice_already_paid_ends_as_such_and_the_prizes_stay_available()
    {
        // Both players present this one invoice. The other player's payment has to settle first,
        // so that the second attempt meets an invoice that is already paid.
        var invoice = await _server.FakeInvoiceAsync("alice", 300, cancellationToken: Ct);
        var other = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var otherClient = _server.ClientWithToken(other.IdToken);
        await _server.SeedRewardAsync(other.Uid, Game, 300, cancellationToken: Ct);
        var paid = await otherClient.PostAsJsonAsync("payout/v0/rewards/withdraw/invoice", new JsonObject { ["pr"] = invoice, ["gameId"] = Game, ["walletId"] = "w" }, Ct);
        Assert.Equal("payment_success", await _server.SettleAsync((await TestServer.ReadJsonAsync(paid))!["data"]!["transactionId"]!.GetValue<string>(), cancellationToken: Ct));
        var reward = await _server.SeedRewardAsync(_player.Uid, Game, 300, cancellationToken: Ct);

        // The withdrawal is still accepted, as the transaction id read from it shows; the used
        // invoice only comes to light when the payment is settled.
        var answer = await PostAsync("invoice", new JsonObject { ["pr"] = invoice, ["gameId"] = Game, ["walletId"] = "standin" });
        var status = await _server.SettleAsync(answer.Json["data"]!["transactionId"]!.GetValue<string>(), cancellationToken: Ct);

        // The reward returns to "available" here, not to "withdraw_failed" as after a failed
        // payment.
        Assert.Equal(("invoice_already_paid", "available"), (status, RewardStatus(reward)));
        Assert.Null(CurrentTransaction());
    }

    [Fact]
    public async Task A_slow_payee_outlasts_the_clients_minute_and_still_ends_by_clearing_the_current_transaction()
    {
        await _server.SeedRewardAsync(_player.Uid, Game, 900, cancellationToken: Ct);
        var txId = (await WithdrawAsync("address", "slow@wallet.localhost"))["data"]!["transactionId"]!.GetValue<string>();

        Assert.Equal("pending", await _server.SettleAsync(txId, cancellationToken: Ct));
        // Moving the clock is followed by a job run, which acts on the new time. At 61 seconds,
        // just past a minute, the payment must still be open.
        await _server.AdvanceClockAsync(61, Ct);
        await _server.RunJobsAsync(Ct);
        Assert.NotNull(CurrentTransaction());
        Assert.Equal("pending", Documents.Get("transactions/" + txId)!.Fields["status"]);

        // The clock adds up: 61 + 30 = 91 seconds after the first attempt, by which time the slow
        // payee has answered and the job records the success.
        await _server.AdvanceClockAsync(30, Ct);
        await _server.RunJobsAsync(Ct);

        Assert.Null(CurrentTransaction());
        Assert.Equal("payment_success", Documents.Get("transactions/" + txId)!.Fields["status"]);
    }

    [Fact]
    public async Task An_unclaimed_k1_expires_with_its_prizes_restored()
    {
        var reward = await _server.SeedRewardAsync(_player.Uid, Game, 400, cancellationToken: Ct);
        var data = (await WithdrawAsync("lnurl"))["data"]!;
        var url = Lightning.Lnurl.Lnurl.Decode(data["lnurl"]!.GetValue<string>(), allowLoopbackHttp: true);

        // 601 seconds is ten minutes and one second. No wallet has called the link in that time,
        // so the job run ends the transaction and gives the prizes back.
        await _server.AdvanceClockAsync(601, Ct);
        await _server.RunJobsAsync(Ct);

        Assert.Equal("lnurl_expired", Documents.Get("transactions/" + data["transactionId"]!.GetValue<string>())!.Fields["status"]);
        Assert.Equal("available", RewardStatus(reward));
        Assert.Null(CurrentTransaction());
        // The link must die together with the transaction. If it still made offers, the restored
        // prizes could be drawn through it as well as through a new withdrawal.
        Assert.Equal("ERROR", (await _server.Http.GetFromJsonAsync<JsonNode>(url, Ct))!["status"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_stuck_payment_fails_after_fifteen_minutes_and_can_no_longer_land()
    {
        // In mode "unknown" the payment neither succeeds nor fails, so only the passing of time
        // can end it.
        await _server.SetFakeAccountAsync("stuck", "unknown", cancellationToken: Ct);
        var reward = await _server.SeedRewardAsync(_player.Uid, Game, 500, cancellationToken: Ct);
        var txId = (await WithdrawAsync("address", "stuck@wallet.localhost"))["data"]!["transactionId"]!.GetValue<string>();
        Assert.Equal("pending", await _server.SettleAsync(txId, cancellationToken: Ct));

        // 15 × 60 + 1 = 901 seconds, one second past the quarter of an hour.
        await _server.AdvanceClockAsync(15 * 60 + 1, Ct);
        await _server.RunJobsAsync(Ct);

        Assert.Equal("payment_failed", Documents.Get("transactions/" + txId)!.Fields["status"]);
        Assert.Equal("withdraw_failed", RewardStatus(reward));
        Assert.Null(CurrentTransaction());
        // The account is made able to receive again, so the checks below prove that the ended
        // transaction holds the money back and not the payee's mode.
        using (var admin = _server.AdminClient())
            (await admin.PutAsJsonAsync("admin/fakeln/accounts/wallet.localhost/stuck/mode", new JsonObject { ["mode"] = "normal" }, Ct)).EnsureSuccessStatusCode();
        // The prizes are claimable again by now, so a late payment would pay them twice. Settling
        // must leave the final status alone and the balance at zero.
        Assert.Equal("payment_failed", await _server.SettleAsync(txId, cancellationToken: Ct));
        Assert.Equal(0, (await _server.FakeAccountAsync("stuck", cancellationToken: Ct))["balanceMsat"]!.GetValue<long>());
    }

    [Fact]
    public async Task An_accepted_withdrawal_survives_a_restart_and_settles_after_it()
    {
        // 1500 sats, to match the invoice that WithdrawAsync makes.
        var reward = await _server.SeedRewardAsync(_player.Uid, Game, 1500, cancellationToken: Ct);
        var txId = (await WithdrawAsync("invoice"))["data"]!["transactionId"]!.GetValue<string>();

        // The client is dropped before the restart and built anew after it with the same token,
        // which the restarted server has to accept still.
        _client.Dispose();
        await _server.RestartAsync();
        _client = _server.ClientWithToken(_player.IdToken);

        // The refusal shows that the restarted server still knows of the open withdrawal. Being
        // refused, it leaves the first transaction free to settle next.
        Assert.Equal("transaction_pending", (await WithdrawAsync("address"))["errorCode"]!.GetValue<string>());
        Assert.Equal("payment_success", await _server.SettleAsync(txId, cancellationToken: Ct));
        Assert.Equal("withdrawn", RewardStatus(reward));
        Assert.Null(CurrentTransaction());
    }

    [Fact]
    public async Task A_withdrawal_left_half_made_by_a_crash_is_rolled_back_by_the_next_job_run()
    {
        var reward = await _server.SeedRewardAsync(_player.Uid, Game, 700, cancellationToken: Ct);
        var requests = _server.Server.Services.GetRequiredService<Server.Payouts.PayoutRequests>();
        // the private record is written first; a crash before the documents leaves only it
        requests.Insert(new Server.Payouts.PayoutRequest
        {
            TransactionId = "crashed",
            Uid = _player.Uid,
            GameId = Game,
            WalletId = "standin",
            Method = "lninvoice",
            Sats = 700,
            RewardIds = [reward],
            State = Server.Payouts.PayoutRequests.Accepting,
            CreatedMs = 0,
        });

        await _server.RunJobsAsync(Ct);

        // The job leaves a failed transaction document although none was written before, so the
        // rollback has a visible end. The new withdrawal below then shows that the record no
        // longer blocks the player.
        Assert.Equal("payment_failed", Documents.Get("transactions/crashed")!.Fields["status"]);
        Assert.Equal("available", RewardStatus(reward));
        Assert.Equal(200, (await WithdrawAsync("address"))["status"]!.GetValue<int>());
    }

    [Fact]
    public async Task In_auto_mode_the_job_settles_after_its_delay()
    {
        // The switch comes before the withdrawal. This test never calls SettleAsync, so the
        // payment can only come from the job.
        using (var admin = _server.AdminClient())
            (await admin.PutAsJsonAsync("admin/payout/mode", new JsonObject { ["mode"] = "auto" }, Ct)).EnsureSuccessStatusCode();
        await _server.SeedRewardAsync(_player.Uid, Game, 600, cancellationToken: Ct);
        var txId = (await WithdrawAsync("address"))["data"]!["transactionId"]!.GetValue<string>();

        // No time has passed since the withdrawal, so this first run must leave it pending. Three
        // seconds later the same call pays it.
        await _server.RunJobsAsync(Ct);
        Assert.Equal("pending", Documents.Get("transactions/" + txId)!.Fields["status"]);
        await _server.AdvanceClockAsync(3, Ct);
        await _server.RunJobsAsync(Ct);

        Assert.Equal("payment_success", Documents.Get("transactions/" + txId)!.Fields["status"]);
    }

    [Fact]
    public async Task An_invoice_signed_by_this_network_reads_back_with_its_payee_key()
    {
        var invoice = Bolt11Decoder.Decode(await _server.FakeInvoiceAsync("alice", 1234, cancellationToken: Ct));
        var network = _server.Server.Services.GetRequiredService<FakeLightning.FakeLightningNetwork>();

        // "lnbcrt" is the BOLT11 prefix for regtest, and 1234 sats become 1,234,000 millisatoshi.
        // The payee key read from the invoice has to equal the key of the network's own node.
        Assert.Equal(("lnbcrt", 1_234_000L, network.NodeKeyHex), (invoice.Prefix, invoice.AmountMsat!.Value, invoice.PayeeNodeKeyHex));
        Assert.True(File.Exists(Path.Combine(_server.DataFolder, "fakeln-node.key")));
    }

    /// <summary>
    /// Resolved from the server on each use and not kept in a field, so reads made after
    /// RestartAsync go through the services the server has then.
    /// </summary>
    private DocumentDatabase Documents => _server.Server.Services.GetRequiredService<DocumentDatabase>();

    /// <summary>
    /// Null means that no withdrawal is open for this player, which is how the tests recognise a
    /// finished one.
    /// </summary>
    private JsonNode? CurrentTransaction() =>
        _server.Server.Services.GetRequiredService<RealtimeDatabase>().Main.Get($"users/{_player.Uid}/wallet/currentTransaction");

    /// <summary>
    /// Throws when the reward document is missing, so a wrong id fails the test at once. A null
    /// result means the document has no text in its status field.
    /// </summary>
    private string? RewardStatus(string id) => Documents.Get("rewards/" + id)!.Fields["status"] as string;

    private async Task HandToWalletAsync(string lnurl)
    {
        // the game opens the wallet's link; in wallet mode "auto" the server's own wallet takes it
        using var answer = await _server.OpenLinkAsync("lightning:" + lnurl, Ct);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    /// <summary>
    /// Each body is made deliberately untidy where a player might paste text: spaces around the
    /// address, and for the invoice a "LIGHTNING:" prefix, upper case and a line break. Acceptance
    /// therefore also proves that the server tidies its input. The address argument counts only for
    /// "address"; "invoice" always asks for 1500 sats to alice, so its callers must seed that sum.
    /// </summary>
    private async Task<JsonNode> WithdrawAsync(string method, string address = "alice@wallet.localhost")
    {
        var body = method switch
        {
            "address" => new JsonObject { ["lightningAddress"] = " " + address + " ", ["gameId"] = Game, ["walletId"] = "standin" },
            "invoice" => new JsonObject { ["pr"] = "  LIGHTNING:" + (await _server.FakeInvoiceAsync("alice", 1500, cancellationToken: Ct)).ToUpperInvariant() + "\n", ["gameId"] = Game, ["walletId"] = "standin" },
            _ => new JsonObject { ["matchedField"] = "prize.gameId", ["matchedValue"] = Game, ["walletId"] = "standin" },
        };
        return (await PostAsync(method, body)).Json;
    }

    /// <summary>
    /// Returns the HTTP status beside the parsed body and does not throw on an error status, so
    /// tests can examine refusals. Without an idempotency key the header is left out entirely, not
    /// sent empty.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonNode Json)> PostAsync(string method, JsonObject body, string? idempotencyKey = null)
    {
        var path = method switch { "address" => "lightning-address", "invoice" => "invoice", _ => "sats" };
        using var request = new HttpRequestMessage(HttpMethod.Post, "payout/v0/rewards/withdraw/" + path) { Content = JsonContent.Create(body) };
        if (idempotencyKey is not null)
            request.Headers.Add("Idempotency-Key", idempotencyKey);
        using var answer = await _client.SendAsync(request, Ct);
        return (answer.StatusCode, (await TestServer.ReadJsonAsync(answer))!);
    }
}
