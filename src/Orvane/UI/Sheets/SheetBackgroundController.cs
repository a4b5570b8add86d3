namespace Orvane.UI.Sheets;

/// <summary>The base of the controllers of a sheet's background part.</summary>
public abstract class SheetBackgroundController
{
}
