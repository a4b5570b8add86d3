using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Panels.Headers;

namespace Orvane.UI.GameBar;

using Orvane.Reactive;

/// <summary>
/// The in-game bar's view: a strip as high as the bar along the game's top edge, with its background
/// and the four components of which it shows the one its controller names (none, and no background,
/// while the arcade covers the game).
/// </summary>
public sealed class GameBar : Behaviour
{
    public Transform? ParentContainer { get; set; }

    public Func<Transform, RegisteredHeaderComponent> RegisteredHeaderComponent { get; set; } = Arcade.Panels.Headers.RegisteredHeaderComponent.Create;
    public Func<Transform, AnonymousHeaderComponent> AnonymousHeaderComponent { get; set; } = Arcade.Panels.Headers.AnonymousHeaderComponent.Create;
    public Func<Transform, ZenBarHeaderComponent> ZenBarHeaderComponent { get; set; } = Arcade.Panels.Headers.ZenBarHeaderComponent.Create;
    public Func<Transform, LeagueBarHeaderComponent> LeagueBarHeaderComponent { get; set; } = Arcade.Panels.Headers.LeagueBarHeaderComponent.Create;

    public GameObject? BarBackground { get; set; }

    /// <summary>Builds the four components under <see cref="ParentContainer"/> and binds them and the background to <paramref name="controller"/>.</summary>
    public void Setup(GameBarController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var group = this.GetOrCreateRxBehaviour().Group;
        var parent = ParentContainer ?? Transform;
        var registered = RegisteredHeaderComponent(parent);
        registered.Setup(controller.RegisteredHeaderComponentController);
        var anonymous = AnonymousHeaderComponent(parent);
        anonymous.Setup(controller.AnonymousHeaderComponentController);
        var zen = ZenBarHeaderComponent(parent);
        zen.Setup(controller.ZenBarHeaderComponentController);
        var league = LeagueBarHeaderComponent(parent);
        league.Setup(controller.LeagueBarHeaderComponentController);

        if (BarBackground is { } background)
            controller.BarActive.SubscribeToActive(background).AddTo(group);
        controller.RegisteredContainerActive.SubscribeToActive(registered.GameObject).AddTo(group);
        controller.AnonymousContainerActive.SubscribeToActive(anonymous.GameObject).AddTo(group);
        controller.ZenBarContainerActive.SubscribeToActive(zen.GameObject).AddTo(group);
        controller.LeagueBarContainerActive.SubscribeToActive(league.GameObject).AddTo(group);
    }

    /// <summary>The template: a strip <see cref="InterfaceConstants.GameBarHeight"/> high along the top of <paramref name="parent"/>.</summary>
    public static GameBar Create(Transform parent)
    {
        var root = parent.Child("GameBar");
        root.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, InterfaceConstants.GameBarHeight), pivot: new Vector2(0.5f, 1f));
        root.RectTransform.AnchorMin = new Vector2(0, 1);
        root.RectTransform.AnchorMax = new Vector2(1, 1);
        var background = root.Transform.Child("BarBackground").With<Image>(i => i.Color = Swatch.Black90);
        background.RectTransform.Stretch();
        // a hairline between the bar and the game under it
        var line = background.Transform.Child("Divider").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.RaycastTarget = false;
        });
        line.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 1), pivot: new Vector2(0.5f, 0f));
        line.RectTransform.AnchorMin = Vector2.Zero;
        line.RectTransform.AnchorMax = new Vector2(1, 0);
        var container = root.Transform.Child("Components");
        container.RectTransform.Stretch();
        return root.AddComponent<GameBar>(b =>
        {
            b.ParentContainer = container.Transform;
            b.BarBackground = background;
        });
    }
}
