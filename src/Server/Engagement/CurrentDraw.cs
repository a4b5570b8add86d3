using System.Text.Json.Nodes;
using Orvane.Server.Realtime;

namespace Orvane.Server.Engagement;

/// <summary>
/// The game's running draw (the event named at <c>prizeDraws/{game}/0/id</c> whose schedule holds
/// now, start exclusive, end inclusive) and ticket credits to a player's entry in it.
/// </summary>
public sealed class CurrentDraw(RealtimeDatabase realtime, TimeProvider clock)
{
    public string? EventId(string gameId)
    {
        if (realtime.Main.Get($"prizeDraws/{gameId}/0/id") is not JsonValue idValue || !idValue.TryGetValue(out string? eventId) || string.IsNullOrEmpty(eventId))
            return null;
        var schedule = realtime.Main.Get($"events/{eventId}/schedule");
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return schedule?["start"] is JsonValue s && s.TryGetValue(out long start) && schedule["end"] is JsonValue e && e.TryGetValue(out long end)
            && start < now && now <= end ? eventId : null;
    }

    /// <summary>Adds tickets to the player's entry of the running draw and to its statistics; false when no draw runs.</summary>
    public bool CreditTickets(string uid, string gameId, long tickets)
    {
        if (tickets <= 0 || EventId(gameId) is not { } eventId)
            return false;
        AddTickets(eventId, uid, tickets);
        return true;
    }

    /// <summary>Adds tickets to the player's entry of the event, its ticket sum and, for a new entry, its player count.</summary>
    public void AddTickets(string eventId, string uid, long tickets)
    {
        var isNew = false;
        realtime.Main.Transaction($"events/{eventId}/entries/{uid}/score", current =>
        {
            isNew = current is null;
            return JsonValue.Create(Number(current) + tickets);
        });
        realtime.Main.Transaction($"events/{eventId}/stats/scoreSum", current => JsonValue.Create(Number(current) + tickets));
        if (isNew)
            realtime.Main.Transaction($"events/{eventId}/stats/players", current => JsonValue.Create(Number(current) + 1));
    }

    internal static long Number(JsonNode? node) => node is JsonValue v && v.TryGetValue(out long n) ? n : 0;
}
