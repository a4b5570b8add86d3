/*
 * Checks the merging of a previous account into the calling one and the query whether an account
 * has data worth keeping. Most tests begin with TwoPlayersWithDataAsync, which writes saves,
 * tickets and a reward straight into the server's stores, so no game has to be played first.
 * MergeAsync then calls the endpoint as the current player, with the previous player's token in
 * the body as proof of ownership. Tickets, Save and RewardOwner read the stores afterwards, so a
 * test sees what really moved and not just what the answer says.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.MainApi;

public sealed class AccountMergeTests : IAsyncLifetime
{
    /// <summary>
    /// Token expiry is measured on this clock, so the test of an expired proof can move it instead
    /// of waiting.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = _clock });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Two ways for the proof to fail: a token that is damaged, and a genuine one that belongs to a
    /// third account.
    /// </summary>
    public enum Forgery { GarbageToken, AnotherPlayersToken }

    [Theory]
    [InlineData(Forgery.GarbageToken)]
    [InlineData(Forgery.AnotherPlayersToken)]
    public async Task A_merge_without_proof_of_the_previous_account_is_refused_and_moves_nothing(Forgery forgery)
    {
        var (previous, current) = await TwoPlayersWithDataAsync();
        var stranger = await _server.IssueIdentityAsync(cancellationToken: Ct);
        // Swapping the last four characters keeps the length and the rest of the token as issued.
        // The stranger's token is intact, so it has to be refused for naming another account.
        var token = forgery == Forgery.GarbageToken ? previous.IdToken[..^4] + "AAAA" : stranger.IdToken;

        // Asks for an overwrite, so that a merge wrongly carried out would also replace the save
        // and be noticed.
        var answer = await MergeAsync(current, previous.Uid, token, overwrite: true);

        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        Assert.Null(answer.Body!["data"]);
        // The values TwoPlayersWithDataAsync wrote: 30 and 5 tickets, and the reward still with
        // the previous player.
        Assert.Equal(30, Tickets(previous.Uid));
        Assert.Equal(5, Tickets(current.Uid));
        Assert.Equal("current", Save(current.Uid));
        Assert.Equal(previous.Uid, RewardOwner());
    }

    [Theory]
    [InlineData(true, "previous", "previous")]
    [InlineData(false, "current", "current")]
    public async Task A_proven_merge_moves_tickets_and_rewards_and_keeps_the_chosen_game_data(bool overwrite, string keptData, string save)
    {
        var (previous, current) = await TwoPlayersWithDataAsync();

        var answer = await MergeAsync(current, previous.Uid, previous.IdToken, overwrite);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // Compared as text, so an extra field or another order fails as well.
        Assert.Equal("{\"data\":{\"merged\":true,\"keptData\":\"" + keptData + "\"}}", answer.Body!.ToJsonString());
        Assert.Equal(save, Save(current.Uid));
        // 30 + 5 in both rows: the overwrite choice picks the game data and has no say over
        // tickets.
        Assert.Equal(35, Tickets(current.Uid));
        // Read directly and not through Tickets, which gives 0 for a missing entry and could not
        // tell a removed one from an emptied one.
        Assert.Null(_server.MainDatabase().Get($"events/ev1/entries/{previous.Uid}"));
        // Two players had entries in the draw and one entry is left, so the draw's player count
        // has to drop from 2 to 1.
        Assert.Equal(1, (long)_server.MainDatabase().Get("events/ev1/stats/players")!);
        Assert.Equal(current.Uid, RewardOwner());
    }

    [Fact]
    public async Task A_repeated_merge_moves_nothing_and_gets_the_first_answer()
    {
        var (previous, current) = await TwoPlayersWithDataAsync();
        var first = await MergeAsync(current, previous.Uid, previous.IdToken, overwrite: false);
        // tickets the previous account won after the merge stay where they are
        _server.MainDatabase().Set($"events/ev1/entries/{previous.Uid}/score", 7);

        // Asks for the opposite choice on purpose: if the merge ran again, the answer would name
        // the previous data, the save would change and the tickets would come to 35 + 7 = 42.
        var repeat = await MergeAsync(current, previous.Uid, previous.IdToken, overwrite: true);

        Assert.Equal(first.Body!.ToJsonString(), repeat.Body!.ToJsonString());
        Assert.Equal(35, Tickets(current.Uid));
        Assert.Equal(7, Tickets(previous.Uid));
        Assert.Equal("current", Save(current.Uid));
    }

    [Fact]
    public async Task The_previous_token_still_proves_ownership_shortly_after_its_expiry_and_a_caller_without_profile_takes_the_previous_one_but_keeps_its_data()
    {
        var previous = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using (var client = _server.ClientWithToken(previous.IdToken))
            await client.SendJsonAsync(HttpMethod.Post, "v0/user/profile/initialise", new JsonObject { ["hasWallet"] = false }, cancellationToken: Ct);
        // Read before the merge, to compare with what the caller's profile holds afterwards.
        var name = (string)_server.MainDatabase().Get($"users/{previous.Uid}/profile/vantorId")!;
        // Now 13:30, past the token's expiry but still within the time in which it is accepted as
        // proof.
        _clock.Advance(TimeSpan.FromMinutes(90));
        // Issued after the jump, so the caller's own token is current and the expired one is just
        // the proof in the body.
        var current = await _server.IssueIdentityAsync(cancellationToken: Ct);
        // Gives the caller a save but no profile: the profile has a free place to move into, while
        // the game data does not.
        _server.MainDatabase().Set($"users/{current.Uid}/games/pellam/account/save/from", "current");

        var answer = await MergeAsync(current, previous.Uid, previous.IdToken, overwrite: true);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(name, (string)_server.MainDatabase().Get($"users/{current.Uid}/profile/vantorId")!);
        // the previous account had no game data to bring: the caller's is not wiped for it
        Assert.Equal("current", Save(current.Uid));

        _clock.Advance(TimeSpan.FromHours(2));
        // Issued after the second jump, so the caller is properly signed in and the 403 concerns
        // the proof.
        var late = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var other = await _server.IssueIdentityAsync(cancellationToken: Ct);
        Assert.Equal(HttpStatusCode.Forbidden, (await MergeAsync(late, other.Uid, previous.IdToken, overwrite: false)).Status);
    }

    [Fact]
    public async Task The_existing_data_check_sees_saves_prizes_and_tickets()
    {
        var (previous, current) = await TwoPlayersWithDataAsync();
        var fresh = await _server.IssueIdentityAsync(cancellationToken: Ct);

        Assert.True(await HasExistingDataAsync(current));
        Assert.True(await HasExistingDataAsync(previous));
        Assert.False(await HasExistingDataAsync(fresh));
        using var client = _server.ClientWithToken(fresh.IdToken);
        // The apostrophe makes the game id invalid, which has to be answered with 400 and not with
        // a plain "no data".
        Assert.Equal(HttpStatusCode.BadRequest, (await client.SendJsonAsync(HttpMethod.Get, "v0/has-existing-orvane-account?gameId=pel'am", cancellationToken: Ct)).Status);
    }

    [Fact]
    public async Task The_existing_data_check_finds_an_entry_in_an_older_draw_without_reading_every_draws_entries()
    {
        var db = _server.MainDatabase();
        const int draws = 40;
        for (var d = 0; d < draws; d++)
        {
            var entries = new JsonObject();
            for (var p = 0; p < 25; p++)
                entries["crowd" + p] = new JsonObject { ["score"] = p + 1 };
            // The two-digit number gives ev00 to ev39, so that ev05 below meets an existing draw.
            // Each draw holds 25 entries, 40 * 25 = 1,000 together.
            db.Set($"events/ev{d:D2}", new JsonObject { ["entries"] = entries, ["stats"] = new JsonObject { ["players"] = 25 } });
        }
        // Makes ev39 the running draw, so ev05 is an older one that a look at the running draw
        // alone would miss.
        db.Set("prizeDraws/pellam/0/id", $"ev{draws - 1}");
        var older = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var none = await _server.IssueIdentityAsync(cancellationToken: Ct);
        // an entry only in a draw long over, none in the running one
        db.Set($"events/ev05/entries/{older.Uid}", new JsonObject { ["score"] = 3 });
        // Taken after the seeding, so that just the two checks count. Each may add one leaf per
        // draw, hence the limit of 2 * 40 = 80.
        var cached = db.CachedLeaves;

        Assert.True(await HasExistingDataAsync(older));
        Assert.False(await HasExistingDataAsync(none));
        // at most each draw's one entry was read (as missing), never the 1,000 entries of all draws
        Assert.InRange(db.CachedLeaves - cached, 0, 2 * draws);
    }

    private async Task<bool> HasExistingDataAsync(IssuedIdentity player)
    {
        using var client = _server.ClientWithToken(player.IdToken);
        var answer = await client.SendJsonAsync(HttpMethod.Get, "v0/has-existing-orvane-account?gameId=pellam", cancellationToken: Ct);
        return (bool)answer.Body!["data"]!["hasExistingData"]!;
    }

    /// <summary>
    /// Both players get a save marked with their role, and tickets in the running draw ev1. The
    /// reward from the earlier draw ev0 belongs to the previous player alone, so a change of owner
    /// can be seen.
    /// </summary>
    private async Task<(IssuedIdentity Previous, IssuedIdentity Current)> TwoPlayersWithDataAsync()
    {
        var previous = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var current = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var db = _server.MainDatabase();
        db.Set($"users/{previous.Uid}/games/pellam/account/save/from", "previous");
        db.Set($"users/{current.Uid}/games/pellam/account/save/from", "current");
        db.Set("prizeDraws/pellam/0/id", "ev1");
        db.Set("events/ev1/entries", new JsonObject { [previous.Uid] = new JsonObject { ["score"] = 30 }, [current.Uid] = new JsonObject { ["score"] = 5 } });
        // Has to match the two entries written above, since the merge test expects this count to
        // go down by one.
        db.Set("events/ev1/stats/players", 2);
        _server.Documents().Set("rewards/r1", new Dictionary<string, object?>
        {
            ["userId"] = previous.Uid, ["status"] = "available", ["prize"] = new Dictionary<string, object?> { ["gameId"] = "pellam", ["eventId"] = "ev0" },
        });
        return (previous, current);
    }

    /// <summary>
    /// The caller signs in with their own token in the request header; the previous account's id
    /// and token travel in the body, and the tests vary them separately.
    /// </summary>
    private async Task<ServerAnswer> MergeAsync(IssuedIdentity caller, string previousUserId, string previousToken, bool overwrite)
    {
        using var client = _server.ClientWithToken(caller.IdToken);
        return await client.SendJsonAsync(HttpMethod.Put, "v0/merge-orvane-accounts", new JsonObject
        {
            ["gameId"] = "pellam", ["platformId"] = "desktop-android", ["previousUserId"] = previousUserId,
            ["previousBearerToken"] = previousToken, ["overwriteExistingData"] = overwrite,
        }, cancellationToken: Ct);
    }

    /// <summary>
    /// A player without an entry reads as 0 tickets.
    /// </summary>
    private long Tickets(string uid) => (long?)_server.MainDatabase().Get($"events/ev1/entries/{uid}/score") ?? 0;

    private string? Save(string uid) => (string?)_server.MainDatabase().Get($"users/{uid}/games/pellam/account/save/from");

    /// <summary>
    /// Throws if the reward document is gone, so a merge that deleted it would not pass as a change
    /// of owner.
    /// </summary>
    private string? RewardOwner() => _server.Documents().Get("rewards/r1")!.Fields["userId"] as string;
}
