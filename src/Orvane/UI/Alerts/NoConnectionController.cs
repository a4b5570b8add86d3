using Orvane.Core.Requests;

namespace Orvane.UI.Alerts;

/// <summary>
/// The no-connection alert follows the request layer: it shows while requests that gave up
/// after their automatic retries are parked, and hides as soon as none is. Retry releases them
/// all at once. <see cref="Dispose"/> stops following the handler.
/// </summary>
public sealed class NoConnectionController : AlertControllerBase, IDisposable
{
    private readonly NoConnectionHandler _noConnectionHandler;
    private bool _disposed;

    public NoConnectionController(NoConnectionHandler noConnectionHandler)
    {
        _noConnectionHandler = noConnectionHandler ?? throw new ArgumentNullException(nameof(noConnectionHandler));
        _noConnectionHandler.OnPendingRequestChanged += PendingRequestChanged;
        PendingRequestChanged(_noConnectionHandler.HasPendingRequests);
    }

    public NoConnectionHandler NoConnectionHandler => _noConnectionHandler;

    public void PendingRequestChanged(bool hasRequests)
    {
        if (hasRequests)
            AnimateIn();
        else
            AnimateOut();
    }

    public void RetryPendingRequests() => _noConnectionHandler.RetryPendingRequests();

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _noConnectionHandler.OnPendingRequestChanged -= PendingRequestChanged;
    }
}
