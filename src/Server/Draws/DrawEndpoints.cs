/*
 * Registers the draw services and maps three admin routes that act on them. AddDraws must run
 * before the routes are used, since the handlers receive DrawService from the container. Each
 * handler validates its whole input first and calls DrawService or EntryCredit only afterwards, so
 * a refused request changes nothing. The two routes that depend on the current event take the time
 * from DevClock, and the nested body classes describe the JSON they and the terms route accept.
 */
using System.Text.Json.Nodes;
using Orvane.Server.Events;
using Orvane.Server.Hosting;
using Orvane.Server.Jobs;
using Orvane.Server.MainApi;
using Orvane.Server.Realtime;

namespace Orvane.Server.Draws;

/// <summary>
/// The draw job and its admin actions: <c>POST /admin/draws/{gameId}/end-now {winnerUid?}</c>
/// ends the current event and runs its draw at once; <c>PATCH /admin/draws/{gameId}</c> changes
/// the terms of the next events; <c>POST /admin/entries {uid, gameId, tickets}</c> credits
/// tickets to the current draw as a played round would.
/// </summary>
public static class DrawEndpoints
{
    public sealed class EndNowBody
    {
        public string? WinnerUid { get; init; }
    }

    /// <summary>
    /// One shape serves all three lists: Lines reads Prize for "prizes" and Amount for "jackpots"
    /// and "runnersUp", and ignores the other property.
    /// </summary>
    public sealed class LineBody
    {
        public required long Count { get; init; }
        public long? Amount { get; init; }
        public long? Prize { get; init; }
    }

    /// <summary>
    /// A property left null is not changed. An empty list is not null, so it counts as a supplied
    /// value.
    /// </summary>
    public sealed class TermsBody
    {
        public int? EventLengthMinutes { get; init; }
        public List<LineBody>? Jackpots { get; init; }
        public List<LineBody>? RunnersUp { get; init; }
        public List<LineBody>? Prizes { get; init; }
        public long? JackpotCap { get; init; }
        public int? ClaimWindowDays { get; init; }
    }

    /// <summary>
    /// "required" makes the JSON keys mandatory, but a null id can still arrive, so the handler
    /// validates the ids as well.
    /// </summary>
    public sealed class EntryBody
    {
        public required string? Uid { get; init; }
        public required string? GameId { get; init; }
        public required long Tickets { get; init; }
    }

    /// <summary>
    /// Normalise runs after the "Draws" section is bound. The settings are then registered as a
    /// plain singleton, so services can take DrawSettings directly; the value is read once and does
    /// not follow later configuration changes.
    /// </summary>
    public static IServiceCollection AddDraws(this IServiceCollection services) =>
        services.AddOptions<DrawSettings>().BindConfiguration("Draws").PostConfigure(settings => settings.Normalise()).Services
            .AddSingleton(sp => sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<DrawSettings>>().Value)
            .AddSingleton<DrawStore>().AddSingleton<RunningEvents>().AddSingleton<DrawService>().AddSingleton<IServerJob, DrawJob>();

