using System.Threading.Channels;
using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>
/// One live listener of a node: the instance queues a value event per change of the node's
/// subtree (the current value first); the reader streams them to its client. Each event holds
/// the node's whole value, so only the newest one waiting is kept: a client that reads slowly
/// skips values it would have overwritten anyway, and its queue never grows. Disposing ends it.
/// </summary>
public sealed class RealtimeListener : IDisposable
{
    private readonly Channel<string> _events = Channel.CreateBounded<string>(
        new BoundedChannelOptions(1) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
    private readonly Action<RealtimeListener> _remove;
    private int _disposed;

    internal RealtimeListener(DatabasePath path, Action<RealtimeListener> remove)
    {
        Path = path;
        _remove = remove;
    }

    public DatabasePath Path { get; }

    /// <summary>Value events as JSON text <c>{"rev", "hash", "value"}</c>, in commit order.</summary>
    public ChannelReader<string> Events => _events.Reader;

    // Called under the instance's lock: must never block (a full queue drops its older value).
    internal void Offer(string payload) => _events.Writer.TryWrite(payload);

    /// <summary>Events waiting for the reader (at most one).</summary>
    internal int Queued => _events.Reader.Count;

    internal void Close() => _events.Writer.TryComplete();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _remove(this);
        Close();
    }
}
