/*
 * Maps the league routes onto LeagueGroups, LeagueRounds and LeagueCatalogue: the handlers check
 * ids and bodies, call one of these and turn the result into JSON. Player routes under /esports
 * act for the uid of the ID token; the /admin/leagues routes need the admin token and take the uid
 * from the path. Group membership, from a read, an assignment or an admin placement, is answered
 * through Answer, which translates the stored league index into the catalogue's current league id.
 * Records set by an admin are first checked and rebuilt by RecordNode.
 */
using System.Text.Json.Nodes;
using Orvane.Server.Hosting;
using Orvane.Server.Jobs;
using Orvane.Server.MainApi;
using Orvane.Server.Scores;

namespace Orvane.Server.Leagues;

/// <summary>
/// The league service under <c>/esports</c>: the leagues' configuration, the player's league data
/// and the daily-group assignment. Every call needs the bearer; a player who never joined is
/// answered in the body (status 404 inside HTTP 200), never with an HTTP error.
/// </summary>
public static class LeagueEndpoints
{
    public sealed class AssignBody
    {
        /// <summary>
        /// As in the other request bodies with required members, the property must be present but
        /// may be null, which is why the handlers test for null again.
        /// </summary>
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
    }

    public sealed class RoundContextBody
    {
        public required string? Type { get; init; }
        public required string? AttemptId { get; init; }
    }

    public sealed class StartRoundBody
    {
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
        /// <summary>
        /// An empty list is a round tied to no daily attempt; one entry ties it to an attempt.
        /// </summary>
        public required List<RoundContextBody>? Contexts { get; init; }
    }

    public sealed class FinishRoundBody
    {
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
        public required string? RoundId { get; init; }
        /// <summary>
        /// An empty list is accepted; only null is refused.
        /// </summary>
        public required List<string>? Moves { get; init; }
        public required JsonObject? AnalyticsData { get; init; }
    }

    public sealed class PlaceBody
    {
        public required string? LeagueId { get; init; }
    }

    /// <summary>A member's record of the day as the admin sets it: the best standard score and the attempts (attempt1 … attempt9).</summary>
    public sealed class RecordBody
    {
        /// <summary>
        /// Optional, unlike the required members above: left out, it is simply missing from the
        /// stored record.
        /// </summary>
        public long? DailyBestScore { get; init; }
        public Dictionary<string, AttemptBody>? Attempts { get; init; }
    }

    /// <summary>One attempt: a score (played), or none (missed); the round's id and start are optional (a missed one without either starts now).</summary>
    public sealed class AttemptBody
    {
        public long? Score { get; init; }
        public string? RoundId { get; init; }
        public long? StartedAt { get; init; }
    }

    public static IServiceCollection AddLeagues(this IServiceCollection services)
    {
        // the bots follow the draws' seed unless they have their own
        services.AddOptions<LeagueSettings>().BindConfiguration("Leagues")
            .PostConfigure<IConfiguration>((settings, configuration) => settings.RandomSeed ??= configuration["Draws:RandomSeed"]);
        services.AddSingleton<LeagueCatalogue>().AddSingleton<LeagueRoundPool>().AddSingleton<LeagueBots>().AddSingleton<LeagueGroups>().AddSingleton<LeagueJob>();
        // Resolves the LeagueJob singleton registered above, so the scheduler and the admin tick
        // work on the same instance.
        services.AddSingleton<IServerJob>(sp => sp.GetRequiredService<LeagueJob>());
        services.AddSingleton<ILeagueStandings, LeagueStandings>();
        services.AddSingleton<LeagueRounds>();
        return services;
    }

