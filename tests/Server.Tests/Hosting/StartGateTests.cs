/*
 * Drives StartGate directly, without a server: PassAsync gets a bare HttpContext and a delegate
 * that stands for the rest of the pipeline, and the tests watch whether and when that delegate
 * runs.
 */
using Microsoft.AspNetCore.Http;
using Orvane.Server.Hosting;

namespace Orvane.Server.Tests.Hosting;

/// <summary>The gate the server's start holds shut while it puts the base seed in place, with its host already listening.</summary>
public sealed class StartGateTests
{
    [Fact]
    public async Task A_request_waits_at_the_shut_gate_and_goes_on_once_it_opens()
    {
        var gate = new StartGate();
        var passed = new TaskCompletionSource();

        var request = gate.PassAsync(new DefaultHttpContext(), _ =>
        {
            passed.SetResult();
            return Task.CompletedTask;
        });
        // Gives a request that wrongly got through time to show itself before the check.
        await Task.Delay(50, TestContext.Current.CancellationToken);
        Assert.False(passed.Task.IsCompleted, "the request went through the shut gate");

        gate.Open();
        await request.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        Assert.True(passed.Task.IsCompleted);
        // once open, a request goes straight on
        Assert.True(gate.PassAsync(new DefaultHttpContext(), _ => Task.CompletedTask).IsCompleted);
    }

    [Fact]
    public async Task A_request_given_up_at_the_shut_gate_ends_without_going_on()
    {
        var gate = new StartGate();
        using var aborted = new CancellationTokenSource();
        var context = new DefaultHttpContext { RequestAborted = aborted.Token };
        var wentOn = false;

        var request = gate.PassAsync(context, _ =>
        {
            wentOn = true;
            return Task.CompletedTask;
        });
        await aborted.CancelAsync();

        // A request that stayed stuck would end in a TimeoutException from WaitAsync, which is not
        // an OperationCanceledException, so a hang cannot pass as a proper abort.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => request.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        Assert.False(wentOn);
    }
}
