namespace Engine.UI.Layout;

/// <summary>
/// A component that tells layout groups and fitters how big it wants to be. Sizes below 0 mean "not
/// set". The layout pass calls the horizontal calculation (children first), then sets widths, then
/// the vertical calculation (which may depend on the width just set), then sets heights.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>When several components of an object give a size, the highest priority that sets it wins.</summary>
    int LayoutPriority { get; }
}
