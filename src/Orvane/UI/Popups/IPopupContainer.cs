namespace Orvane.UI.Popups;

/// <summary>What a popup lives in: it removes a popup controller from the stack.</summary>
public interface IPopupContainer
{
    void RemoveFromStack(PopupBaseController controller);
}
