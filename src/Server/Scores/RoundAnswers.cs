using System.Text.Json.Nodes;
using Orvane.Server.Draws;
using Orvane.Server.Realtime;

namespace Orvane.Server.Scores;

/// <summary>The answers of a round start and finish, shared by the main API and the league service.</summary>
public static class RoundAnswers
{
    /// <summary>"Success" with the round, or "Cooldown" with the seconds to wait.</summary>
    public static IResult Start(RoundStart start) =>
        start.RoundId is { } roundId
            ? Results.Json(new JsonObject { ["msg"] = "Success", ["data"] = new JsonObject { ["roundId"] = roundId, ["dealId"] = "", ["dealerUrl"] = "", ["cooldownSeconds"] = 0 } })
            : Results.Json(new JsonObject { ["msg"] = "Cooldown", ["data"] = new JsonObject { ["cooldownSeconds"] = start.CooldownSeconds } });

    /// <summary>
    /// A finish of a round that is not the caller's open round: HTTP 200 with the refusal in the
    /// body, like every refusal of these services, and no <c>data</c>, so the client fails the finish.
    /// </summary>
    public static IResult FinishRefused(RoundFinish finish) =>
        Results.Json(finish == RoundFinish.AlreadyFinished
            ? new JsonObject { ["status"] = StatusCodes.Status409Conflict, ["message"] = "The round is already finished", ["data"] = null }
            : new JsonObject { ["status"] = StatusCodes.Status404NotFound, ["message"] = "No round of yours has that id", ["data"] = null });

    /// <summary>The player's tickets in the game's running draw, 0 without one.</summary>
    public static IResult Finished(DrawService draws, RealtimeDatabase realtime, string gameId, string uid, DateTimeOffset now)
    {
        var eventId = draws.CurrentEventId(gameId, now);
        var total = eventId is null ? 0 : EntryCredit.Long(realtime.Main.Get(EntryCredit.EntryPath(eventId, uid)));
        return Results.Json(new JsonObject { ["data"] = new JsonObject { ["totalPlayerTickets"] = (int)Math.Clamp(total, 0, int.MaxValue) } });
    }
}
