/*
 * Checks the path of an HTTP request through the dispatcher: token lookup, sending, judging the
 * status, and either an answer, an immediate failure or a retry. Execute hands network failures to
 * the shared NoConnectionHandler, which delays, repeats and finally parks the request, while
 * ExecuteSilently lets them out at once. Requests go to a real loopback server, but time-outs and
 * delays run on a fake clock. A test therefore waits for a sign of progress, such as a received
 * request or a log line, before it advances the clock. WorksInProgress shows whether attempts
 * release their work items.
 */
namespace Orvane.Tests.Core.Requests;

using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Orvane.Core.Requests;
using Orvane.Core;
using Orvane.Testing.Http;
using Orvane.Testing.Threading;
using Orvane.Tests.Core;

public sealed class RequestDispatcherTests : IAsyncLifetime
{
    /// <summary>
    /// Real time, not the fake clock: it bounds how long a stuck test may hang and plays no part in
    /// the time-outs under test.
    /// </summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(5);

    private readonly CapturedSinks _sinks = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly NoConnectionHandler _offline;
    private readonly WorksInProgress _works = new();
    private readonly RequestDispatcher _dispatcher;
    private readonly List<bool> _pendingEvents = [];

    public RequestDispatcherTests()
    {
        // The context, the offline handler and the dispatcher get the same clock, so one Advance
        // moves time-outs, retry delays and the current time together.
        _sinks.Context.Clock = _clock;
        _offline = new NoConnectionHandler(_clock);
        _offline.OnPendingRequestChanged += has =>
        {
            // The event can be raised on another thread than the one reading the list, so writer
            // and reader take the same lock.
            lock (_pendingEvents)
            {
                _pendingEvents.Add(has);
            }
        };
        _dispatcher = new RequestDispatcher(_offline, _works, time: _clock);
    }

    public ValueTask InitializeAsync() => ValueTask.CompletedTask;

