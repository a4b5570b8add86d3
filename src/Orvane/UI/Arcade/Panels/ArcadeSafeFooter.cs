using Engine.UI.Layout;

namespace Orvane.UI.Arcade.Panels;

/// <summary>A layout spacer as high as the bottom inset plus an extra padding a panel may set.</summary>
public sealed class ArcadeSafeFooter : ArcadeSafeArea
{
    private float _extraPadding;

    /// <summary>Applies from the next refresh.</summary>
    public void SetExtraPadding(float padding) => _extraPadding = padding;

    protected override void Apply(float top, float bottom, float left, float width, float screenHeight)
    {
        if (GetComponent<LayoutElement>() is { } element)
            element.MinHeight = bottom + _extraPadding;
    }
}
