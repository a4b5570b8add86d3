using System.Diagnostics;
using System.Text.Json.Nodes;
using Orvane.Platform.Auth;
using Orvane.Platform.Backend;
using Orvane.Platform.Installations;

namespace Orvane.Platform.Analytics;

/// <summary>
/// Analytics and crash reporting over HTTP. Calls return at once from any thread and never
/// fail: entries wait in memory and a background sender posts them in order, in batches. While
/// the server cannot be reached they are kept (up to <see cref="MaxWaiting"/>, the oldest go
/// first) and sent later; an entry the server refuses as malformed is dropped with a trace line.
/// Entries of the signed-in user go with the user's ID token, the only proof the server takes of
/// who sent them; a batch holds the entries of one user id only, so none is sent under another's token.
/// </summary>
public sealed class HttpAnalytics : IAnalyticsBackend, ICrashReporting, IAsyncDisposable
{
    public const int MaxWaiting = 1000;
    private const int BatchSize = 100;
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);

    private readonly BackendHttp _http;
    private readonly IInstallations? _installations;
    private readonly IAuthBackend? _auth;
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    private readonly List<JsonObject> _waiting = [];
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sender;
    private TaskCompletionSource _drained = NewDrained(done: true);
    private string? _analyticsUserId;
    private string? _crashUserId;

    public HttpAnalytics(BackendHttp http, IInstallations? installations = null, TimeProvider? clock = null, IAuthBackend? auth = null)
    {
        _http = http;
        _installations = installations;
        _auth = auth;
        _clock = clock ?? TimeProvider.System;
        _sender = Task.Run(SendLoopAsync);
    }

    /// <summary>While set, sending fails as without network; entries wait and go once it is cleared.</summary>
    public FailureSwitch Failures { get; } = new();

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var list = new JsonArray();
        foreach (var p in parameters)
        {
            var json = new JsonObject { ["name"] = p.Name };
            switch (p.Value)
            {
                case string s:
                    json["string"] = s;
                    break;
                case long l:
                    json["integer"] = l;
                    break;
                case double d:
                    json["double"] = d;
                    break;
            }

            list.Add(json);
        }

        lock (_gate)
            Enqueue(new JsonObject { ["kind"] = "event", ["name"] = name, ["parameters"] = list, ["userId"] = _analyticsUserId });
    }

    public void SetUserProperty(string name, string value)
    {
        lock (_gate)
            Enqueue(new JsonObject { ["kind"] = "userProperty", ["name"] = name, ["value"] = value, ["userId"] = _analyticsUserId });
    }

    public void RecordNonFatal(string exceptionType, string message, string stackTrace)
    {
        lock (_gate)
        {
            Enqueue(new JsonObject
            {
                ["kind"] = "crash",
                ["exceptionType"] = exceptionType,
                ["message"] = message,
                ["stackTrace"] = stackTrace,
                ["userId"] = _crashUserId,
            });
        }
    }

    void IAnalyticsBackend.SetUserId(string userId)
    {
        lock (_gate)
            _analyticsUserId = userId;
    }

    void ICrashReporting.SetUserId(string userId)
    {
        lock (_gate)
            _crashUserId = userId;
    }

    /// <summary>Sends what waits now and completes when nothing waits (for shutdown and tests).</summary>
    public Task FlushAsync()
    {
        _wake.Release();
        lock (_gate)
            return _drained.Task;
    }

    // under _gate
    private void Enqueue(JsonObject entry)
    {
        entry["timeMs"] = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (entry["userId"] is null)
            entry.Remove("userId");
        _waiting.Add(entry);
        if (_waiting.Count > MaxWaiting)
            _waiting.RemoveAt(0);
        if (_drained.Task.IsCompleted)
            _drained = NewDrained(done: false);
        _wake.Release();
    }

    private async Task SendLoopAsync()
    {
        var delay = FirstRetry;
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            List<JsonObject> batch;
            lock (_gate)
            {
                var userId = _waiting.Count > 0 ? (string?)_waiting[0]["userId"] : null;
                batch = _waiting.Take(BatchSize).TakeWhile(e => (string?)e["userId"] == userId).ToList();
                if (batch.Count == 0)
                    _drained.TrySetResult();
            }

            if (batch.Count == 0)
            {
                try
                {
                    await _wake.WaitAsync(token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                continue;
            }

            if (await TrySendAsync(batch))
            {
                lock (_gate)
                {
                    foreach (var sent in batch)
                        _waiting.Remove(sent);
                }

                delay = FirstRetry;
                continue;
            }

            // unreachable: wait, or go at once when asked to flush
            try
            {
                await _wake.WaitAsync(delay, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, LastRetry.Ticks));
        }
    }

    // true when the batch is done with (accepted, or refused as malformed and dropped)
    private async Task<bool> TrySendAsync(List<JsonObject> batch)
    {
        try
        {
            Failures.ThrowIfSet();
            var body = new JsonObject { ["entries"] = new JsonArray(batch.Select(e => (JsonNode)e.DeepClone()).ToArray()) };
            if (_installations is not null)
                body["installationId"] = await _installations.GetIdAsync();
            var userId = (string?)batch[0]["userId"];
            var token = userId is not null && _auth?.CurrentUser?.Uid == userId ? await _auth.GetIdTokenAsync() : null;
            await _http.SendAsync(HttpMethod.Post, "analytics/batch", body, bearerToken: token, cancellationToken: _stop.Token);
            return true;
        }
        catch (BackendException e) when (e.Kind is BackendErrorKind.InvalidArgument or BackendErrorKind.TooLarge)
        {
            if (batch.Count == 1)
            {
                Trace.TraceWarning("Analytics entry refused and dropped: " + e.Message);
                return true;
            }

            // one bad entry must not sink the rest: send them one by one
            foreach (var single in batch)
            {
                if (!await TrySendAsync([single]))
                    return false;
                lock (_gate)
                    _waiting.Remove(single);
            }

            return true;
        }
        catch (BackendException)
        {
            return false;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static TaskCompletionSource NewDrained(bool done)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (done)
            source.SetResult();
        return source;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        try
        {
            await _sender;
        }
        catch (OperationCanceledException)
        {
        }
    }
}