    public static IEndpointRouteBuilder MapDraws(this IEndpointRouteBuilder app)
    {
        var admin = app.MapGroup("/admin").RequireAdminToken();
        admin.MapPost("/draws/{gameId}/end-now", (string gameId, EndNowBody? body, DrawService draws, DevClock clock) =>
        {
            if (!draws.Games.Contains(gameId, StringComparer.Ordinal))
                return ApiErrors.NotFound("No draws run for that game");
            if (body?.WinnerUid is { } winner && !ServiceIds.IsValid(winner))
                return ApiErrors.BadRequest("\"winnerUid\" is a uid (letters, digits, _ and -)");
            // The id is read before EndNow because the current event can be a different one
            // afterwards; the reply gives this id as "ended" and looks up "current" anew.
            var ended = draws.CurrentEventId(gameId, clock.GetUtcNow());
            // With no current event EndNow is not called at all; that case and a false result from
            // EndNow give the same conflict reply.
            if (ended is null || !draws.EndNow(gameId, clock.GetUtcNow(), body?.WinnerUid))
                return ApiErrors.Conflict("no_running_draw", "The game has no running draw to end");
            return Results.Json(new JsonObject { ["ended"] = ended, ["current"] = draws.CurrentEventId(gameId, clock.GetUtcNow()) });
        });
        admin.MapPatch("/draws/{gameId}", (string gameId, TermsBody body, DrawService draws) =>
        {
            if (!draws.Games.Contains(gameId, StringComparer.Ordinal))
                return ApiErrors.NotFound("No draws run for that game");
            var jackpots = Lines(body.Jackpots, prize: false);
            var runnersUp = Lines(body.RunnersUp, prize: false);
            var prizes = Lines(body.Prizes, prize: true);
            // The ?? chain stops at the first problem, so the reply names one error even if
            // several values are wrong. Absent values yield null and pass. The upper bound for the
            // length is 60 * 24 * 31 = 44640 minutes, or 31 days.
            var problem = (body.EventLengthMinutes is { } m && m is < 1 or > 60 * 24 * 31 ? "\"eventLengthMinutes\" is 1 to 44640" : null)
                ?? (body.ClaimWindowDays is { } d && d is < 1 or > 365 ? "\"claimWindowDays\" is 1 to 365" : null)
                ?? (body.JackpotCap is { } c && c is < 0 or > DrawTerms.MaxAmount ? "\"jackpotCap\" is a number of sats" : null)
                ?? DrawTerms.LinesError(jackpots, "jackpots") ?? DrawTerms.LinesError(runnersUp, "runnersUp") ?? DrawTerms.LinesError(prizes, "prizes");
            if (problem is not null)
                return ApiErrors.BadRequest(problem);
            // Only supplied terms go into the change set: a body with just "jackpotCap": 5
            // produces an object with that single key.
            var changes = new JsonObject();
            if (body.EventLengthMinutes is { } minutes)
                changes["eventLengthMinutes"] = minutes;
            if (jackpots is not null)
                changes["jackpots"] = DrawTerms.WriteLines(jackpots, "amount");
            if (runnersUp is not null)
                changes["runnersUp"] = DrawTerms.WriteLines(runnersUp, "amount");
            if (prizes is not null)
                changes["prizes"] = DrawTerms.WriteLines(prizes, "prize");
            if (body.JackpotCap is { } cap)
                changes["jackpotCap"] = cap;
            if (body.ClaimWindowDays is { } days)
                changes["claimWindowDays"] = days;
            draws.ChangeTerms(gameId, changes);
            // Terms are read back after the change, so the reply shows the complete set, including
            // values the request did not mention.
            var terms = draws.TermsFor(gameId);
            return Results.Json(new JsonObject
            {
                ["eventLengthMinutes"] = terms.Length.TotalMinutes,
                ["jackpots"] = DrawTerms.WriteLines(terms.Jackpots, "amount"),
                ["runnersUp"] = DrawTerms.WriteLines(terms.RunnersUp, "amount"),
                ["prizes"] = DrawTerms.WriteLines(terms.Prizes, "prize"),
                ["jackpotCap"] = terms.JackpotCap,
                ["claimWindowDays"] = terms.ClaimWindowDays,
            });
        });
        admin.MapPost("/entries", (EntryBody body, DrawService draws, RealtimeDatabase realtime, DevClock clock) =>
        {
            if (!ServiceIds.IsValid(body.Uid) || !ServiceIds.IsValid(body.GameId))
                return ApiErrors.BadRequest("\"uid\" and \"gameId\" are ids (letters, digits, _ and -)");
            // Tickets is a long, so a number above 2147483647 can still be read from the body and
            // is refused here with a clear message, as are zero and negatives.
            if (body.Tickets is < 1 or > int.MaxValue)
                return ApiErrors.BadRequest("\"tickets\" is a positive whole number");
            if (draws.CurrentEventId(body.GameId!, clock.GetUtcNow()) is not { } eventId)
                return ApiErrors.Conflict("no_running_draw", "The game has no running draw");
            // Credit returns the figure that the reply reports as "totalPlayerTickets".
            var total = EntryCredit.Credit(realtime.Main, eventId, body.Uid!, body.Tickets);
            return Results.Json(new JsonObject { ["eventId"] = eventId, ["totalPlayerTickets"] = total });
        });
        return app;
    }

    /// <summary>
    /// A null list stays null, which the caller reads as "not supplied". A missing amount becomes
    /// 0: a "prizes" line with count 3 and only "amount" 500 turns into PrizeLine(3, 0), which is
    /// what LinesError then judges.
    /// </summary>
    private static List<PrizeLine>? Lines(List<LineBody>? lines, bool prize) =>
        lines?.Select(l => new PrizeLine(l.Count, (prize ? l.Prize : l.Amount) ?? 0)).ToList();
}
