namespace Orvane.UI.Sheets;

using Orvane.Reactive;

/// <summary>
/// The controller of one bottom sheet. Closing it (its close button, its own reason, the back
/// key) tells the sheet service, which then forgets it; destroying it ends it at once. Either way
/// it is disposed exactly once, with everything it owns.
/// </summary>
public abstract class SheetController : IDisposable
{
    private readonly SheetService _sheetService;
    private readonly PublishSubject<VoidObject> _closeRequested = new();

    protected SheetController(SheetService sheetService) => _sheetService = sheetService ?? throw new ArgumentNullException(nameof(sheetService));

    /// <summary>Fires when the sheet asks its view to animate out.</summary>
    public IObservable<VoidObject> CloseRequested => _closeRequested;

    public bool IsClosed { get; private set; }

    /// <summary>Closes the sheet: remembers what it must, then leaves the service.</summary>
    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        OnClosing();
        _closeRequested.Emit(VoidObject.Instance);
        _sheetService.SheetClosed(this);
    }

    /// <summary>Ends the sheet at once, as when another sheet replaces it.</summary>
    public void Destroy() => MarkClosedAndDispose();

    public void Dispose()
    {
        MarkClosedAndDispose();
        GC.SuppressFinalize(this);
    }

    internal void MarkClosedAndDispose()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        OnDisposed();
    }

    /// <summary>Runs when the player or the sheet closes it (not when it is replaced).</summary>
    protected virtual void OnClosing()
    {
    }

    protected abstract void OnDisposed();
}
