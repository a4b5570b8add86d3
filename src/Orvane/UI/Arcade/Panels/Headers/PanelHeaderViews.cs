using Engine;
using Engine.Mathematics;
using Engine.UI;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The build the panel headers share: a strip with a background image and the container its components stack in.</summary>
internal static class PanelHeaderViews
{
    /// <summary>A header filling <paramref name="parent"/> (the panel's header strip), with a clear background on its own object.</summary>
    public static (GameObject Root, Transform Container) Strip(Transform parent, string name)
    {
        var root = parent.Child(name).With<Image>(i =>
        {
            i.Color = Color.Black.WithAlpha(0f);
            i.RaycastTarget = false;
        });
        root.RectTransform.Stretch();
        var container = root.Transform.Child("Components");
        container.RectTransform.Stretch();
        return (root, container.Transform);
    }

    /// <summary>The in-game pair under <paramref name="parent"/>, each active while the player's verification says.</summary>
    public static void InGameLook(Transform parent, HeaderControllerBase controller, RegisteredHeaderComponentController registered,
        AnonymousHeaderComponentController anonymous, SubscriptionGroup group)
    {
        var registeredView = RegisteredHeaderComponent.Create(parent);
        registeredView.Setup(registered);
        var anonymousView = AnonymousHeaderComponent.Create(parent);
        anonymousView.Setup(anonymous);
        controller.RegisteredContainerActive.SubscribeToActive(registeredView.GameObject).AddTo(group);
        controller.AnonymousContainerActive.SubscribeToActive(anonymousView.GameObject).AddTo(group);
    }

    public static void BindBackground(Image background, IObservable<Color> color, SubscriptionGroup group) =>
        color.Subscribe(c =>
        {
            if (!background.IsDestroyed)
                background.Color = c;
        }).AddTo(group);
}
