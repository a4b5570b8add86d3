using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The view of a <see cref="StandardHeaderComponentController"/>: the back button at the left and the title centred.</summary>
public sealed class StandardHeaderComponent : Behaviour
{
    private StandardHeaderComponentController? _controller;

    public Label? TitleLabel { get; set; }

    public void Setup(StandardHeaderComponentController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        GameObject.GetOrAddComponent<ContentsFader>().Setup(controller.ContentsFaderController);
        if (TitleLabel is { } title)
            controller.Title.SubscribeToTextLabel(title).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    public void NavigationButtonTapped() => _controller?.NavigateBack();

    /// <summary>The template: fills <paramref name="parent"/> (a header bar 56 high).</summary>
    public static StandardHeaderComponent Create(Transform parent)
    {
        var root = ViewKit.PanelHeader(parent, "StandardHeaderComponent", out var back, out var title);
        var view = root.AddComponent<StandardHeaderComponent>(c => c.TitleLabel = title);
        back.OnClick.AddListener(view.NavigationButtonTapped);
        return view;
    }
}
