using System.Text.Json.Nodes;
using Orvane.Platform.Threading;

namespace Orvane.Platform.Realtime;

/// <summary>
/// One listener: its callbacks, delivered where it was registered. After a final error or after
/// it is stopped it hears no more values. Disposing removes it.
/// </summary>
internal sealed class ValueListener(
    RealtimeListeners owner,
    DatabaseReference reference,
    Action<DataSnapshot> onValue,
    Action<DatabaseError>? onError,
    object? handlerKey) : IDisposable
{
    private readonly CallbackTarget _target = new();
    private volatile bool _active = true;

    public DatabaseReference Reference { get; } = reference;
    public object? HandlerKey { get; } = handlerKey;

    public void PostValue(JsonNode? value)
    {
        var snapshot = new DataSnapshot(Reference, value);
        _target.Post(() =>
        {
            if (_active)
                onValue(snapshot);
        });
    }

    /// <param name="final">The error ends the listener (anything but a connection loss).</param>
    public void PostError(DatabaseError error, bool final)
    {
        if (final)
            _active = false;
        _target.Post(() =>
        {
            onError?.Invoke(error);
            if (final)
                _target.Close();
        });
    }

    public void Stop()
    {
        _active = false;
        _target.Close();
    }

    public void Dispose() => owner.Remove(this);
}
