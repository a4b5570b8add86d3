/*
 * Stores profile, name and merge rows in SQLite through the shared SqliteStore, whose tables the
 * constructor creates before any query can run. Profile and merge methods are single statements,
 * and the two profile setters are upserts on separate columns, so they can come in either order.
 * Name changes look before they write, so they run in a transaction and pass its connection to the
 * private helpers, which makes the check and the write see the same data.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;

namespace Orvane.Server.MainApi;

/// <summary>
/// The server-private side of the player profile: device language, installation value, zone
/// offset and wallet flag per uid, the registry of public player names (one owner per name),
/// and the record of account merges.
/// </summary>
public sealed class ProfileStore : Erasure.IErasablePlayerData
{
    /// <summary>
    /// Since name is the primary key and uid is unique in player_names, a player holds at most one
    /// name and a name has one owner; a second insert for either fails. The primary key of
    /// account_merges allows one merge per previous uid.
    /// </summary>
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS player_profiles (
            uid TEXT NOT NULL PRIMARY KEY,
            device_language TEXT,
            installation_id TEXT,
            time_zone_offset INTEGER,
            has_wallet INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS player_names (
            name TEXT NOT NULL PRIMARY KEY,
            uid TEXT NOT NULL UNIQUE
        );
        CREATE TABLE IF NOT EXISTS account_merges (
            previous_uid TEXT NOT NULL PRIMARY KEY,
            uid TEXT NOT NULL,
            game_id TEXT NOT NULL,
            kept_data TEXT NOT NULL,
            merged_at INTEGER NOT NULL
        );
        """;

    /// <summary>
    /// Seven draws from these 36 characters give 36^7, about 78 billion, possible names.
    /// </summary>
    private const string NameAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    private readonly SqliteStore _store;

    public ProfileStore(SqliteStore store)
    {
        _store = store;
        store.EnsureSchema(Schema);
    }

    /// <summary>
    /// Null means no row for the uid. A row first made by SetHasWallet has null in the three device
    /// fields until SetDevice runs.
    /// </summary>
    public PrivateProfile? Find(string uid) =>
        _store.Query("SELECT device_language, installation_id, time_zone_offset, has_wallet FROM player_profiles WHERE uid = $uid",
            r => new PrivateProfile(r.TextOrNull(0), r.TextOrNull(1), r.IsDBNull(2) ? null : r.GetInt32(2), r.GetInt64(3) != 0), ("$uid", uid)).FirstOrDefault();

    public void SetHasWallet(string uid, bool hasWallet) => _store.Execute(
        "INSERT INTO player_profiles (uid, has_wallet) VALUES ($uid, $w) ON CONFLICT(uid) DO UPDATE SET has_wallet = excluded.has_wallet",
        ("$uid", uid), ("$w", hasWallet ? 1 : 0));

    /// <summary>
    /// Leaves has_wallet out, so a new row takes the default 0 and an existing row keeps its flag.
    /// </summary>
    public void SetDevice(string uid, string deviceLanguage, string installationId, int timeZoneOffset) => _store.Execute(
        """
        INSERT INTO player_profiles (uid, device_language, installation_id, time_zone_offset) VALUES ($uid, $l, $i, $o)
        ON CONFLICT(uid) DO UPDATE SET device_language = excluded.device_language, installation_id = excluded.installation_id,
            time_zone_offset = excluded.time_zone_offset
        """,
        ("$uid", uid), ("$l", deviceLanguage), ("$i", installationId), ("$o", timeZoneOffset));

    /// <summary>The uid's registered name, or a new unique one registered for it now (<c>Created</c> true).</summary>
    public (string Name, bool Created) NameOrAssign(string uid) => _store.InTransaction((connection, transaction) =>
    {
        // A registered name is returned unchanged, so repeated calls write nothing and give the
        // same answer.
        if (NameOf(connection, transaction, uid) is { } existing)
            return (existing, false);
        // Draws again until a name is free; a candidate is "p" plus seven characters, eight in
        // all, such as "pk3x09ab".
        while (true)
        {
            var candidate = "p" + RandomNumberGenerator.GetString(NameAlphabet, 7);
            if (OwnerOf(connection, transaction, candidate) is null)
            {
                Run(connection, transaction, "INSERT INTO player_names (name, uid) VALUES ($n, $uid)", ("$n", candidate), ("$uid", uid));
                return (candidate, true);
            }
        }
    });

    public string? NameOf(string uid)
    {
        using var connection = _store.Open();
        return NameOf(connection, null, uid);
    }

    /// <summary>Gives <paramref name="name"/> to <paramref name="uid"/>, releasing its previous name; false when another player holds it.</summary>
    public bool TryClaimName(string uid, string name) => _store.InTransaction((connection, transaction) =>
    {
        var owner = OwnerOf(connection, transaction, name);
        // Claiming a name one already holds succeeds without a write; a name held by someone else
        // leaves both players' rows as they were.
        if (owner is not null)
            return owner == uid;
        // Must come before the insert, because uid is unique. If u1 holds "ana" and claims the
        // free "bob", the "ana" row goes, "bob" is added, and "ana" is free for others after the
        // commit.
        Run(connection, transaction, "DELETE FROM player_names WHERE uid = $uid", ("$uid", uid));
        Run(connection, transaction, "INSERT INTO player_names (name, uid) VALUES ($n, $uid)", ("$n", name), ("$uid", uid));
        return true;
    });

    /// <summary>Moves the previous player's name to <paramref name="uid"/> (which has none of its own).</summary>
    public void MoveName(string previousUid, string uid) => _store.InTransaction((connection, transaction) =>
    {
        // The update would break the unique uid if the target already had a name; in that case the
        // previous player keeps theirs. With no previous name it changes no rows.
        if (NameOf(connection, transaction, uid) is null)
            Run(connection, transaction, "UPDATE player_names SET uid = $uid WHERE uid = $prev", ("$uid", uid), ("$prev", previousUid));
        return 0;
    });

    /// <summary>
    /// The list pattern tells "no row" from a found one: the tuple is a value type, so
    /// FirstOrDefault would give a tuple of nulls instead of null.
    /// </summary>
    public (string Uid, string KeptData)? FindMerge(string previousUid) =>
        _store.Query("SELECT uid, kept_data FROM account_merges WHERE previous_uid = $prev", r => (r.GetString(0), r.GetString(1)), ("$prev", previousUid))
            is [var found, ..] ? found : null;

    /// <summary>
    /// A second record for the same previous uid is skipped without an error, so the first merge
    /// stands.
    /// </summary>
    public void RecordMerge(string previousUid, string uid, string gameId, string keptData, long nowMs) => _store.Execute(
        "INSERT OR IGNORE INTO account_merges (previous_uid, uid, game_id, kept_data, merged_at) VALUES ($prev, $uid, $g, $k, $t)",
        ("$prev", previousUid), ("$uid", uid), ("$g", gameId), ("$k", keptData), ("$t", nowMs));

    private static string? NameOf(SqliteConnection connection, SqliteTransaction? transaction, string uid)
    {
        using var command = Sql.Command(connection, transaction, "SELECT name FROM player_names WHERE uid = $uid", ("$uid", uid));
        return command.ExecuteScalar() as string;
    }

    private static string? OwnerOf(SqliteConnection connection, SqliteTransaction transaction, string name) =>
        Sql.Scalar(connection, transaction, "SELECT uid FROM player_names WHERE name = $n", ("$n", name)) as string;

    private static void Run(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object? Value)[] parameters) =>
        Sql.Execute(connection, transaction, sql, parameters);

    /// <summary>The player's private profile, name and the merges into the account.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("player_profiles", "uid"), ("player_names", "uid"), ("account_merges", "uid"));
}
