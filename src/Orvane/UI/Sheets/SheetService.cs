namespace Orvane.UI.Sheets;

using Orvane.Analytics;

/// <summary>
/// The bottom sheets, one at a time: opening one destroys the current one at once. The overlay
/// layer binds the factory that builds the views; until then nothing opens, and a sheet handed
/// over meanwhile is disposed at once. Main thread only.
/// </summary>
public sealed class SheetService : INavigateBack
{
    private ISheetsFactory? _factory;

    /// <summary>The sheet open now, or none.</summary>
    public SheetController? CurrentSheet { get; private set; }

    public void BindFactory(ISheetsFactory? factory) => _factory = factory;

    public void OpenSheet(SheetController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        try
        {
            CurrentSheet?.Destroy();
            CurrentSheet = null;
            if (_factory is null)
            {
                controller.Destroy();
                return;
            }

            CurrentSheet = controller;
            _factory.OpenSheet(controller);
        }
        catch (Exception e)
        {
            OrvaneAnalytics.LogException(e);
        }
    }

    /// <summary>The back key closes the current sheet.</summary>
    public bool RequestNavigateBack()
    {
        if (CurrentSheet is not { } sheet)
        {
            return false;
        }

        sheet.Close();
        return true;
    }

    internal void SheetClosed(SheetController controller)
    {
        if (ReferenceEquals(CurrentSheet, controller))
        {
            CurrentSheet = null;
        }

        controller.MarkClosedAndDispose();
    }
}
