using Engine.UI;

namespace Orvane.UI.Arcade.Panels;

/// <summary>A panel's header strip: 56 high under the top inset, of which up to 16 may overlap the inset.</summary>
public sealed class ArcadeSafeHeader : ArcadeSafeArea
{
    public const float MaxTopInsetOverlap = 16f;

    /// <summary>Rectangles kept within the safe area's width.</summary>
    public List<RectTransform> SafeContentAreas { get; } = [];

    protected override void Apply(float top, float bottom, float left, float width, float screenHeight)
    {
        GameObject.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, MathF.Max(0, top - MaxTopInsetOverlap) + InterfaceConstants.GameBarHeight);
        PlaceHorizontally(SafeContentAreas, left, width);
    }
}
