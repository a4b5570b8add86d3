/*
 * Runs a whole test server on a hand-driven clock and checks what deleting an account removes,
 * keeps and settles. Setup runs the jobs on both sides of a two-second step, so a published draw
 * is there to enter. The first test gives one player data in several stores, deletes the account
 * over HTTP, then reads the stores directly and lets a second player try the freed name and the
 * dead referral code. The second test queues an erasure without carrying it out, restarts the
 * server and expects the job pass to finish it from what was stored.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Draws;
using Orvane.Server.Engagement;
using Orvane.Server.Erasure;
using Orvane.Server.MainApi;
using Orvane.Server.Realtime;
using Orvane.Server.Storage;
using Orvane.Testing.Auth;
using Orvane.Testing.Draws;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

/// <summary>A deleted account takes its player's data with it; what other players share with it stays.</summary>
public sealed class AccountErasureTests : IAsyncLifetime
{
    private const string Game = "pellam";
    /// <summary>
    /// The server takes its time from this clock, which moves only when a test advances it, so
    /// draws and jobs see the same times on each run.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 7, 1, 9, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync(folder => DrawServerExtensions.Options(folder, _clock, more: new Dictionary<string, string?>
        {
            ["Payout:Mode"] = "manual",
            ["Wallet:Mode"] = "auto",
        }));
        // the first draw starts
        await DrawServerExtensions.RunJobsAsync(_server, Ct);
        // The first job pass runs at 09:00:00 and the second at 09:00:02; without this step the
        // second would see no time gone by.
        _clock.Advance(TimeSpan.FromSeconds(2));
        await DrawServerExtensions.RunJobsAsync(_server, Ct);
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Looked up on each access, so a read after a restart goes to the running server's database
    /// and not to an instance kept from before.
    /// </summary>
    private RealtimeInstance Main => _server.MainDatabase();

    [Fact]
    public async Task Deleting_an_account_erases_the_players_data_and_leaves_groups_and_paid_records()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        // The second player shares the draw, which shows that an erasure takes out one player's
        // part only, and later tests the name and the referral code from outside.
        var other = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        using var otherClient = _server.ClientWithToken(other.IdToken);
        using var admin = _server.AdminClient();
        var eventId = _server.PublishedEventId()!;

        await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = false }, cancellationToken: Ct);
        Assert.Equal(200, (int)(await client.SendJsonAsync(HttpMethod.Put, "v0/rename-vantor-id",
            new JsonObject { ["gameId"] = Game, ["platformId"] = "desktop-android", ["vantorId"] = "leavingsoon" }, cancellationToken: Ct)).Body!["status"]!);
        await client.SendJsonAsync(HttpMethod.Put, "v0/fcm-token-update", new JsonObject { ["gameId"] = Game, ["platformId"] = "desktop-android", ["fcmToken"] = "push_gone" }, cancellationToken: Ct);
        var link = await client.SendJsonAsync(HttpMethod.Post, "v0/user/referral/generate", new JsonObject { ["gameId"] = Game }, cancellationToken: Ct);
        // The code is read only from inside the link, so it is cut out now, while the player still
        // exists, and tried again after the deletion.
        var code = Regex.Match((string)link.Body!["data"]!["referralUrl"]!, "referralCode=([A-Z0-9]{8})&").Groups[1].Value;
        var assigned = await client.SendJsonAsync(HttpMethod.Post, "esports/user/assign-daily-group", new JsonObject { ["gameId"] = Game, ["platformId"] = "desktop-android" }, cancellationToken: Ct);
        var group = assigned.Body!["data"]!["dailyGroup"]!;
        // The path is built before the deletion because the group's day and id come from this
        // answer; the entry at this path is expected to survive.
        var member = $"dailyGroups/{Game}/{(string)group["dayId"]!}/{(string)group["id"]!}/members/{player.Uid}";
        // Five entries here and forty below make a score sum of 45 over two players before the
        // deletion.
        await _server.AddEntryAsync(other.Uid, 5, cancellationToken: Ct);
        await _server.AddEntryAsync(player.Uid, 40, cancellationToken: Ct);

        // a withdrawal under way, an open prize, a paid one
        var paying = await _server.SeedRewardAsync(player.Uid, Game, 500, cancellationToken: Ct);
        var invoice = await _server.FakeInvoiceAsync("alice", 500, cancellationToken: Ct);
        var withdrawal = await client.SendJsonAsync(HttpMethod.Post, "payout/v0/rewards/withdraw/invoice",
            new JsonObject { ["pr"] = invoice, ["gameId"] = Game, ["walletId"] = "standin_invoice" }, cancellationToken: Ct);
        // Kept so that the payment can be settled after its player is gone.
        var transactionId = (string)withdrawal.Body!["data"]!["transactionId"]!;
        var open = await _server.SeedRewardAsync(player.Uid, Game, 300, cancellationToken: Ct);
        var paid = await _server.SeedRewardAsync(player.Uid, Game, 200, status: "withdrawn", cancellationToken: Ct);
        // Shows the profile was really there, so the null found later is the work of the deletion.
        Assert.NotNull(Main.Get($"users/{player.Uid}/profile"));

        // No job pass runs between this call and the checks below, so the erasure is expected to
        // be done without one.
        Assert.Equal(HttpStatusCode.OK, (await client.DeleteAsync("auth/v1/user", Ct)).StatusCode);

        Assert.Null(Main.Get("users/" + player.Uid));
        Assert.Null(_server.Documents().Get("rewards/" + open));
        Assert.NotNull(_server.Documents().Get("rewards/" + paid));
        // Group membership lives in the leagues instance, not the main one, and stays because the
        // other members share the group.
        Assert.NotNull(_server.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues.Get(member));
        Assert.Null(Main.Get($"events/{eventId}/entries/{player.Uid}"));
        // The draw's totals must drop along with the entry: 45 - 40 leaves a sum of 5, and 2 - 1
        // leaves one player.
        Assert.Equal((5L, 1L), ((long)Main.Get(EntryCredit.ScoreSumPath(eventId))!, (long)Main.Get(EntryCredit.PlayersPath(eventId))!));
        Assert.Null(_server.Server.Services.GetRequiredService<ProfileStore>().Find(player.Uid));
        Assert.Null(_server.Server.Services.GetRequiredService<PlayerPushTokens>().Latest(player.Uid, Game));
        // the name is free again, the referral code is gone
        Assert.Equal(200, (int)(await otherClient.SendJsonAsync(HttpMethod.Put, "v0/rename-vantor-id",
            new JsonObject { ["gameId"] = Game, ["platformId"] = "desktop-android", ["vantorId"] = "leavingsoon" }, cancellationToken: Ct)).Body!["status"]!);
        Assert.Equal(404, (int)(await otherClient.SendJsonAsync(HttpMethod.Post, "v0/user/referral/claim",
            new JsonObject { ["referralCode"] = code, ["gameId"] = Game }, cancellationToken: Ct)).Body!["status"]!);

        // the withdrawal under way still ends, and writes nothing back under the player
        Assert.Equal("payment_success", await _server.SettleAsync(transactionId, cancellationToken: Ct));
        // Unlike the open prize, this reward had a withdrawal running, so its document had to
        // outlive the deletion for the payment to be recorded on it.
        Assert.Equal("withdrawn", (string)_server.Documents().Get("rewards/" + paying)!.Fields["status"]!);
        // Checked a second time because settling runs after the erasure and could have created the
        // player's node anew.
        Assert.Null(Main.Get("users/" + player.Uid));
    }

    [Fact]
    public async Task An_erasure_cut_short_is_finished_by_the_job_after_a_restart()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        await _server.SeedRewardAsync(player.Uid, Game, 300, cancellationToken: Ct);
        Main.Set($"users/{player.Uid}/profile/vantorId", "halfway");
        // the deletion committed its erasure, and the server stopped before doing it
        _server.Server.Services.GetRequiredService<SqliteStore>().InTransaction((connection, transaction) =>
        {
            // Only the request is stored, in the same transaction a caller would use for its own
            // changes; no data is erased yet.
            _server.Server.Services.GetRequiredService<ErasureQueue>().Request(connection, transaction, player.Uid);
            return 0;
        });

        // The restart drops what the server held in memory, so the job can know of the erasure
        // only from the stored request.
        await _server.RestartAsync();
        await DrawServerExtensions.RunJobsAsync(_server, Ct);

        Assert.Null(Main.Get("users/" + player.Uid));
        // Searches by owner and not by one reward id, so a reward left under the player in any
        // status would be found.
        Assert.Empty(_server.Documents().Query(new Documents.DocumentQuery("rewards", [new Documents.FieldFilter("userId", Documents.FilterOperator.Equal, player.Uid)])));
        // A finished request must leave the queue, or later job passes would take it up again.
        Assert.Empty(_server.Server.Services.GetRequiredService<ErasureQueue>().Pending());
    }
}
