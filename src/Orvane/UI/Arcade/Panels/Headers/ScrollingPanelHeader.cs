using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// The view of an <see cref="InGameLookHeaderControllerBase"/>: the in-game look, then the panel's
/// own component from the concrete header; its background darkens as the panel's list scrolls.
/// </summary>
public abstract class ScrollingPanelHeader<TController> : Behaviour where TController : InGameLookHeaderControllerBase
{
    public Transform? ParentContainer { get; set; }

    public void Setup(TController controller, ScrollingHeaderFaderController scrollingHeaderFaderController)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(scrollingHeaderFaderController);
        var group = this.GetOrCreateRxBehaviour().Group;
        var parent = ParentContainer ?? Transform;
        PanelHeaderViews.InGameLook(parent, controller, controller.RegisteredHeaderComponentController, controller.AnonymousHeaderComponentController, group);
        CreateOwnComponent(controller, parent);
        if (GetComponent<Image>() is { } background)
            PanelHeaderViews.BindBackground(background, scrollingHeaderFaderController.FadeColor, group);
    }

    /// <summary>Builds and binds the panel's own component over the in-game look.</summary>
    protected abstract void CreateOwnComponent(TController controller, Transform parent);

    /// <summary>The template: fills <paramref name="parent"/> (the panel's header strip).</summary>
    protected static THeader CreateStrip<THeader>(Transform parent, string name) where THeader : ScrollingPanelHeader<TController>, new()
    {
        var (root, container) = PanelHeaderViews.Strip(parent, name);
        return root.AddComponent<THeader>(h => h.ParentContainer = container);
    }
}
