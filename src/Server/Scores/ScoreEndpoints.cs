/*
 * Maps the play calls and registers the services behind them. Each handler first checks the body,
 * then passes the work to ScoreSubmissions for a score or to Rounds for a start or finish, and
 * wraps the result for the client. A score record is opened before it is submitted, and a finish
 * must close the caller's own round before the ticket total is read. Refusals by the game's rules
 * travel in the body, apart from the bad input answers.
 */
using Microsoft.Extensions.DependencyInjection.Extensions;
using System.Text.Json.Nodes;
using Orvane.Server.Draws;
using Orvane.Server.Hosting;
using Orvane.Server.MainApi;
using Orvane.Server.Realtime;

namespace Orvane.Server.Scores;

/// <summary>
/// The main API's play calls: score submission, round start and round finish, each behind the
/// bearer and applied once per idempotency key. Answers are <c>{data}</c> envelopes, the round
/// start's <c>{msg, data}</c>; bad input gets HTTP 400 and changes nothing.
/// </summary>
public static class ScoreEndpoints
{
    public sealed class SubmitBody
    {
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
        public required List<string>? Data { get; init; }
    }

    public sealed class StartBody
    {
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
    }

    public sealed class FinishBody
    {
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
        public required string? RoundId { get; init; }
        public required List<string>? Moves { get; init; }
    }

    public static IServiceCollection AddScores(this IServiceCollection services)
    {
        services.AddOptions<RoundSettings>().BindConfiguration("Rounds");
        services.AddSingleton<ScoreSubmissions>().AddSingleton<Rounds>();
        // Adds the fallback only if no standings are registered yet, so a league service
        // registered earlier is kept.
        services.TryAddSingleton<ILeagueStandings, NoLeagueStandings>();
        return services;
    }

    public static IEndpointRouteBuilder MapScores(this IEndpointRouteBuilder app)
    {
        var play = app.MapGroup("/v0").RequireIdToken().WithIdempotency();
        play.MapPost("/submit-score", async (HttpContext http, SubmitBody body, ScoreSubmissions scores) =>
        {
            // The form is checked first, so IsKnownGame only sees a well-formed, non-null id.
            if (!ServiceIds.IsValid(body.GameId) || !scores.IsKnownGame(body.GameId!))
                return ApiErrors.BadRequest("Unknown game id");
            // The list pattern takes exactly one element: a null list, an empty one or one of two
            // envelopes is refused.
            if (body.PlatformId is null || body.Data is not [var envelope])
                return ApiErrors.BadRequest("platformId and data (one envelope) are required");
            if (scores.Open(envelope, out var problem) is not { } record)
                return ApiErrors.BadRequest(problem!);
            // An absent header reads as an empty string, which is passed on as null so that
            // requests without a key do not share an empty one.
            var key = http.Request.Headers[Idempotency.HeaderName].ToString();
            var outcome = await scores.SubmitAsync(http.Uid(), body.GameId!, record, Idempotency.RequestOf(http), key.Length > 0 ? key : null);
            // a refusal like the main API's others, still with the player's true total: the client's optimistic raise gives way to it
            if (outcome.Refusal is { } refusal)
                return Results.Json(new JsonObject { ["status"] = 400, ["message"] = refusal, ["data"] = new JsonObject { ["totalPlayerTickets"] = Clamp(outcome.TotalPlayerTickets) } });
            var answer = ScoreSubmissions.Answer(outcome.TotalPlayerTickets);
            return Results.Bytes(answer.Body, answer.ContentType);
        });
        play.MapPost("/user/round/start", (HttpContext http, StartBody body, Rounds rounds, ScoreSubmissions scores) =>
        {
            if (!ServiceIds.IsValid(body.GameId) || !scores.IsKnownGame(body.GameId!) || body.PlatformId is null)
                return ApiErrors.BadRequest("A known gameId and a platformId are required");
            // The cooldown runs from the player's last start in any game. With a 5 s cooldown and
            // a start 2 s ago, the answer is "Cooldown" with 3 seconds and no round is stored.
            return RoundAnswers.Start(rounds.Start(http.Uid(), body.GameId!));
        });
        play.MapPost("/user/round/finish", (HttpContext http, FinishBody body, Rounds rounds, ScoreSubmissions scores, DrawService draws, RealtimeDatabase realtime, DevClock clock) =>
        {
            if (!ServiceIds.IsValid(body.GameId) || !scores.IsKnownGame(body.GameId!) || body.PlatformId is null || body.Moves is null)
                return ApiErrors.BadRequest("A known gameId, a platformId and moves are required");
            // A malformed round id skips the database and counts as Unknown, so it gets the same
            // body status 404 as a round that is not the player's.
            var finish = ServiceIds.IsValid(body.RoundId) ? rounds.Finish(http.Uid(), body.GameId!, body.RoundId!) : RoundFinish.Unknown;
            if (finish != RoundFinish.Closed)
                return RoundAnswers.FinishRefused(finish);
            // Reached only by the finish that closed the round; it reads the current total and
            // adds no tickets, and the moves are only checked for null.
            return RoundAnswers.Finished(draws, realtime, body.GameId!, http.Uid(), clock.GetUtcNow());
        });
        return app;
    }

    /// <summary>
    /// Fits the long total into the answer's int: -5 becomes 0 and 3,000,000,000 becomes
    /// 2,147,483,647, where a bare cast could wrap to a negative number.
    /// </summary>
    private static int Clamp(long tickets) => (int)Math.Clamp(tickets, 0, int.MaxValue);
}
