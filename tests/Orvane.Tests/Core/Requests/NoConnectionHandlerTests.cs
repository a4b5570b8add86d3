/*
 * Checks a handler that runs a request callback and repeats it after a NetworkException, with
 * growing delays, until it parks the request and waits for RetryPendingRequests. The tests run on
 * a pumped context and move a fake clock by hand, so a delay passes only when a test advances it.
 * Parking and resuming are announced through OnPendingRequestChanged, which the tests both record
 * and wait on.
 */
namespace Orvane.Tests.Core.Requests;

using Microsoft.Extensions.Time.Testing;
using Orvane.Core.Requests;
using Orvane.Testing.Threading;
using Orvane.Tests.Core;

public sealed class NoConnectionHandlerTests : IDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly NoConnectionHandler _handler;

    public NoConnectionHandlerTests() => _handler = new NoConnectionHandler(_clock);

    public void Dispose() => _sinks.Dispose();

    [Fact]
    public Task Anything_but_a_network_failure_reaches_the_caller_at_the_first_try() => PumpedContext.RunAsync(async () =>
    {
        var tries = 0;

        var failure = await Assert.ThrowsAsync<HttpException>(() => _handler.Execute<int>(() =>
        {
            tries++;
            throw new HttpException("Status code: 404");
        }));

        Assert.Equal(("Status code: 404", 1), (failure.Message, tries));
        Assert.Empty(_sinks.Log.Lines);
    });

    [Fact]
    public Task A_throwing_listener_neither_silences_the_others_nor_strands_a_parked_request() => PumpedContext.RunAsync(async () =>
    {
        var heard = new List<bool>();
        // Registered ahead of heard.Add, so heard receives events only if the handler contains
        // this exception.
        _handler.OnPendingRequestChanged += _ => throw new InvalidOperationException("view gone");
        _handler.OnPendingRequestChanged += heard.Add;
        var tries = 0;

        // Tries 1 to 3 fail and are followed by delays of 500, 1000 and 2000 ms; the 4th failure
        // parks the request. The manual retry waits another 2000 ms, and the 5th try returns 5.
        var result = _handler.Execute(() => ++tries <= 4 ? Task.FromException<int>(new NetworkException()) : Task.FromResult(tries));
        foreach (var (delay, count) in new[] { (500, 1), (1000, 1), (2000, 1) })
        {
            await _sinks.Log.WaitForAsync($"Warning Delaying {delay}", count);
            _clock.Advance(TimeSpan.FromMilliseconds(delay));
        }

        await WaitForAsync(() => _handler.HasPendingRequests);
        _handler.RetryPendingRequests();
        await _sinks.Log.WaitForAsync("Warning Delaying 2000", 2);
        _clock.Advance(TimeSpan.FromMilliseconds(2000));

        Assert.Equal(5, await result.WaitAsync(TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken));
        Assert.Equal([true, false], heard);
        Assert.Equal(2, _sinks.Analytics.Reports.Count(r => r.Message == "view gone"));
    });

    private async Task WaitForAsync(Func<bool> condition)
    {
        var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        NoConnectionHandler.RequestAction check = _ =>
        {
            if (condition())
            {
                signal.TrySetResult();
            }
        };
        // Subscribed before the condition is checked, so a change between the check and the wait
        // still sets the signal.
        _handler.OnPendingRequestChanged += check;
        if (!condition())
        {
            await signal.Task.WaitAsync(TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken);
        }

        _handler.OnPendingRequestChanged -= check;
    }
}
