using System.Threading.Channels;

namespace Orvane.Server.Realtime;

/// <summary>
/// One live listener of a node: the instance queues a value event per change of the node's
/// subtree (the current value first); the reader streams them to its client. Disposing ends it.
/// </summary>
public sealed class RealtimeListener : IDisposable
{
    private readonly Channel<string> _events = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<RealtimeListener> _remove;
    private int _disposed;

    internal RealtimeListener(DataPath path, Action<RealtimeListener> remove)
    {
        Path = path;
        _remove = remove;
    }

    public DataPath Path { get; }

    /// <summary>Value events as JSON text <c>{"rev", "hash", "value"}</c>, in commit order.</summary>
    public ChannelReader<string> Events => _events.Reader;

    // Called under the instance's lock: must never block.
    internal void Offer(string payload) => _events.Writer.TryWrite(payload);

    internal void Close() => _events.Writer.TryComplete();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _remove(this);
        Close();
    }
}
