namespace Orvane.UI.Sheets;

/// <summary>
/// The bottom sheets, one at a time: opening one destroys the current one at once, without its
/// hooks. The overlay canvas binds the factory that builds the views; until then nothing opens,
/// and a sheet handed over meanwhile is disposed at once. Main thread only.
/// </summary>
public sealed class SheetService : INavigateBack, IDisposable
{
    /// <summary>The bound factory; none until the overlay canvas binds it.</summary>
    public ISheetsFactory? SheetsFactory { get; set; }

    /// <summary>The sheet on screen, or none.</summary>
    public SheetControllerBase? CurrentSheet { get; private set; }

    public void OpenSheet(SheetControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        CurrentSheet?.DestroySheet(true);
        if (SheetsFactory is not { } factory)
        {
            controller.Dispose();
            return;
        }

        factory.OpenSheet(controller);
    }

    /// <summary>The factory has set up the view: the sheet slides in and becomes the current one.</summary>
    public void SheetOpened(SheetControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.AnimateSheetIn();
        CurrentSheet = controller;
    }

    /// <summary>The back key slides the current sheet out, without its about-to-close step.</summary>
    public bool RequestNavigateBack()
    {
        if (CurrentSheet is not { } sheet)
            return false;
        sheet.SheetBehaviourController.AnimateSheetOut();
        return true;
    }

    public void RequestCloseSheet(SheetControllerBase controller, bool immediate)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.DestroySheet(immediate);
    }

    public void ClearCurrentSheet() => CurrentSheet?.DestroySheet(true);

    /// <summary>Ends the current sheet (and its cash-out) at once and lets go of the factory: nothing opens afterwards.</summary>
    public void Dispose()
    {
        ClearCurrentSheet();
        SheetsFactory = null;
    }

    /// <summary>Forgets <paramref name="controller"/> when it is the current sheet.</summary>
    public void SheetHasClosed(SheetControllerBase controller)
    {
        if (ReferenceEquals(CurrentSheet, controller))
            CurrentSheet = null;
    }
}
