using System.Text.Json.Nodes;
using Orvane.Server.Realtime;

namespace Orvane.Server.Engagement;

/// <summary>
/// The game's running draw (the event named at <c>prizeDraws/{game}/0/id</c> whose schedule holds
/// now, start exclusive, end inclusive, on the client's grid of whole seconds) and ticket credits
/// to a player's entry in it, the entry and the draw's totals in one transaction.
/// </summary>
public sealed class CurrentDraw(RealtimeDatabase realtime, Draws.RunningEvents running, TimeProvider clock)
{
    public string? EventId(string gameId) => running.Find(gameId, clock.GetUtcNow());

    /// <summary>Adds tickets to the player's entry of the running draw and to its statistics; false when no draw runs.</summary>
    public bool CreditTickets(string uid, string gameId, long tickets)
    {
        if (tickets <= 0 || EventId(gameId) is not { } eventId)
            return false;
        AddTickets(eventId, uid, tickets);
        return true;
    }

    /// <summary>Adds tickets to the player's entry of the event, its ticket sum and, for a new entry, its player count.</summary>
    public void AddTickets(string eventId, string uid, long tickets) => Draws.EntryCredit.Credit(realtime.Main, eventId, uid, tickets);

    internal static long Number(JsonNode? node) => node is JsonValue v && v.TryGetValue(out long n) ? n : 0;
}
