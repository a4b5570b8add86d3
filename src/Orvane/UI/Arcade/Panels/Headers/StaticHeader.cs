/*
 * Joins the in-game look and the centred game icon in one header strip. Create builds the strip
 * and remembers its container; Setup then fills that container from the controller, so call Create
 * first.
 */
using Engine;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The view of a <see cref="StaticHeaderController"/>; its background never changes.</summary>
public sealed class StaticHeader : Behaviour
{
    public Transform? ParentContainer { get; set; }

    public void Setup(StaticHeaderController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Without a container the header builds into its own transform.
        var parent = ParentContainer ?? Transform;
        PanelHeaderViews.InGameLook(parent, controller, controller.RegisteredHeaderComponentController, controller.AnonymousHeaderComponentController,
            this.GetOrCreateRxBehaviour().Group);
        // Created after the in-game look so that the icon comes later among the children and lies
        // over it.
        StaticHeaderComponent.Create(parent).Setup(controller.StaticHeaderComponentController);
    }

    public static StaticHeader Create(Transform parent)
    {
        var (root, container) = PanelHeaderViews.Strip(parent, "StaticHeader");
        return root.AddComponent<StaticHeader>(h => h.ParentContainer = container);
    }
}
