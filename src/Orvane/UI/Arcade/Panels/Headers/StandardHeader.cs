using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The view of a <see cref="StandardHeaderController"/>; its background darkens as the panel's list scrolls.</summary>
public sealed class StandardHeader : Behaviour
{
    public Transform? ParentContainer { get; set; }

    public void Setup(StandardHeaderController controller, ScrollingHeaderFaderController scrollingHeaderFaderController)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(scrollingHeaderFaderController);
        var group = this.GetOrCreateRxBehaviour().Group;
        var parent = ParentContainer ?? Transform;
        PanelHeaderViews.InGameLook(parent, controller, controller.RegisteredHeaderComponentController, controller.AnonymousHeaderComponentController, group);
        StandardHeaderComponent.Create(parent).Setup(controller.StandardHeaderComponentController);
        if (GetComponent<Image>() is { } background)
            PanelHeaderViews.BindBackground(background, scrollingHeaderFaderController.FadeColor, group);
    }

    /// <summary>The template: fills <paramref name="parent"/> (the panel's header strip).</summary>
    public static StandardHeader Create(Transform parent)
    {
        var (root, container) = PanelHeaderViews.Strip(parent, "StandardHeader");
        return root.AddComponent<StandardHeader>(h => h.ParentContainer = container);
    }
}
