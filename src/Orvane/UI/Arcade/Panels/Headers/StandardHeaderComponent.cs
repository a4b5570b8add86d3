using Engine;
using Engine.UI;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The view of a <see cref="StandardHeaderComponentController"/>: the back button at the left and the title centred.</summary>
public sealed class StandardHeaderComponent : BackHeaderComponent<StandardHeaderComponentController>
{
    public Label? TitleLabel { get; set; }

    protected override void Bind(StandardHeaderComponentController controller, SubscriptionGroup group)
    {
        if (TitleLabel is { } title)
            controller.Title.SubscribeToTextLabel(title).AddTo(group);
    }

    /// <summary>The template: fills <paramref name="parent"/> (a header bar 56 high).</summary>
    public static StandardHeaderComponent Create(Transform parent)
    {
        var root = ViewKit.PanelHeader(parent, "StandardHeaderComponent", out var back, out var title);
        return ListenToBack(root.AddComponent<StandardHeaderComponent>(c => c.TitleLabel = title), back);
    }
}
