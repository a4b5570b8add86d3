/*
 * Simulates a Lightning network in SQLite: accounts receive money, invoices are signed with a
 * single node key, and payments move through recorded outcomes. CreateInvoice stores a row for
 * each invoice it signs, and Pay later finds that row by payment hash. Pay runs in one
 * transaction: it returns a finished outcome as recorded, or lets Resolve decide from the invoice
 * row and the account's mode. No timer settles anything; an in-flight payment moves on only when
 * Pay is called again with its id, or ends through Abandon.
 */
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using NBitcoin;
using Orvane.Lightning.Bolt11;
using Orvane.Server.Storage;

namespace Orvane.Server.FakeLightning;

/// <summary>
/// The local Lightning network the server stands in for: accounts under their domains, regtest
/// invoices signed by one node key, and payments into them. A payment is named by its payer's id
/// (the payout's transaction id), so paying again after a crash returns the first outcome instead
/// of paying twice. Everything lives in private tables of the server's SQLite file.
/// </summary>
public sealed class FakeLightningNetwork
{
    /// <summary>
    /// The invoice prefix for regtest, which keeps these invoices apart from mainnet ones.
    /// </summary>
    public const string Currency = "bcrt";
    /// <summary>
    /// One sat.
    /// </summary>
    public const long DefaultMinSendableMsat = 1_000;
    /// <summary>
    /// 100,000,000 sats, or one bitcoin.
    /// </summary>
    public const long DefaultMaxSendableMsat = 100_000_000_000;
    public const int DefaultInvoiceExpirySeconds = 3600;

    /// <summary>How long a payment into a "slow" account stays in flight: beyond the client's one-minute wait.</summary>
    public static readonly TimeSpan SlowPaymentDelay = TimeSpan.FromSeconds(90);

