namespace Orvane.UI.Sheets;

/// <summary>
/// The bottom sheets, one at a time. Until a sheets factory is bound nothing opens: a sheet
/// controller handed to <see cref="OpenSheet"/> has no view and is dropped, and the back key
/// finds no sheet to close. Main thread only.
/// </summary>
public sealed class SheetService : INavigateBack
{
    /// <summary>Opens the sheet of <paramref name="controller"/> through the bound factory; without one nothing opens. Never fails.</summary>
    public void OpenSheet(IDisposable controller)
    {
        // no factory: the controller never gets a view, so nothing keeps it alive but this call
        controller?.Dispose();
    }

    /// <summary>False: no sheet is ever open without a factory.</summary>
    public bool RequestNavigateBack() => false;
}
