namespace Orvane.Platform.Documents;

/// <summary>A live listener. Stopping it (on the thread its callbacks run on) means no callback runs afterwards.</summary>
public sealed class ListenerRegistration(Action stop) : IDisposable
{
    private Action? _stop = stop;

    public void Stop() => Interlocked.Exchange(ref _stop, null)?.Invoke();

    public void Dispose() => Stop();
}
