using Engine;
using Engine.UI;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The view of a <see cref="LeagueHeaderComponentController"/>: the back button while it shows, and the leagues' trophy centred.</summary>
public sealed class LeagueHeaderComponent : BackHeaderComponent<LeagueHeaderComponentController>
{
    public GameObject? BackButton { get; set; }

    protected override void Bind(LeagueHeaderComponentController controller, SubscriptionGroup group)
    {
        if (BackButton is { } back)
            controller.ShowBackButton.SubscribeToActive(back).AddTo(group);
    }

    /// <summary>The template: fills <paramref name="parent"/> (a header bar 56 high).</summary>
    public static LeagueHeaderComponent Create(Transform parent)
    {
        var root = ViewKit.PanelHeader(parent, "LeagueHeaderComponent", out var back, out var title);
        title.GameObject.SetActive(false);
        var trophy = ViewKit.Icon(root.Transform, "Trophy", IconShapes.Trophy, Swatch.LightBlue, 28);
        trophy.RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(28, 28));
        return ListenToBack(root.AddComponent<LeagueHeaderComponent>(c => c.BackButton = back.GameObject), back);
    }
}