    /// <summary>
    /// A null settled_ms marks an unpaid invoice and a null resolved_ms a payment still in flight.
    /// Payments are keyed by the payer's id and not by hash, so several payments may name one
    /// invoice, including invoices of other nodes that have no row here.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS fakeln_accounts (
            domain TEXT NOT NULL,
            user TEXT NOT NULL,
            mode TEXT NOT NULL,
            min_msat INTEGER NOT NULL,
            max_msat INTEGER NOT NULL,
            balance_msat INTEGER NOT NULL DEFAULT 0,
            created_ms INTEGER NOT NULL,
            PRIMARY KEY (domain, user)
        );
        CREATE TABLE IF NOT EXISTS fakeln_invoices (
            payment_hash TEXT PRIMARY KEY,
            domain TEXT NOT NULL,
            user TEXT NOT NULL,
            preimage TEXT NOT NULL,
            amount_msat INTEGER NOT NULL,
            description TEXT NOT NULL,
            created_ms INTEGER NOT NULL,
            expires_ms INTEGER NOT NULL,
            settled_ms INTEGER
        );
        CREATE INDEX IF NOT EXISTS fakeln_invoices_by_account ON fakeln_invoices(domain, user, settled_ms);
        CREATE TABLE IF NOT EXISTS fakeln_payments (
            payment_id TEXT PRIMARY KEY,
            payment_hash TEXT NOT NULL,
            amount_msat INTEGER NOT NULL,
            outcome TEXT NOT NULL,
            started_ms INTEGER NOT NULL,
            resolved_ms INTEGER
        );
        """;

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    // made on first use: the key's curve tables take a good share of the server's start-up otherwise
    private readonly Lazy<Key> _nodeKey;

    public FakeLightningNetwork(SqliteStore store, TimeProvider clock, ServerOptions options)
    {
        _store = store;
        _clock = clock;
        _store.EnsureSchema(Schema);
        // Only the factory is set up here; the key is loaded or created when an invoice is signed
        // or compared with this node.
        _nodeKey = new Lazy<Key>(() => FakeNodeKey.LoadOrCreate(options.DataFolder));
    }

    /// <summary>The node's public key (hex), the payee of every invoice of this network.</summary>
    public string NodeKeyHex => _nodeKey.Value.PubKey.ToHex();

    /// <summary>
    /// Unix milliseconds, the unit of every _ms column.
    /// </summary>
    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Matches both names exactly, letter case included, so callers lower-case the domain first.
    /// Null when there is no such account.
    /// </summary>
    public FakeAccount? Find(string domain, string user) =>
        _store.Query("SELECT domain, user, mode, min_msat, max_msat, balance_msat FROM fakeln_accounts WHERE domain = $d AND user = $u", ReadAccount,
            ("$d", domain), ("$u", user)).FirstOrDefault();

    /// <summary>Creates the account, or changes the mode and bounds of an existing one.</summary>
    public FakeAccount Ensure(string domain, string user, string mode, long? minSendableMsat = null, long? maxSendableMsat = null)
    {
        if (!FakeAccountMode.IsKnown(mode))
            throw new ArgumentException("Unknown account mode", nameof(mode));
        var min = minSendableMsat ?? DefaultMinSendableMsat;
        var max = maxSendableMsat ?? DefaultMaxSendableMsat;
        // Checked after the defaults are filled in, so giving only a maximum below 1000 msat also
        // throws.
        if (min < 1 || max < min)
            throw new ArgumentException("The bounds need 1 <= min <= max");
        // On conflict only the mode and bounds change; the balance and creation time of an
        // existing account stay.
        _store.Execute("""
            INSERT INTO fakeln_accounts (domain, user, mode, min_msat, max_msat, balance_msat, created_ms) VALUES ($d, $u, $m, $min, $max, 0, $now)
            ON CONFLICT(domain, user) DO UPDATE SET mode = excluded.mode, min_msat = excluded.min_msat, max_msat = excluded.max_msat
            """, ("$d", domain), ("$u", user), ("$m", mode), ("$min", min), ("$max", max), ("$now", NowMs));
        return Find(domain, user)!;
    }

    /// <summary>
    /// True when the account exists, even if it already had that mode. The mode is read at each
    /// payment attempt, so a stuck payment of an "unknown" account settles on its next Pay once the
    /// mode is "normal", and fails once it is "fail".
    /// </summary>
    public bool SetMode(string domain, string user, string mode)
    {
        if (!FakeAccountMode.IsKnown(mode))
            throw new ArgumentException("Unknown account mode", nameof(mode));
        return _store.InTransaction((connection, transaction) =>
            Sql.Execute(connection, transaction, "UPDATE fakeln_accounts SET mode = $m WHERE domain = $d AND user = $u", ("$m", mode), ("$d", domain), ("$u", user))) > 0;
    }

    /// <summary>
    /// A fresh invoice into the account: a random preimage, its hash, the amount, and either the
    /// description or (for a pay request) the hash of the request's metadata.
    /// </summary>
    public string CreateInvoice(string domain, string user, long amountMsat, string description, byte[]? descriptionHash = null,
        int expirySeconds = DefaultInvoiceExpirySeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amountMsat);
        // Checked before signing, so no invoice is issued without an account to credit.
        if (Find(domain, user) is null)
            throw new InvalidOperationException("No such account");
        var preimage = RandomNumberGenerator.GetBytes(32);
        var hash = SHA256.HashData(preimage);
        // One reading of the clock serves both the signed invoice, which counts whole seconds, and
        // the row, which keeps milliseconds.
        var now = _clock.GetUtcNow();
        var text = Bolt11Encoder.Sign(new Bolt11Draft
        {
            Currency = Currency,
            AmountMsat = amountMsat,
            Timestamp = DateTimeOffset.FromUnixTimeSeconds(now.ToUnixTimeSeconds()),
            PaymentHash = hash,
            PaymentSecret = RandomNumberGenerator.GetBytes(32),
            Description = descriptionHash is null ? description : null,
            DescriptionHash = descriptionHash,
            ExpirySeconds = expirySeconds,
            IncludeNodeKey = true,
        }, _nodeKey.Value);
        // The hash is stored as lower-case hex because later lookups compare it as text with the
        // invoice's PaymentHashHex. The description is stored in clear even when the invoice
        // carries only its hash, and History shows it. 1000L makes the expiry arithmetic 64-bit:
        // 3600 seconds add 3,600,000 ms.
        _store.Execute("""
            INSERT INTO fakeln_invoices (payment_hash, domain, user, preimage, amount_msat, description, created_ms, expires_ms)
            VALUES ($h, $d, $u, $p, $a, $desc, $now, $exp)
            """, ("$h", Convert.ToHexStringLower(hash)), ("$d", domain), ("$u", user), ("$p", Convert.ToHexStringLower(preimage)), ("$a", amountMsat),
            ("$desc", description), ("$now", now.ToUnixTimeMilliseconds()), ("$exp", now.ToUnixTimeMilliseconds() + expirySeconds * 1000L));
        return text;
    }

    /// <summary>The account an invoice pays into, when this network issued it.</summary>
    public FakeAccount? PayeeOf(Bolt11Invoice invoice)
    {
        // An invoice of another node is turned away before the query, so a matching hash alone is
        // not enough.
        if (invoice.PayeeNodeKeyHex != NodeKeyHex)
            return null;
        return _store.Query("SELECT domain, user FROM fakeln_invoices WHERE payment_hash = $h", r => (r.GetString(0), r.GetString(1)), ("$h", invoice.PaymentHashHex))
            is [var (domain, user), ..] ? Find(domain, user) : null;
    }

    /// <summary>Whether the invoice has been paid already (by anyone).</summary>
    public bool IsSettled(Bolt11Invoice invoice) =>
        _store.Scalar("SELECT settled_ms FROM fakeln_invoices WHERE payment_hash = $h", ("$h", invoice.PaymentHashHex)) is long;

    /// <summary>
    /// Pays <paramref name="invoice"/> under the payer's <paramref name="paymentId"/>. The same id
    /// again returns the outcome of the first attempt (an in-flight payment is looked at again:
    /// a slow one settles once its delay has passed).
    /// </summary>
    public PaymentOutcome Pay(string paymentId, Bolt11Invoice invoice)
    {
        ArgumentNullException.ThrowIfNull(invoice);
        // Read once, so the start, settlement and resolution written by this call carry the same
        // time.
        var now = NowMs;
        return _store.InTransaction((connection, transaction) =>
        {
            // The payer's id is looked up before anything else; this is what keeps a repeated call
            // from crediting the account twice.
            using (var existing = Sql.Command(connection, transaction, "SELECT outcome, started_ms FROM fakeln_payments WHERE payment_id = $id", ("$id", paymentId)))
            using (var reader = existing.ExecuteReader())
            {
                if (reader.Read())
                {
                    var outcome = reader.GetString(0);
                    var started = reader.GetInt64(1);
                    reader.Close();
                    // A finished outcome is final, failures included: a payer that wants another
                    // try needs a new id.
                    if (outcome != "in_flight")
                        return ParseOutcome(outcome);
                    // The original start time is passed on, so the slow delay and the expiry are
                    // measured from the first attempt.
                    return Resolve(connection, transaction, paymentId, invoice, started, now);
                }
            }

            // Three results are possible: null for a foreign or unknown invoice, 0 for an unpaid
            // one, and the settlement time for a paid one.
            var settled = invoice.PayeeNodeKeyHex == NodeKeyHex
                ? Sql.Scalar(connection, transaction, "SELECT COALESCE(settled_ms, 0) FROM fakeln_invoices WHERE payment_hash = $h", ("$h", invoice.PaymentHashHex))
                : null;
            // Tested before Resolve looks at expiry, so a second payer of a paid invoice hears
            // AlreadyPaid even after the invoice has expired.
            if (settled is long s && s > 0)
                return Record(connection, transaction, paymentId, invoice, PaymentOutcome.AlreadyPaid, now);
            // The row is written before Resolve because an InFlight result writes nothing itself:
            // this row is then the only record of the attempt and its start. An invoice without an
            // amount is noted as 0.
            Sql.Execute(connection, transaction, "INSERT INTO fakeln_payments (payment_id, payment_hash, amount_msat, outcome, started_ms) VALUES ($id, $h, $a, 'in_flight', $now)",
                ("$id", paymentId), ("$h", invoice.PaymentHashHex), ("$a", invoice.AmountMsat ?? 0), ("$now", now));
            return Resolve(connection, transaction, paymentId, invoice, now, now);
        });
    }

    /// <summary>Gives up an in-flight payment: it fails and can no longer settle.</summary>
    public void Abandon(string paymentId) =>
        _store.Execute(
            "UPDATE fakeln_payments SET outcome = 'failed', resolved_ms = $now WHERE payment_id = $id AND outcome = 'in_flight'", ("$id", paymentId), ("$now", NowMs));

    /// <summary>The account's received payments, newest first.</summary>
    public IReadOnlyList<FakePayment> History(string domain, string user, int limit = 50) =>
        _store.Query("""
            SELECT payment_hash, amount_msat, description, settled_ms FROM fakeln_invoices
            WHERE domain = $d AND user = $u AND settled_ms IS NOT NULL ORDER BY settled_ms DESC, payment_hash LIMIT $limit
            """, r => new FakePayment(r.GetString(0), r.GetInt64(1), "received", r.GetString(2), r.GetInt64(3)), ("$d", domain), ("$u", user), ("$limit", limit));

    /// <summary>
    /// Decides an attempt and, on success, settles the invoice and credits the account. Each result
    /// but InFlight is recorded; InFlight leaves the row as it is for a later call.
    /// </summary>
    private PaymentOutcome Resolve(SqliteConnection connection, SqliteTransaction transaction, string paymentId, Bolt11Invoice invoice, long startedMs, long now)
    {
        string? domain = null, user = null;
        long amount = 0, expires = 0;
        bool settled = false;
        // For another node's invoice the names stay null, which leads to Failed below. Expiry is
        // compared with the start and not with now, so a slow payment begun in time may settle
        // after the invoice has expired. An invoice without an amount never equals the stored one
        // and fails too.
        if (invoice.PayeeNodeKeyHex == NodeKeyHex)
        {
            using var command = Sql.Command(connection, transaction, "SELECT domain, user, amount_msat, expires_ms, settled_ms FROM fakeln_invoices WHERE payment_hash = $h", ("$h", invoice.PaymentHashHex));
            using var reader = command.ExecuteReader();
            if (reader.Read())
            {
                (domain, user, amount, expires, settled) = (reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), !reader.IsDBNull(4));
            }
        }

        // an unknown payee, an expired invoice or a wrong amount has no route to succeed
        if (domain is null || user is null || expires <= startedMs || invoice.AmountMsat != amount)
            return Record(connection, transaction, paymentId, invoice, PaymentOutcome.Failed, now);
        // Reached when another payment id settled the invoice while this one was in flight.
        if (settled)
            return Record(connection, transaction, paymentId, invoice, PaymentOutcome.AlreadyPaid, now);
        var mode = Sql.Scalar(connection, transaction, "SELECT mode FROM fakeln_accounts WHERE domain = $d AND user = $u", ("$d", domain), ("$u", user)) as string;
        switch (mode)
        {
            // A wrong_invoice account settles normally, since its misbehaviour lies in the amount
            // its callback put in the invoice.
            case FakeAccountMode.Normal or FakeAccountMode.WrongInvoice:
                break;
            // Must stand before the plain Slow case, which would otherwise hold the payment for
            // good. With the 90-second delay, a call 89,999 ms after the start stays in flight and
            // one at 90,000 ms settles. The first attempt has an age of 0, so it is always in
            // flight.
            case FakeAccountMode.Slow when now - startedMs >= (long)SlowPaymentDelay.TotalMilliseconds:
                break;
            case FakeAccountMode.Slow or FakeAccountMode.Unknown:
                return PaymentOutcome.InFlight;
            // Takes the "fail" mode and also a null mode, when the account has no row.
            default:
                return Record(connection, transaction, paymentId, invoice, PaymentOutcome.Failed, now);
        }

        // The settlement mark, the credit and the outcome share the caller's transaction, so an
        // invoice is not marked paid without its balance being raised. The credit uses the stored
        // amount, already found equal to the invoice's.
        Sql.Execute(connection, transaction, "UPDATE fakeln_invoices SET settled_ms = $now WHERE payment_hash = $h", ("$now", now), ("$h", invoice.PaymentHashHex));
        Sql.Execute(connection, transaction, "UPDATE fakeln_accounts SET balance_msat = balance_msat + $a WHERE domain = $d AND user = $u", ("$a", amount), ("$d", domain), ("$u", user));
        return Record(connection, transaction, paymentId, invoice, PaymentOutcome.Paid, now);
    }

    /// <summary>
    /// Inserts a finished payment when Pay has not written a row yet (the early AlreadyPaid), with
    /// equal start and resolution times. Otherwise it updates only the outcome and resolution,
    /// keeping the original start.
    /// </summary>
    private static PaymentOutcome Record(SqliteConnection connection, SqliteTransaction transaction, string paymentId, Bolt11Invoice invoice, PaymentOutcome outcome, long now)
    {
        Sql.Execute(connection, transaction, """
            INSERT INTO fakeln_payments (payment_id, payment_hash, amount_msat, outcome, started_ms, resolved_ms) VALUES ($id, $h, $a, $o, $now, $now)
            ON CONFLICT(payment_id) DO UPDATE SET outcome = excluded.outcome, resolved_ms = excluded.resolved_ms
            """, ("$id", paymentId), ("$h", invoice.PaymentHashHex), ("$a", invoice.AmountMsat ?? 0), ("$o", OutcomeText(outcome)), ("$now", now));
        return outcome;
    }

    /// <summary>
    /// These texts are stored, and ParseOutcome must read each of them back; Pay and Abandon also
    /// spell out 'in_flight' and 'failed' in their own code.
    /// </summary>
    private static string OutcomeText(PaymentOutcome outcome) => outcome switch
    {
        PaymentOutcome.Paid => "paid",
        PaymentOutcome.AlreadyPaid => "already_paid",
        PaymentOutcome.Failed => "failed",
        _ => "in_flight",
    };

    /// <summary>
    /// Pay handles "in_flight" before calling this, so the last arm answers only a text not listed
    /// here, and a new outcome needs its own arm in both methods.
    /// </summary>
    private static PaymentOutcome ParseOutcome(string text) => text switch
    {
        "paid" => PaymentOutcome.Paid,
        "already_paid" => PaymentOutcome.AlreadyPaid,
        "failed" => PaymentOutcome.Failed,
        _ => PaymentOutcome.InFlight,
    };

    /// <summary>
    /// Reads by position, so the order must match the column list in Find.
    /// </summary>
    private static FakeAccount ReadAccount(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt64(4), reader.GetInt64(5));
}
