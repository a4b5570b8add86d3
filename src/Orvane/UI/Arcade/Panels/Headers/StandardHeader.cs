using Engine;

namespace Orvane.UI.Arcade.Panels.Headers;

/// <summary>The view of a <see cref="StandardHeaderController"/>: the panel's title and back button over the in-game look.</summary>
public sealed class StandardHeader : ScrollingPanelHeader<StandardHeaderController>
{
    protected override void CreateOwnComponent(StandardHeaderController controller, Transform parent) =>
        StandardHeaderComponent.Create(parent).Setup(controller.StandardHeaderComponentController);

    /// <summary>The template: fills <paramref name="parent"/> (the panel's header strip).</summary>
    public static StandardHeader Create(Transform parent) => CreateStrip<StandardHeader>(parent, "StandardHeader");
}
