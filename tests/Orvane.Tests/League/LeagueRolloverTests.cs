/*
 * Runs the local server on a fake clock and compares its end-of-day league move with what the
 * client's models predict. A case places a player in a league, writes the group's records straight
 * into the realtime database, asks ClientView for the position and action, then advances the clock
 * and calls Assign to see where the server puts the player. The order matters: the records must be
 * stored before the clock moves, since they decide the outcome of the day that ends. The server
 * and the client's LeagueTime use the same clock, so both agree on the day.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Core;
using Orvane.Core.Data;
using Orvane.League;
using Orvane.League.Utility;
using Orvane.Server;
using Orvane.Server.Leagues;
using Orvane.Server.Realtime;
using Orvane.Testing.Server;
using static Orvane.League.LeaguesConfiguration.LeagueTransition;

namespace Orvane.Tests.League;

/// <summary>
/// The day's end on the dev clock: the server moves a player by the same ranking and the same
/// transition as the client's models show for that group.
/// </summary>
public sealed class LeagueRolloverTests : IAsyncLifetime
{
    private const string Game = "pellam";
    private const string Player = "player_a";
    /// <summary>
    /// The clock starts at 10:00 UTC, well away from midnight, so adding whole days changes the
    /// date without landing on a day boundary.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;

    /// <summary>
    /// xUnit builds a new instance for each case and awaits this before running it, so every case
    /// has its own server and its own clock, and _server is set before the Groups and Leagues
    /// properties read it.
    /// </summary>
    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = _clock, Settings = new Dictionary<string, string?>(TestServer.HeadlessSettings) });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private LeagueGroups Groups => _server.Server.Services.GetRequiredService<LeagueGroups>();

    private RealtimeInstance Leagues => _server.Server.Services.GetRequiredService<RealtimeDatabase>().Leagues;

    // groups of 10; seed: bottom {3, 0}, middle {3, 3}, top {0, 3}
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 3, 1)]
    [InlineData(0, 4, 0)]
    [InlineData(0, 10, 0)]
    [InlineData(1, 3, 2)]
    [InlineData(1, 4, 1)]
    [InlineData(1, 7, 1)]
    [InlineData(1, 8, 0)]
    [InlineData(2, 10, 1)]
    [InlineData(3, 1, 4)]
    [InlineData(4, 1, 4)]
    [InlineData(4, 7, 4)]
    [InlineData(4, 8, 3)]
    public void A_days_end_moves_the_player_as_the_client_ranks_and_transitions_the_group(int league, int position, int expectedLeague)
    {
        // Place puts the player straight into the league being checked, with no need to climb
        // there. Position 3 of 10 in league 1 then gives Promote and league 2, while position 8
        // gives Relegate and league 0.
        var today = Groups.Place(Player, Game, league);
        RankPlayerAt(today, position);

        var (clientPosition, action) = ClientView(today, league);
        Assert.Equal(position, clientPosition);
        // The client's action is turned into a step of the league index, so the prediction is
        // checked on its own before the server's move is looked at.
        Assert.Equal(expectedLeague, league + action switch { LeagueAction.Promote => 1, LeagueAction.Relegate => -1, _ => 0 });

        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(expectedLeague, Groups.Assign(Player, Game).LeagueIndex);
    }

    [Fact]
    public void A_score_tied_with_an_earlier_member_ranks_below_it_and_a_tie_on_the_join_second_goes_by_the_ordinal_uid()
    {
        // the player joins a bronze group after its nine bots; "Player_b" sorts before "player_a" ordinally, not by culture
        var today = Groups.Place(Player, Game, 0);
        Groups.Assign("Player_b", Game);
        var path = LeagueGroups.GroupPath(Game, today.DayId, today.GroupId);
        var members = Leagues.Get(path + "/members")!.AsObject().Select(m => m.Key).ToList();
        Assert.Equal(10, members.Count);
        var records = new JsonObject();
        // Totals tie in different ways: bot_0001 reaches 500 as 400 plus an attempt of 100, and
        // bot_0002 has 500 as its daily best alone. Ranking therefore has to compare the sum and
        // not only dailyBestScore.
        foreach (var uid in members)
            records[uid] = new JsonObject { ["dailyBestScore"] = uid.StartsWith("bot_", StringComparison.Ordinal) ? 10 : 500 };
        // two bots tie with the two players but joined seconds before them
        records["bot_0001"] = new JsonObject { ["dailyBestScore"] = 400, ["attempts"] = new JsonObject { ["attempt1"] = new JsonObject { ["score"] = 100 } } };
        records["bot_0002"] = new JsonObject { ["dailyBestScore"] = 500 };
        Leagues.Set(path + "/records", records);

        var (position, _) = ClientView(today, 0);
        // The two bots come first through their earlier join, then Player_b, then player_a in
        // fourth place. Three are promoted, so Player_b in third goes up to league 1 and player_a
        // stays in league 0.
        Assert.Equal(4, position);
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, Groups.Assign(Player, Game).LeagueIndex);
        Assert.Equal(1, Groups.Assign("Player_b", Game).LeagueIndex);
    }

    [Fact]
    public void A_first_join_starts_at_the_bottom_and_a_skipped_day_keeps_the_league()
    {
        Assert.Equal(0, Groups.Assign(Player, Game).LeagueIndex);
        var today = Groups.Place(Player, Game, 2);
        // First place would promote the player if the next assignment came a day later. After two
        // days the result no longer counts, and the player returns to league 2 unchanged.
        RankPlayerAt(today, 1);

        _clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(2, Groups.Assign(Player, Game).LeagueIndex);
    }

    /// <summary>
    /// Gives the player exactly the wanted position, which must lie between 1 and the group's size.
    /// The first position - 1 others get more than the player's 1000 and the rest get less. For
    /// position 3 the totals above are 2005 and 2006, and those below start at 107, since each of
    /// the others also gains 5 from attempt1. No totals are equal, so join times play no part.
    /// </summary>
    private void RankPlayerAt(LeagueGroups.Membership membership, int position)
    {
        var path = LeagueGroups.GroupPath(Game, membership.DayId, membership.GroupId);
        var others = Leagues.Get(path + "/members")!.AsObject().Select(m => m.Key).Where(k => k != Player).Order(StringComparer.Ordinal).ToList();
        var records = new JsonObject { [Player] = new JsonObject { ["dailyBestScore"] = 1000 } };
        for (var i = 0; i < others.Count; i++)
        {
            var above = i < position - 1;
            records[others[i]] = new JsonObject
            {
                ["dailyBestScore"] = above ? 2000 + i : 100 + i,
                ["attempts"] = new JsonObject { ["attempt1"] = new JsonObject { ["score"] = 5 }, ["attempt2"] = new JsonObject() { ["startedAt"] = 1 } },
            };
        }

        // Set replaces the whole records node, so nothing stored earlier can disturb the ranking.
        Leagues.Set(path + "/records", records);
    }

    /// <summary>
    /// Reads the stored group and runs it through the client's own classes to get the position and
    /// the action. The configuration also goes through JSON with the client's AnswerJson options,
    /// so a mismatch between what the server writes and what the client reads would show here too.
    /// </summary>
    private (int Position, LeagueAction Action) ClientView(LeagueGroups.Membership membership, int league)
    {
        var group = Leagues.Get(LeagueGroups.GroupPath(Game, membership.DayId, membership.GroupId));
        using var time = new LeagueTime(new TickerProvider(_clock));
        using var players = new LeaguePlayers(() => Player, time);
        players.RefreshMembers(new DataObject(Plain(group) as IDictionary<string, object?>));

        var catalogue = _server.Server.Services.GetRequiredService<LeagueCatalogue>();
        var data = JsonSerializer.Deserialize<Dictionary<string, LeagueUtility.LeagueConfigData>>(catalogue.ConfigurationData().ToJsonString(), LeagueUtility.AnswerJson);
        var configuration = new LeaguesConfiguration(data);
        // The catalogue translates the server's league index into the id by which the client's
        // configuration is looked up.
        var config = configuration.ConfigForId(catalogue.Leagues[league].LeagueId);
        return (players.PlayerPosition.Value, LeaguePlayers.PlayerLeagueAction(players.Members.Value.Count, config, players.PlayerPosition.Value));
    }

    /// <summary>
    /// Turns JSON nodes into the plain dictionaries and values that DataObject is built from. The
    /// order of the arms matters: long is tried before double, so a whole number such as 1000 stays
    /// a long and only a fraction becomes a double. Text falls through to ToString, and arrays and
    /// null both become null.
    /// </summary>
    internal static object? Plain(JsonNode? node) => node switch
    {
        JsonObject obj => obj.ToDictionary(p => p.Key, p => Plain(p.Value), StringComparer.Ordinal) as IDictionary<string, object?>,
        JsonValue value when value.TryGetValue(out long whole) => whole,
        JsonValue value when value.TryGetValue(out double number) => number,
        JsonValue value when value.TryGetValue(out bool flag) => flag,
        JsonValue value => value.ToString(),
        _ => null,
    };
}
