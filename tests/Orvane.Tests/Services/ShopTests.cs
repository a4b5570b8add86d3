/*
 * Tests product delivery from store receipt to server answer, and the hook that opens the game
 * store. Most delivery tests point ShopService at a loopback app that returns a canned answer and
 * records requests; one uses the full test server to check that a purchase is really booked.
 * Receipts come from DevGameStore, whose token issuer is either a fixed string or the server
 * itself. The captured sinks hold the analytics events and reports that the tests compare.
 */
namespace Orvane.Tests.Services;

using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Platform.Store;
using Orvane.Shop;
using Orvane.Platform.Backend;
using Orvane.Testing.Auth;
using Orvane.Testing.Http;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;
using Orvane.Tests.Core;

public sealed class ShopTests : IAsyncLifetime
{
    private readonly CapturedSinks _sinks = new();
    private string _answer = "";
    private LoopbackHttpApp _mainApi = null!;
    private RequestDispatcher _dispatcher = null!;
    private ShopService _shop = null!;

    public async ValueTask InitializeAsync()
    {
        // The lambda reads the field when a request arrives, so a test may set its answer after
        // this set-up has run.
        _mainApi = await LoopbackHttpApp.StartAsync((_, context) => context.Response.WriteAsync(_answer));
        _dispatcher = new RequestDispatcher(new NoConnectionHandler(), new WorksInProgress());
        _shop = new ShopService(_ => Task.FromResult("bearer"), _dispatcher, TestConfig.Make(), new ServiceEndpoints(_mainApi.BaseAddress), "com.example.pellam");
    }

    public async ValueTask DisposeAsync()
    {
        _dispatcher.Dispose();
        await _mainApi.DisposeAsync();
        _sinks.Dispose();
    }

    /// <summary>
    /// Builds a well-formed, nested receipt around a token chosen by the test, without asking any
    /// server for it.
    /// </summary>
    private static async Task<string> ReceiptAsync(string token) =>
        (await new DevGameStore(DevGameStore.DefaultProducts, new FixedIssuer(token), "com.example.pellam").PurchaseAsync("boost_small")).Receipt;

    [Fact]
    public Task A_delivered_purchase_posts_the_token_and_reads_the_boost() => PumpedContext.RunAsync(async () =>
    {
        _answer = """{"data":{"eventId":"ev-1","boost":{"amount":1000,"id":"b-1","jackpots":[{"amount":21000,"count":1,"type":"sats"}],"runnersUp":[],"replyStringId":"boosts_panel.generic_thanks","type":"iap"}}}""";

        var answer = await _shop.DeliverProduct("boost_small", await ReceiptAsync("dev-token-1"));

        Assert.Equal(("ev-1", 1000L, 21000L), (answer!.data!.eventId, answer.data.boost!.amount, answer.data.boost.jackpots![0].amount));
        var sent = Assert.Single(_mainApi.Received);
        Assert.Equal(("POST", "/v0/shop/deliver-play-product", "Bearer bearer"), (sent.Method, sent.PathAndQuery, sent.Header("Authorization")));
        var body = JsonNode.Parse(sent.Body)!.AsObject();
        // Comparing the key list pins the order of the body's fields as well as their names, and
        // rejects extra ones.
        Assert.Equal(["gameId", "platformId", "productId", "packageName", "purchaseToken"], body.Select(p => p.Key));
        Assert.Equal("dev-token-1", body["purchaseToken"]!.GetValue<string>());
        Assert.Equal(["deliver_product"], _sinks.EventNames);
    });

    [Fact]
    public Task An_unreadable_answer_yields_none_after_the_event_and_is_reported() => PumpedContext.RunAsync(async () =>
    {
        _answer = "<html>oops</html>";

        Assert.Null(await _shop.DeliverProduct("boost_small", await ReceiptAsync("dev-token-2")));

        // The event is recorded although the answer was HTML, so it marks the attempt and does not
        // prove a successful delivery.
        Assert.Equal(["deliver_product"], _sinks.EventNames);
        Assert.Single(_sinks.Analytics.Reports);
    });

