/*
 * Keeps one-time codes in the SQLite table discord_codes and exchanges a code for a Discord id on
 * the player's profile. Generate writes an unused row; Bind finds the row by its code, marks it
 * used within a transaction, and after that transaction has returned writes the realtime profile
 * and credits tickets. Purge clears only unused rows, because Bind needs the used ones to tell a
 * player's first binding in a game from a later one. Expiry is stored in Unix milliseconds and
 * compared with the injected clock.
 */
using System.Security.Cryptography;
using Orvane.Server.Realtime;
using Orvane.Server.Storage;

namespace Orvane.Server.Identities;

/// <summary>
/// One-time Discord connection codes: "XXXX-XXXX" of capitals and digits, valid 15 minutes on
/// the server's clock, one per player (a new one replaces the old). Binding a code writes the
/// Discord id into the player's profile and, for the player's first binding in a game, credits the
/// game's <c>ticketsForVerifyOnDiscord</c> in its running draw; a code binds once.
/// </summary>
public sealed class DiscordCodes : Erasure.IErasablePlayerData
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(15);

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS discord_codes (
            code TEXT NOT NULL PRIMARY KEY,
            uid TEXT NOT NULL,
            game_id TEXT NOT NULL,
            expires_ms INTEGER NOT NULL,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS discord_codes_by_uid ON discord_codes(uid);
        """;

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    private readonly SqliteStore _store;
    private readonly RealtimeDatabase _realtime;
    private readonly TimeProvider _clock;
    private readonly Engagement.CurrentDraw _draw;
    private readonly Func<string, long> _ticketsForVerify;

    public DiscordCodes(SqliteStore store, RealtimeDatabase realtime, Engagement.CurrentDraw draw, Microsoft.Extensions.Options.IOptions<Boot.BootSettings> boot, TimeProvider clock)
    {
        _store = store;
        _realtime = realtime;
        _draw = draw;
        _clock = clock;
        // The game's settings are looked up when a binding asks for them; a game id missing from
        // the boot settings gives 0 tickets instead of an exception.
        _ticketsForVerify = gameId => boot.Value.Games.TryGetValue(gameId, out var game) ? game.TicketsForVerifyOnDiscord : 0;
        store.EnsureSchema(Schema);
    }

    public string Generate(string uid, string gameId) => _store.InTransaction((connection, transaction) =>
    {
        // The delete goes by player alone, so asking for a code in one game also drops the
        // player's unused code for another. Used rows must survive it, or the next binding would
        // count as a first one again.
        Sql.Execute(connection, transaction, "DELETE FROM discord_codes WHERE uid = $u AND used = 0", ("$u", uid));
        var expires = (_clock.GetUtcNow() + Lifetime).ToUnixTimeMilliseconds();
        while (true)
        {
            var code = RandomNumberGenerator.GetString(Alphabet, 4) + "-" + RandomNumberGenerator.GetString(Alphabet, 4);
            var inserted = Sql.Execute(connection, transaction,
                "INSERT OR IGNORE INTO discord_codes (code, uid, game_id, expires_ms) VALUES ($c, $u, $g, $e)",
                ("$c", code), ("$u", uid), ("$g", gameId), ("$e", expires));
            // The code is the primary key, so INSERT OR IGNORE adds no row when the drawn code is
            // already taken, even by a used row; the loop then draws another. With 36 characters
            // in 8 places there are about 2.8 trillion codes, so a second pass is rare.
            if (inserted == 1)
                return code;
        }
    });

    /// <summary>Drops the codes that expired unused by <paramref name="now"/>; used ones stay as the record of the player's bindings.</summary>
    public void Purge(DateTimeOffset now) =>
        _store.Execute("DELETE FROM discord_codes WHERE used = 0 AND expires_ms <= $now", ("$now", now.ToUnixTimeMilliseconds()));

    public DiscordBindOutcome Bind(string code, string discordId)
    {
        // The transaction decides and hands its result out as a tuple. A null uid marks a refusal,
        // and then nothing below touches the profile or the tickets.
        var (outcome, uid, gameId, firstBinding) = _store.InTransaction((connection, transaction) =>
        {
            using var command = Sql.Command(connection, transaction, "SELECT uid, game_id, expires_ms, used FROM discord_codes WHERE code = $c", ("$c", code));
            using var reader = command.ExecuteReader();
            if (!reader.Read())
                return (DiscordBindOutcome.Unknown, (string?)null, "", false);
            var (owner, game, expires, used) = (reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3) != 0);
            reader.Close();
            // Tested before the expiry, so a code that was used and has since run out answers
            // AlreadyUsed, not Expired.
            if (used)
                return (DiscordBindOutcome.AlreadyUsed, null, "", false);
            // The last valid millisecond is expires - 1, the same boundary as in Purge. Once Purge
            // has deleted the row, the same code answers Unknown.
            if (expires <= _clock.GetUtcNow().ToUnixTimeMilliseconds())
                return (DiscordBindOutcome.Expired, null, "", false);
            // Must run before the update below: afterwards this code's own row would match the
            // query and no binding would ever count as the first.
            var earlier = Sql.Scalar(connection, transaction, "SELECT 1 FROM discord_codes WHERE uid = $u AND game_id = $g AND used = 1", ("$u", owner), ("$g", game)) is not null;
            Sql.Execute(connection, transaction, "UPDATE discord_codes SET used = 1 WHERE code = $c", ("$c", code));
            return (DiscordBindOutcome.Bound, owner, game, !earlier);
        });
        if (uid is not null)
        {
            _realtime.Main.Set($"users/{uid}/profile/discord/discordId", discordId);
            // A later code for the same game still replaces the Discord id but credits nothing, so
            // tickets can't be collected by binding again and again.
            if (firstBinding)
                _draw.CreditTickets(uid, gameId, _ticketsForVerify(gameId));
        }
        return outcome;
    }

    /// <summary>The player's codes and bindings.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("discord_codes", "uid"));
}
