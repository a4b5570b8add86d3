using System.Text.Json.Nodes;
using Orvane.Server.Documents;
using Orvane.Server.Draws;
using Orvane.Server.Payouts;
using Orvane.Server.Realtime;

namespace Orvane.Server.Erasure;

/// <summary>
/// A deleted player's part of the databases: everything under <c>users/{uid}</c>, the prizes still
/// open to them, and their entry in each running draw (with the draw's totals), so that no prize
/// of a draw still to come goes to an account that no longer exists. Prizes being paid out and
/// paid ones stay with their transactions, as the record of what was paid.
/// </summary>
public sealed class PlayerDatabaseData(RealtimeDatabase realtime, DocumentDatabase documents, DrawService draws, TimeProvider clock) : IErasablePlayerData
{
    public void Erase(string uid)
    {
        realtime.Main.Remove("users/" + uid);
        var open = documents.Query(new DocumentQuery("rewards",
        [
            new FieldFilter("userId", FilterOperator.Equal, uid),
            new FieldFilter("status", FilterOperator.In, null, [PayoutStatus.RewardAvailable, PayoutStatus.RewardWithdrawFailed]),
        ]));
        foreach (var reward in open)
            documents.Delete("rewards/" + reward.Id);
        var now = clock.GetUtcNow();
        foreach (var gameId in draws.Games)
        {
            if (draws.CurrentEventId(gameId, now) is { } eventId)
                LeaveDraw(eventId, uid);
        }
    }

    private void LeaveDraw(string eventId, string uid)
    {
        var entry = "events/" + eventId + "/entries/" + uid;
        var (scoreSum, players) = (EntryCredit.ScoreSumPath(eventId), EntryCredit.PlayersPath(eventId));
        realtime.Main.Transaction([entry, scoreSum, players], read =>
        {
            if (read[0] is null)
                return new Dictionary<string, JsonNode?>();
            var tickets = EntryCredit.Long(read[0]!["score"]);
            return new Dictionary<string, JsonNode?>
            {
                [entry] = null,
                [scoreSum] = Math.Max(0, EntryCredit.Long(read[1]) - tickets),
                [players] = Math.Max(0, EntryCredit.Long(read[2]) - 1),
            };
        });
    }
}