    public ValueTask DisposeAsync()
    {
        // The dispatcher goes first, while the sinks are still there to take what it may log on
        // the way out.
        _dispatcher.Dispose();
        _sinks.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Without a predicate the limit is 400: 399 is an answer, 404 is not. The caller's predicate
    /// moves the limit, so 400 passes and 401 fails. The rejection names the method and path but
    /// leaves out the query: score?x=1 is reported as /score.
    /// </summary>
    public static TheoryData<int, bool, long?, string?> Statuses => new()
    {
        // status, caller accepts 200..400, answered status (null: rejected), message of the rejection
        { 200, false, 200, null },
        { 204, false, 204, null },
        { 304, false, 304, null },
        { 399, false, 399, null },
        { 404, false, null, "Status code: 404 (GET /score)" },
        { 500, false, null, "Status code: 500 (GET /score)" },
        { 400, true, 400, null },
        { 401, true, null, "Status code: 401 (GET /score)" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public Task A_status_below_400_is_an_answer_and_a_rejected_one_fails_at_once_without_retry(int status, bool acceptsUpTo400, long? answered, string? rejection) => PumpedContext.RunAsync(async () =>
    {
        await using var app = await LoopbackHttpApp.StartAsync((_, context) =>
        {
            context.Response.StatusCode = status;
            // ASP.NET Core refuses a body on 204 and 304, so these two end without writing one,
            // and the dispatcher must then give an empty string, not null.
            return status is 204 or 304 ? Task.CompletedTask : context.Response.WriteAsync("body " + status);
        });
        Func<long, bool>? predicate = acceptsUpTo400 ? code => code is >= 200 and <= 400 : null;
        var request = new RequestDispatcher.Request("GET", app.Url("score?x=1"));

        if (answered is { } code)
        {
            var result = await _dispatcher.Execute(request, predicate);
            Assert.Equal(code, result.ResponseCode);
            Assert.Equal(status is 204 or 304 ? string.Empty : "body " + status, result.DownloadedText);
        }
        else
        {
            var failure = await Assert.ThrowsAsync<HttpException>(() => _dispatcher.Execute(request, predicate));
            Assert.Equal(rejection, failure.Message);
        }

        // One received request shows that a rejected status, even 500, is not treated as a network
        // failure and repeated. The empty work list holds for the answered and the rejected
        // outcome alike.
        Assert.Single(app.Received);
        Assert.Empty(_works.RunningWorks);
    });

    /// <summary>
    /// The 200 left at the end of a failing row is deliberate bait: one attempt too many would pick
    /// it up and turn the outcome into "answers 200". In "401 401 200" the second 401 is final,
    /// although the refreshed token was just issued. A 403 does not trigger a refresh, and neither
    /// does a 401 on a request with a fixed Authorization value.
    /// </summary>
    public static TheoryData<string, bool, string[], string> Refusals => new()
    {
        // the server's answers in order, whether the player's token is asked per attempt, the tokens asked for, the outcome
        { "401 200", true, ["cached", "refreshed"], "answers 200" },
        { "401 401 200", true, ["cached", "refreshed"], "fails 401" },
        { "401 200", false, [], "fails 401" },
        { "403 200", true, ["cached"], "fails 403" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public Task A_401_asks_once_for_a_refreshed_token_before_the_request_fails(string answers, bool bearer, string[] asked, string outcome) => PumpedContext.RunAsync(async () =>
    {
        var statuses = new Queue<int>(answers.Split(' ').Select(int.Parse));
        await using var app = await LoopbackHttpApp.StartAsync((_, context) =>
        {
            // The server may handle requests on different threads, and Queue is not built for
            // concurrent use.
            lock (statuses)
                context.Response.StatusCode = statuses.Dequeue();
            return context.Response.WriteAsync("{}");
        });
        var tokens = new List<string>();
        var request = new RequestDispatcher.Request("GET", app.Url("v0/user/profile"))
        {
            BearerTokenProvider = bearer ? forceRefresh => Task.FromResult(Issued(forceRefresh ? "refreshed" : "cached")) : null,
            Authorization = bearer ? null : "OAuth fixed",
        };

        string seen;
        try
        {
            seen = "answers " + (await _dispatcher.Execute(request)).ResponseCode;
        }
        catch (HttpException e)
        {
            // Cuts the three digits after the prefix, so "Status code: 401 (GET /v0/user/profile)"
            // becomes "fails 401".
            seen = "fails " + e.Message["Status code: ".Length..][..3];
        }

        Assert.Equal(outcome, seen);
        Assert.Equal(asked, tokens);
        // Compares whole sequences, so it checks the number of attempts as well as their headers:
        // two bearer values mean two requests, and the fixed header must arrive exactly once.
        Assert.Equal(bearer ? asked.Select(t => "Bearer " + t) : ["OAuth fixed"], app.Received.Select(r => r.Header("Authorization")));
        Assert.False(_offline.HasPendingRequests);

        // Records the token at the moment the dispatcher asks for it, which lets the test tell a
        // cached lookup from a forced refresh.
        string Issued(string token)
        {
            tokens.Add(token);
            return token;
        }
    });

    /// <summary>
    /// A rooted path, a non-HTTP scheme and an empty string. The first matters because .NET on Unix
    /// parses "/v0/bootup" as an absolute file URI, so checking for an absolute address alone would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData("/v0/bootup")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public Task An_address_that_is_not_a_web_address_fails_at_once_and_is_never_parked(string address) => PumpedContext.RunAsync(async () =>
    {
        // The clock is not advanced in this test, so a failure that went into the retry delays
        // would leave this await hanging.
        var failure = await Assert.ThrowsAsync<ArgumentException>(() => _dispatcher.Execute(new RequestDispatcher.Request("GET", address)));

        Assert.StartsWith("Not a web address", failure.Message, StringComparison.Ordinal);
        Assert.False(_offline.HasPendingRequests);
        Assert.Empty(_works.RunningWorks);
    });

    [Fact]
    public Task Sends_method_uri_headers_and_json_body_as_given() => PumpedContext.RunAsync(async () =>
    {
        await using var app = await LoopbackHttpApp.StartAsync((_, context) => context.Response.WriteAsync("{\"status\":200}"));
        var request = new RequestDispatcher.Request("POST", app.Url("v1/rounds/finish?game=pellam"))
        {
            BearerTokenProvider = _ => Task.FromResult("id-token"),
            XApiKey = "api-key",
            JsonBody = "{\"score\":12,\"name\":\"Zoë\"}",
        };

        var result = await _dispatcher.Execute(request);

        var received = Assert.Single(app.Received);
        Assert.Equal(("POST", "/v1/rounds/finish?game=pellam"), (received.Method, received.PathAndQuery));
        Assert.Equal("Bearer id-token", received.Header("Authorization"));
        Assert.Equal("api-key", received.Header("x-api-key"));
        Assert.Equal("application/json", received.Header("Content-Type"));
        // The ë makes this more than a copy check: the text comes back intact only if the body's
        // encoding matches what the server reads.
        Assert.Equal("{\"score\":12,\"name\":\"Zoë\"}", received.Body);
        // The test sets no key itself; the request brings its own, and the header must carry that
        // same value.
        Assert.Equal(request.IdempotencyKey, received.Header(RequestDispatcher.IdempotencyKeyHeader));
        Assert.Equal((200L, "{\"status\":200}"), (result.ResponseCode, result.DownloadedText));
    });

    [Fact]
    public Task A_refused_connection_is_retried_after_500_1000_and_2000_ms_then_parks_until_retry() => PumpedContext.RunAsync(async () =>
    {
        // A closed port refuses the connection straight away, which gives a network failure
        // without a server or a time-out.
        var request = new RequestDispatcher.Request("GET", $"http://127.0.0.1:{LoopbackHttpApp.ClosedPort()}/boot");

        var sent = _dispatcher.Execute(request);
        foreach (var (delay, count) in new[] { (500, 1), (1000, 1), (2000, 1) })
        {
            // The log line is the cue to advance. A delay that began after the clock had moved
            // would still need its full length, and the test would stall.
            await _sinks.Log.WaitForAsync($"Warning Delaying {delay}", count);
            // Each delay is passed in two steps, for example 499 ms and then 1 ms, so the log is
            // checked while the clock stands just short of the end.
            _clock.Advance(TimeSpan.FromMilliseconds(delay - 1));
            Assert.Equal(count, _sinks.Log.Count($"Warning Delaying {delay}"));
            _clock.Advance(TimeSpan.FromMilliseconds(1));
        }

        await WaitUntilParkedAsync();
        Assert.Equal([true], PendingEvents());
        Assert.False(sent.IsCompleted);
        Assert.Empty(_works.RunningWorks);

        _offline.RetryPendingRequests();
        // Read right after the call with no wait between, so the false event has to be raised
        // before RetryPendingRequests returns.
        Assert.Equal([true, false], PendingEvents());
        // A manual retry does not start over at 500 ms: it waits 2000 ms, makes one attempt and
        // parks again on failure. That is why the log ends with two 2000 lines in a row.
        await _sinks.Log.WaitForAsync("Warning Delaying 2000", 2);
        _clock.Advance(TimeSpan.FromMilliseconds(2000));
        await WaitUntilParkedAsync();

        Assert.Equal([true, false, true], PendingEvents());
        Assert.Equal(
            ["Warning Delaying 500", "Warning Delaying 1000", "Warning Delaying 2000", "Warning Delaying 2000"],
            _sinks.Log.Lines.Where(l => l.StartsWith("Warning Delaying", StringComparison.Ordinal)));
        Assert.False(sent.IsCompleted);

        _offline.RetryPendingRequests();
        // The third 2000 line shows that a request can be resumed again after its second parking.
        // The request itself is left unfinished.
        await _sinks.Log.WaitForAsync("Warning Delaying 2000", 3);
    });

    [Fact]
    public Task One_retry_resumes_every_parked_request_and_reports_true_then_false() => PumpedContext.RunAsync(async () =>
    {
        var port = LoopbackHttpApp.ClosedPort();
        var first = _dispatcher.Execute(new RequestDispatcher.Request("GET", $"http://127.0.0.1:{port}/a"));
        var second = _dispatcher.Execute(new RequestDispatcher.Request("GET", $"http://127.0.0.1:{port}/b"));
        // Both requests share the clock, so both must have announced their delay before it moves.
        // Otherwise the slower one would begin its delay after the advance and fall behind.
        foreach (var (delay, lines) in new[] { (500, 2), (1000, 2), (2000, 2) })
        {
            await _sinks.Log.WaitForAsync($"Warning Delaying {delay}", lines);
            _clock.Advance(TimeSpan.FromMilliseconds(delay));
        }

        // Counts events because HasPendingRequests is already true when the first of the two has
        // parked.
        await WaitUntilAsync(() => PendingEvents().Count == 2);
        Assert.Equal([true, true], PendingEvents());

        _offline.RetryPendingRequests();

        // One call adds two events for two parked requests: true, then false once none is left.
        Assert.Equal([true, true, true, false], PendingEvents());
        Assert.False(_offline.HasPendingRequests);
        // Two lines from the first round plus one for each resumed request make four.
        await _sinks.Log.WaitForAsync("Warning Delaying 2000", 4);
        Assert.False(first.IsCompleted || second.IsCompleted);
    });

    [Fact]
    public Task A_time_out_is_a_network_failure_silently_at_once_and_retried_under_execute() => PumpedContext.RunAsync(async () =>
    {
        var release = new TaskCompletionSource();
        await using var app = await LoopbackHttpApp.StartAsync(async (_, context) =>
        {
            // RequestAborted ends the handler when the client gives up, so timed-out requests do
            // not linger on the server.
            await release.Task.WaitAsync(context.RequestAborted);
            await context.Response.WriteAsync("late");
        });

        var silent = _dispatcher.ExecuteSilently(new RequestDispatcher.Request("GET", app.Url("slow")) { Timeout = 7 });
        await app.WaitForRequestAsync(1, WaitLimit);
        // Stops one tick (100 ns) short of the 7 seconds to show that the time-out does not come
        // early; the next tick completes it.
        _clock.Advance(TimeSpan.FromSeconds(7) - TimeSpan.FromTicks(1));
        Assert.False(silent.IsCompleted);
        _clock.Advance(TimeSpan.FromTicks(1));
        await Assert.ThrowsAsync<NetworkException>(() => silent.WaitAsync(WaitLimit, TestContext.Current.CancellationToken));

        var retried = _dispatcher.Execute(new RequestDispatcher.Request("GET", app.Url("slow")) { Timeout = 7 });
        await app.WaitForRequestAsync(2, WaitLimit);
        _clock.Advance(TimeSpan.FromSeconds(7));
        await _sinks.Log.WaitForAsync("Warning Delaying 500");
        // The gate opens before the delay runs out, so the repeated attempt finds a server that
        // answers. The first attempt has already timed out and cannot receive "late".
        release.SetResult();
        _clock.Advance(TimeSpan.FromMilliseconds(500));

        var result = await retried.WaitAsync(WaitLimit, TestContext.Current.CancellationToken);
        Assert.Equal((200L, "late"), (result.ResponseCode, result.DownloadedText));
        // One silent request, one timed-out attempt under Execute and its successful repeat.
        Assert.Equal(3, app.Received.Count);
    });

    [Fact]
    public Task A_silent_request_to_a_closed_port_fails_at_once_with_a_network_exception() => PumpedContext.RunAsync(async () =>
    {
        var request = new RequestDispatcher.Request("GET", $"http://127.0.0.1:{LoopbackHttpApp.ClosedPort()}/boot");

        // The clock stands still here, so a hidden retry delay would run into WaitLimit instead of
        // giving the NetworkException.
        await Assert.ThrowsAsync<NetworkException>(() => _dispatcher.ExecuteSilently(request).WaitAsync(WaitLimit, TestContext.Current.CancellationToken));

        Assert.DoesNotContain(_sinks.Log.Lines, l => l.StartsWith("Warning Delaying", StringComparison.Ordinal));
        Assert.Empty(_works.RunningWorks);
    });

    [Fact]
    public Task An_answer_in_an_unknown_charset_is_a_network_failure_like_any_undecodable_answer() => PumpedContext.RunAsync(async () =>
    {
        await using var app = await LoopbackHttpApp.StartAsync((_, context) =>
        {
            // Status and body are both good; only the charset name is unusable, so the failure
            // must come from decoding. The silent call is used because Execute would answer a
            // network failure with a retry delay.
            context.Response.ContentType = "application/json; charset=x-no-such-charset";
            return context.Response.WriteAsync("{\"status\":200}");
        });

        var failure = await Assert.ThrowsAsync<NetworkException>(() => _dispatcher.ExecuteSilently(new RequestDispatcher.Request("GET", app.Url("boot"))).WaitAsync(WaitLimit, TestContext.Current.CancellationToken));

        Assert.Equal("The answer could not be decoded", failure.Message);
    });

    [Fact]
    public Task Each_attempt_holds_a_work_item_that_counts_only_after_its_indicator_delay() => PumpedContext.RunAsync(async () =>
    {
        var release = new TaskCompletionSource();
        await using var app = await LoopbackHttpApp.StartAsync(async (_, context) =>
        {
            // Holds both requests open, so that their work items can be inspected while the
            // attempts are in flight.
            await release.Task.WaitAsync(context.RequestAborted);
            context.Response.StatusCode = 200;
        });

        var visible = _dispatcher.Execute(new RequestDispatcher.Request("GET", app.Url("a")), workLabel: "Loading", showIndicatorDelay: 2);
        var silent = _dispatcher.ExecuteSilently(new RequestDispatcher.Request("GET", app.Url("b")));
        await app.WaitForRequestAsync(2, WaitLimit);

        Assert.Equal(2, _works.RunningWorks.Count);
        // The delay is exclusive: at exactly 2 seconds the indicator is still hidden, one tick
        // later it shows. The clock is not advanced, so repeated TimeNow calls give the same base.
        Assert.False(_works.ShowIndicator(TimeUtility.TimeNow().AddSeconds(2)));
        Assert.True(_works.ShowIndicator(TimeUtility.TimeNow().AddSeconds(2).AddTicks(1)));
        Assert.Equal("Loading", _works.WorkLabel(TimeUtility.TimeNow().AddYears(100)));
        // Both requests hold a work item, yet even 60 years ahead just one of them counts: a
        // silent request is tracked without bringing up the indicator in any practical time.
        Assert.Single(_works.RunningWorks, w => w.CountsAt(TimeUtility.TimeNow().AddYears(60)));

        release.SetResult();
        await Task.WhenAll(visible, silent).WaitAsync(WaitLimit, TestContext.Current.CancellationToken);
        Assert.Empty(_works.RunningWorks);
    });

    /// <summary>
    /// The attempts fail by time-out and not by a refused connection, because the server then
    /// records the headers of the failed ones too. Four attempts time out, with 500, 1000 and 2000
    /// ms between them, and the fourth parks the request. The manual retry makes the fifth, which
    /// is answered.
    /// </summary>
    [Fact]
    public Task Retries_keep_one_idempotency_key_and_ask_for_a_fresh_bearer_on_every_attempt() => PumpedContext.RunAsync(async () =>
    {
        var answer = new TaskCompletionSource();
        await using var app = await LoopbackHttpApp.StartAsync(async (_, context) =>
        {
            await answer.Task.WaitAsync(context.RequestAborted);
            await context.Response.WriteAsync("{\"status\":200}");
        });
        var tokensIssued = 0;
        var request = new RequestDispatcher.Request("POST", app.Url("v1/score"))
        {
            Timeout = 7,
            JsonBody = "{}",
            BearerTokenProvider = _ => Task.FromResult("token-" + Interlocked.Increment(ref tokensIssued)),
        };

        var sent = _dispatcher.Execute(request);
        foreach (var (attempt, delay) in new[] { (1, 500), (2, 1000), (3, 2000) })
        {
            await app.WaitForRequestAsync(attempt, WaitLimit);
            _clock.Advance(TimeSpan.FromSeconds(7));
            await _sinks.Log.WaitForAsync($"Warning Delaying {delay}");
            _clock.Advance(TimeSpan.FromMilliseconds(delay));
        }

        await app.WaitForRequestAsync(4, WaitLimit);
        _clock.Advance(TimeSpan.FromSeconds(7));
        await WaitUntilParkedAsync();
        _clock.Advance(TimeSpan.FromHours(3)); // the player comes back much later

        // Opened before the retry, so the fifth attempt is answered without another time-out.
        answer.SetResult();
        _offline.RetryPendingRequests();
        await _sinks.Log.WaitForAsync("Warning Delaying 2000", 2);
        _clock.Advance(TimeSpan.FromMilliseconds(2000));
        var result = await sent.WaitAsync(WaitLimit, TestContext.Current.CancellationToken);

        Assert.Equal(200L, result.ResponseCode);
        Assert.Equal(5, app.Received.Count);
        Assert.All(app.Received, r => Assert.Equal(request.IdempotencyKey, r.Header(RequestDispatcher.IdempotencyKeyHeader)));
        // Five different tokens show that the provider is asked again for each attempt, including
        // the one made three hours later, when an earlier token could have expired.
        Assert.Equal(["Bearer token-1", "Bearer token-2", "Bearer token-3", "Bearer token-4", "Bearer token-5"], app.Received.Select(r => r.Header("Authorization")));
        // The key belongs to the request object and is not computed from method and address: a
        // second request built from the same two gets another key.
        Assert.NotEqual(new RequestDispatcher.Request("POST", app.Url("v1/score")).IdempotencyKey, request.IdempotencyKey);
    });

    [Fact]
    public Task A_request_sent_with_the_callers_token_carries_it_once_and_a_current_one_on_its_retries() => PumpedContext.RunAsync(async () =>
    {
        var attempts = 0;
        await using var app = await LoopbackHttpApp.StartAsync(async (_, context) =>
        {
            // the first attempt never gets an answer
            if (Interlocked.Increment(ref attempts) == 1)
                await Task.Delay(Timeout.InfiniteTimeSpan, context.RequestAborted);
            await context.Response.WriteAsync("{\"data\":{}}");
        });
        var sourced = 0;
        // The counter in the token shows when the source was asked. If the first attempt had asked
        // it too, the retry would carry current-2.
        var requests = new AuthorisedRequests(_ => Task.FromResult("current-" + ++sourced), _dispatcher);

        var sent = _dispatcher.Execute(requests.Build("GET", app.Url("v0/user/profile"), givenToken: "given", timeoutSeconds: 7));
        await app.WaitForRequestAsync(1, WaitLimit);
        _clock.Advance(TimeSpan.FromSeconds(7));
        await _sinks.Log.WaitForAsync("Warning Delaying 500");
        _clock.Advance(TimeSpan.FromMilliseconds(500));

        // ReadData unwraps the "data" member of the answer, so {"data":{}} gives {}.
        Assert.Equal("{}", AuthorisedRequests.ReadData(await sent.WaitAsync(WaitLimit, TestContext.Current.CancellationToken)).ToJsonString());
        Assert.Equal(["Bearer given", "Bearer current-1"], app.Received.Select(r => r.Header("Authorization")));
    });

    [Fact]
    public Task A_failing_token_provider_reaches_the_caller_unless_it_is_a_network_failure() => PumpedContext.RunAsync(async () =>
    {
        await using var app = await LoopbackHttpApp.StartAsync((_, context) => context.Response.WriteAsync("ok"));
        var calls = 0;
        var request = new RequestDispatcher.Request("GET", app.Url("a"))
        {
            BearerTokenProvider = _ => ++calls == 1
                ? Task.FromException<string>(new NetworkException())
                : Task.FromResult("fresh"),
        };
        var signedOut = new RequestDispatcher.Request("GET", app.Url("b"))
        {
            BearerTokenProvider = _ => Task.FromException<string>(new InvalidOperationException("No user")),
        };

        var sent = _dispatcher.Execute(request);
        await _sinks.Log.WaitForAsync("Warning Delaying 500");
        _clock.Advance(TimeSpan.FromMilliseconds(500));

        Assert.Equal("ok", (await sent.WaitAsync(WaitLimit, TestContext.Current.CancellationToken)).DownloadedText);
        // A single received request shows that the attempt without a token was not sent at all.
        Assert.Equal("Bearer fresh", Assert.Single(app.Received).Header("Authorization"));
        // An error that is not a network failure comes out with its own type and message. No clock
        // advance is needed, which shows that it was not retried.
        Assert.Equal("No user", (await Assert.ThrowsAsync<InvalidOperationException>(() => _dispatcher.Execute(signedOut))).Message);
        Assert.Empty(_works.RunningWorks);
    });

    private List<bool> PendingEvents()
    {
        lock (_pendingEvents)
        {
            // Copies under the lock, so an assertion works on a fixed list even if another event
            // arrives meanwhile.
            return [.. _pendingEvents];
        }
    }

    private Task WaitUntilParkedAsync()
    {
        // Counts the true events so far, so that an earlier parking is not taken for the new one:
        // after [true, false] the count is 1, and the next true makes it 2. If the request parked
        // before this call, no further event would come, and HasPendingRequests ends the wait
        // instead.
        var parkedBefore = PendingEvents().Count(e => e);
        return WaitUntilAsync(() => PendingEvents().Count(e => e) > parkedBefore || _offline.HasPendingRequests);
    }

    // Parking raises the event on whatever thread the failed attempt resumed on: wait for it
    // through the event itself, with a time-out.
    private async Task WaitUntilAsync(Func<bool> condition)
    {
        // Continuations run asynchronously so that the waiting test does not resume inside the
        // handler's event call.
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        NoConnectionHandler.RequestAction check = _ =>
        {
            if (condition())
            {
                signal.TrySetResult();
            }
        };
        // The order matters: subscribing first and checking afterwards leaves no gap in which a
        // change could go unnoticed.
        _offline.OnPendingRequestChanged += check;
        try
        {
            if (!condition())
            {
                await signal.Task.WaitAsync(WaitLimit, TestContext.Current.CancellationToken);
            }
        }
        finally
        {
            // Runs after a time-out as well, so the check does not stay attached to the handler.
            _offline.OnPendingRequestChanged -= check;
        }
    }
}
