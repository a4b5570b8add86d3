using System.Net.ServerSentEvents;

namespace Orvane.Platform.Backend;

/// <summary>
/// One long-lived server-sent-event request, read on a pool thread. A dropped connection (server
/// restart, network) is opened again after a short back-off, and the server then sends the
/// current state again; a refusal (4xx) or an "error" event ends it through <c>onFailed</c>.
/// Events are handed over on the reading thread; the owner posts them where they belong. A handler
/// that throws <see cref="IOException"/> says the stream can no longer be trusted: it is opened again.
/// The back-off runs on the given clock.
/// </summary>
public sealed class SseConnection : IDisposable
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(5);

    private readonly HttpClient _http;
    private readonly Func<bool, Task<HttpRequestMessage>> _makeRequest;
    private readonly Action<SseItem<string>> _onEvent;
    private readonly Action<BackendException> _onFailed;
    private readonly TimeProvider _clock;
    private readonly CancellationTokenSource _stop = new();

    /// <param name="makeRequest">Builds the request; its argument asks for a refreshed credential after a 401.</param>
    public SseConnection(HttpClient http, Func<bool, Task<HttpRequestMessage>> makeRequest,
        Action<SseItem<string>> onEvent, Action<BackendException> onFailed, TimeProvider? clock = null)
    {
        _http = http;
        _clock = clock ?? TimeProvider.System;
        _makeRequest = makeRequest;
        _onEvent = onEvent;
        _onFailed = onFailed;
    }

    /// <summary>Raised (on the reading thread) each time the stream is open and its first bytes arrived.</summary>
    public event Action? Connected;

    public void Start() => _ = Task.Run(RunAsync);

    private async Task RunAsync()
    {
        var delay = FirstRetry;
        var refreshCredential = false;
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                using var request = await _makeRequest(refreshCredential);
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
                if (response.StatusCode == System.Net.HttpStatusCode.Unauthorized && !refreshCredential)
                {
                    refreshCredential = true;
                    continue;
                }

                if ((int)response.StatusCode is >= 400 and < 500)
                {
                    var body = await response.Content.ReadAsStringAsync(token);
                    _onFailed(BackendHttp.ToException((int)response.StatusCode, body));
                    return;
                }

                if (response.IsSuccessStatusCode)
                {
                    refreshCredential = false;
                    delay = FirstRetry;
                    Connected?.Invoke();
                    await using var stream = await response.Content.ReadAsStreamAsync(token);
                    await foreach (var item in SseParser.Create(stream).EnumerateAsync(token))
                    {
                        if (item.EventType == "error")
                        {
                            _onFailed(StreamError(item.Data));
                            return;
                        }

                        _onEvent(item);
                    }
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (HttpRequestException)
            {
                // the server is away for a moment: open again after the back-off
            }
            catch (IOException)
            {
            }
            catch (BackendException e)
            {
                if (e.Kind != BackendErrorKind.Network)
                {
                    _onFailed(e);
                    return;
                }
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // a credential source or a handler that throws ends the listener visibly, not silently
                _onFailed(new BackendException(BackendErrorKind.Server, "listener_failed", "The listener stopped: " + e.Message, 0, e));
                return;
            }

            try
            {
                await Task.Delay(delay, _clock, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, LastRetry.Ticks));
        }
    }

    // an "error" event carries the server's error shape; its code names the kind
    private static BackendException StreamError(string data)
    {
        var parsed = BackendHttp.ToException(500, data);
        var (kind, status) = parsed.Code switch
        {
            "permission_denied" => (BackendErrorKind.PermissionDenied, 403),
            "unauthenticated" => (BackendErrorKind.Unauthenticated, 401),
            "not_found" => (BackendErrorKind.NotFound, 404),
            "invalid_argument" => (BackendErrorKind.InvalidArgument, 400),
            _ => (BackendErrorKind.Server, 500),
        };
        return new BackendException(kind, parsed.Code, parsed.Message, status);
    }

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested)
            _stop.Cancel();
    }
}
