using Orvane.UI.Arcade.Panels;

namespace Orvane.UI.Arcade;

/// <summary>Where a panel controller gets its view: the arcade's layer on the overlay canvas.</summary>
public interface IPanelsFactory
{
    /// <summary>Builds and binds the view of <paramref name="controller"/>, then hands it to the stack; a controller without a view is not pushed.</summary>
    void OpenPanel(PanelControllerBase controller);
}
