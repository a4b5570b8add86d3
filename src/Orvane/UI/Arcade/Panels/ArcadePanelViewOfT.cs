using Engine;
using Orvane.Core;

namespace Orvane.UI.Arcade.Panels;

/// <summary>The view of one kind of arcade panel: a controller of another kind is logged and leaves the view unbound.</summary>
public abstract class ArcadePanelView<TController> : ArcadePanelView where TController : PanelControllerBase
{
    /// <summary>The controller the view is bound to; null until then, and for one of another kind.</summary>
    protected TController? Controller { get; private set; }

    public sealed override void Setup(PanelControllerBase controller)
    {
        if (controller is TController typed)
        {
            Controller = typed;
            Setup(typed);
        }
        else
        {
            TLog.Error(InvalidControllerMessage);
        }
    }

    /// <summary>Binds the view to its own kind of controller.</summary>
    protected abstract void Setup(TController controller);
}
