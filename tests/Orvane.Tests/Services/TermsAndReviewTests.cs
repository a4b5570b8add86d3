/*
 * Covers the text of an event's terms and the request for a store review. A loopback HTTP app
 * answers from a table that a test fills, and a terms service pointed at it publishes its text to
 * a list, so a test compares the whole sequence a player would see. Refreshing starts a job and
 * returns at once, so tests wait for the captured log's job-ended lines before they read the list.
 * One test replaces the loopback with the event service in process, and the review test keeps its
 * history in a temporary folder.
 */
namespace Orvane.Tests.Services;

using Microsoft.AspNetCore.Http;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Platform.Backend;
using Orvane.Platform.Review;
using Orvane.Review;
using Orvane.Terms;
using System.Text.Json.Nodes;
using Orvane.Testing.Http;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;
using Orvane.Tests.Core;

public sealed class TermsAndReviewTests : IAsyncLifetime
{
    private readonly CapturedSinks _sinks = new();
    private readonly Alert _alert = new();
    /// <summary>
    /// Keyed by path without query and read when a request arrives, so a test can fill it after the
    /// server has started. A path with no entry is answered 204 with no body.
    /// </summary>
    private readonly Dictionary<string, (int Status, string Body)> _answers = new(StringComparer.Ordinal);
    private LoopbackHttpApp _events = null!;
    private RequestDispatcher _dispatcher = null!;
    private TermsConditionsService _terms = null!;
    /// <summary>
    /// Subscribing delivers the current value at once, so the first element is the empty text from
    /// before any refresh.
    /// </summary>
    private readonly List<string> _shown = [];

    public async ValueTask InitializeAsync()
    {
        _events = await LoopbackHttpApp.StartAsync(async (request, context) =>
        {
            var key = request.PathAndQuery.Split('?')[0];
            var (status, body) = _answers.GetValueOrDefault(key, (204, ""));
            context.Response.StatusCode = status;
            // A 204 response may not carry a body, so an empty text is not written at all.
            if (body.Length > 0)
                await context.Response.WriteAsync(body);
        });
        _dispatcher = new RequestDispatcher(new NoConnectionHandler(), new WorksInProgress());
        _terms = new TermsConditionsService(_dispatcher, new JobRunner(_alert), _events.Url("/event"), "plain");
        _terms.TermsText.Subscribe(_shown.Add);
    }

