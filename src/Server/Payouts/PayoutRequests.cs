using System.Text.Json;
using Microsoft.Data.Sqlite;
using Orvane.Server.Storage;

namespace Orvane.Server.Payouts;

/// <summary>
/// The private table of accepted withdrawals. States: "accepting" (written before the documents,
/// so a crash in between is rolled back by the next job run), "awaiting_invoice" (an LNURL-withdraw
/// whose wallet has not called back), "ready" (an invoice to pay after <c>settle_after_ms</c>),
/// "in_flight" (paid, the payee has not resolved), "settled".
/// </summary>
public sealed class PayoutRequests
{
    public const string Accepting = "accepting";
    public const string AwaitingInvoice = "awaiting_invoice";
    public const string Ready = "ready";
    public const string InFlight = "in_flight";
    public const string Settled = "settled";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS payout_requests (
            tx_id TEXT PRIMARY KEY,
            uid TEXT NOT NULL,
            game_id TEXT NOT NULL,
            wallet_id TEXT NOT NULL,
            method TEXT NOT NULL,
            sats INTEGER NOT NULL,
            reward_ids TEXT NOT NULL,
            invoice TEXT,
            k1 TEXT UNIQUE,
            k1_expires_ms INTEGER,
            k1_used_ms INTEGER,
            settle_after_ms INTEGER,
            state TEXT NOT NULL,
            final_status TEXT,
            created_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS payout_requests_by_state ON payout_requests(state, created_ms);
        CREATE TABLE IF NOT EXISTS payout_dev (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """;

    private const string Columns = "tx_id, uid, game_id, wallet_id, method, sats, reward_ids, invoice, k1, k1_expires_ms, k1_used_ms, settle_after_ms, state, final_status, created_ms";

    private readonly SqliteStore _store;

    public PayoutRequests(SqliteStore store)
    {
        _store = store;
        _store.EnsureSchema(Schema);
    }

    public void Insert(PayoutRequest request) =>
        _store.Execute($"""
            INSERT INTO payout_requests ({Columns}) VALUES ($tx, $uid, $game, $wallet, $method, $sats, $rewards, $invoice, $k1, $k1exp, NULL, $after, $state, NULL, $created)
            """, ("$tx", request.TransactionId), ("$uid", request.Uid), ("$game", request.GameId), ("$wallet", request.WalletId), ("$method", request.Method),
            ("$sats", request.Sats), ("$rewards", JsonSerializer.Serialize(request.RewardIds)), ("$invoice", request.Invoice), ("$k1", request.K1),
            ("$k1exp", request.K1ExpiresMs), ("$after", request.SettleAfterMs), ("$state", request.State), ("$created", request.CreatedMs));

    public PayoutRequest? Find(string transactionId) => Select("WHERE tx_id = $v", ("$v", transactionId)).FirstOrDefault();

    public PayoutRequest? FindByK1(string k1) => Select("WHERE k1 = $v", ("$v", k1)).FirstOrDefault();

    public IReadOnlyList<PayoutRequest> InState(string state) => Select("WHERE state = $v ORDER BY created_ms, tx_id", ("$v", state));

    /// <summary>The latest withdrawals, newest first (for the admin listing).</summary>
    public IReadOnlyList<PayoutRequest> Latest(int limit = 200) =>
        Select("ORDER BY created_ms DESC, tx_id LIMIT $limit", ("$limit", Math.Clamp(limit, 1, 1000)));

    /// <summary>Moves a request from one state to another; false when it was no longer in <paramref name="from"/>.</summary>
    public bool Move(string transactionId, string from, string to, string? finalStatus = null, long? settleAfterMs = null) =>
        _store.Execute("""
            UPDATE payout_requests SET state = $to, final_status = COALESCE($final, final_status), settle_after_ms = COALESCE($after, settle_after_ms)
            WHERE tx_id = $tx AND state = $from
            """, ("$to", to), ("$final", finalStatus), ("$after", settleAfterMs), ("$tx", transactionId), ("$from", from)) == 1;

    /// <summary>Drops a request that never got past "accepting" (its prizes were no longer claimable): nothing was written for it.</summary>
    public void Discard(string transactionId) =>
        _store.Execute("DELETE FROM payout_requests WHERE tx_id = $tx AND state = $s", ("$tx", transactionId), ("$s", Accepting));

    /// <summary>
    /// Uses an unused, unexpired <c>k1</c> for <paramref name="invoice"/>, atomically: of two
    /// concurrent callbacks exactly one wins.
    /// </summary>
    public bool UseK1(string k1, string invoice, long nowMs, long settleAfterMs) =>
        _store.Execute("""
            UPDATE payout_requests SET k1_used_ms = $now, invoice = $invoice, state = 'ready', settle_after_ms = $after
            WHERE k1 = $k1 AND k1_used_ms IS NULL AND k1_expires_ms > $now AND state = 'awaiting_invoice'
            """, ("$now", nowMs), ("$invoice", invoice), ("$after", settleAfterMs), ("$k1", k1)) == 1;

    /// <summary>Ends the <c>k1</c> now (an admin action for tests), so the next sweep expires it.</summary>
    public bool ExpireK1(string k1, long nowMs) =>
        _store.Execute(
            "UPDATE payout_requests SET k1_expires_ms = $now WHERE k1 = $k1 AND k1_used_ms IS NULL", ("$now", nowMs), ("$k1", k1)) == 1;

    public string? DevValue(string key) => _store.Scalar("SELECT value FROM payout_dev WHERE key = $k", ("$k", key)) as string;

    public void SetDevValue(string key, string value) =>
        _store.Execute(
            "INSERT INTO payout_dev (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$k", key), ("$v", value));

    private List<PayoutRequest> Select(string where, params (string Name, object? Value)[] parameters) =>
        _store.Query($"SELECT {Columns} FROM payout_requests {where}", Read, parameters);

    private static PayoutRequest Read(SqliteDataReader r) => new()
    {
        TransactionId = r.GetString(0),
        Uid = r.GetString(1),
        GameId = r.GetString(2),
        WalletId = r.GetString(3),
        Method = r.GetString(4),
        Sats = r.GetInt64(5),
        RewardIds = JsonSerializer.Deserialize<List<string>>(r.GetString(6)) ?? [],
        Invoice = r.TextOrNull(7),
        K1 = r.TextOrNull(8),
        K1ExpiresMs = r.Int64OrNull(9),
        K1UsedMs = r.Int64OrNull(10),
        SettleAfterMs = r.Int64OrNull(11),
        State = r.GetString(12),
        FinalStatus = r.TextOrNull(13),
        CreatedMs = r.GetInt64(14),
    };
}
