/*
 * Applies named seed fixtures through the admin endpoint and checks what a player's app then
 * reads. The theory takes each fixture through the same path: read, seed, read, restart, read,
 * seed "base", read. ReadAsync turns the answer for a fixture into text, so one assertion serves
 * them all. Two further tests look closer at the draw without jackpots and at how the forced
 * wallet finds its players. They share one server and a fake clock per test case, and the jobs run
 * once before the test body.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Documents;
using Orvane.Testing.Auth;
using Orvane.Testing.Draws;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Seed;

public sealed class SeedFixtureTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the server through its options, so the test moves the server's time by advancing
    /// this clock; it stands still otherwise.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, 400, TimeSpan.Zero));
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, _clock));
        await _server.RunJobsAsync(Ct);
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each row holds the fixture name, the text ReadAsync gives under the base seed, and the text
    /// it gives under the fixture. Cases that read two or three places join them with spaces. In
    /// the no-jackpot row the running event keeps its jackpot lines and gains fixed prizes beside
    /// them.
    /// </summary>
    [Theory]
    [InlineData("eleven-leagues", "5", "11")]
    [InlineData("no-task", "started", "none")]
    [InlineData("legacy-anon", "946684800000", "4102444800000")]
    [InlineData("forced-update", "1 1", "1 2")]
    [InlineData("payouts-offline", "true", "false")]
    [InlineData("no-jackpot", """true [{"amount":21000,"count":1},{"amount":5000,"count":2}] none""", """false [{"amount":21000,"count":1},{"amount":5000,"count":2}] [{"count":1,"prize":10000},{"count":5,"prize":500}]""")]
    [InlineData("force-enabled-wallet", "none none", """{"forceEnabled":true,"supportedGameIds":"pellam","walletType":"lnaddress"} {"forceEnabled":true,"supportedGameIds":"pellam","walletType":"lnaddress"}""")]
    public async Task A_fixture_changes_what_the_app_reads_keeps_it_across_a_restart_and_the_base_seed_lifts_it(string fixture, string withBase, string withFixture)
    {
        // Created before the seed is applied, so the wallet case can tell a player who was already
        // there from one who arrives later.
        var existing = await NewPlayerAsync();
        Assert.Equal(withBase, await ReadAsync(fixture, existing));

        await SeedAsync(fixture);
        Assert.Equal(withFixture, await ReadAsync(fixture, existing));

        await _server.RestartAsync();
        Assert.Equal(withFixture, await ReadAsync(fixture, existing));

        await SeedAsync("base");
        Assert.Equal(withBase, await ReadAsync(fixture, existing));
    }

    [Fact]
    public async Task Without_jackpots_the_draw_pays_the_fixed_prizes_and_the_next_event_is_made_with_them()
    {
        await SeedAsync("no-jackpot");
        // Kept now, because PublishedEventId gives the next event once the draw has ended and the
        // jobs have run.
        var running = _server.PublishedEventId()!;
        await _server.AddEntryAsync("ada", 5, cancellationToken: Ct);
        await _server.AddEntryAsync("bo", 50, cancellationToken: Ct);

        // The winner is named, so the outcome does not hang on chance: ada comes first although
        // she entered with 5 against bo's 50.
        await _server.EndDrawAsync(winnerUid: "ada", cancellationToken: Ct);
        _clock.Advance(TimeSpan.FromSeconds(2));
        await _server.RunJobsAsync(Ct);

        // Filters on the ended event's id. ToDictionary throws on a repeated key, so a player
        // rewarded twice for this event fails the test here.
        var paid = _server.Documents().Query(new DocumentQuery("rewards")).Where(r => (string?)((Dictionary<string, object?>)r.Fields["prize"]!)["eventId"] == running)
            .ToDictionary(r => (string)r.Fields["userId"]!, r => Convert.ToInt64(((Dictionary<string, object?>)r.Fields["payout"]!)["user"], System.Globalization.CultureInfo.InvariantCulture));
        // These are the fixed prizes of the no-jackpot row above: the single 10000 for the winner,
        // then one of the five prizes of 500.
        Assert.Equal(new Dictionary<string, long> { ["ada"] = 10_000, ["bo"] = 500 }, paid);
        var next = _server.PublishedEventId()!;
        Assert.NotEqual(running, next);
        // An event made under the fixture has no draw node at all, unlike the running one, which
        // kept the lines it was created with.
        Assert.Null(_server.MainDatabase().Get($"events/{next}/draw"));

        // lifted mid-event: the running event gets jackpot lines to draw and loses the fixed ones
        await SeedAsync("base");
        Assert.Null(_server.MainDatabase().Get($"events/{next}/prizes"));
        Assert.Equal("""[{"amount":21000,"count":1},{"amount":5000,"count":2}]""", _server.MainDatabase().Get($"events/{next}/draw/jackpots")!.ToJsonString());
    }

    /// <summary>The value the app reads for the fixture, as text; "none" where it finds nothing.</summary>
    private async Task<string> ReadAsync(string fixture, IssuedIdentity existingPlayer)
    {
        var db = _server.MainDatabase();
        // Gives JSON text, so a string leaf would keep its quotes while true and numbers come out
        // bare.
        var text = (string path) => db.Get(path)?.ToJsonString() ?? "none";
        using var client = _server.ClientWithToken(existingPlayer.IdToken);
        switch (fixture)
        {
            case "eleven-leagues":
                var leagues = await client.SendJsonAsync(HttpMethod.Get, "esports/games/pellam/leagues-config", cancellationToken: Ct);
                return leagues.Body!["data"]!.AsObject().Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            case "no-task":
                var task = await client.SendJsonAsync(HttpMethod.Get, "quibo/task?environment=production&language=en&gameId=pellam&platformId=desktop-android", cancellationToken: Ct);
                return (string)task.Body!["status"]!;
            case "legacy-anon":
                return (await BootAsync())["gameBootupConfig"]!["legacyAnonCeaseTimestamp"]!.ToJsonString();
            case "forced-update":
                var boot = await BootAsync();
                return boot["apiVersion"]!.ToJsonString() + " " + boot["buildNumber"]!.ToJsonString();
            case "payouts-offline":
                return text("games/pellam/settings/prizePayoutConfig/online");
            case "no-jackpot":
                // Looked up on each read and not held by the test, so the paths follow whichever
                // event is published at that moment.
                var eventId = _server.PublishedEventId()!;
                return (await BootAsync())["gameBootupConfig"]!["hasJackpots"]!.ToJsonString() + " " + text($"events/{eventId}/draw/jackpots") + " " + text($"events/{eventId}/prizes");
            case "force-enabled-wallet":
                // a player who was there when it was applied, and one who arrives now
                var wallet = (string uid) => text($"users/{uid}/profile/abilities/supportedWallets/retired_wallet");
                // Each read creates another player, so the second half shows what a newcomer gets
                // under the seed in force. After "base" both halves must be "none" again, which
                // means the wallet is also taken back from the existing player.
                return wallet(existingPlayer.Uid) + " " + wallet((await NewPlayerAsync()).Uid);
            default:
                // A fixture added to the theory needs a case here too, or its first read ends in
                // this exception.
                throw new ArgumentOutOfRangeException(nameof(fixture), fixture, null);
        }
    }

    [Fact]
    public async Task The_forced_wallet_reaches_the_players_with_a_profile_and_finds_them_without_reading_everyones_data()
    {
        var players = new[] { await NewPlayerAsync(), await NewPlayerAsync() };
        var db = _server.MainDatabase();
        // users without a profile: a game's save only, or a profile that is not a node
        for (var i = 0; i < 30; i++)
        {
            var save = new JsonObject();
            for (var k = 0; k < 20; k++)
                save["k" + k] = i * k;
            db.Set($"users/saveonly{i}/games/pellam/account/save", save);
        }
        db.Set("users/leafprofile/profile", "not a profile");
        // Taken after the test's own writes, so the difference measured below is what applying the
        // seed brought into the cache.
        var cached = db.CachedLeaves;

        await SeedAsync("force-enabled-wallet");

        // the 600 saved leaves were not read to find the players
        Assert.InRange(db.CachedLeaves - cached, 0, 20);
        foreach (var player in players)
            Assert.NotNull(db.Get($"users/{player.Uid}/profile/abilities/supportedWallets/retired_wallet"));
        // Seeding must not create a profile as a side effect of writing the wallet path below it.
        Assert.All(Enumerable.Range(0, 30), i => Assert.Null(db.Get($"users/saveonly{i}/profile")));
        Assert.Equal("not a profile", (string?)db.Get("users/leafprofile/profile"));
    }

    private async Task<JsonNode> BootAsync()
    {
        var answer = await _server.Http.SendJsonAsync(HttpMethod.Get, "v0/bootup?gameId=pellam&platformId=desktop-android", cancellationToken: Ct);
        return answer.Body!["data"]!;
    }

    private async Task<IssuedIdentity> NewPlayerAsync()
    {
        // An identity alone is not enough: the initialise call gives the player the profile that
        // the wallet fixture looks for.
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = false }, cancellationToken: Ct);
        return player;
    }

    private async Task SeedAsync(string name)
    {
        using var admin = _server.AdminClient();
        var answer = await admin.SendJsonAsync(HttpMethod.Post, "admin/seed", new JsonObject { ["name"] = name }, cancellationToken: Ct);
        // Stops at a refused seed, which would otherwise show up later as a puzzling difference in
        // the values read.
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.Status);
    }
}
