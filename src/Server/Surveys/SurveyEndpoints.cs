/*
 * Registers the survey task store and image drawer as singletons and maps the HTTP routes that use
 * them. AddSurveys has to run before the host is built, or the handlers in MapSurveys have no
 * services to receive. A task request hands the bearer's uid to SurveyTasks, which builds image
 * links leading back to the media route here. The completion sends back job ids for SurveyTasks to
 * compare with the issued set, and the admin routes act on the uid in the path.
 */
using System.Text.Json.Nodes;
using Orvane.Server.Hosting;
using Orvane.Server.MainApi;

namespace Orvane.Server.Surveys;

/// <summary>
/// The survey-task service under <c>/quibo</c>: a task for the bearer's player, its images, and
/// the completion. A refusal is always HTTP 200 with status "rejected" in the body: the client
/// counts a failed completion as a success, so only that answer withholds the reward.
/// </summary>
public static class SurveyEndpoints
{
    public sealed class CompleteBody
    {
        public required string? Environment { get; init; }
        public required string? TaskId { get; init; }
        public required string? UserId { get; init; }
        public required string? Status { get; init; }
        public required long RequestedAtUnixMs { get; init; }
        public required long StartedAtUnixMs { get; init; }
        public required long FinishedAtUnixMs { get; init; }
        public required List<AnswerBody>? Answers { get; init; }
        public string? CancelledQuestionId { get; init; }
    }

    public sealed class AnswerBody
    {
        public required string? JobId { get; init; }
        public bool? Answer { get; init; }
        public long StartedAtUnixMs { get; init; }
        public long FinishedAtUnixMs { get; init; }
    }

    public static IServiceCollection AddSurveys(this IServiceCollection services)
    {
        services.AddSingleton<SurveyTasks>().AddSingleton<SurveyImages>();
        return services;
    }

    public static IEndpointRouteBuilder MapSurveys(this IEndpointRouteBuilder app)
    {
        // the player is the bearer's; a differing userId in the query changes nothing
        app.MapGroup("/quibo").RequireIdToken().MapGet("/task", (HttpContext http, string? language, SurveyTasks tasks) =>
        {
            var mediaBase = $"{http.Request.Scheme}://{http.Request.Host}/quibo/media/";
            // One to eight ASCII letters pass and are lower-cased, so "EN" becomes "en"; "pt-BR"
            // fails on its hyphen and becomes null, for which SurveyTasks words the questions in
            // English.
            var lang = language is { Length: > 0 and <= 8 } && language.All(char.IsAsciiLetter) ? language.ToLowerInvariant() : null;
            return Results.Json(tasks.Issue(http.Uid(), lang, mediaBase));
        });
        app.MapGroup("/quibo").RequireIdToken().WithIdempotency().MapPost("/complete", (HttpContext http, CompleteBody body, SurveyTasks tasks) =>
        {
            // Refused before the store is asked, so no verdict is recorded and a later valid
            // completion of the task can still succeed.
            if (!ServiceIds.IsValid(body.TaskId) || body.Status is not ("complete" or "cancelled"))
                return Results.Json(new JsonObject { ["status"] = "rejected" });
            // What counts is that a question was answered, not whether with true or false.
            // SurveyTasks compares the ids as a set: for jobs t1-0 and t1-1, both in either order
            // complete the task, while t1-0 alone gets it rejected for good.
            var answered = (body.Answers ?? []).Where(a => a.Answer.HasValue && a.JobId is not null).Select(a => a.JobId!).ToList();
            // A cancellation goes through too, so that its "rejected" is stored and a later
            // "complete" for the same task gets that same answer.
            return Results.Json(new JsonObject { ["status"] = tasks.Complete(http.Uid(), body.TaskId!, body.Status == "complete", answered) });
        });
        app.MapGet("/quibo/media/{file}", (string file, SurveyImages images) =>
            images.Find(file) is { } png ? Results.File(png, "image/png") : Results.NotFound());

        var admin = app.MapGroup("/admin/survey").RequireAdminToken();
        admin.MapPut("/bans/{uid}", (string uid, SurveyTasks tasks) =>
        {
            if (!ServiceIds.IsValid(uid))
                return ApiErrors.BadRequest("uid is invalid");
            tasks.SetBanned(uid, true);
            return Results.Json(new { banned = true });
        });
        admin.MapDelete("/bans/{uid}", (string uid, SurveyTasks tasks) =>
        {
            if (!ServiceIds.IsValid(uid))
                return ApiErrors.BadRequest("uid is invalid");
            tasks.SetBanned(uid, false);
            return Results.Json(new { banned = false });
        });
        admin.MapPost("/{uid}/reset", (string uid, SurveyTasks tasks) =>
        {
            if (!ServiceIds.IsValid(uid))
                return ApiErrors.BadRequest("uid is invalid");
            tasks.Reset(uid);
            return Results.Json(new { reset = true });
        });
        return app;
    }
}
