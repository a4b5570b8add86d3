using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Surveys;

public sealed class SurveyApiTests : IAsyncLifetime
{
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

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
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z\z"), (string)job["expiresIn"]!);
        Assert.StartsWith("¿Esta forma es", (string)job["question"]!, StringComparison.Ordinal);
        using var images = new HttpClient();
        using var image = await images.GetAsync(new Uri((string)job["mediaUrl"]!), Ct);
        Assert.Equal(("image/png", (byte)0x89), (image.Content.Headers.ContentType!.MediaType, (await image.Content.ReadAsByteArrayAsync(Ct))[0]));

        var stolen = await otherClient.SendJsonAsync(HttpMethod.Post, "quibo/complete", Completion(task, "complete", 1), cancellationToken: Ct);
        var done = await client.SendJsonAsync(HttpMethod.Post, "quibo/complete", Completion(task, "complete", 1), cancellationToken: Ct);
        var repeated = await client.SendJsonAsync(HttpMethod.Post, "quibo/complete", Completion(task, "cancelled", 0), cancellationToken: Ct);

        Assert.Equal((HttpStatusCode.OK, "rejected"), (stolen.Status, (string)stolen.Body!["status"]!));
        Assert.Equal((HttpStatusCode.OK, "completed"), (done.Status, (string)done.Body!["status"]!));
        Assert.Equal((HttpStatusCode.OK, "completed"), (repeated.Status, (string)repeated.Body!["status"]!));
    }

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
}
