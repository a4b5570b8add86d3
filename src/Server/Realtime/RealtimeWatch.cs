using System.Text.Json.Nodes;
using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>
/// A node the server's own services follow: its current value can be read from any thread
/// without the instance's lock. Each change puts a fresh copy in place, and a copy once handed
/// out is never changed, so readers must not change it either. Disposing stops it.
/// </summary>
public sealed class RealtimeWatch : IDisposable
{
    private readonly Action<RealtimeWatch> _remove;
    private JsonNode? _value;
    private int _disposed;

    internal RealtimeWatch(DatabasePath path, Action<RealtimeWatch> remove)
    {
        Path = path;
        _remove = remove;
    }

    public DatabasePath Path { get; }

    /// <summary>The node's value as last committed (null when missing); shared, not to be changed.</summary>
    public JsonNode? Value => Volatile.Read(ref _value);

    internal void Set(JsonNode? value) => Volatile.Write(ref _value, value);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
            _remove(this);
    }
}
