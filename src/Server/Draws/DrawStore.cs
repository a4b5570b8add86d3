using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;

namespace Orvane.Server.Draws;

/// <summary>The server's own records of the draws: every event with its step, the winners of each draw, and each game's terms.</summary>
public sealed class DrawStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS draw_events (
            event_id TEXT NOT NULL PRIMARY KEY,
            game_id TEXT NOT NULL,
            start_ms INTEGER NOT NULL,
            end_ms INTEGER NOT NULL,
            seed INTEGER NOT NULL,
            state INTEGER NOT NULL,
            forced_winner TEXT
        );
        CREATE INDEX IF NOT EXISTS draw_events_by_game ON draw_events(game_id, start_ms);
        CREATE TABLE IF NOT EXISTS draw_winners (
            event_id TEXT NOT NULL,
            unit INTEGER NOT NULL,
            uid TEXT NOT NULL,
            amount INTEGER NOT NULL,
            PRIMARY KEY (event_id, unit)
        );
        CREATE TABLE IF NOT EXISTS draw_game_terms (
            game_id TEXT NOT NULL PRIMARY KEY,
            terms TEXT NOT NULL
        );
        """;

    private readonly SqliteStore _store;

    public DrawStore(SqliteStore store)
    {
        _store = store;
        store.EnsureSchema(Schema);
    }

    /// <summary>The game's newest event; null before its first.</summary>
    public DrawEvent? Latest(string gameId) =>
        _store.Query("SELECT event_id, game_id, start_ms, end_ms, seed, state, forced_winner FROM draw_events WHERE game_id = $g ORDER BY start_ms DESC, rowid DESC LIMIT 1",
            Read, ("$g", gameId)).FirstOrDefault();

    /// <summary>The game's published events whose time spans <paramref name="nowMs"/> (to the second around it), newest first.</summary>
    public IReadOnlyList<DrawEvent> Around(string gameId, long nowMs) =>
        _store.Query("""
            SELECT event_id, game_id, start_ms, end_ms, seed, state, forced_winner FROM draw_events
            WHERE game_id = $g AND state >= $published AND start_ms <= $now AND end_ms >= $now - 1000 ORDER BY start_ms DESC, rowid DESC
            """, Read, ("$g", gameId), ("$published", (int)DrawState.Published), ("$now", nowMs));

    public long EventCount(string gameId) => (long)_store.Scalar("SELECT COUNT(*) FROM draw_events WHERE game_id = $g", ("$g", gameId))!;

    /// <summary>The game's events whose draw has not finished, oldest first.</summary>
    public IReadOnlyList<DrawEvent> Undrawn(string gameId) =>
        _store.Query("SELECT event_id, game_id, start_ms, end_ms, seed, state, forced_winner FROM draw_events WHERE game_id = $g AND state < $drawn ORDER BY start_ms",
            Read, ("$g", gameId), ("$drawn", (int)DrawState.Drawn));

    public DrawEvent? Find(string eventId) =>
        _store.Query("SELECT event_id, game_id, start_ms, end_ms, seed, state, forced_winner FROM draw_events WHERE event_id = $e",
            Read, ("$e", eventId)).FirstOrDefault();

    /// <summary>Adds an event unless one with its id exists; the stored one is returned either way.</summary>
    public DrawEvent Add(DrawEvent drawEvent)
    {
        _store.Execute("INSERT OR IGNORE INTO draw_events (event_id, game_id, start_ms, end_ms, seed, state, forced_winner) VALUES ($e, $g, $s, $end, $seed, $state, NULL)",
            ("$e", drawEvent.EventId), ("$g", drawEvent.GameId), ("$s", drawEvent.StartMs), ("$end", drawEvent.EndMs), ("$seed", drawEvent.Seed), ("$state", (int)drawEvent.State));
        return Find(drawEvent.EventId)!;
    }

    public void SetState(string eventId, DrawState state) =>
        _store.Execute("UPDATE draw_events SET state = $state WHERE event_id = $e", ("$state", (int)state), ("$e", eventId));

    /// <summary>Ends an event early: its end moves to <paramref name="endMs"/>, and the draw's top prize goes to <paramref name="winnerUid"/> when given.</summary>
    public void EndEarly(string eventId, long endMs, string? winnerUid) =>
        _store.Execute("UPDATE draw_events SET end_ms = $end, forced_winner = $w WHERE event_id = $e", ("$end", endMs), ("$w", winnerUid), ("$e", eventId));

    /// <summary>Stores the winners and moves the event to <see cref="DrawState.Drawing"/>, in one transaction.</summary>
    public void SaveWinners(string eventId, IReadOnlyList<DrawWinner> winners) =>
        _store.InTransaction((connection, transaction) =>
        {
            foreach (var winner in winners)
            {
                Sql.Execute(connection, transaction, "INSERT OR REPLACE INTO draw_winners (event_id, unit, uid, amount) VALUES ($e, $u, $uid, $a)",
                    ("$e", eventId), ("$u", winner.Unit), ("$uid", winner.Uid), ("$a", winner.Amount));
            }

            return Sql.Execute(connection, transaction, "UPDATE draw_events SET state = $state WHERE event_id = $e", ("$state", (int)DrawState.Drawing), ("$e", eventId));
        });

    public IReadOnlyList<DrawWinner> Winners(string eventId) =>
        _store.Query("SELECT unit, uid, amount FROM draw_winners WHERE event_id = $e ORDER BY unit",
            r => new DrawWinner(r.GetInt32(0), r.GetString(1), r.GetInt64(2)), ("$e", eventId));

    /// <summary>The admin's stored changes to a game's terms; an empty object when there are none.</summary>
    public JsonObject TermsOverrides(string gameId)
    {
        var text = _store.Query("SELECT terms FROM draw_game_terms WHERE game_id = $g", r => r.GetString(0), ("$g", gameId)).FirstOrDefault();
        return text is null ? [] : JsonNode.Parse(text)?.AsObject() ?? [];
    }

    public void SaveTermsOverrides(string gameId, JsonObject overrides) =>
        _store.Execute("INSERT INTO draw_game_terms (game_id, terms) VALUES ($g, $t) ON CONFLICT(game_id) DO UPDATE SET terms = excluded.terms",
            ("$g", gameId), ("$t", overrides.ToJsonString(JsonSerializerOptions.Default)));

    private static DrawEvent Read(SqliteDataReader r) => new()
    {
        EventId = r.GetString(0),
        GameId = r.GetString(1),
        StartMs = r.GetInt64(2),
        EndMs = r.GetInt64(3),
        Seed = r.GetInt64(4),
        State = (DrawState)r.GetInt32(5),
        ForcedWinner = r.TextOrNull(6),
    };
}
