using Engine;
using Engine.UI.Layout;

namespace Orvane.UI.Arcade.Faders;

/// <summary>Gives the layout element on its object the preferred width of the arcade's design.</summary>
public sealed class LayoutElementStretcher : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<LayoutElement>() is { } element)
            element.PreferredWidth = InterfaceConstants.MainPanelWidth;
    }
}
