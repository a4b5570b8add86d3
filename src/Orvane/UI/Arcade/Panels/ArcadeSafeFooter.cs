using Engine;
using Engine.UI;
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

    /// <summary>The spacer at the end of a panel's scrolling column, <paramref name="extraPadding"/> above the bottom inset.</summary>
    public static ArcadeSafeFooter Create(Transform parent, float extraPadding)
    {
        var go = parent.Child("ArcadeSafeFooter").With<LayoutElement>(e => e.MinHeight = extraPadding);
        return go.AddComponent<ArcadeSafeFooter>(f => f.SetExtraPadding(extraPadding));
    }
}
