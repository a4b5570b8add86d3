using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Orvane.Server.Realtime;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Leagues;

/// <summary>
/// Daily-group membership: which group a player is in today, the assignment with the day's-end
/// rollover (promotion and relegation by the player's last group), groups filled with bots that
/// leave as players join, and the deletion of groups past their retention.
/// The membership row is written before the group node, and a later assignment of the same day
/// writes a missing member entry again, so a restart between the two writes repairs itself.
/// </summary>
public sealed class LeagueGroups
{
    public const int RetentionDays = 30;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS league_groups (
            game_id TEXT NOT NULL,
            day_id TEXT NOT NULL,
            group_id TEXT NOT NULL,
            league_index INTEGER NOT NULL,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY (game_id, day_id, group_id)
        );
        CREATE TABLE IF NOT EXISTS league_members (
            game_id TEXT NOT NULL,
            day_id TEXT NOT NULL,
            uid TEXT NOT NULL,
            group_id TEXT NOT NULL,
            league_index INTEGER NOT NULL,
            is_bot INTEGER NOT NULL,
            joined_ms INTEGER NOT NULL,
            PRIMARY KEY (game_id, day_id, uid)
        );
        CREATE INDEX IF NOT EXISTS league_members_by_group ON league_members (game_id, day_id, group_id);
        """;

    private readonly SqliteStore _store;
    private readonly RealtimeDatabase _realtime;
    private readonly LeagueCatalogue _catalogue;
    private readonly LeagueBots _bots;
    private readonly TimeProvider _clock;
    private readonly int _groupSize;
    private readonly Lock _gate = new();

    public LeagueGroups(SqliteStore store, RealtimeDatabase realtime, LeagueCatalogue catalogue, LeagueBots bots, IOptions<LeagueSettings> settings, TimeProvider clock)
    {
        _store = store;
        _realtime = realtime;
        _catalogue = catalogue;
        _bots = bots;
        _clock = clock;
        _groupSize = Math.Clamp(settings.Value.GroupSize, LeagueSettings.MinGroupSize, LeagueSettings.MaxGroupSize);
        store.EnsureSchema(Schema);
    }

    public static string DayKey(DateTimeOffset utc) => utc.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string GroupPath(string gameId, string dayId, string groupId) => $"dailyGroups/{gameId}/{dayId}/{groupId}";

    /// <summary>The player's latest membership (any day), or null when never joined.</summary>
    public Membership? Latest(string uid, string gameId) =>
        _store.Query(
            "SELECT day_id, group_id, league_index FROM league_members WHERE game_id = $g AND uid = $u AND is_bot = 0 ORDER BY day_id DESC LIMIT 1",
            r => new Membership(r.GetString(0), r.GetString(1), r.GetInt32(2)),
            ("$g", gameId), ("$u", uid)).FirstOrDefault();

    /// <summary>The player's group of the day of <paramref name="now"/>, or null.</summary>
    public Membership? OfDay(string uid, string gameId, DateTimeOffset now) =>
        _store.Query(
            "SELECT day_id, group_id, league_index FROM league_members WHERE game_id = $g AND day_id = $d AND uid = $u AND is_bot = 0",
            r => new Membership(r.GetString(0), r.GetString(1), r.GetInt32(2)),
            ("$g", gameId), ("$d", DayKey(now)), ("$u", uid)).FirstOrDefault();

    /// <summary>The group of the day of <paramref name="now"/> of a player or a bot, or null.</summary>
    public Membership? MemberOfDay(string uid, string gameId, DateTimeOffset now) =>
        _store.Query(
            "SELECT day_id, group_id, league_index FROM league_members WHERE game_id = $g AND day_id = $d AND uid = $u",
            r => new Membership(r.GetString(0), r.GetString(1), r.GetInt32(2)),
            ("$g", gameId), ("$d", DayKey(now)), ("$u", uid)).FirstOrDefault();

    /// <summary>Places the player in a group for today; the same group for every call of one UTC day.</summary>
    public Membership Assign(string uid, string gameId) => Assign(uid, gameId, null);

    /// <summary>
    /// The admin's placement: a group of <paramref name="leagueIndex"/> for today, in place of
    /// the player's membership of today if there is one.
    /// </summary>
    public Membership Place(string uid, string gameId, int leagueIndex)
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            if (OfDay(uid, gameId, now) is { } existing)
            {
                _store.Execute("DELETE FROM league_members WHERE game_id = $g AND day_id = $d AND uid = $u", ("$g", gameId), ("$d", existing.DayId), ("$u", uid));
                _realtime.Leagues.Update(GroupPath(gameId, existing.DayId, existing.GroupId), new Dictionary<string, JsonNode?> { ["members/" + uid] = null, ["records/" + uid] = null });
            }

            return Assign(uid, gameId, Math.Clamp(leagueIndex, 0, _catalogue.Leagues.Count - 1));
        }
    }

    private Membership Assign(string uid, string gameId, int? forcedLeague)
    {
        lock (_gate)
        {
            var now = _clock.GetUtcNow();
            var today = DayKey(now);
            if (OfDay(uid, gameId, now) is { } existing)
            {
                var path = GroupPath(gameId, today, existing.GroupId) + "/members/" + uid;
                if (_realtime.Leagues.Get(path) is null)
                    WriteMember(path, uid, JoinedMs(uid, gameId, today));
                return existing;
            }

            var leagueIndex = forcedLeague ?? NextLeagueIndex(uid, gameId, now);
            var groupId = GroupWithBot(gameId, today, leagueIndex) ?? CreateGroup(gameId, today, leagueIndex, now);
            var joinedMs = now.ToUnixTimeMilliseconds();
            _store.InTransaction((connection, transaction) =>
            {
                using var insert = connection.CreateCommand();
                insert.Transaction = transaction;
                insert.CommandText = "INSERT INTO league_members (game_id, day_id, uid, group_id, league_index, is_bot, joined_ms) VALUES ($g, $d, $u, $grp, $l, 0, $j)";
                insert.Parameters.AddWithValue("$g", gameId);
                insert.Parameters.AddWithValue("$d", today);
                insert.Parameters.AddWithValue("$u", uid);
                insert.Parameters.AddWithValue("$grp", groupId);
                insert.Parameters.AddWithValue("$l", leagueIndex);
                insert.Parameters.AddWithValue("$j", joinedMs);
                insert.ExecuteNonQuery();
                return 0;
            });
            WriteMember(GroupPath(gameId, today, groupId) + "/members/" + uid, uid, joinedMs);
            return new Membership(today, groupId, leagueIndex);
        }
    }

    /// <summary>
    /// The league of the player's next group: the first join starts at the bottom; after a day
    /// away the league is kept; after yesterday's group, its ranking moves the player one league
    /// up or down, within the top and the bottom.
    /// </summary>
    public int NextLeagueIndex(string uid, string gameId, DateTimeOffset now)
    {
        if (Latest(uid, gameId) is not { } last)
            return 0;
        var top = _catalogue.Leagues.Count - 1;
        var index = Math.Clamp(last.LeagueIndex, 0, top);
        if (last.DayId != DayKey(now.AddDays(-1)))
            return index;
        var ranked = LeagueRanking.Rank(_realtime.Leagues.Get(GroupPath(gameId, last.DayId, last.GroupId)));
        var position = ranked.FindIndex(m => m.Uid == uid) + 1;
        if (position == 0)
            return index;
        return LeagueRanking.MoveForPosition(_catalogue.Leagues[index], position, ranked.Count) switch
        {
            LeagueMove.Promote => Math.Min(index + 1, top),
            LeagueMove.Relegate => Math.Max(index - 1, 0),
            _ => index,
        };
    }

    /// <summary>Deletes the groups of days more than <see cref="RetentionDays"/> before <paramref name="now"/>.</summary>
    public void DeleteExpired(DateTimeOffset now)
    {
        var oldest = DayKey(now.AddDays(-RetentionDays));
        var expired = _store.Query(
            "SELECT DISTINCT game_id, day_id FROM league_groups WHERE day_id < $d",
            r => (Game: r.GetString(0), Day: r.GetString(1)),
            ("$d", oldest));
        foreach (var (game, day) in expired)
        {
            _realtime.Leagues.Remove($"dailyGroups/{game}/{day}");
            _store.Execute("DELETE FROM league_members WHERE game_id = $g AND day_id = $d", ("$g", game), ("$d", day));
            _store.Execute("DELETE FROM league_groups WHERE game_id = $g AND day_id = $d", ("$g", game), ("$d", day));
        }
    }

    private long JoinedMs(string uid, string gameId, string day) =>
        (long)(_store.Scalar("SELECT joined_ms FROM league_members WHERE game_id = $g AND day_id = $d AND uid = $u", ("$g", gameId), ("$d", day), ("$u", uid)) ?? 0L);

    private void WriteMember(string path, string uid, long joinedMs)
    {
        var name = _realtime.Main.Get($"users/{uid}/profile/vantorId") is JsonValue v && v.TryGetValue(out string? text) ? text : "";
        _realtime.Leagues.Set(path, new JsonObject { ["vantorId"] = name, ["joinedAt"] = joinedMs });
    }

    // the first group of the day and league that still holds a bot: the last bot to join leaves
    private string? GroupWithBot(string gameId, string day, int leagueIndex)
    {
        var found = _store.Query(
            """
            SELECT m.group_id, m.uid FROM league_members m JOIN league_groups g
              ON g.game_id = m.game_id AND g.day_id = m.day_id AND g.group_id = m.group_id
            WHERE m.game_id = $g AND m.day_id = $d AND g.league_index = $l AND m.is_bot = 1
            ORDER BY g.created_ms, g.group_id, m.joined_ms DESC, m.uid DESC LIMIT 1
            """,
            r => (Group: r.GetString(0), Bot: r.GetString(1)),
            ("$g", gameId), ("$d", day), ("$l", leagueIndex));
        if (found.Count == 0)
            return null;
        var (group, bot) = found[0];
        _store.Execute("DELETE FROM league_members WHERE game_id = $g AND day_id = $d AND uid = $u", ("$g", gameId), ("$d", day), ("$u", bot));
        var path = GroupPath(gameId, day, group);
        _realtime.Leagues.Update(path, new Dictionary<string, JsonNode?> { ["members/" + bot] = null, ["records/" + bot] = null });
        return group;
    }

    private string CreateGroup(string gameId, string day, int leagueIndex, DateTimeOffset now)
    {
        var groupId = "g" + Base64Url.Encode(RandomNumberGenerator.GetBytes(9));
        var nowMs = now.ToUnixTimeMilliseconds();
        // bots are numbered by the day's groups, so that a bot that left is never taken again that day
        var earlierGroups = Convert.ToInt32(_store.Scalar("SELECT COUNT(*) FROM league_groups WHERE game_id = $g AND day_id = $d", ("$g", gameId), ("$d", day)), CultureInfo.InvariantCulture);
        var taken = earlierGroups * (_groupSize - 1);
        _store.Execute(
            "INSERT INTO league_groups (game_id, day_id, group_id, league_index, created_ms) VALUES ($g, $d, $grp, $l, $c)",
            ("$g", gameId), ("$d", day), ("$grp", groupId), ("$l", leagueIndex), ("$c", nowMs));
        var members = new Dictionary<string, JsonNode?>();
        var wholeSecond = nowMs / 1000 * 1000;
        for (var i = 0; i < _groupSize - 1; i++)
        {
            var number = taken + i + 1;
            var bot = "bot_" + number.ToString("D4", CultureInfo.InvariantCulture);
            // distinct whole seconds, all before the player who opens the group
            var joined = wholeSecond - (_groupSize - 1 - i) * 1000L;
            _store.Execute(
                "INSERT INTO league_members (game_id, day_id, uid, group_id, league_index, is_bot, joined_ms) VALUES ($g, $d, $u, $grp, $l, 1, $j)",
                ("$g", gameId), ("$d", day), ("$u", bot), ("$grp", groupId), ("$l", leagueIndex), ("$j", joined));
            members["members/" + bot] = new JsonObject { ["vantorId"] = _catalogue.BotNames[(number - 1) % _catalogue.BotNames.Count], ["joinedAt"] = joined };
        }

        var path = GroupPath(gameId, day, groupId);
        _realtime.Leagues.Update(path, members);
        _bots.Play(gameId, day, path, members.Keys.Select(k => k["members/".Length..]).ToList(), now);
        return groupId;
    }

    /// <summary>The bots of the groups of <paramref name="days"/>, by group path.</summary>
    public Dictionary<string, List<string>> BotsOfDays(params string[] days)
    {
        var byGroup = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var day in days)
        {
            foreach (var (game, group, bot) in _store.Query(
                "SELECT game_id, group_id, uid FROM league_members WHERE day_id = $d AND is_bot = 1 ORDER BY game_id, group_id, uid",
                r => (r.GetString(0), r.GetString(1), r.GetString(2)),
                ("$d", day)))
            {
                var path = GroupPath(game, day, group);
                if (!byGroup.TryGetValue(path, out var bots))
                    byGroup[path] = bots = [];
                bots.Add(bot);
            }
        }

        return byGroup;
    }

    public sealed record Membership(string DayId, string GroupId, int LeagueIndex);
}
