using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Orvane.Testing.Auth;
using Orvane.Testing.Http;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Payouts;

/// <summary>The device intent relay and the stand-in wallet's own calls, in wallet mode "app".</summary>
public sealed class WalletRelayTests : IAsyncLifetime
{
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => PayoutServerExtensions.PayoutTestOptions(folder, extra: new Dictionary<string, string?> { ["Wallet:Mode"] = "app" }));

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_lightning_link_reaches_the_wallet_that_registered_the_scheme_on_its_channel()
    {
        var wallet = await _server.InstallAsync(Ct);
        var game = await _server.InstallAsync(Ct);
        Assert.Equal(HttpStatusCode.OK, (await SendAsync(HttpMethod.Put, "device/handlers", wallet, new JsonObject { ["schemes"] = new JsonArray("lightning", "StandInWallet") })).StatusCode);

        var delivered = await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "lightning:LNURL1ABC" });
        var unknown = await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "discord://x" });
        var bad = await SendAsync(HttpMethod.Post, "device/intents", game, new JsonObject { ["url"] = "no scheme here" });

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.NotFound, HttpStatusCode.BadRequest), (delivered.StatusCode, unknown.StatusCode, bad.StatusCode));
        using var request = new HttpRequestMessage(HttpMethod.Get, "device/channel").WithInstallation(wallet);
        using var channel = await _server.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, Ct);
        using var reader = new StreamReader(await channel.Content.ReadAsStreamAsync(Ct));
        var intent = JsonNode.Parse(await ServerSentEvents.ReadEventAsync(reader, "intent", Ct))!;
        Assert.Equal("lightning:LNURL1ABC", intent["url"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_wallet_binds_an_account_makes_invoices_and_sees_a_payout_arrive()
    {
        var wallet = await _server.InstallAsync(Ct);
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(HttpMethod.Get, "fakeln/wallet", wallet)).StatusCode);
        var account = await TestServer.ReadJsonAsync(await SendAsync(HttpMethod.Put, "fakeln/wallet/account", wallet, new JsonObject { ["user"] = "dave" }));
        Assert.Equal(("dave@wallet.localhost", 0L), (account!["address"]!.GetValue<string>(), account["balanceSats"]!.GetValue<long>()));

        var invoice = (await TestServer.ReadJsonAsync(await SendAsync(HttpMethod.Post, "fakeln/wallet/invoices", wallet, new JsonObject { ["sats"] = 250 })))!["pr"]!.GetValue<string>();
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        await _server.SeedRewardAsync(player.Uid, "pellam", 250, cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        var answer = await TestServer.ReadJsonAsync(await client.PostAsJsonAsync("payout/v0/rewards/withdraw/invoice", new JsonObject { ["pr"] = invoice, ["gameId"] = "pellam", ["walletId"] = "standin_invoice" }, Ct));
        await _server.SettleAsync(answer!["data"]!["transactionId"]!.GetValue<string>(), cancellationToken: Ct);

        var after = (await TestServer.ReadJsonAsync(await SendAsync(HttpMethod.Get, "fakeln/wallet", wallet)))!;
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
        Assert.DoesNotContain("{root}", text);
        foreach (var (user, mode) in new[] { ("alice", "normal"), ("fail", "fail"), ("slow", "slow") })
            Assert.Equal(mode, (await _server.FakeAccountAsync(user, cancellationToken: Ct))["mode"]!.GetValue<string>());
    }

    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, (string Id, string Token) installation, JsonObject? body = null)
    {
        using var request = new HttpRequestMessage(method, path).WithInstallation(installation);
        if (body is not null)
            request.Content = JsonContent.Create(body);
        return await _server.Http.SendAsync(request, Ct);
    }
}
