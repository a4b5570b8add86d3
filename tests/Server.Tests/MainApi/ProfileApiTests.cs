/*
 * Tests the player profile routes over HTTP: initialise, update, location, wallet and rename,
 * together with their refusals. A test gets a fresh server from `InitializeAsync`, issues one or
 * more identities and calls the routes with their tokens. It then compares the answer with what
 * the database holds under `users/{uid}/profile`, as a write has to be finished before its answer
 * is sent. The server runs on a fake clock that stands still, so stored timestamps can be compared
 * exactly.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.MainApi;

public sealed class ProfileApiTests : IAsyncLifetime
{
    /// <summary>
    /// A `FakeTimeProvider` moves only when told to, and no test here advances it. The server
    /// therefore stamps its writes with the same instant that the test reads back.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = _clock });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Start_up_checks_then_initialises_and_the_profile_node_exists_before_the_answer()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        var before = await client.SendJsonAsync(HttpMethod.Get, "v0/user/profile", cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.OK, before.Status);
        // Comparing the whole JSON text also proves that no other field is present before the
        // player is initialised.
        Assert.Equal("""{"vantorId":"","initialised":false}""", before.Body!["data"]!.ToJsonString());

        var initialised = await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = true }, cancellationToken: Ct);
        var name = (string)initialised.Body!["data"]!["vantorId"]!;
        // The server picks this name itself, and it has to fit the bounds that the rename test
        // probes with 2 and 21 characters.
        Assert.Matches("^[a-z0-9]{3,20}$", name);
        Assert.True((bool)initialised.Body["data"]!["initialised"]!);
        // written before the answer left: the app's profile listener sees it no later than the answer
        Assert.Equal(name, (string)_server.MainDatabase().Get($"users/{player.Uid}/profile/vantorId")!);
        // Initialise does not invent a time zone; the field appears only after the update call
        // further down.
        Assert.Null(initialised.Body["data"]!["timeZoneOffset"]);

        // Repeating the call, even with another `hasWallet`, must keep the name. Otherwise an app
        // that initialises at each start would rename its player.
        var again = await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = false }, cancellationToken: Ct);
        Assert.Equal(name, (string)again.Body!["data"]!["vantorId"]!);

        var updated = await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/update",
            new JsonObject { ["deviceLanguage"] = "pt-br", ["installationId"] = "inst-token-1", ["timeZoneOffset"] = -3 }, cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.OK, updated.Status);
        // Read back through the API and not from the update's answer, to show that the new fields
        // were merged with the existing name and did not replace the profile.
        var checkedAgain = (await client.SendJsonAsync(HttpMethod.Get, "v0/user/profile", cancellationToken: Ct)).Body!["data"]!;
        Assert.Equal(name, (string)checkedAgain["vantorId"]!);
        Assert.Equal("pt-br", (string)checkedAgain["deviceLanguage"]!);
        Assert.Equal("inst-token-1", (string)checkedAgain["installationId"]!);
        Assert.Equal(-3, (int)checkedAgain["timeZoneOffset"]!);
    }

    [Fact]
    public async Task Two_players_never_get_the_same_name()
    {
        var names = new HashSet<string>();
        for (var i = 0; i < 5; i++)
        {
            var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
            using var client = _server.ClientWithToken(player.IdToken);
            var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = false }, cancellationToken: Ct);
            // `Add` returns false for a name already in the set, so the assertion fails at the
            // first duplicate.
            Assert.True(names.Add((string)answer.Body!["data"]!["vantorId"]!));
        }
    }

    /// <summary>
    /// Each body breaks the format in one way: an upper-case language, an offset of 25, a null id,
    /// a missing offset, an offset sent as text, an unknown property and JSON that is cut off.
    /// </summary>
    [Theory]
    [InlineData("""{"deviceLanguage":"EN","installationId":"i","timeZoneOffset":1}""")]
    [InlineData("""{"deviceLanguage":"en","installationId":"i","timeZoneOffset":25}""")]
    [InlineData("""{"deviceLanguage":"en","installationId":null,"timeZoneOffset":1}""")]
    [InlineData("""{"deviceLanguage":"en","installationId":"i"}""")]
    [InlineData("""{"deviceLanguage":"en","installationId":"i","timeZoneOffset":"1"}""")]
    [InlineData("""{"deviceLanguage":"en","installationId":"i","timeZoneOffset":1,"extra":true}""")]
    [InlineData("""{"deviceLanguage":"en",""")]
    public async Task A_bad_profile_update_is_refused_and_writes_nothing(string body)
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        // Sent as raw text because a `JsonObject` could not produce the cut-off body.
        var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/update", rawBody: body, cancellationToken: Ct);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.NotNull(answer.Body!["error"]!["message"]);
        // Most of the bodies carry a usable language, so a null here shows that a refused update
        // is dropped whole and not stored field by field.
        Assert.Null((await client.SendJsonAsync(HttpMethod.Get, "v0/user/profile", cancellationToken: Ct)).Body!["data"]!["deviceLanguage"]);
    }

    [Fact]
    public async Task An_over_long_installation_value_and_an_oversized_body_are_refused()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        // The language and offset are acceptable, which leaves the 513 characters as the only
        // ground for the refusal.
        var longValue = await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/update",
            new JsonObject { ["deviceLanguage"] = "en", ["installationId"] = new string('x', 513), ["timeZoneOffset"] = 0 }, cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.BadRequest, longValue.Status);

        using var huge = new HttpRequestMessage(HttpMethod.Post, "v0/user/profile/update")
        {
            Content = new StringContent("{\"deviceLanguage\":\"" + new string('a', 2 * 1024 * 1024) + "\"}", System.Text.Encoding.UTF8, "application/json"),
        };
        // With this header the client waits for the server's word before it sends the 2 MiB body.
        // Without it the server could close the connection while the body is still being written,
        // and the test would see a broken pipe instead of the 413.
        huge.Headers.ExpectContinue = true;
        using var tooLarge = await client.SendAsync(huge, Ct);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
    }

    [Fact]
    public async Task Location_and_used_wallet_are_written_into_the_profile_before_the_answer()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        // The codes are sent in lower case on purpose: `pl` and `mz` must be stored as `PL` and
        // `MZ`.
        var location = await client.SendJsonAsync(HttpMethod.Post, "v0/user/location/update", new JsonObject
        {
            ["continent"] = "Europe", ["continentCode"] = "EU", ["country"] = "Poland", ["countryCode"] = "pl", ["region"] = "mz", ["regionName"] = "Mazovia",
        }, cancellationToken: Ct);
        Assert.Equal("""{"data":{}}""", location.Body!.ToJsonString());
        // The exact text shows that only the two codes and the server's timestamp are kept;
        // continent, country and region names are not stored. In a `$$` string, single braces are
        // literal JSON and doubled ones insert a value.
        Assert.Equal(
            $$"""{"countryCode":"PL","locationTimestamp":{{_clock.GetUtcNow().ToUnixTimeMilliseconds()}},"region":"MZ"}""",
            _server.MainDatabase().Get($"users/{player.Uid}/profile/location")!.ToJsonString());

        await client.SendJsonAsync(HttpMethod.Post, "v0/user/wallet/update",
            new JsonObject { ["walletId"] = "standin_address", ["walletType"] = "lnaddress", ["lightningAddress"] = "alice@wallet.localhost" }, cancellationToken: Ct);
        await client.SendJsonAsync(HttpMethod.Post, "v0/user/wallet/update",
            new JsonObject { ["walletId"] = "standin_invoice", ["walletType"] = "lninvoice", ["lightningAddress"] = null }, cancellationToken: Ct);
        // Wallets are keyed by `walletId`, so the second update must add an entry beside the first
        // and not replace it.
        var wallets = _server.MainDatabase().Get($"users/{player.Uid}/profile/usedWallets")!;
        Assert.Equal("alice@wallet.localhost", (string)wallets["standin_address"]!["lightningAddress"]!);
        Assert.Equal("lninvoice", (string)wallets["standin_invoice"]!["type"]!);
        // A null address is legal for this wallet type and leaves nothing to read under the entry.
        Assert.Null(wallets["standin_invoice"]!["lightningAddress"]);

        // Both the id, which serves as a key under `usedWallets`, and the type differ from the
        // accepted calls above.
        var badType = await client.SendJsonAsync(HttpMethod.Post, "v0/user/wallet/update",
            new JsonObject { ["walletId"] = "../x", ["walletType"] = "lnurl", ["lightningAddress"] = null }, cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.BadRequest, badType.Status);
    }

    [Fact]
    public async Task Rename_refuses_taken_and_invalid_names_in_its_envelope_and_writes_a_valid_one_before_answering()
    {
        var first = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var second = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var one = _server.ClientWithToken(first.IdToken);
        using var two = _server.ClientWithToken(second.IdToken);
        // Only the first player is initialised. The second must have no name at all, which the
        // check after the loop depends on.
        await one.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = false }, cancellationToken: Ct);

        var valid = await Rename(one, "oakleaf7");
        Assert.Equal((HttpStatusCode.OK, """{"status":200,"message":"ok","data":{"vantorId":"oakleaf7"}}"""), (valid.Status, valid.Body!.ToJsonString()));
        Assert.Equal("oakleaf7", (string)_server.MainDatabase().Get($"users/{first.Uid}/profile/vantorId")!);
        // Asking again for a name one already holds is a success and not a conflict with oneself.
        Assert.Equal(200, (int)(await Rename(one, "oakleaf7")).Body!["status"]!);

        // Refusals travel as HTTP 200 with the real status in the body: 409 for the name the first
        // player holds, 400 for one that is empty, has 2 or 21 characters, or contains capitals
        // and an underscore.
        foreach (var (name, status) in new[] { ("oakleaf7", 409), ("", 400), ("ab", 400), (new string('a', 21), 400), ("Oak_Leaf", 400) })
        {
            var refused = await Rename(two, name);
            Assert.Equal(HttpStatusCode.OK, refused.Status);
            Assert.Equal(status, (int)refused.Body!["status"]!);
            Assert.False(string.IsNullOrEmpty((string?)refused.Body["message"]));
            Assert.Null(refused.Body["data"]);
        }

        // The second player never had a name, so a value here could only come from one of the
        // refused calls.
        Assert.Null(_server.MainDatabase().Get($"users/{second.Uid}/profile/vantorId"));

        // A body that does not fit the request format, here with a number as the name and no
        // `platformId`, is answered with HTTP 400 too, unlike the refusals above.
        var malformed = await two.SendJsonAsync(HttpMethod.Put, "v0/rename-vantor-id", rawBody: """{"gameId":"pellam","vantorId":5}""", cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.BadRequest, malformed.Status);
        Assert.Equal(400, (int)malformed.Body!["status"]!);
    }

    [Fact]
    public async Task An_idempotent_replay_returns_the_first_answer_and_writes_once()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        // The order is what gives this test its force. The second rename moves the stored name on,
        // so if the repeated `rename-1` were carried out again, the database would go back to
        // `firstname`. The replay must return the old answer and leave `secondname` in place.
        var first = await Rename(client, "firstname", key: "rename-1");
        await Rename(client, "secondname", key: "rename-2");
        var replay = await Rename(client, "firstname", key: "rename-1");

        Assert.True(replay.Replayed);
        Assert.Equal(first.Body!.ToJsonString(), replay.Body!.ToJsonString());
        Assert.Equal("secondname", (string)_server.MainDatabase().Get($"users/{player.Uid}/profile/vantorId")!);
    }

    [Fact]
    public async Task Every_call_needs_a_valid_bearer()
    {
        var answer = await _server.Http.SendJsonAsync(HttpMethod.Get, "v0/user/profile", cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        // This token did not come from `IssueIdentityAsync`, and it must be turned away just like
        // a call without one.
        using var forged = _server.ClientWithToken("eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.e30.c2ln");
        Assert.Equal(HttpStatusCode.Unauthorized, (await forged.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = true }, cancellationToken: Ct)).Status);
    }

    /// <summary>
    /// The key defaults to null because only the replay test needs one; the others treat each
    /// rename as a call of its own.
    /// </summary>
    private static Task<ServerAnswer> Rename(HttpClient client, string name, string? key = null) =>
        client.SendJsonAsync(HttpMethod.Put, "v0/rename-vantor-id", new JsonObject { ["gameId"] = "pellam", ["platformId"] = "desktop-android", ["vantorId"] = name },
            idempotencyKey: key, cancellationToken: Ct);
}
