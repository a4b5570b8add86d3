/*
 * Follows survey tasks through the quibo endpoints: a player fetches a task, sends a completion
 * and gets a verdict. The tests cover who may complete a task, which completions are rejected, and
 * how bans, resets, housekeeping and the no-task fixture change what is handed out. Completion
 * builds the request body from a fetched task, and TaskAsync and CompleteAsync wrap the two calls.
 * Every test case has its own server, and time passes through AdvanceClockAsync.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvane.Testing.Auth;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Surveys;

public sealed class SurveyApiTests : IAsyncLifetime
{
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Answers the first "answered" jobs of the task, so a number below the job count gives an
    /// unfinished completion. The user id and the times are nonsense on purpose of the check: a
    /// completion carrying them is still accepted below, so the verdict cannot rest on them. Ids
    /// are copied as strings because a JsonNode can have just one parent.
    /// </summary>
    private static JsonObject Completion(JsonNode task, string status, int answered) => new()
    {
        ["environment"] = "production",
        ["taskId"] = (string)task["taskId"]!,
        ["userId"] = "whoever",
        ["status"] = status,
        ["requestedAtUnixMs"] = 1,
        ["startedAtUnixMs"] = long.MinValue / 2,
        ["finishedAtUnixMs"] = 3,
        ["answers"] = new JsonArray([.. task["jobs"]!.AsArray().Take(answered).Select(j => (JsonNode)new JsonObject
        {
            ["jobId"] = (string)j!["jobId"]!,
            ["answer"] = true,
            ["startedAtUnixMs"] = 1,
            ["finishedAtUnixMs"] = 2,
        })]),
    };

    [Fact]
    public async Task A_task_has_image_questions_whose_pictures_load_and_a_completion_gets_one_verdict_for_its_own_player_only()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var other = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        using var otherClient = _server.ClientWithToken(other.IdToken);

        // a differing userId in the query is not the player
        var task = (await client.SendJsonAsync(HttpMethod.Get, $"quibo/task?environment=production&language=es&gameId=pellam&platformId=desktop-android&userId={other.Uid}", cancellationToken: Ct)).Body!;
        Assert.Equal("started", (string)task["status"]!);
        var job = task["jobs"]![0]!;
        Assert.Equal(("boolean", "image"), ((string)job["type"]!, (string)job["mediaType"]!));
        // The pattern asks for exactly three fraction digits and a Z. It ends in \z because $
        // would also accept a trailing newline.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z\z"), (string)job["expiresIn"]!);
        // The task was asked for with language=es, so the question has to come in Spanish.
        Assert.StartsWith("¿Esta forma es", (string)job["question"]!, StringComparison.Ordinal);
        // A plain client without a token, so the picture must load from its address alone. A PNG
        // file starts with the byte 0x89.
        using var images = new HttpClient();
        using var image = await images.GetAsync(new Uri((string)job["mediaUrl"]!), Ct);
        Assert.Equal(("image/png", (byte)0x89), (image.Content.Headers.ContentType!.MediaType, (await image.Content.ReadAsByteArrayAsync(Ct))[0]));

        // The order matters. The other player's attempt comes first and must not use up the task,
        // so the owner can still complete it. The third call then contradicts the second with
        // "cancelled" and no answers.
        var stolen = await otherClient.SendJsonAsync(HttpMethod.Post, "quibo/complete", Completion(task, "complete", 1), cancellationToken: Ct);
        var done = await client.SendJsonAsync(HttpMethod.Post, "quibo/complete", Completion(task, "complete", 1), cancellationToken: Ct);
        var repeated = await client.SendJsonAsync(HttpMethod.Post, "quibo/complete", Completion(task, "cancelled", 0), cancellationToken: Ct);

        Assert.Equal((HttpStatusCode.OK, "rejected"), (stolen.Status, (string)stolen.Body!["status"]!));
        Assert.Equal((HttpStatusCode.OK, "completed"), (done.Status, (string)done.Body!["status"]!));
        // The first verdict stands: the repeat is answered "completed" again, not judged anew.
        Assert.Equal((HttpStatusCode.OK, "completed"), (repeated.Status, (string)repeated.Body!["status"]!));
    }

    /// <summary>
    /// The task has two questions, so the rows are a cancelled task, a completion without answers,
    /// and an unknown status with one answer of two.
    /// </summary>
    [Theory]
    [InlineData("cancelled", 0)]
    [InlineData("complete", 0)]
    [InlineData("bogus", 1)]
    public async Task A_cancelled_or_unfinished_task_is_rejected_with_a_200(string status, int answered)
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        // the second task of a player has two questions
        await client.SendJsonAsync(HttpMethod.Get, "quibo/task?language=en", cancellationToken: Ct);
        // This is the player's second fetch; the count below makes sure that one answer really
        // leaves the task unfinished.
        var task = (await client.SendJsonAsync(HttpMethod.Get, "quibo/task?language=en", cancellationToken: Ct)).Body!;
        Assert.Equal(2, task["jobs"]!.AsArray().Count);

        var answer = await client.SendJsonAsync(HttpMethod.Post, "quibo/complete", Completion(task, status, answered), cancellationToken: Ct);

        Assert.Equal((HttpStatusCode.OK, "rejected"), (answer.Status, (string)answer.Body!["status"]!));
    }

    [Fact]
    public async Task A_banned_player_gets_banned_in_place_of_a_task()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        using var admin = _server.AdminClient();
        Assert.Equal(HttpStatusCode.OK, (await admin.SendJsonAsync(HttpMethod.Put, $"admin/survey/bans/{player.Uid}", cancellationToken: Ct)).Status);

        var answer = await client.SendJsonAsync(HttpMethod.Get, "quibo/task?language=en", cancellationToken: Ct);

        Assert.Equal("banned", (string)answer.Body!["status"]!);
    }

    /// <summary>
    /// Returns the body whatever its status, so callers can also read "banned" or "none" from it.
    /// </summary>
    private static async Task<JsonNode> TaskAsync(HttpClient client) =>
        (await client.SendJsonAsync(HttpMethod.Get, "quibo/task?environment=production&language=en&gameId=pellam&platformId=desktop-android", cancellationToken: Ct)).Body!;

    /// <summary>
    /// Answers all the jobs of the task, so a "rejected" from here is not due to missing answers.
    /// </summary>
    private static async Task<string> CompleteAsync(HttpClient client, JsonNode task) =>
        (string)(await client.SendJsonAsync(HttpMethod.Post, "quibo/complete", Completion(task, "complete", task["jobs"]!.AsArray().Count), cancellationToken: Ct)).Body!["status"]!;

    [Fact]
    public async Task Housekeeping_forgets_tasks_issued_a_day_ago_and_keeps_younger_ones()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var first = _server.ClientWithToken(player.IdToken);
        var old = await TaskAsync(first);
        // At the end the old task is 24 hours and one second old, the young one an hour and one
        // second. The day's limit falls between them.
        await _server.AdvanceClockAsync(TimeSpan.FromHours(23).TotalSeconds, Ct);
        // The token is refreshed after each jump of the clock, because ID tokens are issued for a
        // limited time.
        using var later = _server.ClientWithToken(await _server.RefreshIdTokenAsync(player, Ct));
        var young = await TaskAsync(later);

        await _server.AdvanceClockAsync(TimeSpan.FromHours(1).TotalSeconds + 1, Ct);
        using var client = _server.ClientWithToken(await _server.RefreshIdTokenAsync(player, Ct));
        // Tasks are forgotten by the housekeeping job, so it has to run after the last jump and
        // before the completions.
        await _server.RunJobsAsync(Ct);

        Assert.Equal("rejected", await CompleteAsync(client, old));
        Assert.Equal("completed", await CompleteAsync(client, young));
    }

    [Fact]
    public async Task A_reset_starts_the_player_s_tasks_afresh_and_keeps_a_ban()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var client = _server.ClientWithToken(player.IdToken);
        using var admin = _server.AdminClient();
        var first = await TaskAsync(client);
        var second = await TaskAsync(client);
        // The two tasks must differ, or the comparison after the reset could not tell a fresh
        // start from a third task.
        Assert.NotEqual(Questions(first), Questions(second));
        await admin.SendJsonAsync(HttpMethod.Put, $"admin/survey/bans/{player.Uid}", cancellationToken: Ct);

        var reset = await admin.SendJsonAsync(HttpMethod.Post, $"admin/survey/{player.Uid}/reset", cancellationToken: Ct);

        Assert.Equal(HttpStatusCode.OK, reset.Status);
        // Checked before the ban is lifted, which shows that the reset itself left it in place.
        Assert.Equal("banned", (string)(await TaskAsync(client))["status"]!);
        await admin.SendJsonAsync(HttpMethod.Delete, $"admin/survey/bans/{player.Uid}", cancellationToken: Ct);
        var again = await TaskAsync(client);
        // The player's sequence begins again with the same questions as the first task.
        Assert.Equal(Questions(first), Questions(again));
        // The questions match again, but the task fetched before the reset has been forgotten and
        // its completion no longer counts.
        Assert.Equal("rejected", await CompleteAsync(client, first));
        // %20 decodes to a space, and a player id containing one is answered with BadRequest.
        Assert.Equal(HttpStatusCode.BadRequest, (await admin.SendJsonAsync(HttpMethod.Post, "admin/survey/bad%20id/reset", cancellationToken: Ct)).Status);
    }

    [Fact]
    public async Task The_no_task_fixture_gives_nobody_a_task_until_the_base_seed_returns()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        var banned = await _server.IssueIdentityAsync(cancellationToken: Ct);
        using var admin = _server.AdminClient();
        await admin.SendJsonAsync(HttpMethod.Put, $"admin/survey/bans/{banned.Uid}", cancellationToken: Ct);

        Assert.Equal(HttpStatusCode.OK, (await admin.SendJsonAsync(HttpMethod.Post, "admin/seed", new JsonObject { ["name"] = "no-task" }, cancellationToken: Ct)).Status);
        // The fixture and the ban both have to outlast a restart, and the ID tokens issued before
        // it are used again after it.
        await _server.RestartAsync();

        using var client = _server.ClientWithToken(player.IdToken);
        using var bannedClient = _server.ClientWithToken(banned.IdToken);
        Assert.Equal("none", (string)(await TaskAsync(client))["status"]!);
        // A ban takes precedence over the fixture: this player is told "banned", not "none".
        Assert.Equal("banned", (string)(await TaskAsync(bannedClient))["status"]!);
        using var adminAgain = _server.AdminClient();
        await adminAgain.SendJsonAsync(HttpMethod.Post, "admin/seed", new JsonObject { ["name"] = "base" }, cancellationToken: Ct);
        Assert.Equal("started", (string)(await TaskAsync(client))["status"]!);
    }

    /// <summary>
    /// Joins the question texts in order, so two tasks can be compared by content even though their
    /// ids differ.
    /// </summary>
    private static string Questions(JsonNode task) => string.Join("|", task["jobs"]!.AsArray().Select(j => (string)j!["question"]!));
}
