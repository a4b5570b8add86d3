using Engine.UI;

namespace Orvane.UI.Arcade.Panels;

/// <summary>A panel's contents: from the screen's bottom up to the header strip's lower edge.</summary>
public sealed class ArcadeSafeContents : ArcadeSafeArea
{
    public List<RectTransform> SafeContentAreas { get; } = [];

    protected override void Apply(float top, float bottom, float left, float width, float screenHeight)
    {
        var height = screenHeight - InterfaceConstants.GameBarHeight - MathF.Max(0, top - ArcadeSafeHeader.MaxTopInsetOverlap);
        GameObject.RectTransform.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 0, height);
        PlaceHorizontally(SafeContentAreas, left, width);
    }
}
