using Engine;
using Engine.UI;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The view of a <see cref="LeagueBarHeaderComponentController"/>: the trophy and the league day's countdown, centred.</summary>
public sealed class LeagueBarHeaderComponent : Behaviour
{
    public Label? RoundEndsLabel { get; set; }

    public void Setup(LeagueBarHeaderComponentController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (RoundEndsLabel is { } label)
            controller.RoundEndsText.SubscribeToTextLabel(label).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    /// <summary>The template: fills <paramref name="parent"/> (a header bar 56 high); takes no taps.</summary>
    public static LeagueBarHeaderComponent Create(Transform parent)
    {
        var root = parent.Child("LeagueBarHeaderComponent");
        root.RectTransform.Stretch();
        var label = ZenBarHeaderComponent.HeaderRow(root.Transform, IconShapes.Trophy, Swatch.LightBlue);
        return root.AddComponent<LeagueBarHeaderComponent>(c => c.RoundEndsLabel = label);
    }
}
