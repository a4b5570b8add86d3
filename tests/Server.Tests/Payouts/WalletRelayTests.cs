/*
 * Checks how links travel from one installed app to another through the server, and how a wallet
 * app binds an account and gets paid. Each test starts its own server in wallet mode "app", with a
 * small intent limit and a clock that the test moves. Apps are told apart by the installation from
 * InstallAsync, and desktops by the device key that SendAsync puts in a header. For links, a
 * wallet first registers its schemes, a game then posts an intent, and ReadIntentsAsync opens the
 * wallet's channel to collect what was stored for it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Testing.Auth;
using Orvane.Testing.Http;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Payouts;

/// <summary>The device intent relay and the stand-in wallet's own calls, in wallet mode "app".</summary>
public sealed class WalletRelayTests : IAsyncLifetime
{
    /// <summary>
    /// The default device key of SendAsync, so apps share this desktop unless a test names the
    /// other one.
    /// </summary>
    private const string Desktop = PayoutServerExtensions.TestDeviceKey;
    private const string OtherDesktop = "another-desktop-device-key-0123456789abcdef";
    /// <summary>
    /// Small enough to overflow with a few posts. InitializeAsync hands the same constant to the
    /// server, so the limit and the expectations cannot drift apart.
    /// </summary>
    private const int MaxStoredIntents = 3;
    /// <summary>
    /// Stands still until a test calls Advance, so the age of an intent is exact and no real
    /// waiting is needed.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => PayoutServerExtensions.PayoutTestOptions(folder, _clock, new Dictionary<string, string?>
        {
            ["Wallet:Mode"] = "app",
            ["Devices:MaxStoredIntents"] = MaxStoredIntents.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }));

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_lightning_link_reaches_the_wallet_that_registered_the_scheme_on_its_channel()
    {
        var wallet = await _server.InstallAsync(Ct);
        var game = await _server.InstallAsync(Ct);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Put, "device/handlers", wallet, new JsonObject { ["schemes"] = new JsonArray("lightning", "StandInWallet") })).StatusCode);

        // Four cases follow: a registered scheme is delivered, a scheme no app took gives 404, and
        // both a text without a scheme and a request without a device key give 400.
        var delivered = await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "lightning:LNURL1ABC" });
        var unknown = await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "discord://x" });
        var bad = await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "no scheme here" });
        var noDevice = await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "lightning:LNURL1ABC" }, device: null);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.NotFound, HttpStatusCode.BadRequest, HttpStatusCode.BadRequest),
            (delivered.StatusCode, unknown.StatusCode, bad.StatusCode, noDevice.StatusCode));
        // The channel is opened only after the link was posted, so the intent must have been
        // stored meanwhile and not just pushed to open listeners.
        Assert.Equal(["lightning:LNURL1ABC"], await ReadIntentsAsync(wallet, 1));
    }

    [Fact]
    public async Task A_link_reaches_only_an_app_of_the_senders_own_desktop()
    {
        var wallet = await _server.InstallAsync(Ct);
        var otherWallet = await _server.InstallAsync(Ct);
        var game = await _server.InstallAsync(Ct);
        var otherGame = await _server.InstallAsync(Ct);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Put, "device/handlers", wallet, Schemes("lightning"))).StatusCode);
        // another desktop's app takes the scheme later: on its own desktop only
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Put, "device/handlers", otherWallet, Schemes("lightning"), OtherDesktop)).StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "lightning:MINE" })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Post, "device/intents", otherGame, new JsonObject { ["url"] = "lightning:THEIRS" }, OtherDesktop)).StatusCode);

        Assert.Equal(["lightning:MINE"], await ReadIntentsAsync(wallet, 1));
        Assert.Equal(["lightning:THEIRS"], await ReadIntentsAsync(otherWallet, 1));
    }

    [Fact]
    public async Task Stored_intents_are_capped_oldest_first_and_end_after_a_day()
    {
        // Two receivers keep the limit and the age check apart: the links left over from the first
        // half stay with this app.
        var capped = await _server.InstallAsync(Ct);
        var aged = await _server.InstallAsync(Ct);
        var game = await _server.InstallAsync(Ct);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Put, "device/handlers", capped, Schemes("lightning"))).StatusCode);
        // Five links go out against a limit of three, so the first two are dropped and 3, 4 and 5
        // remain in the order they were sent.
        for (var i = 1; i <= MaxStoredIntents + 2; i++)
            Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "lightning:CAPPED" + i })).StatusCode);
        Assert.Equal(["lightning:CAPPED3", "lightning:CAPPED4", "lightning:CAPPED5"], await ReadIntentsAsync(capped, MaxStoredIntents));

        // A later registration on the same desktop takes the scheme over, so the links posted from
        // here on go to this app.
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Put, "device/handlers", aged, Schemes("lightning"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "lightning:OLD" })).StatusCode);
        _clock.Advance(TimeSpan.FromHours(23));
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "lightning:NEW" })).StatusCode);
        // 23 + 2 hours makes the old link 25 hours old, past the day, and the new one 2 hours old.
        _clock.Advance(TimeSpan.FromHours(2));

        // Stored links arrive oldest first, so a surviving "lightning:OLD" would be read here in
        // place of the new one.
        Assert.Equal(["lightning:NEW"], await ReadIntentsAsync(aged, 1));
    }

    [Fact]
    public async Task An_account_of_the_local_network_binds_again_only_with_the_key_its_first_app_was_given()
    {
        var owner = await _server.InstallAsync(Ct);
        var intruder = await _server.InstallAsync(Ct);
        // The first binding of a name is the one that hands out its key; the owner has to keep it
        // for binding again.
        var first = (await TestServer.ReadJsonAsync(await SendAsync(HttpMethod.Put, "fakeln/wallet/account", owner, new JsonObject { ["user"] = "gina" })))!;
        var key = first["accountKey"]!.GetValue<string>();

        var refused = new List<HttpStatusCode>();
        // No key, a wrong key, and the right key without its last character. The last one makes
        // sure that a mere beginning of the key is not enough.
        foreach (var presented in new[] { null, "wrong-key", key[..^1] })
            refused.Add((await SendAsync(HttpMethod.Put, "fakeln/wallet/account", intruder, new JsonObject { ["user"] = "gina", ["accountKey"] = presented })).StatusCode);
        // Asked after the three refusals: 404 shows that none of them left the intruder bound to
        // an account.
        var intruderSees = (await SendAsync(HttpMethod.Get, "fakeln/wallet", intruder)).StatusCode;
        var again = (await TestServer.ReadJsonAsync(await SendAsync(HttpMethod.Put, "fakeln/wallet/account", owner, new JsonObject { ["user"] = "gina", ["accountKey"] = key })))!;
        var alice = (await TestServer.ReadJsonAsync(await SendAsync(HttpMethod.Put, "fakeln/wallet/account", owner, new JsonObject { ["user"] = "alice" })))!;

        Assert.All(refused, status => Assert.Equal(HttpStatusCode.Forbidden, status));
        Assert.Equal(HttpStatusCode.NotFound, intruderSees);
        // Binding again with the right key works but does not repeat the key in the answer.
        Assert.Equal(("gina@wallet.localhost", null), (again["address"]!.GetValue<string>(), again["accountKey"]));
        // an account the network made itself is the first binding app's
        Assert.NotNull(alice["accountKey"]);
        Assert.Equal(HttpStatusCode.Forbidden, (await SendAsync(HttpMethod.Put, "fakeln/wallet/account", intruder, new JsonObject { ["user"] = "alice" })).StatusCode);
    }

    /// <summary>
    /// Builds new nodes on each call, because a JsonNode can have only one parent and so cannot be
    /// shared between bodies.
    /// </summary>
    private static JsonObject Schemes(params string[] schemes) => new() { ["schemes"] = new JsonArray([.. schemes.Select(s => (JsonNode)s)]) };

    /// <summary>
    /// Opens the installation's event stream and returns once count intents have been read. If
    /// fewer arrive, it waits until the test is cancelled, and it does not notice any beyond count.
    /// Choose the count so that a wrong link would show among the first ones.
    /// </summary>
    private async Task<List<string>> ReadIntentsAsync((string Id, string Token) installation, int count)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "device/channel").WithInstallation(installation);
        // The stream stays open for further events, so waiting for the whole body would hang;
        // reading starts once the headers are in.
        using var channel = await _server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, Ct);
        using var reader = new StreamReader(await channel.Content.ReadAsStreamAsync(Ct));
        var urls = new List<string>();
        while (urls.Count < count)
            urls.Add(JsonNode.Parse(await ServerSentEvents.ReadEventAsync(reader, "intent", Ct))!["url"]!.GetValue<string>());
        return urls;
    }

    [Fact]
    public async Task The_wallet_binds_an_account_makes_invoices_and_sees_a_payout_arrive()
    {
        var wallet = await _server.InstallAsync(Ct);
        // Until an account is bound there is no wallet to show, hence 404 and not an empty
        // balance.
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(HttpMethod.Get, "fakeln/wallet", wallet)).StatusCode);
        var account = await TestServer.ReadJsonAsync(await SendAsync(HttpMethod.Put, "fakeln/wallet/account", wallet, new JsonObject { ["user"] = "dave" }));
        Assert.Equal(("dave@wallet.localhost", 0L), (account!["address"]!.GetValue<string>(), account["balanceSats"]!.GetValue<long>()));

        var invoice = (await TestServer.ReadJsonAsync(await SendAsync(HttpMethod.Post, "fakeln/wallet/invoices", wallet, new JsonObject { ["sats"] = 250 })))!["pr"]!.GetValue<string>();
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        // The seeded prize equals the 250 sats of the wallet's invoice, so the withdrawal and the
        // invoice agree on the amount.
        await _server.SeedRewardAsync(player.Uid, "pellam", 250, cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        var answer = await TestServer.ReadJsonAsync(await client.PostAsJsonAsync("payout/v0/rewards/withdraw/invoice", new JsonObject { ["pr"] = invoice, ["gameId"] = "pellam", ["walletId"] = "standin_invoice" }, Ct));
        await _server.SettleAsync(answer!["data"]!["transactionId"]!.GetValue<string>(), cancellationToken: Ct);

        var after = (await TestServer.ReadJsonAsync(await SendAsync(HttpMethod.Get, "fakeln/wallet", wallet)))!;
        // The balance is given in sats but the history in millisatoshi, so the one payment appears
        // as 250 and as 250 × 1000 = 250,000.
        Assert.Equal(250L, after["balanceSats"]!.GetValue<long>());
        Assert.Equal(250_000L, after["history"]![0]!["amountMsat"]!.GetValue<long>());
    }

    [Fact]
    public async Task The_base_seed_lists_the_stand_in_wallets_and_the_fake_accounts()
    {
        using var admin = _server.AdminClient();
        var wallets = (await admin.GetFromJsonAsync<JsonNode>("admin/rtdb/main/value?path=games/pellam/settings/wallets", Ct))!;
        var text = wallets.ToJsonString();

        Assert.Contains("\"standin_lnurl\"", text);
        Assert.Contains(_server.BaseAddress.AbsoluteUri + "media/help-invoice.html", text);
        // A "{root}" left in the text would mean that the seed was stored without its placeholder
        // being replaced by the server's address, as the help link above expects.
        Assert.DoesNotContain("{root}", text);
        foreach (var (user, mode) in new[] { ("alice", "normal"), ("fail", "fail"), ("slow", "slow") })
            Assert.Equal(mode, (await _server.FakeAccountAsync(user, cancellationToken: Ct))["mode"]!.GetValue<string>());
    }

    /// <summary>
    /// Sends as one installation, from the default desktop unless told otherwise. Passing null for
    /// device leaves the header out, which is how a request without a device key is tested. Error
    /// statuses are returned, not thrown.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, (string Id, string Token) installation, JsonObject? body = null, string? device = Desktop)
    {
        using var request = new HttpRequestMessage(method, path).WithInstallation(installation);
        if (device is not null)
            request.Headers.Add("X-Device-Key", device);
        if (body is not null)
            request.Content = JsonContent.Create(body);
        return await _server.Http.SendAsync(request, Ct);
    }
}
