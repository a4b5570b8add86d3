using Engine;

namespace Orvane.UI.Arcade.Panels.Headers;

/// <summary>The view of a <see cref="CustomHeaderController"/>: its own component comes from the <see cref="HeaderComponentsFactory"/>.</summary>
public sealed class CustomHeader : ScrollingPanelHeader<CustomHeaderController>
{
    protected override void CreateOwnComponent(CustomHeaderController controller, Transform parent) =>
        HeaderComponentsFactory.CreateHeaderComponent(controller.CustomComponentController, parent);

    public static CustomHeader Create(Transform parent) => CreateStrip<CustomHeader>(parent, "CustomHeader");
}
