using System.Text.Json.Nodes;
using Orvane.Server.Documents;
using Orvane.Server.Payouts;
using Orvane.Server.Realtime;
using Orvane.Server.Security;
using Orvane.Server.Storage;

namespace Orvane.Server.Referrals;

/// <summary>
/// What a paid withdrawal earns through referrals. For the referred player's referrer: one more
/// <c>orangePilled</c> on the player's first paid withdrawal in the game, and, when the player
/// asked for it within the game's <c>referralReward.satsTimeWindowSeconds</c> of the referral, a
/// "referral" prize of <c>satsPercent</c>% of the prize sats paid, rounded down. For the player
/// who withdrew: the sats of the referral prizes in it go to their <c>withdrawnSats</c>.
/// <para>
/// Each withdrawal counts once: the counters change in one commit with the withdrawal's row in
/// <c>referral_payouts</c>, and the prize (an id of its own per withdrawal) is written before
/// that commit, so a settlement repeated after a crash adds nothing twice.
/// </para>
/// </summary>
public sealed class ReferralAccrual : IPaidOutHook, Erasure.IErasablePlayerData
{
    public const string RewardType = "referral";
    public const string RewardPrefix = "referral_";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS referral_payouts (
            tx_id TEXT NOT NULL PRIMARY KEY,
            uid TEXT NOT NULL,
            game_id TEXT NOT NULL,
            referrer TEXT,
            first_payout INTEGER NOT NULL,
            share_sats INTEGER NOT NULL,
            withdrawn_referral_sats INTEGER NOT NULL,
            settled_ms INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS referral_payouts_by_referrer ON referral_payouts (referrer);
        """;

    private static readonly Dictionary<string, object?> Title = new()
    {
        ["en"] = "Referral reward",
        ["es"] = "Recompensa por invitar",
        ["pl"] = "Nagroda za polecenie",
        ["pt"] = "Recompensa por indicação",
    };

    private readonly SqliteStore _store;
    private readonly RealtimeInstance _realtime;
    private readonly DocumentDatabase _documents;
    private readonly ReferralStore _referrals;
    private readonly Draws.DrawService _draws;
    private readonly RevokedUsers _deleted;
    private readonly TimeProvider _clock;
    // settlements of different players may run at once: one referrer's prizes keep distinct expiry instants
    private readonly Lock _gate = new();

    public ReferralAccrual(SqliteStore store, RealtimeDatabase realtime, DocumentDatabase documents, ReferralStore referrals, Draws.DrawService draws,
        RevokedUsers deleted, TimeProvider clock)
    {
        _store = store;
        _realtime = realtime.Main;
        _documents = documents;
        _referrals = referrals;
        _draws = draws;
        _deleted = deleted;
        _clock = clock;
        store.EnsureSchema(Schema);
    }

    public static string ReferralStatsPath(string uid, string gameId) => $"users/{uid}/profile/referredGames/{gameId}";

    public void PaidOut(PaidOutWithdrawal withdrawal)
    {
        lock (_gate)
            Accrue(withdrawal);
    }

    private void Accrue(PaidOutWithdrawal withdrawal)
    {
        if (_store.Scalar("SELECT 1 FROM referral_payouts WHERE tx_id = $t", ("$t", withdrawal.TransactionId)) is not null)
            return;
        var now = _clock.GetUtcNow();
        // a deleted player's profile is never written again
        var referral = _referrals.ReferralOf(withdrawal.Uid, withdrawal.GameId) is { } found && !_deleted.IsRevoked(found.Referrer) ? found : ((string Referrer, long ClaimedMs)?)null;
        var payerKept = !_deleted.IsRevoked(withdrawal.Uid);
        var first = referral is not null && IsFirstPayout(withdrawal);
        var share = referral is { } r ? Share(withdrawal, r.ClaimedMs) : 0;
        var withdrawnReferralSats = payerKept ? withdrawal.Rewards.Where(IsReferralReward).Sum(RewardSats) : 0;

        if (share > 0)
            WriteReward(referral!.Value.Referrer, withdrawal, share, now);

        void Record(Microsoft.Data.Sqlite.SqliteConnection connection, Microsoft.Data.Sqlite.SqliteTransaction transaction) =>
            Sql.Execute(connection, transaction,
                """
                INSERT INTO referral_payouts (tx_id, uid, game_id, referrer, first_payout, share_sats, withdrawn_referral_sats, settled_ms)
                VALUES ($t, $u, $g, $r, $first, $share, $withdrawn, $now)
                """,
                ("$t", withdrawal.TransactionId), ("$u", withdrawal.Uid), ("$g", withdrawal.GameId), ("$r", referral?.Referrer), ("$first", first ? 1 : 0),
                ("$share", share), ("$withdrawn", withdrawnReferralSats), ("$now", now.ToUnixTimeMilliseconds()));

        if (!first && withdrawnReferralSats == 0)
        {
            _store.InTransaction((connection, transaction) =>
            {
                Record(connection, transaction);
                return 0;
            });
            return;
        }

        var orangePilled = first ? ReferralStatsPath(referral!.Value.Referrer, withdrawal.GameId) + "/orangePilled" : null;
        var withdrawnSats = withdrawnReferralSats > 0 ? ReferralStatsPath(withdrawal.Uid, withdrawal.GameId) + "/withdrawnSats" : null;
        string[] paths = [.. new[] { orangePilled, withdrawnSats }.OfType<string>()];
        _realtime.Transaction(paths, read =>
        {
            var writes = new Dictionary<string, JsonNode?>();
            for (var i = 0; i < paths.Length; i++)
                writes[paths[i]] = Count(read[i]) + (paths[i] == orangePilled ? 1 : withdrawnReferralSats);
            return writes;
        }, Record);
    }

    /// <summary>The referrer's share: none outside the window from the referral, else the percentage of the prize sats, rounded down.</summary>
    private long Share(PaidOutWithdrawal withdrawal, long referredMs)
    {
        var settings = _realtime.Get($"games/{withdrawal.GameId}/settings/referralReward");
        var percent = Math.Clamp(Count(settings?["satsPercent"]), 0, 100);
        var windowMs = Math.Max(0, Count(settings?["satsTimeWindowSeconds"])) * 1000;
        var sinceReferral = withdrawal.RequestedMs - referredMs;
        if (percent == 0 || sinceReferral < 0 || sinceReferral > windowMs)
            return 0;
        // a share is of the prizes the friend won, not of referral prizes of their own
        var prizeSats = withdrawal.Rewards.Where(r => !IsReferralReward(r)).Sum(RewardSats);
        return prizeSats * percent / 100;
    }

    private bool IsFirstPayout(PaidOutWithdrawal withdrawal) =>
        !_documents.Query(new DocumentQuery("transactions",
            [
                new FieldFilter("userId", FilterOperator.Equal, withdrawal.Uid),
                new FieldFilter("gameId", FilterOperator.Equal, withdrawal.GameId),
                new FieldFilter("status", FilterOperator.Equal, PayoutStatus.PaymentSuccess),
            ]))
            .Any(t => t.Id != withdrawal.TransactionId);

    private void WriteReward(string referrer, PaidOutWithdrawal withdrawal, long sats, DateTimeOffset now)
    {
        var path = "rewards/" + RewardPrefix + withdrawal.TransactionId;
        if (_documents.Get(path) is not null)
            return;
        var claimWindow = TimeSpan.FromDays(_draws.TermsFor(withdrawal.GameId).ClaimWindowDays);
        _documents.Set(path, new Dictionary<string, object?>
        {
            ["userId"] = referrer,
            ["prize"] = new Dictionary<string, object?> { ["gameId"] = withdrawal.GameId, ["eventId"] = RewardType },
            ["status"] = PayoutStatus.RewardAvailable,
            ["type"] = RewardType,
            ["title"] = Title,
            ["createdAt"] = now,
            ["expiresAt"] = RewardAdminEndpoints.DistinctExpiry(_documents, referrer, now + claimWindow),
            ["payout"] = new Dictionary<string, object?> { ["user"] = sats },
        });
    }

    private static bool IsReferralReward(StoredDocument reward) => reward.Fields.GetValueOrDefault("type") as string == RewardType;

    private static long RewardSats(StoredDocument reward) => PayoutService.Sats(reward.Fields);

    private static long Count(JsonNode? node) => Engagement.CurrentDraw.Number(node);

    /// <summary>The record of the player's paid withdrawals and of those that earned them a share.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("referral_payouts", "uid"), ("referral_payouts", "referrer"));
}
