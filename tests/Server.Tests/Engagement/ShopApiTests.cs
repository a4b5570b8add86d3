/*
 * Tests buying a boost and having it delivered into the running prize draw. A purchase token comes
 * either from the admin route, through AdminTokenAsync, or from the store's purchase route with
 * the player's own client; the player then sends it to the delivery route in a body built by
 * Delivery. InitializeAsync sets up the draw ev-1 that deliveries need, with its schedule around
 * the fixed fake clock. A delivery is recognised by data in the answer, and its effects are read
 * from the main database and the document database.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Documents;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Engagement;

public sealed class ShopApiTests : IAsyncLifetime
{
    /// <summary>
    /// The fake clock and the draw's schedule both start from this instant, and no test advances
    /// the clock, so the draw is running unless a test changes its end.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 26, 12, 0, 0, TimeSpan.Zero);

    private readonly FakeTimeProvider _clock = new(Now);
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = _clock });
        var db = _server.MainDatabase();
        // The draw can be written only once the server is up. The slot names the event, and the
        // schedule below makes it current.
        db.Set("prizeDraws/pellam/0", new JsonObject { ["id"] = "ev-1" });
        db.Set("events/ev-1/schedule", new JsonObject { ["start"] = Now.AddHours(-1).ToUnixTimeMilliseconds(), ["end"] = Now.AddHours(1).ToUnixTimeMilliseconds() });
        // Chosen to lie 3,000 below 1,000,000: adding a boost of 5,000 in full would give
        // 1,002,000, so the large boost runs into the cap.
        db.Set("events/ev-1/draw/jackpots", new JsonArray(new JsonObject { ["count"] = 1, ["amount"] = 997_000 }));
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Issues a token for one player and one product without going through a purchase, so a test
    /// can try it with the wrong caller or product.
    /// </summary>
    private async Task<string> AdminTokenAsync(string uid, string productId)
    {
        using var admin = _server.AdminClient();
        var answer = await admin.SendJsonAsync(HttpMethod.Post, "admin/store/tokens", new JsonObject { ["uid"] = uid, ["productId"] = productId }, cancellationToken: Ct);
        return (string)answer.Body!["purchaseToken"]!;
    }

    private static JsonObject Delivery(string productId, string token) => new()
    {
        ["gameId"] = "pellam",
        ["platformId"] = "desktop-android",
        ["productId"] = productId,
        ["packageName"] = "com.zudurirovor.pellam",
        ["purchaseToken"] = token,
    };

    [Fact]
    public async Task Only_an_issued_token_for_the_caller_and_product_delivers_once_and_the_cap_is_flagged()
    {
        var buyer = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var other = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(buyer.IdToken);
        using var otherClient = _server.ClientWithToken(other.IdToken);
        var token = await AdminTokenAsync(buyer.Uid, "boost_large");

        // The three refused attempts come before the good one. Two of them use the real token, so
        // its later delivery shows that a refusal does not use it up.
        var forged = await client.SendJsonAsync(HttpMethod.Post, "v0/shop/deliver-play-product", Delivery("boost_large", "devpurchase_forged"), cancellationToken: Ct);
        var wrongProduct = await client.SendJsonAsync(HttpMethod.Post, "v0/shop/deliver-play-product", Delivery("boost_small", token), cancellationToken: Ct);
        var someoneElse = await otherClient.SendJsonAsync(HttpMethod.Post, "v0/shop/deliver-play-product", Delivery("boost_large", token), cancellationToken: Ct);
        var delivered = await client.SendJsonAsync(HttpMethod.Post, "v0/shop/deliver-play-product", Delivery("boost_large", token), cancellationToken: Ct);
        // Sends the delivered token again, as a client would after losing the first answer.
        var repeat = await client.SendJsonAsync(HttpMethod.Post, "v0/shop/deliver-play-product", Delivery("boost_large", token), cancellationToken: Ct);

        // A refusal is recognised by the missing data, the same for a made-up token, another
        // product and another player.
        Assert.All([forged, wrongProduct, someoneElse], a => Assert.Null(a.Body!["data"]));
        var data = delivered.Body!["data"]!;
        Assert.Equal(("ev-1", 5000, "iap"), ((string)data["eventId"]!, (int)data["boost"]!["amount"]!, (string)data["boost"]!["type"]!));
        // The answer carries the jackpot after the boost, already held at the cap.
        Assert.Equal(1_000_000, (int)data["boost"]!["jackpots"]![0]!["amount"]!);
        // The repeat returns the first result unchanged, down to the boost's id, instead of an
        // error or a new boost.
        Assert.Equal(data.ToJsonString(), repeat.Body!["data"]!.ToJsonString());
        var db = _server.MainDatabase();
        Assert.Equal(1_000_000, (int)db.Get("events/ev-1/draw/jackpots/0/amount")!);
        // Set because this delivery brought the jackpot to its cap.
        Assert.True((bool)db.Get("events/ev-1/draw/settings/iAPJackpotMaxReached")!);
        // The jackpot is capped and could not show a double delivery, so the single purchase
        // record is what proves that the token counted once.
        Assert.Single(db.Get($"users/{buyer.Uid}/games/pellam/account/bank/purchasedProducts")!.AsObject());
        // The public copy of the boost lives in the document database under the id from the
        // answer.
        var boost = _server.Server.Services.GetRequiredService<DocumentDatabase>().Get($"events/ev-1/publicBoosts/{(string)data["boost"]!["id"]!}");
        Assert.Equal((true, ""), ((bool)boost!.Fields["anonymous"]!, (string)boost.Fields["vantorId"]!));
    }

    [Fact]
    public async Task Without_a_running_draw_nothing_is_delivered_and_the_token_keeps_its_worth()
    {
        var buyer = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(buyer.IdToken);
        // Bought by the player's own client, so this test also covers the way from purchase to
        // delivery without the admin.
        var token = (string)(await client.SendJsonAsync(HttpMethod.Post, "standin/store/purchases", new JsonObject { ["productId"] = "boost_small" }, cancellationToken: Ct)).Body!["purchaseToken"]!;
        // One minute before the fixed clock, so the draw is over although its slot still names it.
        _server.MainDatabase().Set("events/ev-1/schedule/end", Now.AddMinutes(-1).ToUnixTimeMilliseconds());

        Assert.Null((await client.SendJsonAsync(HttpMethod.Post, "v0/shop/deliver-play-product", Delivery("boost_small", token), cancellationToken: Ct)).Body!["data"]);
        // With the end back in the future the same token must deliver, so the failed attempt did
        // not spend it.
        _server.MainDatabase().Set("events/ev-1/schedule/end", Now.AddHours(1).ToUnixTimeMilliseconds());
        Assert.NotNull((await client.SendJsonAsync(HttpMethod.Post, "v0/shop/deliver-play-product", Delivery("boost_small", token), cancellationToken: Ct)).Body!["data"]);
    }

    [Fact]
    public async Task The_store_sells_only_its_products_and_only_to_a_signed_in_player()
    {
        var buyer = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(buyer.IdToken);
        using var anonymous = new HttpClient { BaseAddress = _server.BaseAddress };

        // Signed in but asking for an unknown product, so the 400 is about the product.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.SendJsonAsync(HttpMethod.Post, "standin/store/purchases", new JsonObject { ["productId"] = "free_money" }, cancellationToken: Ct)).Status);
        // A product that is on sale but no ID token, so the 401 is about the caller.
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.PostAsJsonAsync("standin/store/purchases", new JsonObject { ["productId"] = "boost_small" }, Ct)).StatusCode);
    }
}
