using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The view of a <see cref="CustomHeaderController"/>: its own component comes from the <see cref="HeaderComponentsFactory"/>.</summary>
public sealed class CustomHeader : Behaviour
{
    public Transform? ParentContainer { get; set; }

    public void Setup(CustomHeaderController controller, ScrollingHeaderFaderController scrollingHeaderFaderController)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(scrollingHeaderFaderController);
        var group = this.GetOrCreateRxBehaviour().Group;
        var parent = ParentContainer ?? Transform;
        PanelHeaderViews.InGameLook(parent, controller, controller.RegisteredHeaderComponentController, controller.AnonymousHeaderComponentController, group);
        HeaderComponentsFactory.CreateHeaderComponent(controller.CustomComponentController, parent);
        if (GetComponent<Image>() is { } background)
            PanelHeaderViews.BindBackground(background, scrollingHeaderFaderController.FadeColor, group);
    }

    public static CustomHeader Create(Transform parent)
    {
        var (root, container) = PanelHeaderViews.Strip(parent, "CustomHeader");
        return root.AddComponent<CustomHeader>(h => h.ParentContainer = container);
    }
}
