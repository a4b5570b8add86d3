/*
 * Takes part in the layout pass through SetLayoutHorizontal and SetLayoutVertical, which both go
 * to Fit with their axis and mode; changing a mode or enabling the component marks the layout
 * dirty so that a new pass can apply it.
 */
namespace Engine.UI.Layout;

/// <summary>Sizes its own rectangle to the min or preferred size of its content (the object's layout elements), per axis, keeping its anchors.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            SetLayoutDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            SetLayoutDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    protected override void OnEnable() => SetLayoutDirty();

    private void Fit(int axis, FitMode mode)
    {
        // Leaves the size on this axis as it is.
        if (mode == FitMode.Unconstrained)
            return;
        // One number selects the axis in both places: 0 is horizontal, 1 vertical, and the cast
        // below relies on RectTransform.Axis using the same order.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(RectTransform, axis) : LayoutUtility.GetPreferredSize(RectTransform, axis);
        RectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
