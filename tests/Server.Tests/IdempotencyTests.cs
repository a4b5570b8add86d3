/*
 * Checks idempotent requests by counting how often a handler really ran. StartAsync builds the app
 * and adds the /idem routes, whose handlers call Apply to raise a counter per caller and route;
 * tests send with PostAsync and compare the answer, the replay header and the counter from
 * Applied. The counters belong to the test instance and not to the app, so they go on counting
 * after StopAsync and StartAsync. Two task sources let a test hold the /idem/slow handler open and
 * know when it has begun.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Hosting;
using Orvane.Server.Security;
using Orvane.Server.Storage;
using Orvane.Testing.Http;

namespace Orvane.Server.Tests;

/// <summary>
/// The server's own composition (services and endpoints) on loopback with one extra route group
/// that opts into idempotency, over a real SQLite file that survives a restart.
/// </summary>
public sealed class IdempotencyTests : IAsyncLifetime
{
    /// <summary>
    /// Unique to each test instance. StopAsync leaves it in place, so a restarted app finds the
    /// same database and secrets; only DisposeAsync deletes it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvane-idem-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Runs per caller and route, under keys such as "alice /idem/score". Requests are handled in
    /// parallel, so it is read and written only under _lock.
    /// </summary>
    private readonly Dictionary<string, int> _applied = [];
    private readonly Lock _lock = new();
    /// <summary>
    /// The /idem/slow handler waits for this. Its continuation runs asynchronously, so the handler
    /// does not go on inside the test's own SetResult call.
    /// </summary>
    private readonly TaskCompletionSource _slowGate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _slowStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebApplication _app = null!;
    private HttpClient _http = null!;

    public async ValueTask InitializeAsync() => await StartAsync();

    public async ValueTask DisposeAsync()
    {
        // Lets go of a slow handler that a failed test left waiting, so that the stop is not held
        // up by it. Try, because the test may have opened the gate already.
        _slowGate.TrySetResult();
        await StopAsync();
        // Pooled connections keep the database file open, so they are released before the folder
        // is deleted.
        SqliteStore.ReleasePooledConnections();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task A_repeated_key_is_applied_once_and_answered_with_the_first_answer()
    {
        var alice = Token("alice");

        var first = await PostAsync("/idem/score", alice, "key-1");
        var again = await PostAsync("/idem/score", alice, "key-1");

        Assert.Equal(1, Applied("alice /idem/score"));
        // The number in the body is the handler's count, so a second run would have answered
        // {"applied":2}.
        Assert.Equal((HttpStatusCode.OK, "{\"applied\":1}"), (first.Status, first.Body));
        Assert.Equal((HttpStatusCode.OK, "{\"applied\":1}"), (again.Status, again.Body));
        Assert.Equal("application/json; charset=utf-8", again.ContentType);
        // The first answer has no replay header; the repeat carries "true".
        Assert.Equal([null, "true"], new[] { first.Replayed, again.Replayed });
    }

    /// <summary>
    /// The test first posts as alice to /idem/score with key-1. Rows that read that same counter
    /// therefore expect 2, and the rows with another caller or route expect 1.
    /// </summary>
    public static TheoryData<string, string, string?, string, int> Distinct => new()
    {
        // second caller, second route, second key, counter read, applications expected
        { "alice", "/idem/score", "key-2", "alice /idem/score", 2 },
        { "bob", "/idem/score", "key-1", "bob /idem/score", 1 },
        { "alice", "/idem/withdraw", "key-1", "alice /idem/withdraw", 1 },
        { "alice", "/idem/score", null, "alice /idem/score", 2 },
    };

    [Theory]
    [MemberData(nameof(Distinct))]
    public async Task Another_key_another_caller_another_route_or_no_key_is_applied_anew(string user, string route, string? key, string counter, int expected)
    {
        await PostAsync("/idem/score", Token("alice"), "key-1");

        var second = await PostAsync(route, Token(user), key);

        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.Null(second.Replayed);
        Assert.Equal(expected, Applied(counter));
    }

    [Fact]
    public async Task Rejections_are_replayed_but_server_failures_run_again()
    {
        var alice = Token("alice");

        // The refusal text holds the run count, so equal bodies show that the first answer was
        // given again.
        var refused = await PostAsync("/idem/refuse", alice, "k");
        var refusedAgain = await PostAsync("/idem/refuse", alice, "k");
        await PostAsync("/idem/crash", alice, "k");
        // A 500 is not kept as the key's answer, so the same key runs the handler a second time.
        // Key "k" was also used on /idem/refuse, which does not matter, as keys count per route.
        var crashedAgain = await PostAsync("/idem/crash", alice, "k");

        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest), (refused.Status, refusedAgain.Status));
        Assert.Equal(refused.Body, refusedAgain.Body);
        Assert.Equal(1, Applied("alice /idem/refuse"));
        Assert.Equal(HttpStatusCode.InternalServerError, crashedAgain.Status);
        Assert.Equal(2, Applied("alice /idem/crash"));
    }

    [Fact]
    public async Task A_repeat_that_arrives_while_the_first_still_runs_waits_for_its_answer()
    {
        var alice = Token("alice");

        var first = PostAsync("/idem/slow", alice, "k");
        // Sends the repeat only when the first request is inside the handler; otherwise either of
        // the two could be the one that runs.
        await _slowStarted.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        var repeat = PostAsync("/idem/slow", alice, "k");
        _slowGate.SetResult();

        var answers = await Task.WhenAll(first, repeat).WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        Assert.Equal(1, Applied("alice /idem/slow"));
        // The slow answer contains a new Guid for each run, so equal bodies can only come from a
        // single run.
        Assert.Equal(answers[0].Body, answers[1].Body);
    }

    [Fact]
    public async Task A_request_that_runs_long_holds_up_only_repeats_of_its_own_key()
    {
        var alice = Token("alice");

        var slow = PostAsync("/idem/slow", alice, "k");
        await _slowStarted.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        // so many other keys that some would share a gate with the slow one, were gates shared
        var others = await Task.WhenAll(Enumerable.Range(0, 600).Select(i => PostAsync("/idem/score", alice, "other-" + i)))
            .WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        // Read before the gate opens, as afterwards it would say nothing. Had the other 600
        // requests queued behind the slow one, the wait above would have run out after 30 seconds.
        var stillRunning = !slow.IsCompleted;
        _slowGate.SetResult();
        await slow.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

        Assert.All(others, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
        Assert.Equal(600, Applied("alice /idem/score"));
        Assert.True(stillRunning);
    }

    [Fact]
    public async Task The_first_answer_survives_a_restart_of_the_server()
    {
        var alice = Token("alice");
        await PostAsync("/idem/score", alice, "key-1");

        await StopAsync();
        await StartAsync();
        // The token is issued anew by the restarted app, and the stored answer is still found: it
        // hangs on the caller's uid, not on the token.
        var again = await PostAsync("/idem/score", Token("alice"), "key-1");

        Assert.Equal(("{\"applied\":1}", "true"), (again.Body, again.Replayed));
        Assert.Equal(1, Applied("alice /idem/score"));
    }

    /// <summary>
    /// An empty key, one with a space, and one a single character over the limit;
    /// The_longest_key_is_accepted covers the limit itself.
    /// </summary>
    public static TheoryData<string> MalformedKeys => ["", "with space", new string('k', Idempotency.MaxKeyLength + 1)];

    [Theory]
    [MemberData(nameof(MalformedKeys))]
    public async Task A_malformed_key_is_refused_before_anything_runs(string key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/idem/score");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token("alice"));
        // Adds the value as it stands, without the client's own header checks, so that the server
        // is the one to judge it.
        request.Headers.TryAddWithoutValidation(Idempotency.HeaderName, key);

        using var response = await _http.SendAsync(request, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, Applied("alice /idem/score"));
    }

    [Fact]
    public void The_longest_key_is_accepted() => Assert.True(Idempotency.IsValidKey(new string('k', Idempotency.MaxKeyLength)));

    /// <summary>
    /// Used for the first start and for restarts, always on the same folder. That folder must exist
    /// before the secrets and the store are opened in it; creating it again does nothing.
    /// </summary>
    private async Task StartAsync()
    {
        var options = new ServerOptions { DataFolder = _folder };
        Directory.CreateDirectory(_folder);
        var builder = LoopbackHttpApp.CreateBuilder();
        ServerProgram.AddServices(builder.Services, options, new DevClock(TimeProvider.System), ServerSecrets.LoadOrCreate(_folder), new SqliteStore(_folder));
        _app = builder.Build();
        ServerProgram.MapEndpoints(_app);

        // Handlers take the caller from http.Uid(), so the group demands an id token, and answers
        // are kept apart by caller.
        var group = _app.MapGroup("/idem").RequireIdToken().WithIdempotency();
        group.MapPost("/score", (HttpContext http) => Results.Json(new { applied = Apply(http, "/idem/score") }));
        group.MapPost("/withdraw", (HttpContext http) => Results.Json(new { applied = Apply(http, "/idem/withdraw") }));
        group.MapPost("/refuse", (HttpContext http) => ApiErrors.BadRequest("refused " + Apply(http, "/idem/refuse")));
        group.MapPost("/crash", (HttpContext http) =>
        {
            // Counts before failing, so that each failed run is seen by the test.
            Apply(http, "/idem/crash");
            return Results.StatusCode(500);
        });
        group.MapPost("/slow", async (HttpContext http) =>
        {
            var applied = Apply(http, "/idem/slow");
            // Try, because a wrongly repeated run would otherwise throw here instead of showing up
            // in the count.
            _slowStarted.TrySetResult();
            await _slowGate.Task;
            return new { applied, at = Guid.NewGuid() };
        });

        await _app.StartAsync();
        // The address is known only once the app listens, so each start needs a new client.
        _http = new HttpClient { BaseAddress = LoopbackHttpApp.AddressOf(_app), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Ends the app and its client but leaves the folder and the counters, which the restart test
    /// relies on.
    /// </summary>
    private async Task StopAsync()
    {
        _http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Returns the count including this run, so the first call for a caller and route gives 1.
    /// </summary>
    private int Apply(HttpContext http, string route)
    {
        lock (_lock)
        {
            var counter = http.Uid() + " " + route;
            _applied[counter] = _applied.GetValueOrDefault(counter) + 1;
            return _applied[counter];
        }
    }

    /// <summary>
    /// A caller and route that never ran give 0, which the malformed key test expects.
    /// </summary>
    private int Applied(string counter)
    {
        lock (_lock)
        {
            return _applied.GetValueOrDefault(counter);
        }
    }

    private string Token(string uid) => _app.Services.GetRequiredService<IdTokens>().Issue(uid, TimeSpan.FromHours(1));

    /// <summary>
    /// A null key sends no header at all, which differs from an empty one. Replayed is null if the
    /// answer has no replay header, and Single throws if it has more than one value.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body, string? ContentType, string? Replayed)> PostAsync(string path, string token, string? key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(new { score = 12 }) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (key is not null)
            request.Headers.TryAddWithoutValidation(Idempotency.HeaderName, key);
        using var response = await _http.SendAsync(request, TestContext.Current.CancellationToken);
        var body = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        var replayed = response.Headers.TryGetValues(Idempotency.ReplayedHeaderName, out var values) ? values.Single() : null;
        return (response.StatusCode, body, response.Content.Headers.ContentType?.ToString(), replayed);
    }
}
