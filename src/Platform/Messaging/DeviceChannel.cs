using System.Globalization;
using System.Net.ServerSentEvents;
using Orvane.Platform.Backend;
using Orvane.Platform.Installations;

namespace Orvane.Platform.Messaging;

/// <summary>
/// The app's one live channel from the server (push messages, received links, clock moves),
/// opened with the installation's credentials when the first service needs it and kept open,
/// reconnecting after a drop, until disposed. Events arrive on the reading thread; each
/// service posts them to its own subscribers' contexts.
/// </summary>
public sealed class DeviceChannel : IDisposable
{
    private readonly BackendHttp _http;
    private readonly HttpInstallations _installations;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, List<Action<string>>> _handlers = new(StringComparer.Ordinal);
    private SseConnection? _connection;
    private long _lastSeq;
    private bool _disposed;

    public DeviceChannel(BackendHttp http, HttpInstallations installations)
    {
        _http = http;
        _installations = installations;
    }

    /// <summary>Raised on the reading thread each time the channel has (re)opened.</summary>
    public event Action? Connected;

    /// <summary>Raised on the reading thread when the server refused the channel for good.</summary>
    public event Action<BackendException>? Failed;

    internal void On(string kind, Action<string> handler)
    {
        lock (_gate)
        {
            if (!_handlers.TryGetValue(kind, out var list))
                _handlers[kind] = list = [];
            list.Add(handler);
        }
    }

    /// <summary>Opens the channel if it is not open yet.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_disposed || _connection is not null)
                return;
            string? lastToken = null;
            _connection = new SseConnection(_http.Client, async refresh =>
            {
                // refused: the server may no longer know this install (its data was reset)
                if (refresh && lastToken is not null)
                    await _installations.ForgetIfStillAsync(lastToken);
                var headers = await _installations.AuthHeadersAsync();
                lastToken = headers["X-Installation-Token"];
                var request = new HttpRequestMessage(HttpMethod.Get, "device/channel");
                foreach (var (name, value) in headers)
                    request.Headers.TryAddWithoutValidation(name, value);
                return request;
            }, Dispatch, e => Failed?.Invoke(e));
            _connection.Connected += () => Connected?.Invoke();
            _connection.Start();
        }
    }

    private void Dispatch(SseItem<string> item)
    {
        List<Action<string>> handlers;
        lock (_gate)
        {
            // stored events may come again after a reconnect; each is handled once
            if (item.EventId is { } id && long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var seq))
            {
                if (seq <= _lastSeq)
                    return;
                _lastSeq = seq;
            }

            if (item.EventType is null || !_handlers.TryGetValue(item.EventType, out var list))
                return;
            handlers = [.. list];
        }

        foreach (var handler in handlers)
        {
            try
            {
                handler(item.Data);
            }
            catch (Exception e)
            {
                // a bad event must not close the channel for everything else
                System.Diagnostics.Trace.TraceError($"Device channel event \"{item.EventType}\" not handled: {e}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _connection?.Dispose();
        }
    }
}
