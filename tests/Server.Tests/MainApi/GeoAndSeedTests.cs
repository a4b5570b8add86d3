/*
 * Starts a server with the `Seed:Demo` setting on and checks two things: what the geo lookup
 * answers under admin overrides, and which data the server writes by itself at start-up and at a
 * player's initialise. xUnit builds a new instance of the class for a test and awaits
 * `InitializeAsync` first, so the tests share no server through `_server`. Requests go over HTTP
 * as a player, as the admin or with no token, while seeded data is read straight from the server's
 * database and document store. Two tests also stop or restart the server, to see which settings
 * are kept and which are rewritten for the new port.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.MainApi;

public sealed class GeoAndSeedTests : IAsyncLifetime
{
    /// <summary>
    /// Stays null until `InitializeAsync` has finished; xUnit awaits that before a test body runs,
    /// which is what makes the `null!` hold.
    /// </summary>
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The demo setting is what the last test relies on: its profile flags, draw entry and rewards
    /// are demo content. The settings apply to the other tests as well.
    /// </summary>
    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => new ServerOptions
        {
            DataFolder = folder,
            Settings = new Dictionary<string, string?> { ["Seed:Demo"] = "true" },
        });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_lookup_answers_the_setting_then_each_override_and_failure()
    {
        // Two players are needed because overrides are stored by uid: one gets the override, the
        // other shows that it doesn't leak.
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var other = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        using var otherClient = _server.ClientWithToken(other.IdToken);
        using var admin = _server.AdminClient();

        var answer = await client.SendJsonAsync(HttpMethod.Get, "geo/getIP", cancellationToken: Ct);
        // Two statuses are nested here: a number in the outer body and a word inside `data`. The
        // failures below change them independently.
        Assert.Equal(200, (int)answer.Body!["status"]!);
        Assert.Equal("success", (string)answer.Body["data"]!["status"]!);
        Assert.Equal(("US", "CA"), ((string)answer.Body["data"]!["countryCode"]!, (string)answer.Body["data"]!["region"]!));

        // From here the first player is answered DE while the second still gets US, the answer
        // both start from.
        await admin.SendJsonAsync(HttpMethod.Put, "admin/geo", new JsonObject { ["uid"] = player.Uid, ["answer"] = new JsonObject { ["countryCode"] = "DE", ["region"] = "BE" } }, cancellationToken: Ct);
        Assert.Equal("DE", (string)(await client.SendJsonAsync(HttpMethod.Get, "geo/getIP", cancellationToken: Ct)).Body!["data"]!["countryCode"]!);
        Assert.Equal("US", (string)(await otherClient.SendJsonAsync(HttpMethod.Get, "geo/getIP", cancellationToken: Ct)).Body!["data"]!["countryCode"]!);

        // The tuple holds the failure name, the HTTP status, the number in the body and the word
        // in `data`. `rate-limited` still travels as HTTP 200 with 429 in the body, while
        // `not-found` is a real HTTP 404 whose JSON body has no status. Each PUT takes effect over
        // the previous one, so no reset is needed between rounds.
        foreach (var (failure, status, bodyStatus, dataStatus) in new (string, int, int?, string?)[] { ("rate-limited", 200, 429, null), ("lookup-failed", 200, 200, "fail"), ("not-found", 404, null, null) })
        {
            await admin.SendJsonAsync(HttpMethod.Put, "admin/geo", new JsonObject { ["uid"] = player.Uid, ["failure"] = failure }, cancellationToken: Ct);
            var failed = await client.SendJsonAsync(HttpMethod.Get, "geo/getIP", cancellationToken: Ct);
            Assert.Equal(status, (int)failed.Status);
            // Casting a missing node to `int?` gives null, so the null in the `not-found` row
            // asserts that the field is absent.
            Assert.Equal(bodyStatus, (int?)failed.Body!["status"]);
            Assert.Equal(dataStatus, (string?)failed.Body["data"]?["status"]);
        }

        Assert.Equal(HttpStatusCode.BadRequest, (await admin.SendJsonAsync(HttpMethod.Put, "admin/geo", new JsonObject { ["failure"] = "boom" }, cancellationToken: Ct)).Status);
        // `_server.Http` carries no player token, unlike the clients made above.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.Http.SendJsonAsync(HttpMethod.Get, "geo/getIP", cancellationToken: Ct)).Status);
    }

    [Fact]
    public async Task The_first_run_seeds_the_game_settings_and_the_remote_configuration()
    {
        // No request has been made yet, so whatever is found here was written during start-up.
        var settings = _server.MainDatabase().Get("games/pellam/settings")!;
        Assert.True((bool)settings["prizePayoutConfig"]!["online"]!);
        Assert.False(string.IsNullOrEmpty((string?)settings["prizePayoutConfig"]!["offlineDesc"]!["message"]));
        Assert.Equal(100, (int)settings["referralReward"]!["ticketBonus"]!);
        Assert.Equal("US,GB,DE", (string)settings["wallets"]!["walletPlacements"]!["sponsorPlacements"]!["claimPlacements"]!["sponsored_wallet"]!["availableInCountries"]!);
        var button = settings["wallets"]!["supportedWallets"]!["standin_invoice"]!["metadata"]!["lninvoice"]!["instructionsButton"]!;
        // The seeded address embeds the server's own base address, which already ends in a slash.
        // That is why it has to be rewritten when the port changes.
        Assert.Equal(_server.BaseAddress + "media/help-invoice.html", (string)button["url"]!);

        var remote = (await _server.Http.SendJsonAsync(HttpMethod.Get, "remote-config", cancellationToken: Ct)).Body!["values"]!;
        // Remote values are strings even for flags and numbers; the cast to string would throw on
        // a JSON `true` or `240`.
        Assert.Equal("true", (string)remote["allow_referrals"]!);
        Assert.Equal("240", (string)remote["pellam_interstitial_cooldown"]!);

        // an operator's change survives a restart; the settings' own addresses follow the new port
        _server.MainDatabase().Set("games/pellam/settings/prizePayoutConfig/online", false);
        await _server.RestartAsync();
        // The seed value was asserted as true above, so reading false proves that start-up did not
        // seed over stored data.
        Assert.False((bool)_server.MainDatabase().Get("games/pellam/settings/prizePayoutConfig/online")!);
    }

    [Fact]
    public async Task A_run_on_a_port_given_beforehand_has_the_settings_name_that_port_once_it_has_started()
    {
        // The options are copied with only the port changed, so the second server opens the same
        // data folder, where the stored address still names the first server's port.
        var options = _server.Server.Options;
        await _server.Server.StopAsync();
        // Port 0 makes the system pick a free port. The listener must be disposed before the
        // server starts, or it would still hold that port.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            options = options with { Port = ((IPEndPoint)probe.LocalEndpoint).Port };
        }

        await using var later = await LocalServer.StartAsync(options, Ct);

        var url = later.Services.GetRequiredService<Orvane.Server.Realtime.RealtimeDatabase>().Main
            .Get("games/pellam/settings/wallets/supportedWallets/standin_invoice/metadata/lninvoice/instructionsButton/url");
        // The first check ties the address to the port that was asked for, the second to the one
        // the server reports.
        Assert.Equal($"http://127.0.0.1:{options.Port}/media/help-invoice.html", (string?)url);
        Assert.Equal(later.BaseAddress + "media/help-invoice.html", (string?)url);
    }

    [Fact]
    public async Task A_new_player_gets_the_demo_content_at_initialise_when_the_demo_is_on()
    {
        // The draw has to exist before the initialise call, because the demo entry is written
        // under the event whose id is set here.
        _server.MainDatabase().Set("prizeDraws/pellam/0/id", "evdemo");
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);

        await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = false }, cancellationToken: Ct);

        var profile = _server.MainDatabase().Get($"users/{player.Uid}/profile")!;
        Assert.True((bool)profile["abilities"]!["allowNostr"]!);
        Assert.Equal(2, (int)profile["referredGames"]!["pellam"]!["usersReferred"]!);
        Assert.Equal(40, (long)_server.MainDatabase().Get($"events/evdemo/entries/{player.Uid}/score")!);
        Assert.Equal(6, (long)_server.MainDatabase().Get("events/evdemo/stats/players")!);
        var rewards = _server.Documents().Query(new Documents.DocumentQuery("rewards", [new Documents.FieldFilter("userId", Documents.FilterOperator.Equal, player.Uid)]));
        Assert.Equal(9, rewards.Count);
        Assert.Equal(9, rewards.Select(r => r.Fields["expiresAt"]).Distinct().Count());

        // a second initialise is no new player
        await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = false }, cancellationToken: Ct);
        // If the demo content were added again on top of the first, the score would have moved
        // away from 40.
        Assert.Equal(40, (long)_server.MainDatabase().Get($"events/evdemo/entries/{player.Uid}/score")!);
    }
}
