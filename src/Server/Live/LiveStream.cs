using System.Net.ServerSentEvents;
using System.Runtime.CompilerServices;
using System.Threading.Channels;

namespace Orvane.Server.Live;

/// <summary>
/// One outgoing server-sent-event stream: producers queue events without blocking (they may
/// hold a service's lock), the response drains them in order. The stream ends when the client
/// goes away, when the server stops, or when a producer completes it. A client that falls
/// behind by more than <see cref="MaxQueuedChars"/> of queued data has its connection cut: the
/// queue is dropped, and the client, which opens a dropped stream again, gets the current state
/// afresh (snapshots are sent whole; device events stay stored until written).
/// </summary>
public sealed class LiveStream : IDisposable
{
    public const long DefaultMaxQueuedChars = 4 * 1024 * 1024;

    private readonly Channel<SseItem<string>> _events =
        Channel.CreateUnbounded<SseItem<string>>(new UnboundedChannelOptions { SingleReader = false });
    private readonly Action<LiveStream>? _onClosed;
    private readonly Action<SseItem<string>>? _onWritten;
    private long _queuedChars;
    private int _closed;
    private int _fellBehind;
    private Action? _abort;

    /// <param name="onClosed">Runs once when the stream has ended.</param>
    /// <param name="onWritten">Runs after an event was handed to the response (for events that must not be lost).</param>
    /// <param name="maxQueuedChars">How much unsent data may wait before the stream is cut.</param>
    public LiveStream(Action<LiveStream>? onClosed = null, Action<SseItem<string>>? onWritten = null, long maxQueuedChars = DefaultMaxQueuedChars)
    {
        _onClosed = onClosed;
        _onWritten = onWritten;
        MaxQueuedChars = maxQueuedChars;
    }

    public long MaxQueuedChars { get; }

    /// <summary>Characters of event data queued and not yet written.</summary>
    public long QueuedChars => Interlocked.Read(ref _queuedChars);

    /// <summary>True once the stream was cut because its client fell behind.</summary>
    public bool FellBehind => Volatile.Read(ref _fellBehind) != 0;

    /// <summary>Queues one event; false once the stream has ended or was cut.</summary>
    public bool Offer(string eventType, string data, string? eventId = null)
    {
        if (FellBehind)
            return false;
        if (Interlocked.Add(ref _queuedChars, data.Length) > MaxQueuedChars)
        {
            Interlocked.Add(ref _queuedChars, -data.Length);
            CutOff();
            return false;
        }

        if (_events.Writer.TryWrite(new SseItem<string>(data, eventType) { EventId = eventId }))
            return true;
        Interlocked.Add(ref _queuedChars, -data.Length);
        return false;
    }

    private void CutOff()
    {
        if (Interlocked.Exchange(ref _fellBehind, 1) != 0)
            return;
        _events.Writer.TryComplete();
        while (_events.Reader.TryRead(out var dropped))
            Interlocked.Add(ref _queuedChars, -dropped.Data.Length);
        // a reader blocked on a full socket is released too: the client sees its stream break and opens it again
        Volatile.Read(ref _abort)?.Invoke();
    }

    /// <summary>Ends the stream after the events already queued.</summary>
    public void Complete() => _events.Writer.TryComplete();

    public IResult ToResult(HttpContext http)
    {
        Volatile.Write(ref _abort, http.Abort);
        if (FellBehind)
            http.Abort();
        return TypedResults.ServerSentEvents(ReadAllAsync(http.RequestAborted,
            http.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping));
    }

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
                while (!FellBehind && _events.Reader.TryRead(out var item))
                {
                    Interlocked.Add(ref _queuedChars, -item.Data.Length);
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
