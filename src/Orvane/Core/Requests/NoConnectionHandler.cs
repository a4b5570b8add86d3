namespace Orvane.Core.Requests;

using System.Globalization;
using Orvane.Analytics;

/// <summary>
/// Offline retry: an attempt that fails for want of a connection is tried again after 500, 1000
/// and 2000 ms, then parked until the player presses Retry on the no-connection alert; after each
/// Retry it waits 2000 ms and tries once more. Every parked request resumes on one Retry.
/// Main thread only.
/// </summary>
public sealed class NoConnectionHandler
{
    /// <summary>Automatic retries before a request is parked.</summary>
    public const int MaxAutoRetries = 3;

    private readonly Queue<TaskCompletionSource> _pendingRetries = new();
    private readonly TimeProvider _time;

    public NoConnectionHandler(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
    }

    public delegate void RequestAction(bool hasRequests);

    /// <summary>Raised with <see cref="HasPendingRequests"/> when a request parks (true) and for each one Retry resumes (false after the last).</summary>
    public event RequestAction? OnPendingRequestChanged;

    /// <summary>At least one request waits for the player's Retry.</summary>
    public bool HasPendingRequests => _pendingRetries.Count > 0;

    /// <summary>
    /// Runs <paramref name="callback"/> (one attempt per call) until it succeeds. A
    /// <see cref="NetworkException"/> is retried; any other exception reaches the caller at once.
    /// A parked request never fails by itself.
    /// </summary>
    public async Task<T> Execute<T>(Func<Task<T>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var attempt = 0;
        while (true)
        {
            attempt++;
            try
            {
                return await callback();
            }
            catch (NetworkException)
            {
                // handled below, outside the catch, so the wait holds no exception state
            }

            if (attempt > MaxAutoRetries)
            {
                var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _pendingRetries.Enqueue(signal);
                Raise(HasPendingRequests);
                await signal.Task;
            }

            var delayMs = attempt switch
            {
                1 => 500,
                2 => 1000,
                _ => 2000,
            };
            // The timer exists before the line is written, so whoever reacts to the line
            // (a test stepping a fake clock) always finds it armed.
            var wait = Task.Delay(TimeSpan.FromMilliseconds(delayMs), _time);
            TLog.Warning(string.Format(CultureInfo.InvariantCulture, "Delaying {0}", delayMs));
            await wait;
        }
    }

    /// <summary>Runs a callback without result; see <see cref="Execute{T}"/>.</summary>
    public Task Execute(Func<Task> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Execute(async () =>
        {
            await callback();
            return true;
        });
    }

    /// <summary>Resumes every parked request (the no-connection alert's Retry button).</summary>
    /// <remarks>Only the requests parked when Retry was pressed resume; one that parks meanwhile waits for the next Retry.</remarks>
    public void RetryPendingRequests()
    {
        for (var parked = _pendingRetries.Count; parked > 0 && _pendingRetries.TryDequeue(out var signal); parked--)
        {
            Raise(HasPendingRequests);
            signal.TrySetResult();
        }
    }

    // Each listener on its own: one that throws neither silences the others nor strands a
    // parked request.
    private void Raise(bool hasRequests)
    {
        if (OnPendingRequestChanged is not { } listeners)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((RequestAction)listener)(hasRequests);
            }
            catch (Exception e)
            {
                OrvaneAnalytics.LogException(e);
            }
        }
    }
}