    /// <summary>
    /// The dispatcher goes before the server it calls, and the sinks go last, so they are still in
    /// place while the others shut down.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _dispatcher.Dispose();
        await _events.DisposeAsync();
        _sinks.Dispose();
    }

    private static string Loading => BundledStrings.ForKey(OrvaneStrings.Main, TermsConditionsService.LoadingKey);

    private string Backup(string eventId) => BundledStrings.ForKey(OrvaneStrings.Main, TermsConditionsService.BackupInstructionsKey) + "\n \n" + _terms.TermsAndConditionsUrl(eventId);

    /// <summary>
    /// Fits a refresh that really goes to the server: with requestsBefore 2 it waits for the third
    /// request and the third job-ended line. A refresh answered from the kept text sends nothing,
    /// and the wait would time out.
    /// </summary>
    private async Task ShowAsync(string eventId, int requestsBefore)
    {
        _terms.RefreshTermsConditions(eventId);
        await _events.WaitForRequestAsync(requestsBefore + 1, TimeSpan.FromSeconds(5));
        await _sinks.Log.WaitForAsync("Info Job get_terms_and_conditions ended", requestsBefore + 1);
    }

    [Fact]
    public Task The_same_event_costs_one_request_and_a_b_a_costs_three_with_the_loading_text_between() => PumpedContext.RunAsync(async () =>
    {
        _answers["/event/v0/event/A/terms"] = (200, "Terms of A");
        _answers["/event/v0/event/B/terms"] = (200, "Terms of B");

        await ShowAsync("A", 0);
        // A's text is still kept, so it is published again with no request and no loading text,
        // and the next call still counts from 1.
        _terms.RefreshTermsConditions("A");
        await ShowAsync("B", 1);
        // B's text has replaced A's, so going back to A costs the third request.
        await ShowAsync("A", 2);

        Assert.Equal(3, _events.Received.Count);
        Assert.Equal("/event/v0/event/A/terms?format=plain&platform=play", _events.Received[0].PathAndQuery);
        Assert.Null(_events.Received[0].Header("Authorization"));
        // In order: the initial empty text, A loaded, A repeated from the kept text, B loaded,
        // then A loaded again.
        Assert.Equal(["", Loading, "Terms of A", "Terms of A", Loading, "Terms of B", Loading, "Terms of A"], _shown);
    });

    /// <summary>
    /// The first two rows are answers without a text. The last two are refusals whose bodies must
    /// not reach the player.
    /// </summary>
    [Theory]
    [InlineData(204, "")]
    [InlineData(200, "")]
    [InlineData(404, "not here")]
    [InlineData(500, "broken")]
    public Task A_missing_text_or_a_refused_request_shows_the_backup_instructions_never_the_fatal_alert(int status, string body) => PumpedContext.RunAsync(async () =>
    {
        _answers["/event/v0/event/E1/terms"] = (status, body);

        await ShowAsync("E1", 0);

        Assert.Equal(Backup("E1"), _shown[^1]);
        Assert.Empty(_alert.Messages);
        // nothing was kept: the next opening asks again
        await ShowAsync("E1", 1);
        Assert.Equal(2, _events.Received.Count);
    });

    [Fact]
    public Task The_event_id_is_one_escaped_path_segment() => PumpedContext.RunAsync(async () =>
    {
        // The slash and the question mark must come out as %2F and %3F. Left as they are, the id
        // would add path segments or begin the query early.
        await ShowAsync("../admin?x=1", 0);

        Assert.Equal("/event/v0/event/..%2Fadmin%3Fx=1/terms?format=plain&platform=play", _events.Received[0].PathAndQuery);
    });

    [Fact]
    public Task A_busy_runner_shows_the_backup_instructions_instead_of_another_event_s_text() => PumpedContext.RunAsync(async () =>
    {
        _answers["/event/v0/event/A/terms"] = (200, "Terms of A");
        await ShowAsync("A", 0);
        // A runner of its own, so the blocking job holds up this service and not the one in the
        // fixture.
        var runner = new JobRunner(_alert);
        var busy = new TaskCompletionSource();
        var terms = new TermsConditionsService(_dispatcher, runner, _events.Url("/event"), "plain");
        var shown = new List<string>();
        terms.TermsText.Subscribe(shown.Add);
        // The job stays unfinished until busy is completed, which keeps the runner occupied during
        // the refresh.
        runner.Run("other_job", () => busy.Task);

        terms.RefreshTermsConditions("B");
        // Releases the blocking job. The backup text was already published inside the refresh, so
        // nothing is awaited before the assertion.
        busy.SetResult();

        Assert.Equal(["", Loading, BundledStrings.ForKey(OrvaneStrings.Main, TermsConditionsService.BackupInstructionsKey) + "\n \n" + terms.TermsAndConditionsUrl("B")], shown);
    });

    [Fact]
    public async Task Against_the_event_service_a_known_event_shows_its_terms_and_an_unknown_one_the_backup()
    {
        await using var server = await TestServer.StartAsync();
        var start = new DateTimeOffset(2026, 12, 26, 0, 0, 0, TimeSpan.Zero);
        // The schedule is stored in Unix milliseconds and spans exactly one day, which gives the
        // two dates expected in the text below.
        server.MainDatabase().Set("events/ev-3/schedule", new JsonObject { ["start"] = start.ToUnixTimeMilliseconds(), ["end"] = start.AddDays(1).ToUnixTimeMilliseconds() });
        server.MainDatabase().Set("events/ev-3/draw/jackpots", new JsonArray(new JsonObject { ["count"] = 1, ["amount"] = 21000 }));
        var terms = new TermsConditionsService(_dispatcher, new JobRunner(_alert), new Uri(server.BaseAddress, "event").ToString(), "plain");
        var shown = new List<string>();
        terms.TermsText.Subscribe(shown.Add);

        await PumpedContext.RunAsync(async () =>
        {
            terms.RefreshTermsConditions("ev-3");
            await _sinks.Log.WaitForAsync("Info Job get_terms_and_conditions ended");
            terms.RefreshTermsConditions("ev-404");
            // The sinks count over the whole test, so the second refresh is awaited as the second
            // ended line.
            await _sinks.Log.WaitForAsync("Info Job get_terms_and_conditions ended", 2);
        });

        // Index 2 is the first event's text, after the initial empty value and the loading text.
        Assert.Contains("from 2026-12-26 00:00 to 2026-12-27 00:00 (UTC)", shown[2], StringComparison.Ordinal);
        Assert.Contains("1 × 21000 sats", shown[2], StringComparison.Ordinal);
        Assert.Equal(BundledStrings.ForKey(OrvaneStrings.Main, TermsConditionsService.BackupInstructionsKey) + "\n \n" + terms.TermsAndConditionsUrl("ev-404"), shown[^1]);
        Assert.Empty(_alert.Messages);
    }

    [Fact]
    public async Task A_store_review_asks_then_launches_and_a_store_without_review_does_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("review-").FullName;
        try
        {
            var manager = new DesktopReviewManager(folder);
            var review = new ReviewService(manager);

            review.RequestStoreReview();
            manager.Failures.Fail(BackendErrorKind.Server);
            review.RequestStoreReview();
            await Task.Yield();

            Assert.Equal(1, manager.PromptsShown);
            // The first request leaves two entries, requested and launched. The second meets the
            // failure set before it and leaves one, so the prompt count stays at 1.
            Assert.Equal(["requested", "launched", "request_failed"], manager.History().Select(h => h.What));
            Assert.Empty(_sinks.Analytics.Events);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Records the messages instead of showing them, so a test can assert that no fatal error was
    /// raised.
    /// </summary>
    private sealed class Alert : IFatalErrorController
    {
        public List<string> Messages { get; } = [];

        public void ShowError(string message) => Messages.Add(message);
    }
}
