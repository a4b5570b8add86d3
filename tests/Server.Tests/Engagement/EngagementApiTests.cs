/*
 * Drives ad reward claims, push token updates and media downloads over HTTP against a server that
 * InitializeAsync starts before each test case and DisposeAsync stops after it. Players come from
 * IssueIdentityAsync, and each one's ID token goes into a client, so the server tells callers
 * apart by token alone. The tests check the answer first and then the stored result, read from the
 * main database or from PlayerPushTokens in the server's services. The cases share no server
 * field, because xUnit builds a new instance of the class for each.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Engagement;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Engagement;

public sealed class EngagementApiTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so the null never reaches a
    /// test.
    /// </summary>
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The game and the placement stay fixed, so claims in a test differ only in ad id and caller.
    /// </summary>
    private static JsonObject Claim(string adId) => new() { ["gameId"] = "pellam", ["adId"] = adId, ["placementId"] = "collect_missed_tickets" };

    [Fact]
    public async Task An_ad_pays_once_per_player_and_is_recorded_among_the_watched_ads()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var other = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        using var otherClient = _server.ClientWithToken(other.IdToken);

        // The balance should go 10, 20 and then stay at 20. Repeating ad-1 after ad-2 shows that
        // the server remembers more than the latest ad.
        var first = await client.SendJsonAsync(HttpMethod.Post, "v0/claim-ad-reward", Claim("ad-1"), cancellationToken: Ct);
        var second = await client.SendJsonAsync(HttpMethod.Post, "v0/claim-ad-reward", Claim("ad-2"), cancellationToken: Ct);
        var repeated = await client.SendJsonAsync(HttpMethod.Post, "v0/claim-ad-reward", Claim("ad-1"), cancellationToken: Ct);
        var someoneElse = await otherClient.SendJsonAsync(HttpMethod.Post, "v0/claim-ad-reward", Claim("ad-1"), cancellationToken: Ct);

        // hardCurrency in the answer is the player's balance after the claim, not the amount paid:
        // the second ad answers 20, not 10.
        Assert.Equal((HttpStatusCode.OK, 10), (first.Status, (int)first.Body!["data"]!["hardCurrency"]!));
        Assert.Equal(20, (int)second.Body!["data"]!["hardCurrency"]!);
        // A repeated claim is still HTTP 200; only the missing data tells the client that nothing
        // was paid.
        Assert.Equal(HttpStatusCode.OK, repeated.Status);
        Assert.Null(repeated.Body!["data"]);
        // The same ad id pays another player, so the once-only rule holds per player and not per
        // ad.
        Assert.Equal(10, (int)someoneElse.Body!["data"]!["hardCurrency"]!);
        var bank = _server.MainDatabase().Get($"users/{player.Uid}/games/pellam/account/bank")!;
        Assert.Equal(20, (int)bank["hardCurrency"]!);
        // watchedAds is an object whose values carry the ad ids. Its keys are ignored and the ids
        // sorted, so the check does not depend on how entries are keyed or ordered.
        var watched = bank["watchedAds"]!.AsObject().Select(e => (string)e.Value!["adId"]!).Order();
        Assert.Equal(["ad-1", "ad-2"], watched);
    }

    /// <summary>
    /// One fault per row: an empty ad id, a game id with path characters, a missing placementId,
    /// and an extra amount field that tries to name its own reward.
    /// </summary>
    [Theory]
    [InlineData("""{"gameId":"pellam","adId":"","placementId":"p"}""")]
    [InlineData("""{"gameId":"../x","adId":"a","placementId":"p"}""")]
    [InlineData("""{"gameId":"pellam","adId":"a"}""")]
    [InlineData("""{"gameId":"pellam","adId":"a","placementId":"p","amount":1000}""")]
    public async Task A_bad_claim_is_refused_and_credits_nothing(string body)
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/claim-ad-reward", JsonNode.Parse(body), cancellationToken: Ct);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // A missing bank node is a stricter check than a zero balance: the refused claim must not
        // even create the account.
        Assert.Null(_server.MainDatabase().Get($"users/{player.Uid}/games/pellam/account/bank"));
    }

    [Fact]
    public async Task A_push_token_belongs_to_the_last_player_who_announced_it()
    {
        var first = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var second = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var firstClient = _server.ClientWithToken(first.IdToken);
        using var secondClient = _server.ClientWithToken(second.IdToken);
        var body = new JsonObject { ["gameId"] = "pellam", ["platformId"] = "desktop-android", ["fcmToken"] = "push_abc" };

        // The order of the two updates decides the owner: the second player announces the same
        // token later and takes it over.
        var answer = await firstClient.SendJsonAsync(HttpMethod.Put, "v0/fcm-token-update", body, cancellationToken: Ct);
        Assert.Equal("""{"status":200}""", answer.Body!.ToJsonString());
        await secondClient.SendJsonAsync(HttpMethod.Put, "v0/fcm-token-update", body.DeepClone(), cancellationToken: Ct);

        var tokens = _server.Server.Services.GetRequiredService<PlayerPushTokens>();
        // The token has to leave the first player as well as reach the second, or both would be
        // found under one device's token.
        Assert.Null(tokens.Latest(first.Uid, "pellam"));
        Assert.Equal("push_abc", tokens.Latest(second.Uid, "pellam"));
        // A client without an ID token, sending a body that was accepted before, so the 401 can
        // only come from the missing sign-in.
        using var anonymous = new HttpClient { BaseAddress = _server.BaseAddress };
        Assert.Equal(HttpStatusCode.Unauthorized, (await anonymous.SendJsonAsync(HttpMethod.Put, "v0/fcm-token-update", body.DeepClone(), cancellationToken: Ct)).Status);
    }

    /// <summary>
    /// %2F is an encoded slash, so the third row reaches the server as one path segment instead of
    /// being folded away by the client. The last two rows expect the same 404 for a name that must
    /// not be served and for a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("banner1.png", HttpStatusCode.OK)]
    [InlineData("help-invoice.html", HttpStatusCode.OK)]
    [InlineData("..%2Fserver.db", HttpStatusCode.NotFound)]
    [InlineData("admin.token", HttpStatusCode.NotFound)]
    [InlineData("missing.png", HttpStatusCode.NotFound)]
    public async Task Media_files_are_served_by_plain_name_only(string file, HttpStatusCode expected)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };

        using var answer = await http.GetAsync("media/" + file, Ct);

        Assert.Equal(expected, answer.StatusCode);
        // Refused files are checked by status only. A served file has to be HTML or PNG here, so a
        // new OK row of another type needs its own branch.
        if (expected == HttpStatusCode.OK && file.EndsWith(".html", StringComparison.Ordinal))
        {
            Assert.Equal("text/html", answer.Content.Headers.ContentType?.MediaType);
            Assert.Contains("Paste invoice", await answer.Content.ReadAsStringAsync(Ct), StringComparison.Ordinal);
        }
        else if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("image/png", answer.Content.Headers.ContentType?.MediaType);
            var bytes = await answer.Content.ReadAsByteArrayAsync(Ct);
            // The PNG signature starts with these four bytes, so the content is checked and not
            // just the header.
            Assert.Equal([0x89, 0x50, 0x4E, 0x47], bytes[..4]);
        }
    }
}
