using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orvane.Server.Realtime;
using Orvane.Server.Storage;

namespace Orvane.Server.Referrals;

/// <summary>
/// Referral codes (one per player, eight capitals and digits, made on first request) and the
/// referrals made with them (one per referred player and game). A referral raises the
/// referrer's <c>usersReferred</c> in their profile, and gives the referred player the game's
/// <c>referralReward.ticketBonus</c> tickets in the running draw, before the claim is answered.
/// </summary>
public sealed class ReferralStore : Erasure.IErasablePlayerData
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS referral_codes (
            uid TEXT NOT NULL PRIMARY KEY,
            code TEXT NOT NULL UNIQUE
        );
        CREATE TABLE IF NOT EXISTS referrals (
            referee TEXT NOT NULL,
            game_id TEXT NOT NULL,
            referrer TEXT NOT NULL,
            claimed_ms INTEGER NOT NULL,
            PRIMARY KEY (referee, game_id)
        );
        """;

    private const string CodeAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    private readonly SqliteStore _store;
    private readonly RealtimeDatabase _realtime;
    private readonly TimeProvider _clock;
    private readonly Engagement.CurrentDraw _draw;

    public ReferralStore(SqliteStore store, RealtimeDatabase realtime, Engagement.CurrentDraw draw, TimeProvider clock)
    {
        _store = store;
        _realtime = realtime;
        _draw = draw;
        _clock = clock;
        store.EnsureSchema(Schema);
    }

    public string CodeOf(string uid) => _store.InTransaction((connection, transaction) =>
    {
        if (Sql.Scalar(connection, transaction, "SELECT code FROM referral_codes WHERE uid = $u", ("$u", uid)) is string existing)
            return existing;
        while (true)
        {
            var code = RandomNumberGenerator.GetString(CodeAlphabet, 8);
            if (Sql.Scalar(connection, transaction, "SELECT 1 FROM referral_codes WHERE code = $c", ("$c", code)) is not null)
                continue;
            Sql.Execute(connection, transaction, "INSERT INTO referral_codes (uid, code) VALUES ($u, $c)", ("$u", uid), ("$c", code));
            return code;
        }
    });

    /// <summary>Who referred <paramref name="referee"/> to the game and when (Unix ms), or null.</summary>
    public (string Referrer, long ClaimedMs)? ReferralOf(string referee, string gameId) =>
        _store.Query("SELECT referrer, claimed_ms FROM referrals WHERE referee = $r AND game_id = $g",
            r => (r.GetString(0), r.GetInt64(1)), ("$r", referee), ("$g", gameId)) is [var found] ? found : null;

    public ReferralClaimOutcome Claim(string referee, string code, string gameId)
    {
        var (outcome, referrer) = _store.InTransaction((connection, transaction) =>
        {
            if (Sql.Scalar(connection, transaction, "SELECT uid FROM referral_codes WHERE code = $c", ("$c", code)) is not string owner)
                return (ReferralClaimOutcome.UnknownCode, (string?)null);
            if (owner == referee)
                return (ReferralClaimOutcome.OwnCode, null);
            var inserted = Sql.Execute(connection, transaction,
                "INSERT OR IGNORE INTO referrals (referee, game_id, referrer, claimed_ms) VALUES ($r, $g, $o, $now)",
                ("$r", referee), ("$g", gameId), ("$o", owner), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
            return inserted == 0 ? (ReferralClaimOutcome.AlreadyReferred, null) : (ReferralClaimOutcome.Claimed, owner);
        });
        if (referrer is not null)
        {
            _realtime.Main.Transaction($"users/{referrer}/profile/referredGames/{gameId}/usersReferred", current =>
                JsonValue.Create(Engagement.CurrentDraw.Number(current) + 1));
            var bonus = Engagement.CurrentDraw.Number(_realtime.Main.Get($"games/{gameId}/settings/referralReward/ticketBonus"));
            _draw.CreditTickets(referee, gameId, bonus);
        }
        return outcome;
    }

    /// <summary>The player's code and the referrals they made or came by; the counts in other players' profiles stay.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("referral_codes", "uid"), ("referrals", "referee"), ("referrals", "referrer"));
}
