using Engine;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="HomeHeaderController"/>: the home registered component, always active
/// (hidden by its fade for an unverified player until the second half of Home's entrance), under
/// the sign-in invitation, active while the player is unverified.
/// </summary>
public sealed class HomeHeader : Behaviour
{
    public Transform? ParentContainer { get; set; }

    public void Setup(HomeHeaderController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var parent = ParentContainer ?? Transform;
        HomeRegisteredHeaderComponent.Create(parent).Setup(controller.HomeRegisteredHeaderComponentController);
        var anonymous = AnonymousHeaderComponent.Create(parent);
        anonymous.Setup(controller.AnonymousHeaderComponentController);
        controller.UserWrapper.IsUnverified.SubscribeToActive(anonymous.GameObject).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    public static HomeHeader Create(Transform parent)
    {
        var (root, container) = PanelHeaderViews.Strip(parent, "HomeHeader");
        return root.AddComponent<HomeHeader>(h => h.ParentContainer = container);
    }
}
