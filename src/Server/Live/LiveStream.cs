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
    private int _closed;

    public LiveStream(Action<LiveStream>? onClosed = null) => _onClosed = onClosed;

    /// <summary>Queues one event; false once the stream has ended.</summary>
    public bool Offer(string eventType, string data) => _events.Writer.TryWrite(new SseItem<string>(data, eventType));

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
                    yield return item;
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
