/*
 * Drives the three withdraw routes (`lightning-address`, `invoice`, `sats`) and the wallet
 * callback with input that must not lead to a payment. `ArrangeAsync` turns a method and scenario
 * name into seeded rewards, fake account settings and a request body, and the theory then checks
 * the answer's code and that the admin's transaction list is empty. Other tests send unreadable
 * bodies, randomly damaged targets and bad callback queries. Server, rewards and invoices share
 * one fake clock, so expiry is decided without waiting.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using NBitcoin;
using Orvane.Lightning;
using Orvane.Lightning.Bolt11;
using Orvane.Testing.Auth;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Payouts;

/// <summary>Every refusal of every method: HTTP 200 (400 for unreadable bodies), body status 400, its code and a readable message; nothing is paid.</summary>
public sealed class PayoutRefusalTests : IAsyncLifetime
{
    private const string Game = "pellam";
    /// <summary>
    /// The server and the invoices built here must read the same clock; with real time, an invoice
    /// meant to be fresh or expired could be judged differently.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;
    private IssuedIdentity _player = null!;
    /// <summary>
    /// Sends the token of `_player`, so rewards seeded for another uid don't count towards its
    /// balance.
    /// </summary>
    private HttpClient _client = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The steps depend on each other: the identity is issued by the running server, and the client
    /// needs its token.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync(folder => PayoutServerExtensions.PayoutTestOptions(folder, _clock));
        _player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        _client = _server.ClientWithToken(_player.IdToken);
    }

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The scenario texts are matched literally in `ArrangeAsync`. A misspelt one raises no error
    /// but falls into the default branches, which seed a reward and build an ordinary request, so
    /// the row would fail on its expected code.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        // method, scenario, error code
        { "address", "no prizes", "zero_balance" },
        { "address", "another game's prizes", "zero_balance" },
        { "address", "expired prizes", "zero_balance" },
        { "address", "another player's prizes", "zero_balance" },
        { "address", "upper-case user", "lightning_address_malformed" },
        { "address", "not an address", "lightning_address_malformed" },
        { "address", "over-long address", "lightning_address_malformed" },
        { "address", "foreign domain", "lightning_address_service_error" },
        { "address", "unknown user", "lightning_address_not_found" },
        { "address", "above the account's maximum", "lightning_address_above_max" },
        { "address", "below the account's minimum", "lightning_address_below_min" },
        { "address", "wrong invoice from the service", "lnurl_error" },
        { "address", "bad game id", "missing_params" },
        { "invoice", "no prizes", "zero_balance" },
        { "invoice", "garbage", "invoice_was_invalid" },
        { "invoice", "wrong checksum", "invoice_was_invalid" },
        { "invoice", "mainnet invoice", "invoice_was_invalid" },
        { "invoice", "inner whitespace", "invoice_was_invalid" },
        { "invoice", "over 4096 characters", "invoice_was_invalid" },
        { "invoice", "repeated payment hash", "invoice_was_invalid" },
        { "invoice", "expired", "invoice_expired" },
        { "invoice", "no amount", "invoice_zero_value" },
        { "invoice", "other amount", "incorrect_invoice_amount" },
        { "lnurl", "no prizes", "zero_balance" },
        { "lnurl", "another player's prizes", "zero_balance" },
        { "lnurl", "wrong matched field", "missing_params" },
        { "lnurl", "injected matched value", "missing_params" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_is_an_answer_with_its_code(string method, string scenario, string code)
    {
        var body = await ArrangeAsync(method, scenario);
        // The `lnurl` method has no route of its own name: it reaches `sats` through the default
        // arm.
        var path = method switch { "address" => "lightning-address", "invoice" => "invoice", _ => "sats" };

        using var answer = await _client.PostAsJsonAsync("payout/v0/rewards/withdraw/" + path, body, Ct);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var json = (await TestServer.ReadJsonAsync(answer))!;
        // The HTTP status is 200 while the body says 400, so a client has to read the body to
        // notice the refusal.
        Assert.Equal((400, code), (json["status"]!.GetValue<int>(), json["errorCode"]!.GetValue<string>()));
        // Asks for a sentence with a capital at the start and a full stop at the end. Braces are
        // excluded, which catches unfilled placeholders and raw JSON in the text shown to a
        // player.
        Assert.Matches("^[A-Z][^{}]+\\.$", json["message"]!.GetValue<string>());
        Assert.Null(json["data"]);
        // The error code alone would not show that no payout was started; the admin's list does.
        // It can be expected empty because the server was started for this case only.
        Assert.Empty((await _server.AdminClient().GetFromJsonAsync<JsonNode>("admin/payout/transactions", Ct))!["transactions"]!.AsArray());
    }

    /// <summary>
    /// In order: a missing `walletId`, an unknown property, a number as invoice, cut-off JSON, an
    /// array, an empty matched value and a body that is too large. The test expands `BIG`, which
    /// keeps 2 MiB of text out of the test case's data.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "lightning-address", """{"lightningAddress":"alice@wallet.localhost","gameId":"pellam"}""" },
        { "lightning-address", """{"lightningAddress":"alice@wallet.localhost","gameId":"pellam","walletId":"w","extra":"x"}""" },
        { "invoice", """{"pr":5,"gameId":"pellam","walletId":"w"}""" },
        { "invoice", "{\"pr\":\"x\",\"gameId\":\"pellam\",\"walletId\":\"w\"" },
        { "invoice", "[]" },
        { "sats", """{"matchedField":"prize.gameId","matchedValue":"","walletId":"w"}""" },
        { "sats", "BIG" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Unreadable_bodies_are_answered_in_the_envelope_never_above_400(string path, string body)
    {
        // With a balance in place, `zero_balance` can't be the reason, so the code must come from
        // the body itself.
        await _server.SeedRewardAsync(_player.Uid, Game, 100, cancellationToken: Ct);
        var text = body == "BIG" ? "{\"matchedField\":\"" + new string('x', 2 * 1024 * 1024) + "\"}" : body;

        using var request = new HttpRequestMessage(HttpMethod.Post, "payout/v0/rewards/withdraw/" + path) { Content = new StringContent(text, Encoding.UTF8, "application/json") };
        // `OversizedRequest` sends through an `HttpClient` of its own, so the token that `_client`
        // would add has to be set on the request.
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _player.IdToken);
        using var answer = await OversizedRequest.SendAsync(_server.BaseAddress, request, Ct);

        // Even the 2 MiB body is answered with 400 on this route, whereas the profile update
        // answers 413.
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        var json = (await TestServer.ReadJsonAsync(answer))!;
        Assert.Equal((400, "missing_params"), (json["status"]!.GetValue<int>(), json["errorCode"]!.GetValue<string>()));
    }

    [Fact]
    public async Task Fuzzed_targets_are_refused_never_failed_and_never_paid()
    {
        await _server.SeedRewardAsync(_player.Uid, Game, 1000, cancellationToken: Ct);
        // The invoice matches the seeded 1000 sats, so the damage done below is what stands
        // between these requests and a payment.
        var valid = await _server.FakeInvoiceAsync("alice", 1000, cancellationToken: Ct);
        // A fixed seed repeats the same targets on each run, so a failure can be reproduced.
        var random = new Random(2211);
        for (var i = 0; i < 150; i++)
        {
            var chars = valid.ToCharArray();
            var at = random.Next(chars.Length);
            // Removes the current character from the 32-letter bech32 alphabet and picks from what
            // is left, so the new one is sure to differ. 31 is the count that remains. For a
            // character outside the alphabet nothing is removed, and the index still stays in
            // range.
            chars[at] = "qpzry9x8gf2tvdw0s3jn54khce6mua7l".Replace(chars[at].ToString(), "", StringComparison.Ordinal)[random.Next(31)];
            // Three kinds of damage take turns: one changed character, 1 to 299 random characters,
            // and a prefix. The upper bound of `Next` is exclusive, so the prefix is never the
            // whole invoice.
            var target = (i % 3) switch
            {
                0 => new string(chars),
                1 => new string(Enumerable.Range(0, random.Next(1, 300)).Select(_ => (char)random.Next(1, 0x2FF)).ToArray()),
                _ => valid[..random.Next(1, valid.Length)],
            };
            // Alternating by 2 while the damage alternates by 3 covers all six pairs of route and
            // damage, 25 times each in 150 rounds.
            var (path, body) = i % 2 == 0
                ? ("invoice", new JsonObject { ["pr"] = target, ["gameId"] = Game, ["walletId"] = "w" })
                : ("lightning-address", new JsonObject { ["lightningAddress"] = target, ["gameId"] = Game, ["walletId"] = "w" });

            using var answer = await _client.PostAsJsonAsync("payout/v0/rewards/withdraw/" + path, body, Ct);

            // Either HTTP status will do, since some targets may be refused as unreadable and
            // others as wrong. A 500 would mean the input broke the server.
            Assert.True(answer.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest, $"HTTP {(int)answer.StatusCode}");
            Assert.Equal(400, (await TestServer.ReadJsonAsync(answer))!["status"]!.GetValue<int>());
        }

        Assert.Empty((await _server.AdminClient().GetFromJsonAsync<JsonNode>("admin/payout/transactions", Ct))!["transactions"]!.AsArray());
    }

    [Fact]
    public async Task Wallet_callbacks_with_bad_input_are_refused_with_an_error_status()
    {
        await _server.SeedRewardAsync(_player.Uid, Game, 1000, cancellationToken: Ct);
        using var answer = await _client.PostAsJsonAsync("payout/v0/rewards/withdraw/sats", new JsonObject { ["matchedField"] = "prize.gameId", ["matchedValue"] = Game, ["walletId"] = "w" }, Ct);
        // The link's scheme is plain HTTP on the loopback address, which the decoder has to be
        // told to accept. The last segment of its path is the `k1` that the callback expects.
        var url = Lightning.Lnurl.Lnurl.Decode((await TestServer.ReadJsonAsync(answer))!["data"]!["lnurl"]!.GetValue<string>(), allowLoopbackHttp: true);
        var k1 = url.Segments[^1];
        var wrongAmount = await _server.FakeInvoiceAsync("alice", 999, cancellationToken: Ct);
        // The amount is right here, as 1,000,000 msat are 1000 sats, so this invoice must be
        // refused for something else than the one above. It is signed with a key created on the
        // spot.
        var foreign = Bolt11Encoder.Sign(new Bolt11Draft { Currency = "bcrt", AmountMsat = 1_000_000, Timestamp = _clock.GetUtcNow(), PaymentHash = new byte[32], Description = "x" }, new Key());

        // The path names the real `k1` throughout; the queries vary the invoice, give a different
        // `k1` or leave `pr` out.
        foreach (var query in new[] { $"k1={k1}&pr={wrongAmount}", $"k1={k1}&pr={foreign}", $"k1={k1}&pr=garbage", $"k1=other&pr={wrongAmount}", $"k1={k1}" })
        {
            // `GetFromJsonAsync` throws on a failing HTTP status, so this also asserts that the
            // error arrives as a successful response. The wallet sends no player token.
            var result = (await _server.Http.GetFromJsonAsync<JsonNode>($"payout/lnurlw/{k1}/callback?{query}", Ct))!;
            Assert.Equal("ERROR", result["status"]!.GetValue<string>());
            Assert.NotEmpty(result["reason"]!.GetValue<string>());
        }

        Assert.Equal("ERROR", (await _server.Http.GetFromJsonAsync<JsonNode>("payout/lnurlw/not-a-k1", Ct))!["status"]!.GetValue<string>());
        // After five refused callbacks the link still offers the withdrawal, so a bad attempt does
        // not use it up.
        Assert.Equal("withdrawRequest", (await _server.Http.GetFromJsonAsync<JsonNode>(url, Ct))!["tag"]!.GetValue<string>());
    }

    /// <summary>
    /// Sets up the server for one scenario and returns the request body to post. It seeds the
    /// rewards first, then branches by method; scenarios that a branch does not name get that
    /// branch's ordinary value.
    /// </summary>
    private async Task<JsonObject> ArrangeAsync(string method, string scenario)
    {
        const long sats = 1000;
        var other = await _server.IssueIdentityAsync(cancellationToken: Ct);
        switch (scenario)
        {
            case "no prizes":
                break;
            case "another game's prizes":
                await _server.SeedRewardAsync(_player.Uid, "othergame", sats, cancellationToken: Ct);
                break;
            case "expired prizes":
                // One second before the clock's present is enough, as the clock does not move.
                await _server.SeedRewardAsync(_player.Uid, Game, sats, expiresAtMs: _clock.GetUtcNow().AddSeconds(-1).ToUnixTimeMilliseconds(), cancellationToken: Ct);
                break;
            case "another player's prizes":
                await _server.SeedRewardAsync(other.Uid, Game, sats, cancellationToken: Ct);
                break;
            // Scenarios about the target need a real balance of 1000 sats; otherwise
            // `zero_balance` could hide the refusal they are meant to reach.
            default:
                await _server.SeedRewardAsync(_player.Uid, Game, sats, cancellationToken: Ct);
                break;
        }

        if (method == "lnurl")
        {
            return new JsonObject
            {
                ["matchedField"] = scenario == "wrong matched field" ? "userId" : "prize.gameId",
                ["matchedValue"] = scenario == "injected matched value" ? "pellam' OR 1=1 --" : Game,
                ["walletId"] = "w",
            };
        }

        if (method == "address")
        {
            var address = scenario switch
            {
                "upper-case user" => "Alice@wallet.localhost",
                "not an address" => "alice at wallet",
                "over-long address" => new string('a', 400) + "@wallet.localhost",
                "foreign domain" => "alice@example.com",
                "unknown user" => "nobody@wallet.localhost",
                _ => "carol@wallet.localhost",
            };
            // Account limits are in millisatoshi. The withdrawal is 1000 * 1000 = 1,000,000 msat,
            // so a maximum of 999,999 or a minimum of 1,000,001 misses it by the smallest step.
            if (scenario == "above the account's maximum")
                await _server.SetFakeAccountAsync("carol", "normal", maxSendable: sats * 1000 - 1, cancellationToken: Ct);
            else if (scenario == "below the account's minimum")
                await _server.SetFakeAccountAsync("carol", "normal", minSendable: sats * 1000 + 1, cancellationToken: Ct);
            else if (scenario == "wrong invoice from the service")
                await _server.SetFakeAccountAsync("carol", "wrong_invoice", cancellationToken: Ct);
            return new JsonObject { ["lightningAddress"] = address, ["gameId"] = scenario == "bad game id" ? "pel/lam" : Game, ["walletId"] = "w" };
        }

        var good = await _server.FakeInvoiceAsync("alice", sats, cancellationToken: Ct);
        // Most arms damage a good invoice in one respect. The wrong checksum swaps the last
        // character for `q`, or for `p` if it was `q` already. The over-long one adds 4100
        // characters, which passes 4096 whatever the invoice's own length. The expired one was
        // made ten minutes ago with a life of 60 seconds, so it ran out nine minutes ago.
        var pr = scenario switch
        {
            "garbage" => "hello world",
            "wrong checksum" => good[..^1] + (good[^1] == 'q' ? 'p' : 'q'),
            "mainnet invoice" => "lnbc2500u1pvjluezpp5qqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqqqsyqcyq5rqwzqfqypqdq5xysxxatsyp3k7enxv4jsxqzpuaztrnwngzn3kdzw5hydlzf03qdgm2hdq27cqv3agm2awhz5se903vruatfhq77w3ls4evs3ch9zw97j25emudupq63nyw24cg27h2rspfj9srp",
            "inner whitespace" => good[..20] + " " + good[20..],
            "over 4096 characters" => good + new string('q', 4100),
            "repeated payment hash" => RepeatHash(),
            "expired" => Bolt11Encoder.Sign(new Bolt11Draft
            {
                Currency = "bcrt", AmountMsat = sats * 1000, Timestamp = _clock.GetUtcNow().AddMinutes(-10), PaymentHash = new byte[32], Description = "x", ExpirySeconds = 60,
            }, new Key()),
            "no amount" => Bolt11Encoder.Sign(new Bolt11Draft { Currency = "bcrt", Timestamp = _clock.GetUtcNow(), PaymentHash = new byte[32], Description = "x" }, new Key()),
            "other amount" => await _server.FakeInvoiceAsync("alice", sats - 1, cancellationToken: Ct),
            _ => good,
        };
        return new JsonObject { ["pr"] = pr, ["gameId"] = Game, ["walletId"] = "w" };

        // Builds an invoice that carries two payment hashes but is otherwise well formed, with a
        // valid signature and checksum. A simple text edit would be refused for its checksum and
        // never reach the check for repeated fields.
        string RepeatHash()
        {
            var key = new Key();
            var text = Bolt11Encoder.Sign(new Bolt11Draft { Currency = "bcrt", AmountMsat = sats * 1000, Timestamp = _clock.GetUtcNow(), PaymentHash = new byte[32], Description = "x" }, key);
            var data = Bech32.Decode(text, int.MaxValue);
            // Cuts off the signature, which is 65 bytes or 520 bits and so 104 five-bit values,
            // then appends a second hash field. Its head is type 1 and the length in two base-32
            // digits, 1 * 32 + 20 = 52, the number of five-bit values that 32 bytes need.
            var unsigned = data.Values[..^104].Concat(new byte[] { 1, 1, 20 }).Concat(Bech32.ToFiveBit(new byte[32])).ToArray();
            // The signature covers the prefix and the data, so it has to be made again after the
            // extra field, with the key that signed the first version.
            var compact = key.SignCompact(new uint256(System.Security.Cryptography.SHA256.HashData(
                [.. Encoding.UTF8.GetBytes(data.Hrp), .. Pad(unsigned)])), false);
            // The recovery id follows the 64 signature bytes and brings them to the 65 that were
            // cut off; encoding adds a new checksum.
            return Bech32.Encode(data.Hrp, [.. unsigned, .. Bech32.ToFiveBit([.. compact.Signature, (byte)compact.RecoveryId])]);
        }
    }

    /// <summary>
    /// Packs five-bit values into bytes, highest bit first, as the invoice's signing hash needs.
    /// For example, 1 and 1 give the bits 00001 00001, which are filled up to 16 and become 0x08
    /// and 0x40.
    /// </summary>
    private static byte[] Pad(byte[] values)
    {
        var bits = new List<bool>();
        foreach (var v in values)
            for (var b = 4; b >= 0; b--)
                bits.Add(((v >> b) & 1) == 1);
        // Adds at most seven zero bits, so the last byte is complete and the division below loses
        // nothing.
        while (bits.Count % 8 != 0)
            bits.Add(false);
        return Enumerable.Range(0, bits.Count / 8).Select(i => (byte)Enumerable.Range(0, 8).Aggregate(0, (acc, j) => (acc << 1) | (bits[i * 8 + j] ? 1 : 0))).ToArray();
    }
}
