using System.Text.Json.Nodes;
using Orvane.Server.MainApi;
using Orvane.Server.Realtime;

namespace Orvane.Server.Draws;

/// <summary>
/// Each game's running draw (the event named at <c>prizeDraws/{gameId}/0/id</c> whose schedule
/// holds now), followed through watches of those two nodes, so the many calls that need it (every
/// score submission) read it without the realtime instance's lock and without a read of storage.
/// </summary>
public sealed class RunningEvents(RealtimeDatabase realtime)
{
    private readonly Dictionary<string, Game> _games = new(StringComparer.Ordinal);

    /// <summary>The running event of the game at <paramref name="now"/> (start &lt; now ≤ end, on whole seconds), or null.</summary>
    public string? Find(string gameId, DateTimeOffset now)
    {
        var game = GameOf(gameId);
        if (game.Named.Value is not JsonValue value || !value.TryGetValue(out string? eventId) || !ServiceIds.IsValid(eventId))
            return null;
        var schedule = game.Schedule(eventId);
        if (schedule?["start"] is not JsonValue s || !s.TryGetValue(out long start) || schedule["end"] is not JsonValue e || !e.TryGetValue(out long end))
            return null;
        return DrawService.IsRunning(start, end, now.ToUnixTimeMilliseconds()) ? eventId : null;
    }

    private Game GameOf(string gameId)
    {
        lock (_games)
        {
            if (!_games.TryGetValue(gameId, out var game))
                _games[gameId] = game = new Game(realtime.Main, realtime.Main.Watch("prizeDraws/" + gameId + "/0/id"));
            return game;
        }
    }

    private sealed class Game(RealtimeInstance main, RealtimeWatch named)
    {
        private (string EventId, RealtimeWatch Watch)? _schedule;

        public RealtimeWatch Named { get; } = named;

        // the schedule of the event named now; the watch moves along when another event is named
        public JsonNode? Schedule(string eventId)
        {
            lock (this)
            {
                if (_schedule is not { } current || current.EventId != eventId)
                {
                    _schedule?.Watch.Dispose();
                    _schedule = current = (eventId, main.Watch("events/" + eventId + "/schedule"));
                }

                return current.Watch.Value;
            }
        }
    }
}
