using Engine;

namespace Orvane.UI.Arcade.Panels;

/// <summary>The view of one arcade panel: built from its template, then bound to its controller.</summary>
public abstract class ArcadePanelView : Behaviour
{
    /// <summary>The message logged when a view is given a controller of another kind; it then stays unbound.</summary>
    public const string InvalidControllerMessage = "Invalid panel controller type";

    public abstract void Setup(PanelControllerBase controller);
}
