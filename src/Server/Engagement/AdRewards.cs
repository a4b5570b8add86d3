using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Orvane.Server.Realtime;
using Orvane.Server.Storage;
using Orvane.Wire;

namespace Orvane.Server.Engagement;

/// <summary>
/// Credits a watched rewarded ad: the account's <c>bank/hardCurrency</c> grows by the setting
/// "AdReward:HardCurrency" (10) and the ad joins <c>bank/watchedAds</c>. Each ad id pays once
/// per player: a repeat is refused. The ad id is recorded first, so a crash between the two
/// writes loses one credit rather than paying one twice.
/// </summary>
public sealed class AdRewards : Erasure.IErasablePlayerData
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS claimed_ad_rewards (
            uid TEXT NOT NULL,
            ad_id TEXT NOT NULL,
            game_id TEXT NOT NULL,
            placement_id TEXT NOT NULL,
            claimed_ms INTEGER NOT NULL,
            PRIMARY KEY (uid, ad_id)
        );
        """;

    private readonly SqliteStore _store;
    private readonly RealtimeDatabase _realtime;
    private readonly AdRewardSettings _settings;
    private readonly TimeProvider _clock;

    public AdRewards(SqliteStore store, RealtimeDatabase realtime, IOptions<AdRewardSettings> settings, TimeProvider clock)
    {
        _store = store;
        _realtime = realtime;
        _settings = settings.Value;
        _clock = clock;
        store.EnsureSchema(Schema);
    }

    /// <summary>The balance after the credit, or null when this ad was already claimed.</summary>
    public long? Claim(string uid, string gameId, string adId, string placementId)
    {
        var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        var inserted = _store.Execute(
            "INSERT OR IGNORE INTO claimed_ad_rewards (uid, ad_id, game_id, placement_id, claimed_ms) VALUES ($u, $a, $g, $p, $now)",
            ("$u", uid), ("$a", adId), ("$g", gameId), ("$p", placementId), ("$now", now));
        if (inserted == 0)
            return null;

        var bank = $"users/{uid}/games/{gameId}/account/bank";
        var credit = _settings.HardCurrency;
        var balance = _realtime.Main.Transaction(bank + "/hardCurrency", current =>
            JsonValue.Create((current is JsonValue v && v.TryGetValue(out long held) ? held : 0) + credit));
        _realtime.Main.Set(bank + "/watchedAds/" + Base64Url.Encode(RandomNumberGenerator.GetBytes(12)), new JsonObject
        {
            ["adId"] = adId,
            ["placementId"] = placementId,
            ["watchDate"] = now,
        });
        return balance is JsonValue b && b.TryGetValue(out long after) ? after : credit;
    }

    /// <summary>The ads the player was rewarded for.</summary>
    public void Erase(string uid) => Erasure.PlayerRows.Delete(_store, uid, ("claimed_ad_rewards", "uid"));
}
