using Engine.UI.Layout;

namespace Orvane.UI.Arcade.Panels;

/// <summary>A layout spacer as high as the whole top inset.</summary>
public sealed class ArcadeSafeTopPadding : ArcadeSafeArea
{
    protected override void Apply(float top, float bottom, float left, float width, float screenHeight)
    {
        if (GetComponent<LayoutElement>() is { } element)
            element.MinHeight = top;
    }
}
