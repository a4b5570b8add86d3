using System.Text.Json.Nodes;
using Orvane.Server.Realtime;

namespace Orvane.Server.Draws;

/// <summary>
/// Tickets credited to a player's entry in a draw: the entry, the draw's ticket sum and, for a
/// new entry, its player count change together, in one transaction of the realtime database.
/// </summary>
public static class EntryCredit
{
    public static string EntryPath(string eventId, string uid) => "events/" + eventId + "/entries/" + uid + "/score";

    public static string ScoreSumPath(string eventId) => "events/" + eventId + "/stats/scoreSum";

    public static string PlayersPath(string eventId) => "events/" + eventId + "/stats/players";

    /// <summary>The three nodes a credit reads, in the order <see cref="Add"/> takes them.</summary>
    public static string[] Paths(string eventId, string uid) => [EntryPath(eventId, uid), ScoreSumPath(eventId), PlayersPath(eventId)];

    /// <summary>
    /// Adds the writes of a credit of <paramref name="tickets"/> (&gt; 0) to <paramref name="writes"/>;
    /// returns the entry's new total. The client reads entries and totals as 32-bit numbers, so
    /// neither goes past <see cref="int.MaxValue"/>: the credit is cut to what fits.
    /// </summary>
    public static long Add(string eventId, string uid, JsonNode? entry, JsonNode? scoreSum, JsonNode? players, long tickets, IDictionary<string, JsonNode?> writes)
    {
        var total = Long(entry);
        tickets = Math.Min(tickets, int.MaxValue - total);
        if (tickets <= 0)
            return total;
        total += tickets;
        writes[EntryPath(eventId, uid)] = total;
        writes[ScoreSumPath(eventId)] = Math.Min(Long(scoreSum) + tickets, int.MaxValue);
        if (entry is null)
            writes[PlayersPath(eventId)] = Long(players) + 1;
        return total;
    }

    /// <summary>Credits tickets outside any other work (the admin's entries); returns the entry's new total.</summary>
    public static long Credit(RealtimeInstance main, string eventId, string uid, long tickets)
    {
        var total = 0L;
        main.Transaction(Paths(eventId, uid), read =>
        {
            var writes = new Dictionary<string, JsonNode?>();
            total = Add(eventId, uid, read[0], read[1], read[2], tickets, writes);
            return writes;
        });
        return total;
    }

    public static long Long(JsonNode? node) => node is JsonValue value && value.TryGetValue(out long number) ? number : 0;
}