    /// <summary>
    /// Each case breaks a different level of the nesting: the payload lacks its inner json, the
    /// payload is absent, the text is not JSON at all, or the innermost object has an orderId but
    /// no purchase token.
    /// </summary>
    [Theory]
    [InlineData("""{"Payload":"{\"signature\":\"\"}"}""")]
    [InlineData("""{"Store":"GooglePlay"}""")]
    [InlineData("not json")]
    [InlineData("""{"Payload":"{\"json\":\"{\\\"orderId\\\":\\\"x\\\"}\"}"}""")]
    public Task A_receipt_without_its_nesting_fails_before_any_request_or_event(string receipt) => PumpedContext.RunAsync(async () =>
    {
        // ThrowsAsync accepts only this exact type, so a JsonException leaking out of the parser
        // would fail the test.
        await Assert.ThrowsAsync<FormatException>(() => _shop.DeliverProduct("boost_small", receipt));

        Assert.Empty(_mainApi.Received);
        Assert.Empty(_sinks.EventNames);
    });

    [Fact]
    public async Task A_dev_store_purchase_is_delivered_by_the_server_once_and_a_forged_receipt_gets_nothing()
    {
        await using var server = await TestServer.StartAsync();
        var now = DateTimeOffset.UtcNow;
        server.MainDatabase().Set("prizeDraws/pellam/0", new JsonObject { ["id"] = "ev-7" });
        // The event window runs from an hour ago to an hour ahead, so the draw is open whenever
        // the test runs.
        server.MainDatabase().Set("events/ev-7/schedule", new JsonObject { ["start"] = now.AddHours(-1).ToUnixTimeMilliseconds(), ["end"] = now.AddHours(1).ToUnixTimeMilliseconds() });
        var player = await server.IssueIdentityAsync(cancellationToken: TestContext.Current.CancellationToken);
        using var http = new BackendHttp(server.BaseAddress);
        // The tokens for this store are issued by the server for this player, which is why the
        // server can recognise the purchase later.
        var store = new DevGameStore(DevGameStore.DefaultProducts, new HttpPurchaseTokenIssuer(http, new ServerIdTokens(server, player.Uid)), "com.zudurirovor.pellam");
        var shop = new ShopService(_ => Task.FromResult(player.IdToken), _dispatcher, TestConfig.Make(), new ServiceEndpoints(server.BaseAddress), "com.zudurirovor.pellam");

        await PumpedContext.RunAsync(async () =>
        {
            var purchase = await store.PurchaseAsync("boost_small");
            var delivered = await shop.DeliverProduct("boost_small", purchase.Receipt);
            // This receipt has the right shape, so it passes the client's parsing and is sent; its
            // token was never issued by the server.
            var forged = await shop.DeliverProduct("boost_small", await ReceiptAsync("devpurchase_made_up"));

            Assert.Equal(("ev-7", 1000L), (delivered!.data!.eventId, delivered.data.boost!.amount));
            // A refused purchase still gives a readable answer object, and only its data is null.
            // An unreadable answer gives null for the whole object instead.
            Assert.Null(forged!.data);
        });
        // Only the genuine purchase may be booked, so one entry remains after two deliveries.
        Assert.Single(server.MainDatabase().Get($"users/{player.Uid}/games/pellam/account/bank/purchasedProducts")!.AsObject());
    }

    [Fact]
    public void The_game_store_hook_is_safe_without_a_plugin_and_keeps_the_first_one()
    {
        var store = new GameStoreService();
        Assert.False(store.CanOpenStore());
        // Opening without a plugin must report and return, not throw. Together with the
        // CanOpenStore call above it accounts for a single report.
        store.OpenStore();

        var plugin = new StorePlugin();
        store.SetGameStorePlugin(plugin);
        // Neither the second plugin nor null may replace the first. Both attempts are only
        // reported, and the count of 1 below shows that the later OpenStore reached the first
        // plugin.
        store.SetGameStorePlugin(new StorePlugin());
        store.SetGameStorePlugin(null!);
        store.OpenStore();

        Assert.True(store.CanOpenStore());
        Assert.Equal(1, plugin.Opened);
        Assert.Equal(["GameStore plugin not set", "GameStore plugin already set", "GameStore plugin null"], _sinks.Analytics.Reports.Select(r => r.Message));
    }

    private sealed class FixedIssuer(string token) : IPurchaseTokenIssuer
    {
        public Task<string> IssueAsync(string productId) => Task.FromResult(token);
    }

    private sealed class StorePlugin : IGameStorePlugin
    {
        public int Opened { get; private set; }

        public bool CanOpenStore() => true;

        public void OpenStore() => Opened++;
    }
}
