namespace Orvane.UI.Sheets;

/// <summary>Builds and opens the view of a sheet controller; bound to the sheet service by the overlay canvas.</summary>
public interface ISheetsFactory
{
    void OpenSheet(SheetControllerBase controller);
}
