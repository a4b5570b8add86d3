using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Threading.Channels;

namespace Orvane.Server.Live;

/// <summary>
/// One outgoing server-sent-event stream: producers queue events without blocking (they may
/// hold a service's lock), the response drains them in order. The stream ends when the client
/// goes away, when the server stops, or when a producer completes it.
/// </summary>
public sealed class LiveStream : IDisposable
{
    private readonly Channel<SseItem<string>> _events =
        Channel.CreateUnbounded<SseItem<string>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<LiveStream>? _onClosed;
    private readonly Action<SseItem<string>>? _onWritten;
    private int _closed;

    /// <param name="onClosed">Runs once when the stream has ended.</param>
    /// <param name="onWritten">Runs after an event was handed to the response (for events that must not be lost).</param>
    public LiveStream(Action<LiveStream>? onClosed = null, Action<SseItem<string>>? onWritten = null)
    {
        _onClosed = onClosed;
        _onWritten = onWritten;
    }

    /// <summary>Queues one event; false once the stream has ended.</summary>
    public bool Offer(string eventType, string data, string? eventId = null) =>
        _events.Writer.TryWrite(new SseItem<string>(data, eventType) { EventId = eventId });

    /// <summary>Ends the stream after the events already queued.</summary>
    public void Complete() => _events.Writer.TryComplete();

    public IResult ToResult(HttpContext http) =>
        TypedResults.ServerSentEvents(ReadAllAsync(http.RequestAborted,
            http.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping));

    private async IAsyncEnumerable<SseItem<string>> ReadAllAsync(CancellationToken aborted, CancellationToken stopping,
        [EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, stopping, cancellationToken);
        try
        {
            while (true)
            {
                bool more;
                try
                {
                    more = await _events.Reader.WaitToReadAsync(linked.Token);
                }
                catch (OperationCanceledException)
                {
                    yield break;
                }

                if (!more)
                    yield break;
                while (_events.Reader.TryRead(out var item))
                {
                    yield return item;
                    // resumed: the formatter has written the item and asks for the next one
                    _onWritten?.Invoke(item);
                }
            }
        }
        finally
        {
            Dispose();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _events.Writer.TryComplete();
        _onClosed?.Invoke(this);
    }
}