    public static IEndpointRouteBuilder MapLeagues(this IEndpointRouteBuilder app)
    {
        var reads = app.MapGroup("/esports").RequireIdToken();
        reads.MapGet("/games/{gameId}/leagues-config", (string gameId, LeagueCatalogue catalogue) =>
            ServiceIds.IsValid(gameId)
                ? Results.Json(new JsonObject { ["status"] = 200, ["msg"] = "ok", ["data"] = catalogue.ConfigurationData() })
                : ApiErrors.BadRequest("gameId is invalid"));
        // A player with no membership is no error here: Answer turns the null into status 404
        // inside HTTP 200.
        reads.MapGet("/user/games/{gameId}/league-data", (HttpContext http, string gameId, LeagueGroups groups, LeagueCatalogue catalogue) =>
            ServiceIds.IsValid(gameId)
                ? Answer(groups.Latest(http.Uid(), gameId), catalogue)
                : ApiErrors.BadRequest("gameId is invalid"));

        // Same prefix and token as the reads, plus idempotency for the calls that change
        // something.
        var writes = app.MapGroup("/esports").RequireIdToken().WithIdempotency();
        writes.MapPost("/user/assign-daily-group", (HttpContext http, AssignBody body, LeagueGroups groups, LeagueCatalogue catalogue) =>
        {
            if (!ServiceIds.IsValid(body.GameId) || !ServiceIds.IsValid(body.PlatformId))
                return ApiErrors.BadRequest("gameId and platformId are required");
            return Answer(groups.Assign(http.Uid(), body.GameId!), catalogue);
        });
        writes.MapPost("/user/start-round", (HttpContext http, StartRoundBody body, LeagueRounds rounds) =>
        {
            // The pattern refuses a null list and one with two or more entries in a single test,
            // and names the list for the code below.
            if (!ServiceIds.IsValid(body.GameId) || body.PlatformId is null || body.Contexts is not { Count: <= 1 } contexts)
                return ApiErrors.BadRequest("gameId, platformId and at most one context are required");
            // Stays null when no context was sent, which tells Start that the round uses no daily
            // attempt.
            int? attempt = null;
            if (contexts.Count == 1)
            {
                // The number is cut from the id, so "attempt7" gives 7. NumberStyles.None lets
                // only digits through, which refuses "attempt+7" and "attempt 7".
                if (contexts[0].Type != "dailyGroupAttempt" || contexts[0].AttemptId is not { } id || !id.StartsWith("attempt", StringComparison.Ordinal)
                    || !int.TryParse(id["attempt".Length..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                    return ApiErrors.BadRequest("A context is a dailyGroupAttempt with an attemptId attempt1 to attempt9");
                attempt = n;
            }

            var start = rounds.Start(http.Uid(), body.GameId!, attempt);
            // A null start is a refusal the app reads from msg, sent as HTTP 200 with null data.
            if (start is null)
                return Results.Json(new JsonObject { ["msg"] = "AttemptUsed", ["data"] = null });
            return RoundAnswers.Start(start);
        });
        writes.MapPost("/user/finish-round", (HttpContext http, FinishRoundBody body, LeagueRounds rounds, Draws.DrawService draws, Realtime.RealtimeDatabase realtime, TimeProvider clock) =>
        {
            if (!ServiceIds.IsValid(body.GameId) || body.PlatformId is null || body.Moves is null || body.RoundId is null)
                return ApiErrors.BadRequest("gameId, platformId, roundId and moves are required");
            // A round id of the wrong form is treated as an unknown round without a lookup, so the
            // player gets the same refusal for both; only a null id is a bad request.
            var finish = ServiceIds.IsValid(body.RoundId) ? rounds.Finish(http.Uid(), body.GameId!, body.RoundId) : RoundFinish.Unknown;
            // Closed is the one outcome that goes on to the finished answer; any other is passed
            // to FinishRefused.
            if (finish != RoundFinish.Closed)
                return RoundAnswers.FinishRefused(finish);
            return RoundAnswers.Finished(draws, realtime, body.GameId!, http.Uid(), clock.GetUtcNow());
        });

        var admin = app.MapGroup("/admin/leagues").RequireAdminToken();
        admin.MapPost("/bots/tick", (LeagueJob job, TimeProvider clock) =>
        {
            // Uses the same clock as the other league routes and answers only after RunNow has
            // returned.
            job.RunNow(clock.GetUtcNow());
            return Results.Json(new { ran = true });
        });
        admin.MapPut("/{gameId}/members/{uid}", (string gameId, string uid, PlaceBody body, LeagueGroups groups, LeagueCatalogue catalogue) =>
        {
            // ById looks in the leagues in force, so a league that exists only under the
            // eleven-league fixture is refused while that is off.
            if (!ServiceIds.IsValid(gameId) || !ServiceIds.IsValid(uid) || catalogue.ById(body.LeagueId) is not { } league)
                return ApiErrors.BadRequest("gameId, uid and a configured leagueId are required");
            // Place takes the league's index, not its id, and the answer maps that index back to
            // an id.
            return Answer(groups.Place(uid, gameId, league.Index), catalogue);
        });
        admin.MapPut("/{gameId}/records/{uid}", (string gameId, string uid, RecordBody body, LeagueGroups groups, Realtime.RealtimeDatabase realtime, TimeProvider clock) =>
        {
            if (!ServiceIds.IsValid(gameId) || !ServiceIds.IsValid(uid))
                return ApiErrors.BadRequest("gameId and uid are required");
            // The body is checked before the membership, so a bad record is a 400 even for a
            // player who is in no group today.
            if (RecordNode(body, clock.GetUtcNow().ToUnixTimeMilliseconds()) is not { } record)
                return ApiErrors.BadRequest("A record has a dailyBestScore and attempts attempt1 to attempt9, with scores from 0 to 2147483647");
            // The day and group come from the player's membership, not from the caller, so a
            // record can only be written into the group the player is in today.
            if (groups.MemberOfDay(uid, gameId, clock.GetUtcNow()) is not { } membership)
                return ApiErrors.NotFound("That player is in no group of the game today");
            realtime.Leagues.Set(LeagueGroups.GroupPath(gameId, membership.DayId, membership.GroupId) + "/records/" + uid, record);
            // A JsonNode can have only one parent, so the answer takes a copy and leaves alone the
            // node that was handed to the database.
            return Results.Json(new JsonObject { ["dayId"] = membership.DayId, ["groupId"] = membership.GroupId, ["record"] = record.DeepClone() });
        });
        return app;
    }

    // the record as the group stores it, or null when a value is out of range
    private static JsonObject? RecordNode(RecordBody body, long nowMs)
    {
        // Null means not given and passes. The test is made on a long, so 2147483648 is refused
        // here and doesn't have to be narrowed first.
        static bool IsScore(long? value) => value is null or (>= 0 and <= int.MaxValue);
        var record = new JsonObject();
        if (!IsScore(body.DailyBestScore))
            return null;
        if (body.DailyBestScore is { } best)
            record["dailyBestScore"] = best;
        var attempts = new JsonObject();
        // A missing attempts object counts as empty. One bad attempt refuses the whole record,
        // since nothing is written until this method has returned.
        foreach (var (key, attempt) in body.Attempts ?? [])
        {
            // Exactly one digit from 1 to 9 may follow "attempt": "attempt9" passes, "attempt0"
            // fails on the digit and "attempt10" on the length. The length test comes before
            // key[^1], so a bare "attempt" is refused before its last letter is looked at.
            if (!key.StartsWith("attempt", StringComparison.Ordinal) || key.Length != "attempt".Length + 1 || key[^1] is < '1' or > '9'
                || attempt is null || !IsScore(attempt.Score) || attempt.StartedAt is < 0 || (attempt.RoundId is { } id && !ServiceIds.IsValid(id)))
                return null;
            // Only the values given are copied, so an attempt with a start but no score stays
            // recognisable as missed.
            var node = new JsonObject();
            if (attempt.RoundId is { } roundId)
                node["roundId"] = roundId;
            if (attempt.StartedAt is { } startedAt)
                node["startedAt"] = startedAt;
            if (attempt.Score is { } score)
                node["score"] = score;
            // an attempt with nothing in it would not be stored (it would read as not played): it was started now and missed
            if (node.Count == 0)
                node["startedAt"] = nowMs;
            attempts[key] = node;
        }

        // An empty attempts object is left out. A body with no values at all therefore gives an
        // empty record, which is still valid; null is kept for refusals.
        if (attempts.Count > 0)
            record["attempts"] = attempts;
        return record;
    }

    private static IResult Answer(LeagueGroups.Membership? membership, LeagueCatalogue catalogue)
    {
        // The index may come from a time when more leagues were in force: a membership with index
        // 7 is answered as not joined while only five leagues apply, where indexing the list would
        // throw.
        if (membership is null || membership.LeagueIndex >= catalogue.Leagues.Count)
            return Results.Json(new JsonObject { ["status"] = 404, ["msg"] = "not joined", ["data"] = null });
        return Results.Json(new JsonObject
        {
            ["status"] = 200,
            ["msg"] = "ok",
            ["data"] = new JsonObject
            {
                ["leagueId"] = catalogue.Leagues[membership.LeagueIndex].LeagueId,
                ["dailyGroup"] = new JsonObject { ["dayId"] = membership.DayId, ["id"] = membership.GroupId },
            },
        });
    }
}
